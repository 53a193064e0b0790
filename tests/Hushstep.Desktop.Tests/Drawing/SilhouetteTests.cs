using System.Numerics;
using Hushstep.Desktop.Drawing;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Raylib_cs;
using OurCamera = Hushstep.Platform.Rendering.Camera;
using OurMaterial = Hushstep.Platform.Rendering.Material;
using OurMesh = Hushstep.Platform.Rendering.Mesh;

namespace Hushstep.Desktop.Tests.Drawing;

/// <summary>
/// A figure that shows through what hides it: behind a wall it shows in its flat colour, where it is seen it looks as
/// it always does, and a part of it behind another of its own parts stays hidden under that part.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class SilhouetteTests
{
    // an orthographic view 8 × 6 units across: a world unit is 30 pixels, the view's middle the point (0, 0)
    private const int Width = 240, Height = 180, Unit = 30;
    private static readonly Colour Green = new(0f, 1f, 0f, 0.5f);

    [WindowFact]
    public void A_figure_behind_a_wall_shows_in_its_flat_colour_and_nowhere_else()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "silhouette");
        try
        {
            Font font = Raylib.GetFontDefault();
            foreach (bool together in new[] { true, false })
            {
                Color[] plain = Draw(Build(marked: false), new SceneDrawer(font) { DrawTogether = together });
                Color[] marked = Draw(Build(marked: true), new SceneDrawer(font) { DrawTogether = together });
                string how = together ? "drawn together" : "drawn one by one";

                // the figure's left half, behind the wall: the wall's colour half way to the flat green
                int tinted = 0;
                for (int row = 2 * Unit + 3; row < 4 * Unit - 3; row++)
                    for (int col = 2 * Unit + 3; col < 4 * Unit - 3; col++)
                    {
                        Color p = plain[row * Width + col], m = marked[row * Width + col];
                        Assert.True(Near(m.R, p.R / 2) && Near(m.G, (p.G + 255) / 2) && Near(m.B, p.B / 2),
                            $"{how}: at ({col}, {row}) behind the wall the figure shows {m}, where the wall is {p}");
                        tinted++;
                    }
                Assert.True(tinted > 0);

                // everywhere else the picture is the one drawn without the flat colour: the wall beside the figure,
                // the figure where it is seen, and its front part over its back with no trace of green
                for (int row = 0; row < Height; row++)
                    for (int col = 0; col < Width; col++)
                    {
                        bool hidden = row >= 2 * Unit - 2 && row < 4 * Unit + 2 && col >= 2 * Unit - 2 && col < 4 * Unit + 2;
                        if (hidden) continue;
                        Color p = plain[row * Width + col], m = marked[row * Width + col];
                        Assert.True(Near(m.R, p.R) && Near(m.G, p.G) && Near(m.B, p.B),
                            $"{how}: at ({col}, {row}), where nothing hides the figure, it shows {m} instead of {p}");
                    }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static bool Near(int a, int b) => Math.Abs(a - b) <= 4;

    /// <summary>
    /// A wall over the view's left half, nearest the eye; behind it a wide box, its left half behind the wall; and a
    /// small box just in front of the wide one's right half. Both boxes are the figure: with <paramref name="marked"/>
    /// they show through in green.
    /// </summary>
    private static Runtime Build(bool marked)
    {
        var runtime = new Runtime { ScreenWidth = Width, ScreenHeight = Height };
        var eye = new SceneObject(runtime, "Eye") { Tag = OurCamera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<OurCamera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        // the wall is larger than a few tiles, so it is drawn after the shapes, as the merged walls are
        Box(runtime, new Vector3(-2f, 0f, 0f), new Vector3(4f, 6.5f, 1f), new Colour(0.5f, 0.5f, 0.6f), null);
        Colour? silhouette = marked ? Green : null;
        Box(runtime, new Vector3(0f, 0f, 5f), new Vector3(4f, 2f, 1f), new Colour(0.9f, 0.5f, 0.2f), silhouette);
        Box(runtime, new Vector3(1f, 0f, 3f), new Vector3(1f, 1f, 1f), new Colour(0.2f, 0.3f, 0.9f), silhouette);
        return runtime;
    }

    private static void Box(Runtime runtime, Vector3 at, Vector3 size, Colour colour, Colour? silhouette)
    {
        var o = new SceneObject(runtime, "Box");
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = OurMesh.Cube;
        r.SharedMaterial = new OurMaterial("Paint", colour);
        r.SilhouetteColour = silhouette;
    }

    /// <summary>One frame's pixels as drawn by <paramref name="drawer"/>, row by row from the top.</summary>
    private static Color[] Draw(Runtime runtime, SceneDrawer drawer)
    {
        using (drawer)
        {
            // the first frames upload; the last is the one read
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                drawer.Draw(runtime);
                Raylib.EndDrawing();
            }
            Raylib.BeginDrawing();
            drawer.Draw(runtime);
            Raylib_cs.Image image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var pixels = new Color[image.Width * image.Height];
            Color* colours = Raylib.LoadImageColors(image);
            new ReadOnlySpan<Color>(colours, pixels.Length).CopyTo(pixels);
            Raylib.UnloadImageColors(colours);
            Raylib.UnloadImage(image);
            return pixels;
        }
    }
}
