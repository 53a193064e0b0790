/*
 * Builds one scene of thirty solid shapes and checks that SceneDrawer gives nearly the same
 * picture with DrawTogether switched off as with its default setting. The test opens a real
 * window, has Build fill a Runtime, then calls Draw twice on that same Runtime with a fresh drawer
 * each time. Draw returns a managed copy of the screen, so the two pictures can be compared pixel
 * by pixel. The window has to be open before the font is fetched or anything is drawn, and it is
 * closed last.
 */
using System.Numerics;
using Hushstep.Desktop.Drawing;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Raylib_cs;
using OurCamera = Hushstep.Platform.Rendering.Camera;
using OurMesh = Hushstep.Platform.Rendering.Mesh;

namespace Hushstep.Desktop.Tests.Drawing;

/// <summary>The solid shapes drawn together, a call per shape, against the same scene drawn a piece a call.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class ShapeInstancesTests
{
    private const int Width = 240, Height = 180;

    [WindowFact]
    public void Shapes_drawn_together_look_as_they_do_drawn_one_by_one()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "shapes");
        // The asserts sit inside the try, so a failed comparison still closes the window before
        // another test in the collection opens its own.
        try
        {
            var runtime = new Runtime { ScreenWidth = Width, ScreenHeight = Height };
            Build(runtime);
            Font font = Raylib.GetFontDefault();
            // Draw disposes the drawer it is given, so each picture needs a new one. Nothing
            // advances the runtime between the two calls, so both show the same moment.
            Color[] together = Draw(runtime, new SceneDrawer(font));
            Color[] alone = Draw(runtime, new SceneDrawer(font) { DrawTogether = false });

            int background = 0, off = 0;
            for (int i = 0; i < together.Length; i++)
            {
                Color a = together[i], b = alone[i];
                // Background is counted by exact match in the one-by-one picture only, which
                // serves as the reference.
                if (b.R == 48 && b.G == 77 && b.B == 120) background++;
                // The difference is the largest over red, green and blue: (10, 20, 30) against
                // (12, 24, 30) gives 4, which is over 3 and counts as off. Alpha is ignored.
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                if (d > 3) off++;
            }
            // the shapes cover a good part of the view, so a piece missing, misplaced or miscoloured shows
            Assert.True(background < together.Length * 0.8, $"only {together.Length - background} pixels show shapes");
            // Integer division: 240 × 180 = 43200 pixels allow 86 to differ.
            Assert.True(off <= together.Length / 500, $"{off} of {together.Length} pixels differ between the two ways of drawing");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One frame's pixels as drawn by <paramref name="drawer"/>.</summary>
    private static Color[] Draw(Runtime runtime, SceneDrawer drawer)
    {
        using (drawer)
        {
            // the first frame uploads; the second is the one compared
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                drawer.Draw(runtime);
                Raylib.EndDrawing();
            }
            Raylib.BeginDrawing();
            drawer.Draw(runtime);
            // Read before EndDrawing, which swaps the buffers; after the swap the frame just drawn
            // is no longer sure to be in the buffer that is read. The loop above has already
            // completed two frames, so this is the third.
            Raylib_cs.Image image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var pixels = new Color[image.Width * image.Height];
            Color* colours = Raylib.LoadImageColors(image);
            // The colours lie in native memory, so they are copied into the managed array before
            // being unloaded.
            new ReadOnlySpan<Color>(colours, pixels.Length).CopyTo(pixels);
            Raylib.UnloadImageColors(colours);
            Raylib.UnloadImage(image);
            return pixels;
        }
    }

    /// <summary>
    /// Every round shape and the cube, near and far (so at each detail), turned, stretched unevenly, one mirrored,
    /// in colours of their own, one glowing, under a sun and a lamp.
    /// </summary>
    private static void Build(Runtime runtime)
    {
        runtime.Render.AmbientLight = new Colour(0.3f, 0.3f, 0.35f);
        var eye = new SceneObject(runtime, "Eye") { Tag = OurCamera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 3, -6);
        eye.Transform.Rotation = Rotations.Euler(25, 0, 0);
        eye.AddComponent<OurCamera>();
        var sun = new SceneObject(runtime, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50, 30, 0);
        sun.AddComponent(new Light { Kind = LightKind.Directional, Color = Colour.White, Intensity = 0.8f });
        var lamp = new SceneObject(runtime, "Lamp");
        lamp.Transform.Position = new Vector3(1, 1.5f, 0);
        lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new Colour(1f, 0.6f, 0.3f), Intensity = 1.5f, Range = 5f });

        OurMesh[] shapes = [OurMesh.Sphere, OurMesh.Capsule, OurMesh.Cylinder, OurMesh.Cone, OurMesh.Cube];
        // The fixed seed gives the same scene on every run. Values are taken in the order
        // rotation, scale, colour, so adding or moving a call changes every later piece.
        var rng = new Random(7);
        for (int i = 0; i < 30; i++)
        {
            var piece = new SceneObject(runtime, "Piece");
            // The first fifteen pieces stand at depth 0, 6 units in front of the eye along z; the
            // rest run from 21 to 35, one unit further each.
            float depth = i < 15 ? 0 : 6 + i;
            // Five columns from x -3.5 to 3.5 and three rows at -1.2, 0 and 1.2. Piece 7 is column
            // 2, row 1, so it stands at (0, 0, 0).
            piece.Transform.Position = new Vector3(-3.5f + i % 5 * 1.75f, (i / 5 % 3 - 1) * 1.2f, depth);
            piece.Transform.Rotation = Rotations.Euler(rng.Next(360), rng.Next(360), rng.Next(360));
            // The negative x scale mirrors piece 7, a cylinder, and takes no random number for
            // that axis.
            piece.Transform.LocalScale = 1.4f * new Vector3(i == 7 ? -0.9f : 0.6f + 0.4f * rng.NextSingle(), 0.5f + 0.5f * rng.NextSingle(), 0.7f);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = shapes[i % shapes.Length];
            r.SharedMaterial = new Hushstep.Platform.Rendering.Material("Paint", new Colour(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()))
            {
                EmissionColor = i == 3 ? new Colour(0.3f, 0.1f, 0f) : Colour.Black,
            };
        }
    }
}
