/*
 * Takes a snapshot of a loaded scene and replays it through Raylib to get a mean frame time. Run
 * opens the window, loads the scene into a Runtime and hands it to the nested Program, whose
 * constructor flattens it into arrays of meshes, line bands, marks and overlay pieces and uploads
 * what they need. Frame then only walks those arrays, so no scene code runs while the clock does.
 * Everything on the graphics card depends on the window: it must be open before the constructor
 * runs, and Program must be disposed before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Hushstep.Desktop.Drawing;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Scenes;
using Raylib_cs;
using OurCamera = Hushstep.Platform.Rendering.Camera;
using OurMesh = Hushstep.Platform.Rendering.Mesh;
using OurTransform = Hushstep.Platform.Objects.Transform;
using Hushstep.Platform.UI;
using UiImage = Hushstep.Platform.UI.Image;

namespace Hushstep.Bench;

/// <summary>
/// The comparison for <see cref="RenderBench"/>: a plain Raylib-cs program drawing the demo scene's primitives
/// directly, with no scene graph: Raylib's own generated meshes, model matrices worked out once, the plain lit
/// shader (every light per pixel), a fan mesh rewritten every frame, the trail band, the marks and the overlay. Run on its own with
/// <c>xvfb-run -a dotnet run -c Release --project bench/Hushstep.Bench -- rawrender [frames]</c>.
/// </summary>
public static class RawRenderBench
{
    public static void Run(string[] args)
    {
        // Parsed before the window opens, so an argument that is not a whole number throws with
        // nothing yet to close.
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1200;
        // Stands outside the try: when no window could be opened, CloseWindow is not called
        // either.
        if (!RenderBench.OpenWindow()) return;
        try
        {
            var runtime = new Runtime(new SceneList().Add("Demo", DemoScene.Build), 1, new MemoryLogSink())
            { ScreenWidth = RenderBench.RunWidth, ScreenHeight = RenderBench.RunHeight };
            // The screen size is set by now, and the constructor of Program needs both: it reads
            // the loaded scene, and OverlayOf turns the overlay upside down by ScreenHeight.
            runtime.LoadFirstScene(0);
            // Declared inside the try, so it is disposed on leaving that block, before the finally
            // closes the window its textures and meshes belong to.
            using var program = new Program(runtime);
            // Untimed frames first, to keep one-off costs such as compiling the methods out of the
            // mean.
            for (int i = 0; i < 120; i++) program.Frame();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) program.Frame();
            // Wall time divided by frames, so whatever EndDrawing spends or waits is counted: 3000
            // ms over 1200 frames prints 2.500.
            Console.WriteLine($"raw Raylib-cs, demo primitives: {watch.Elapsed.TotalMilliseconds / frames:F3} ms/frame over {frames} frames");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The raw program. The runtime is read once, to know what to draw (it is never stepped here): every primitive
    /// of the scene with one Raylib call each, the floor tiles and blocks the game merges included, each as its own
    /// shape; Raylib's own generated meshes; model matrices worked out once; the plain lit shader (every light per pixel); the custom meshes
    /// (the view fans) written again every frame, as the game's are; the bands of the lines, the marks, and the
    /// overlay's rectangles, circles, rings, arrows, pictures and texts.
    /// </summary>
    public sealed unsafe class Program : IDisposable
    {
        /// <summary>
        /// One mesh draw with all its state worked out. Mesh is an index into _meshes, not a
        /// MeshKind, though the two agree for the built-in shapes.
        /// </summary>
        private readonly struct Draw(int mesh, Matrix4x4 model, Color colour, Vector4 emission, bool cull)
        {
            public readonly int Mesh = mesh;
            public readonly Matrix4x4 Model = model;
            public readonly Color Colour = colour;
            public readonly Vector4 Emission = emission;
            public readonly bool Cull = cull;
        }

        /// <summary>
        /// One overlay piece of three sorts, told apart in this order by DrawOverlay: a picture
        /// when Picture is 0 or more, a text when Text is set, otherwise a shape, for which Image
        /// must not be null. Picture defaults to -1 because 0 is a real index.
        /// </summary>
        private readonly struct Overlay(UiImage? image, Rectangle rect, Color colour, float roundness, float inner, float angle, string? text, Vector2 at, float size, int picture = -1)
        {
            public readonly UiImage? Image = image;
            /// <summary>The picture drawn stretched over the rectangle, or -1.</summary>
            public readonly int Picture = picture;
            public readonly Rectangle Rect = rect;
            public readonly Color Colour = colour;
            public readonly float Roundness = roundness, Inner = inner, Angle = angle;
            public readonly string? Text = text;
            public readonly Vector2 At = at;
            public readonly float Size = size;
        }

        /// <summary>
        /// Slots kept at the front of _meshes for the built-in shapes, indexed by MeshKind. The six
        /// kinds filled in by the constructor must have values 0 to 5; custom meshes follow from
        /// index 6.
        /// </summary>
        private const int BuiltIn = 6;
        private readonly List<Raylib_cs.Mesh> _meshes = new();
        /// <summary>
        /// Owns the capsule's buffers. The entry in _meshes is a copy of the struct that points to
        /// the same ones, which is why Dispose skips it there.
        /// </summary>
        private readonly MeshCache _capsules = new();
        /// <summary>
        /// Indices into _meshes of the meshes that Frame uploads again.
        /// </summary>
        private readonly List<int> _custom = new();
        private readonly Draw[] _solid;
        private readonly Draw[] _transparent;
        /// <summary>
        /// Band holds two points for each position of the line, Colours one, so point pair i * 2
        /// and i * 2 + 1 goes with colour i.
        /// </summary>
        private readonly (Vector3[] Band, Color[] Colours)[] _lines;
        private readonly (Vector3 Position, float Size, Color Colour, SpriteShape Shape)[] _marks;
        private readonly Overlay[] _overlay;
        private readonly List<Texture2D> _pictures = new();
        private readonly LitShader _shader = new(plain: true);
        private readonly MarkTextures _textures;
        private readonly Font _font;
        private readonly Camera3D _camera;
        private readonly ScreenRect _viewport;
        private readonly Matrix4x4 _projection;
        private readonly Color _background;

        /// <summary>Primitives drawn a frame: meshes, line bands, marks, overlay pieces.</summary>
        public (int Meshes, int Lines, int Marks, int Overlay) Counts => (_solid.Length + _transparent.Length, _lines.Length, _marks.Length, _overlay.Length);

        public Program(Runtime scene)
        {
            // The font comes first: the mark textures are built with it, and OverlayOf measures
            // the texts with it.
            _font = FontSet.Load(scene.Log);
            _textures = new MarkTextures(_font);
            // Empty entries, so that the shapes below can be stored by kind in any order.
            for (int i = 0; i < BuiltIn; i++) _meshes.Add(default);
            _meshes[(int)MeshKind.Cube] = Raylib.GenMeshCube(1, 1, 1);
            _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
            // Raylib makes no capsule: the game's own at its finest (24 sides) is uploaded as it is
            _capsules.TryGet(OurMesh.Capsule.Details[0], out Raylib_cs.Mesh capsule);
            _meshes[(int)MeshKind.Capsule] = capsule;
            // GenMeshCylinder starts at y = 0
            _meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
            _meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(10, 10, 1, 1);
            _meshes[(int)MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1f, 24);
            var solid = new List<Draw>();
            var transparent = new List<Draw>();
            OurCamera cam = SceneDrawer.ViewCamera(scene)!;
            foreach (MeshRenderer r in Primitives(scene))
            {
                var m = r.SharedMaterial!;
                Matrix4x4 world = r.Transform.WorldMatrix;
                // Raylib's cylinder runs from y = 0 to 2, and the shift centres it at -1 to 1.
                // With row vectors the left matrix applies first, so the shift happens in the
                // mesh's own space and is scaled and turned with it; on the right it would be one
                // world unit whatever the scale.
                if (r.Mesh!.Kind is MeshKind.Cylinder) world = Matrix4x4.CreateTranslation(0, -1, 0) * world;
                int mesh = (int)r.Mesh.Kind;
                if (r.Mesh.Kind == MeshKind.Custom)
                {
                    // The count before the Add is the index the new mesh gets: 6 for the first
                    // custom one, then 7.
                    mesh = _meshes.Count;
                    _meshes.Add(Upload(r.Mesh));
                    _custom.Add(mesh);
                }
                // An opaque material is drawn with full alpha whatever its colour says. Back faces
                // are culled only for opaque built-in shapes; custom and transparent meshes show
                // both sides.
                var draw = new Draw(mesh, RaylibSpace.ModelMatrix(world), RaylibSpace.ToColor(m.Transparent ? m.Color : m.Color with { A = 1f }),
                    new Vector4(m.EmissionColor.R, m.EmissionColor.G, m.EmissionColor.B, 1), cull: !m.Transparent && r.Mesh.IsBuiltIn);
                (m.Transparent ? transparent : solid).Add(draw);
            }
            // Both arrays keep the order in which Primitives listed the shapes; nothing is sorted
            // by depth.
            _solid = solid.ToArray();
            _transparent = transparent.ToArray();
            _camera = SceneDrawer.ToRaylib(cam);
            // the same part of the window and the same projection as the game's view
            _viewport = SceneDrawer.ToViewport(cam.PixelRect, scene);
            _projection = SceneDrawer.Projection(cam);
            _background = RaylibSpace.ToColor(cam.BackgroundColor with { A = 1f });
            // A band needs two positions to have a segment, and Band divides by the count less
            // one, so shorter lines are left out here.
            _lines = scene.Render.LineRenderers.Where(l => l.PositionCount >= 2).Select(Band).ToArray();
            _marks = scene.Render.SpriteRenderers
                .Select(s => (RaylibSpace.Point(s.Transform.Position), s.Size * s.Transform.LossyScale.Y, RaylibSpace.ToColor(s.Color), s.Shape)).ToArray();
            _overlay = OverlayOf(scene, _pictures, _font);
            // the lights never move here: set once
            var a = scene.Render.AmbientLight;
            // Only the first directional light counts as the sun. With none, the call below passes
            // a black sun, and its downward direction merely keeps the vector at unit length.
            var sun = scene.Render.Lights.FirstOrDefault(l => l.Kind == LightKind.Directional);
            // Lamps without a range are dropped before the cap is applied, so they take no place
            // from lit ones. The three arrays made from this list match by index.
            var lamps = scene.Render.Lights.Where(l => l.Kind == LightKind.Point && l.Range > 0).Take(LitShader.MaxPointLights).ToArray();
            _shader.SetLights(new Vector3(a.R, a.G, a.B),
                sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(RaylibSpace.Point(sun.Transform.Forward)),
                sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity,
                lamps.Select(l => RaylibSpace.Point(l.Transform.Position)).ToArray(),
                lamps.Select(l => new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity).ToArray(),
                lamps.Select(l => l.Range).ToArray());
        }

        /// <summary>
        /// Every shape the scene shows, one each: the renderers drawn, except the meshes the game merged its floor
        /// and blocks into, whose pieces (switched off by the merge) stand in their place.
        /// </summary>
        private static List<MeshRenderer> Primitives(Runtime scene)
        {
            // A set, because one root can hold several merged meshes, and its pieces must be added
            // once, not once for each of them.
            var merged = new HashSet<OurTransform>();
            var shapes = new List<MeshRenderer>();
            foreach (MeshRenderer r in scene.Render.MeshRenderers)
            {
                if (r.Mesh is null || r.SharedMaterial is null) continue;
                // a merged mesh is held by a child of its root named after the root
                if (r.Mesh.Kind == MeshKind.Custom && r.Transform.Parent is { } root && r.Object.Name.StartsWith(root.Object.Name + " ", StringComparison.Ordinal))
                {
                    merged.Add(root);
                    continue;
                }
                shapes.Add(r);
            }
            // Done after the first loop, when the roots are known. Only switched-off pieces are
            // taken, since a child still enabled is left to that loop.
            foreach (OurTransform root in merged)
                foreach (MeshRenderer piece in root.Object.GetComponentsInChildren<MeshRenderer>())
                    if (!piece.Enabled && piece.Mesh is { IsBuiltIn: true } && piece.SharedMaterial is not null) shapes.Add(piece);
            return shapes;
        }

        private static (Vector3[], Color[]) Band(LineRenderer line)
        {
            int n = line.PositionCount;
            var band = new Vector3[n * 2];
            var colours = new Color[n];
            for (int i = 0; i < n; i++)
            {
                Vector3 p = RaylibSpace.Point(line.GetWorldPosition(i));
                // Runs from 0 at the first position to 1 at the last, which holds only for two
                // positions or more.
                float t = (float)i / (n - 1);
                // Half the width at this position: a line from 0.4 down to 0 with five positions
                // has t = 0.5 at the third, so 0.2 wide and 0.1 to each side.
                float half = (line.StartWidth + (line.EndWidth - line.StartWidth) * t) / 2;
                // flat across the floor: the band is worked out once, not turned to the eye each frame
                Vector3 side = Vector3.UnitX * half;
                // The minus side goes to even indices and the plus side to odd ones; Frame relies
                // on this to join neighbouring pairs.
                band[i * 2] = p - side;
                band[i * 2 + 1] = p + side;
                colours[i] = RaylibSpace.ToColor(Hushstep.Platform.Maths.Colour.Lerp(line.StartColor, line.EndColor, t));
            }
            return (band, colours);
        }

        private static Overlay[] OverlayOf(Runtime scene, List<Texture2D> pictures, Font font)
        {
            var pieces = new List<Overlay>();
            int h = scene.ScreenHeight;
            // The pieces keep the order of the draw list, so a later graphic is painted over an
            // earlier one.
            foreach (UiGraphic g in scene.Ui.RefreshDrawList())
            {
                ScreenRect s = g.Rect;
                // The overlay measures y from the bottom and Raylib from the top. On a screen 720
                // high, a graphic at y = 20 and 50 high starts at 720 - 20 - 50 = 650.
                var r = new Rectangle(s.X, h - s.Y - s.Height, s.Width, s.Height);
                Color colour = RaylibSpace.ToColor(g.DrawColor);
                // Invisible and empty graphics are dropped. DrawOverlay also depends on this, as
                // it divides by the width for an arrow.
                if (colour.A == 0 || r.Width <= 0 || r.Height <= 0) continue;
                switch (g)
                {
                    // Must come before the plain image case: an image with a texture is drawn as a
                    // stretched picture, and its shape, corners and ring are not used.
                    case UiImage { Texture: { } picture }:
                        pieces.Add(new Overlay(null, r, colour, 0, 0, 0, null, default, 0, Upload(picture, pictures)));
                        break;
                    case RawImage { Texture: { } picture }:
                        pieces.Add(new Overlay(null, r, colour, 0, 0, 0, null, default, 0, Upload(picture, pictures)));
                        break;
                    case UiImage image:
                        float scale = image.ScreenScale.Y;
                        // Raylib wants the corner radius as a share of half the shorter side, from
                        // 0 to 1. A radius of 8 at scale 1 on 100 x 40 gives 16 / 40 = 0.4. The
                        // inner Max keeps a side below one pixel from inflating the share, the
                        // outer Min caps it at a full round.
                        float roundness = MathF.Min(1f, 2f * image.CornerRadius * scale / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
                        float radius = MathF.Min(r.Width, r.Height) / 2;
                        // The ring's hole is the outer radius less the thickness, held at 0, so a
                        // ring thicker than its radius becomes a full disc.
                        pieces.Add(new Overlay(image, r, colour, roundness, MathF.Max(0, radius - image.RingThickness * scale), image.Angle, null, default, 0));
                        break;
                    // A text that is empty or has no size matches no case and adds no piece.
                    case Text text when !string.IsNullOrEmpty(text.Value) && text.FontSize > 0:
                        // placed in its rectangle by its alignment, on whole pixels, as the game places it
                        float size = text.FontSize * text.ScreenScale.Y;
                        // The letter spacing must be the same expression as in DrawOverlay, or
                        // centred and right-aligned texts would be placed by a width they are not
                        // drawn with.
                        Vector2 extent = Raylib.MeasureTextEx(font, text.Value, size, MathF.Round(size / 32f));
                        // The alignment is read as a 3 x 3 grid, row by row: 5 gives column 2 and
                        // row 1, the right edge at middle height. Halving column and row below
                        // gives 0, a half or the whole of the free space.
                        int a = (int)text.Alignment, column = a % 3, row = a / 3;
                        // The height is taken as font size times lines, not from the measured
                        // extent, so only line breaks in the text count.
                        float lines = 1 + text.Value.Count(ch => ch == '\n');
                        var at = new Vector2(MathF.Round(r.X + (r.Width - extent.X) * column / 2f), MathF.Round(r.Y + (r.Height - size * lines) * row / 2f));
                        pieces.Add(new Overlay(null, r, colour, 0, 0, 0, text.Value, at, size));
                        break;
                }
            }
            return pieces.ToArray();
        }

        /// <summary>A picture of the overlay as a texture, filtered as the game's are; its index in <paramref name="pictures"/>.</summary>
        private static int Upload(PixelBuffer picture, List<Texture2D> pictures)
        {
            // The pixels are pinned just while Raylib uploads them. The image borrows this managed
            // memory, so it must not be given to UnloadImage, which would free it.
            fixed (byte* data = picture.Rgba)
            {
                var image = new Raylib_cs.Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Texture2D texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                pictures.Add(texture);
            }
            // The index of the texture just added. A picture used by two graphics is uploaded
            // twice and gets two indices.
            return pictures.Count - 1;
        }

        private static Raylib_cs.Mesh Upload(OurMesh source)
        {
            // The counts given here set the sizes of the three allocations below, so they have to
            // come first.
            var gpu = new Raylib_cs.Mesh(source.VertexCount, source.TriangleCount);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocIndices();
            for (int i = 0; i < source.VertexCount; i++)
            {
                gpu.VerticesAs<Vector3>()[i] = RaylibSpace.Point(source.Vertices[i]);
                // Every normal points straight up, which suits flat meshes lying on the floor,
                // such as the view fans.
                gpu.NormalsAs<Vector3>()[i] = Vector3.UnitY;
            }
            for (int i = 0; i < source.Triangles.Length; i += 3)
            {
                // Indices are 16 bits wide, so a mesh must keep within 65536 vertices. The second
                // and third corners change places, 0, 1, 2 becoming 0, 2, 1, which reverses the
                // winding.
                gpu.IndicesAs<ushort>()[i] = (ushort)source.Triangles[i];
                gpu.IndicesAs<ushort>()[i + 1] = (ushort)source.Triangles[i + 2];
                gpu.IndicesAs<ushort>()[i + 2] = (ushort)source.Triangles[i + 1];
            }
            // Marked dynamic, as Frame rewrites the vertex buffer. The arrays in main memory stay
            // allocated after the upload, and Frame reads the vertices from them.
            Raylib.UploadMesh(ref gpu, true);
            return gpu;
        }

        public void Frame()
        {
            // the custom meshes are written again every frame, as the game's view cones are
            foreach (int i in _custom)
            {
                Raylib_cs.Mesh fan = _meshes[i];
                // Buffer 0 holds the positions, at three floats or 12 bytes a vertex: 26 vertices
                // send 312 bytes. The values do not change; it is the cost of sending them that is
                // reproduced.
                Raylib.UpdateMeshBuffer(fan, 0, fan.Vertices, fan.VertexCount * 12, 0);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(_background);
            Raylib.BeginMode3D(_camera);
            Rlgl.Viewport((int)_viewport.X, (int)_viewport.Y, (int)_viewport.Width, (int)_viewport.Height);
            // Has to follow BeginMode3D, which sets a projection of its own; the view matrix it
            // made from the camera stays in use.
            Rlgl.SetMatrixProjection(_projection);
            // Opaque shapes go first and fill the depth buffer, so that what follows is hidden
            // behind them where it should be.
            foreach (ref readonly Draw d in _solid.AsSpan()) DrawOne(d);
            // Transparent surfaces, bands and marks are still tested against the depth of the
            // solid shapes but write none, so they cannot cut holes in one another.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (ref readonly Draw d in _transparent.AsSpan()) DrawOne(d);
            foreach (var (band, colours) in _lines)
            {
                Rlgl.Begin(0x0004);
                // Two triangles for each stretch between neighbouring positions, which share the
                // diagonal from the earlier minus point to the later plus point. Five positions
                // make four stretches and 24 vertices.
                for (int i = 1; i < colours.Length; i++)
                {
                    Vertex(band[i * 2 - 2], colours[i - 1]); Vertex(band[i * 2 - 1], colours[i - 1]); Vertex(band[i * 2 + 1], colours[i]);
                    Vertex(band[i * 2 - 2], colours[i - 1]); Vertex(band[i * 2 + 1], colours[i]); Vertex(band[i * 2], colours[i]);
                }
                Rlgl.End();
            }
            foreach (var m in _marks) Raylib.DrawBillboard(_camera, _textures.Get(m.Shape), m.Position, m.Size, m.Colour);
            // Bands and marks are only collected in Raylib's batch until now, unlike DrawMesh,
            // which draws at once. They must be flushed before culling and depth writing come back
            // on, or they would be drawn under those settings.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // Back to the whole window, as the overlay's rectangles are in screen pixels and not
            // relative to the camera's part.
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            foreach (ref readonly Overlay o in _overlay.AsSpan()) DrawOverlay(o);
            Raylib.EndDrawing();
        }

        private void DrawOverlay(in Overlay o)
        {
            // Tested first, since a picture piece has neither text nor image; the shape code at
            // the end would meet a null Image.
            if (o.Picture >= 0)
            {
                Texture2D t = _pictures[o.Picture];
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), o.Rect, Vector2.Zero, 0, o.Colour);
                return;
            }
            if (o.Text is not null)
            {
                Raylib.DrawTextEx(_font, o.Text, o.At, o.Size, MathF.Round(o.Size / 32f), o.Colour);
                return;
            }
            var centre = new Vector2(o.Rect.X + o.Rect.Width / 2, o.Rect.Y + o.Rect.Height / 2);
            float radius = MathF.Min(o.Rect.Width, o.Rect.Height) / 2;
            switch (o.Image!.Shape)
            {
                case ImageShape.RoundedRectangle: Raylib.DrawRectangleRounded(o.Rect, o.Roundness, 10, o.Colour); break;
                case ImageShape.Circle: Raylib.DrawCircleV(centre, radius, o.Colour); break;
                case ImageShape.Ring: Raylib.DrawRing(centre, o.Inner, radius, 0, 360, 48, o.Colour); break;
                case ImageShape.Arrow:
                    // Degrees to radians. The sine is negated below because y grows downwards on
                    // screen, so a positive angle turns the arrow anticlockwise and 90 points it
                    // up.
                    float a = o.Angle * MathF.PI / 180f;
                    var along = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * (o.Rect.Width / 2);
                    // A quarter turn of along, rescaled from half the width to half the height. At
                    // 90 degrees along is (0, -w/2) and across (h/2, 0): the corners run top,
                    // bottom left, bottom right, the anticlockwise order DrawTriangle needs.
                    var across = new Vector2(-along.Y, along.X) * (o.Rect.Height / o.Rect.Width);
                    Raylib.DrawTriangle(centre + along, centre - along - across, centre - along + across, o.Colour);
                    break;
                default: Raylib.DrawRectangleRec(o.Rect, o.Colour); break;
            }
        }

        private void DrawOne(in Draw d)
        {
            // Set for each mesh, so no draw depends on the one before. Transparent ones have Cull
            // off, which leaves culling off for the bands drawn after them.
            if (d.Cull) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            // The colours must be in the shader before DrawMesh, which draws immediately with
            // whatever is set; all meshes share this one material.
            _shader.SetSurface(d.Colour, d.Emission);
            Raylib.DrawMesh(_meshes[d.Mesh], _shader.Material, d.Model);
        }

        private static void Vertex(Vector3 v, Color c)
        {
            // The colour goes first: Raylib gives each vertex the colour current when it is added.
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }

        public void Dispose()
        {
            _textures.Dispose();
            foreach (Texture2D t in _pictures) Raylib.UnloadTexture(t);
            // Covers the built-in and the custom meshes alike. The capsule is passed over because
            // _capsules frees it just after; unloading it here too would free it twice.
            for (int i = 0; i < _meshes.Count; i++)
                if (i != (int)MeshKind.Capsule) Raylib.UnloadMesh(_meshes[i]);
            _capsules.Dispose();
            _shader.Dispose();
            Raylib.UnloadFont(_font);
        }
    }
}
