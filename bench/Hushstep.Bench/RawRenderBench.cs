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

namespace Hushstep.Bench;

/// <summary>
/// The comparison for <see cref="RenderBench"/>: a plain Raylib-cs program drawing the demo scene's primitives
/// directly, with no scene graph: Raylib's own generated meshes, model matrices worked out once, the same lit
/// shader, a fan mesh rewritten every frame, the trail band, the marks and the overlay. Run on its own with
/// <c>xvfb-run -a dotnet run -c Release --project bench/Hushstep.Bench -- rawrender [frames]</c>.
/// </summary>
public static class RawRenderBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1200;
        if (!RenderBench.OpenWindow()) return;
        try
        {
            var runtime = new Runtime(new SceneList().Add("Demo", DemoScene.Build), 1, new MemoryLogSink())
            { ScreenWidth = RenderBench.RunWidth, ScreenHeight = RenderBench.RunHeight };
            runtime.LoadFirstScene(0);
            using var program = new Program(runtime);
            for (int i = 0; i < 120; i++) program.Frame();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) program.Frame();
            Console.WriteLine($"raw Raylib-cs, demo primitives: {watch.Elapsed.TotalMilliseconds / frames:F3} ms/frame over {frames} frames");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The raw program. The demo runtime is read once, to know what to draw; it is never stepped.</summary>
    public sealed unsafe class Program : IDisposable
    {
        private readonly struct Draw(int mesh, Matrix4x4 model, Color colour, Vector4 emission)
        {
            public readonly int Mesh = mesh;
            public readonly Matrix4x4 Model = model;
            public readonly Color Colour = colour;
            public readonly Vector4 Emission = emission;
        }

        private const int FanMesh = 6;
        private readonly Raylib_cs.Mesh[] _meshes = new Raylib_cs.Mesh[7];
        private readonly Draw[] _solid;
        private readonly Draw[] _transparent;
        private readonly Vector3[] _band;
        private readonly Color[] _bandColours;
        private readonly (Vector3 Position, float Size, Color Colour, SpriteShape Shape)[] _marks;
        private readonly LitShader _shader = new();
        private readonly MarkTextures _textures;
        private readonly Font _font;
        private readonly Camera3D _camera;
        private readonly Color _background;
        private int _frame;

        public Program(Runtime demo)
        {
            _font = FontSet.Load(demo.Log);
            _textures = new MarkTextures(_font);
            _meshes[(int)MeshKind.Cube] = Raylib.GenMeshCube(1, 1, 1);
            _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
            // Raylib has no capsule: a cylinder of the same size stands in (GenMeshCylinder starts at y = 0)
            _meshes[(int)MeshKind.Capsule] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
            _meshes[(int)MeshKind.Cylinder] = _meshes[(int)MeshKind.Capsule];
            _meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(10, 10, 1, 1);
            _meshes[(int)MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1f, 24);
            var solid = new List<Draw>();
            var transparent = new List<Draw>();
            OurCamera cam = SceneDrawer.ViewCamera(demo)!;
            foreach (MeshRenderer r in demo.Render.MeshRenderers)
            {
                var m = r.SharedMaterial!;
                Matrix4x4 world = r.Transform.WorldMatrix;
                if (r.Mesh!.Kind is MeshKind.Capsule or MeshKind.Cylinder) world = Matrix4x4.CreateTranslation(0, -1, 0) * world;
                if (r.Mesh.Kind == MeshKind.Custom) _meshes[FanMesh] = FanOf(r.Mesh);
                int mesh = r.Mesh.Kind == MeshKind.Custom ? FanMesh : (int)r.Mesh.Kind;
                var draw = new Draw(mesh, RaylibSpace.ModelMatrix(world), RaylibSpace.ToColor(m.Color),
                    new Vector4(m.EmissionColor.R, m.EmissionColor.G, m.EmissionColor.B, 1));
                (m.Transparent ? transparent : solid).Add(draw);
            }
            _solid = solid.ToArray();
            _transparent = transparent.ToArray();
            _camera = SceneDrawer.ToRaylib(cam);
            _background = RaylibSpace.ToColor(cam.BackgroundColor);
            var line = demo.Render.LineRenderers[0];
            _band = new Vector3[line.PositionCount * 2];
            _bandColours = new Color[line.PositionCount];
            for (int i = 0; i < line.PositionCount; i++)
            {
                Vector3 p = RaylibSpace.Point(line.GetWorldPosition(i));
                float t = (float)i / (line.PositionCount - 1);
                float half = (line.StartWidth + (line.EndWidth - line.StartWidth) * t) / 2;
                Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, _camera.Position - p)) * half;
                _band[i * 2] = p - side;
                _band[i * 2 + 1] = p + side;
                _bandColours[i] = RaylibSpace.ToColor(Hushstep.Platform.Maths.Colour.Lerp(line.StartColor, line.EndColor, t));
            }
            _marks = demo.Render.SpriteRenderers
                .Select(s => (RaylibSpace.Point(s.Transform.Position), s.Size, RaylibSpace.ToColor(s.Color), s.Shape)).ToArray();
            // the lights never move here: set once
            var sun = demo.Render.Lights.First(l => l.Kind == LightKind.Directional);
            var lamps = demo.Render.Lights.Where(l => l.Kind == LightKind.Point).ToArray();
            var a = demo.Render.AmbientLight;
            _shader.SetLights(new Vector3(a.R, a.G, a.B), Vector3.Normalize(RaylibSpace.Point(sun.Transform.Forward)),
                new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity,
                lamps.Select(l => RaylibSpace.Point(l.Transform.Position)).ToArray(),
                lamps.Select(l => new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity).ToArray(),
                lamps.Select(l => l.Range).ToArray());
        }

        private static Raylib_cs.Mesh FanOf(OurMesh fan)
        {
            var gpu = new Raylib_cs.Mesh(fan.VertexCount, fan.TriangleCount);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocIndices();
            for (int i = 0; i < fan.VertexCount; i++)
            {
                gpu.VerticesAs<Vector3>()[i] = RaylibSpace.Point(fan.Vertices[i]);
                gpu.NormalsAs<Vector3>()[i] = Vector3.UnitY;
            }
            for (int i = 0; i < fan.Triangles.Length; i += 3)
            {
                gpu.IndicesAs<ushort>()[i] = (ushort)fan.Triangles[i];
                gpu.IndicesAs<ushort>()[i + 1] = (ushort)fan.Triangles[i + 2];
                gpu.IndicesAs<ushort>()[i + 2] = (ushort)fan.Triangles[i + 1];
            }
            Raylib.UploadMesh(ref gpu, true);
            return gpu;
        }

        public void Frame()
        {
            _frame++;
            // the fan is rewritten every frame, as the game's view cone is
            ref Raylib_cs.Mesh fan = ref _meshes[FanMesh];
            float reach = 3f + 0.3f * MathF.Sin(_frame * 0.035f);
            var v = new Span<Vector3>(fan.Vertices, fan.VertexCount);
            for (int i = 1; i < v.Length; i++) v[i] = Vector3.Normalize(v[i] with { Y = 0 }) * reach;
            Raylib.UpdateMeshBuffer(fan, 0, fan.Vertices, fan.VertexCount * 12, 0);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(_background);
            Raylib.BeginMode3D(_camera);
            foreach (ref readonly Draw d in _solid.AsSpan()) DrawOne(d);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (ref readonly Draw d in _transparent.AsSpan()) DrawOne(d);
            Rlgl.Begin(0x0004);
            for (int i = 1; i < _bandColours.Length; i++)
            {
                Vertex(_band[i * 2 - 2], _bandColours[i - 1]); Vertex(_band[i * 2 - 1], _bandColours[i - 1]); Vertex(_band[i * 2 + 1], _bandColours[i]);
                Vertex(_band[i * 2 - 2], _bandColours[i - 1]); Vertex(_band[i * 2 + 1], _bandColours[i]); Vertex(_band[i * 2], _bandColours[i]);
            }
            Rlgl.End();
            foreach (var m in _marks) Raylib.DrawBillboard(_camera, _textures.Get(m.Shape), m.Position, m.Size, m.Colour);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Raylib.DrawRectangle(0, 0, RenderBench.Width, (int)DemoScene.TopBarHeight, new Color(13, 15, 23, 235));
            Raylib.DrawTextEx(_font, DemoScene.StageLabel, new Vector2(218, 26), DemoScene.LabelFontSize, 1, Color.White);
            Raylib.DrawRectangleRounded(new Rectangle(160, 840, 220, 72), 0.4f, 10, new Color(250, 184, 51, 255));
            Raylib.DrawTextEx(_font, "PLAY", new Vector2(236, 858), 34, 1, new Color(31, 26, 20, 255));
            Raylib.EndDrawing();
        }

        private void DrawOne(in Draw d)
        {
            _shader.SetSurface(d.Colour, d.Emission);
            Raylib.DrawMesh(_meshes[d.Mesh], _shader.Material, d.Model);
        }

        private static void Vertex(Vector3 v, Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }

        public void Dispose()
        {
            _textures.Dispose();
            foreach (var m in _meshes.Distinct()) Raylib.UnloadMesh(m);
            _shader.Dispose();
            Raylib.UnloadFont(_font);
        }
    }
}
