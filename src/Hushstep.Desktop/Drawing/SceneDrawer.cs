using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;
using Raylib_cs;
using OurCamera = Hushstep.Platform.Rendering.Camera;
using OurMaterial = Hushstep.Platform.Rendering.Material;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// Draws the scene graph through Raylib: solid meshes lit (the built-in shapes together, see
/// <see cref="ShapeInstances"/>, then the other solids: the merged floor and walls last), then the silhouettes of
/// what hides behind them (see <see cref="MeshRenderer.SilhouetteColour"/>), then see-through meshes back to front,
/// then line strips and marks. Per-frame work allocates nothing once the buffers have grown to the scene.
/// </summary>
public sealed unsafe class SceneDrawer : IDisposable
{
    private const int RlTriangles = 0x0004;
    private static readonly OurMaterial MissingMaterial = new("Missing", new Platform.Maths.Colour(1f, 0f, 1f));

    private readonly LitShader _shader = new();
    private readonly ShapeInstances _instances = new();
    private readonly MeshCache _meshes = new();
    private readonly MarkTextures _marks;
    private MeshRenderer[] _transparent = new MeshRenderer[64];
    private MeshRenderer[] _later = new MeshRenderer[64];
    private MeshRenderer[] _silhouettes = new MeshRenderer[16];
    private float[] _keys = new float[64];
    private int[] _order = new int[64];
    private readonly Vector3[] _pointPositions = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRanges = new float[LitShader.MaxPointLights];
    private bool _culling = true;

    public SceneDrawer(Font font) : this(MarkTextures.Draw(font)) { }

    /// <param name="marks">The marks' pictures, drawn beforehand (on a worker, say).</param>
    public SceneDrawer(MarkTextures.Pictures marks) { _marks = new MarkTextures(marks); }

    /// <summary>
    /// Whether the solid built-in shapes are drawn together, a call per shape (the default), or each piece by
    /// itself; the picture is the same either way.
    /// </summary>
    public bool DrawTogether { get; init; } = true;

    /// <summary>The camera the scene is seen through: the main camera, else the first enabled one.</summary>
    public static OurCamera? ViewCamera(Runtime runtime) =>
        OurCamera.FindMain(runtime) ?? (runtime.Render.Cameras.Count > 0 ? runtime.Render.Cameras[0] : null);

    public static Camera3D ToRaylib(OurCamera camera)
    {
        var t = camera.Transform;
        Vector3 position = t.Position;
        return new Camera3D
        {
            Position = RaylibSpace.Point(position),
            Target = RaylibSpace.Point(position + t.Forward),
            Up = RaylibSpace.Point(t.Up),
            // Raylib's orthographic height is the whole view; ours is half of it
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    /// <summary>The camera's rectangle in the frame buffer's pixels (more than the window's on a high-density screen), from the bottom left as OpenGL counts.</summary>
    public static ScreenRect ToViewport(ScreenRect pixels, Runtime runtime)
    {
        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, runtime.ScreenWidth);
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, runtime.ScreenHeight);
        return new ScreenRect(MathF.Round(pixels.X * sx), MathF.Round(pixels.Y * sy),
            MathF.Max(1f, MathF.Round(pixels.Width * sx)), MathF.Max(1f, MathF.Round(pixels.Height * sy)));
    }

    /// <summary>The projection of the camera's view at the shape of its rectangle, as the camera maps points.</summary>
    public static Matrix4x4 Projection(OurCamera camera)
    {
        double aspect = camera.Aspect;
        if (!camera.Orthographic)
            return Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, aspect, camera.NearClip, camera.FarClip);
        double top = camera.OrthographicSize, right = top * aspect;
        return Raymath.MatrixOrtho(-right, right, -top, top, camera.NearClip, camera.FarClip);
    }

    /// <summary>Clears to the camera's background and draws the scene; false when no camera is enabled.</summary>
    public bool Draw(Runtime runtime)
    {
        OurCamera? camera = ViewCamera(runtime);
        if (camera is null)
        {
            Raylib.ClearBackground(Color.Black);
            _meshes.EndFrame();
            return false;
        }
        Raylib.ClearBackground(RaylibSpace.ToColor(camera.BackgroundColor with { A = 1f }));
        Camera3D view = ToRaylib(camera);
        SetLights(runtime.Render);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        // the view is drawn only into the camera's part of the window, at that part's own shape
        ScreenRect viewRect = ToViewport(camera.PixelRect, runtime);
        Rlgl.Viewport((int)viewRect.X, (int)viewRect.Y, (int)viewRect.Width, (int)viewRect.Height);
        Rlgl.SetMatrixProjection(Projection(camera));
        float span = camera.Orthographic ? 2f * camera.OrthographicSize : 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _instances.SetView(camera.Transform.Position, viewRect.Height / MathF.Max(span, 1e-6f), camera.Orthographic);
        // a solid's colour replaces what is behind it: no blending, which spares the renderer reading every pixel back
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        int transparentCount = DrawSolid(runtime.Render, camera, out int silhouettes);
        Rlgl.EnableColorBlend();
        if (silhouettes > 0) DrawSilhouettes(silhouettes);
        DrawTransparent(camera, transparentCount);
        DrawLines(runtime.Render, view.Position);
        DrawMarks(runtime.Render, view);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        SetCulling(true);
        _meshes.EndFrame();
        return true;
    }

    /// <summary>How many steps <see cref="WarmUp"/> takes: the ways a stage's frame draws its meshes.</summary>
    public const int WarmUpSteps = 3;

    /// <summary>
    /// Draws a cube in one of the ways a stage's frame draws its meshes (0: with the other pieces of its shape, 1:
    /// solid by itself, 2: see-through), in a frame the caller has begun and will cover: a renderer that builds its
    /// programs at their first draw (a software one) then has them ready for the first stage instead of building
    /// them all in its first frame. One step a frame, since each build takes a good part of one.
    /// </summary>
    public void WarmUp(int step)
    {
        var view = new Camera3D { Position = new Vector3(0, 0, -4), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };
        foreach (LitShader shader in (ReadOnlySpan<LitShader>)[_shader, _instances.Shader])
            shader.SetLights(Vector3.One, -Vector3.UnitY, Vector3.One, [], [], []);
        Raylib.BeginMode3D(view);
        _instances.SetView(view.Position, 100f, orthographic: false);
        Rlgl.DrawRenderBatchActive();
        SetCulling(true);
        switch (step)
        {
            case 0:
                Rlgl.DisableColorBlend();
                _instances.Add(Platform.Rendering.Mesh.Cube, Matrix4x4.Identity, Color.White, Vector4.Zero);
                _instances.Draw();
                Rlgl.EnableColorBlend();
                break;
            case 1:
                Rlgl.DisableColorBlend();
                DrawMesh(Platform.Rendering.Mesh.Cube, Matrix4x4.Identity, Color.White, Vector4.Zero, cull: true);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                break;
            default:
                Rlgl.DisableDepthMask();
                DrawMesh(Platform.Rendering.Mesh.Cube, Matrix4x4.Identity, new Color(255, 255, 255, 128), Vector4.Zero, cull: false);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                break;
        }
        Raylib.EndMode3D();
        SetCulling(true);
    }

    private void SetLights(RenderSettings render)
    {
        Vector3 sunDirection = new(0, -1, 0), sunColor = Vector3.Zero;
        int points = 0;
        var lights = render.Lights;
        bool haveSun = false;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            var colour = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Kind == LightKind.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                sunDirection = Vector3.Normalize(RaylibSpace.Point(l.Transform.Forward));
                sunColor = colour;
            }
            else if (points < LitShader.MaxPointLights && l.Range > 0)
            {
                _pointPositions[points] = RaylibSpace.Point(l.Transform.Position);
                _pointColors[points] = colour;
                _pointRanges[points] = l.Range;
                points++;
            }
        }
        var a = render.AmbientLight;
        foreach (LitShader shader in (ReadOnlySpan<LitShader>)[_shader, _instances.Shader])
            shader.SetLights(new Vector3(a.R, a.G, a.B), sunDirection, sunColor,
                _pointPositions.AsSpan(0, points), _pointColors.AsSpan(0, points), _pointRanges.AsSpan(0, points));
    }

    private int DrawSolid(RenderSettings render, OurCamera camera, out int silhouettes)
    {
        Vector3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
        var renderers = render.MeshRenderers;
        int transparent = 0, later = 0;
        silhouettes = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (r.Mesh is null) continue;
            OurMaterial m = r.SharedMaterial ?? MissingMaterial;
            if (m.Transparent)
            {
                if (transparent == _transparent.Length) Grow();
                _transparent[transparent] = r;
                // the farthest first once sorted ascending
                _keys[transparent] = -Vector3.Dot(r.Transform.Position - eye, forward);
                _order[transparent] = transparent;
                transparent++;
                continue;
            }
            if (r.SilhouetteColour is not null)
            {
                if (silhouettes == _silhouettes.Length) Array.Resize(ref _silhouettes, silhouettes * 2);
                _silhouettes[silhouettes++] = r;
            }
            if (Together(r)) DrawShape(r, RaylibSpace.ToColor(m.Color with { A = 1f }), Glow(m));
            else
            {
                if (later == _later.Length) Array.Resize(ref _later, later * 2);
                _later[later++] = r;
            }
        }
        // the shapes first, then the large merged floor and walls: what a shape hides of the floor is then never
        // filled in, which on a renderer that fills pixels on the processor is most of a frame's cost
        SetCulling(true);
        _instances.Draw();
        for (int i = 0; i < later; i++)
        {
            MeshRenderer r = _later[i];
            DrawMesh(r.Mesh!, r.Transform.WorldMatrix, r.SharedMaterial ?? MissingMaterial, opaque: true);
            _later[i] = null!;
        }
        return transparent;
    }

    /// <summary>A built-in solid shape small enough to be drawn with the others of its kind, a call per shape.</summary>
    private static bool Together(MeshRenderer r) => r.Mesh!.IsBuiltIn && r.Mesh.OneSided && !Large(r);

    /// <summary>A round shape small on the screen with fewer facets; drawn with the others of its kind, a call per shape.</summary>
    private void DrawShape(MeshRenderer r, Color surface, Vector4 glow)
    {
        Matrix4x4 world = r.Transform.WorldMatrix;
        var detail = _instances.Detail(r.Mesh!, world);
        if (DrawTogether) _instances.Add(detail, world, surface, glow);
        else DrawMesh(detail, world, surface, glow, cull: true);
    }

    /// <summary>
    /// The meshes that show through what hides them: each drawn over everything in its flat colour, then drawn again
    /// as it was, where it was seen, over that. The depth test of the second draw passes exactly where the first
    /// drawing of the same mesh left its own depth, so the flat colour stays only where something nearer hid it, a
    /// limb behind the figure's own body included (which the body then covers again).
    /// </summary>
    private void DrawSilhouettes(int count)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        SetCulling(true);
        for (int i = 0; i < count; i++)
        {
            MeshRenderer r = _silhouettes[i];
            var c = r.SilhouetteColour!.Value;
            // no light on it: the colour is all glow over a black surface, its alpha the surface's
            Color flat = RaylibSpace.ToColor(Platform.Maths.Colour.Black, c.A);
            var glow = new Vector4(c.R, c.G, c.B, 1f);
            Silhouette(r, flat, glow);
        }
        _instances.Draw();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < count; i++)
        {
            MeshRenderer r = _silhouettes[i];
            OurMaterial m = r.SharedMaterial ?? MissingMaterial;
            Silhouette(r, RaylibSpace.ToColor(m.Color with { A = 1f }), Glow(m));
            _silhouettes[i] = null!;
        }
        _instances.Draw();
        Rlgl.EnableColorBlend();
    }

    private void Silhouette(MeshRenderer r, Color surface, Vector4 glow)
    {
        if (Together(r)) DrawShape(r, surface, glow);
        else DrawMesh(r.Mesh!, r.Transform.WorldMatrix, surface, glow, cull: r.Mesh!.OneSided);
    }

    /// <summary>
    /// A built-in shape larger than a few tiles (the slab under a stage's floor): drawn with the merged floor, after
    /// everything standing on it, so the part of it they hide is never filled.
    /// </summary>
    private static bool Large(MeshRenderer r)
    {
        Vector3 s = r.Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) > LargeShape;
    }

    private const float LargeShape = 4f;

    private void Grow()
    {
        int n = _transparent.Length * 2;
        Array.Resize(ref _transparent, n);
        Array.Resize(ref _keys, n);
        Array.Resize(ref _order, n);
    }

    private void DrawTransparent(OurCamera camera, int count)
    {
        _ = camera;
        if (count == 0) return;
        Array.Sort(_keys, _order, 0, count);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            MeshRenderer r = _transparent[_order[i]];
            DrawMesh(r.Mesh!, r.Transform.WorldMatrix, r.SharedMaterial ?? MissingMaterial, opaque: false);
            _transparent[_order[i]] = null!;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawMesh(Platform.Rendering.Mesh mesh, in Matrix4x4 world, OurMaterial m, bool opaque)
    {
        var c = m.Color;
        // a solid's faces turned away are never seen; a fan or a see-through surface shows from both sides
        DrawMesh(mesh, world, RaylibSpace.ToColor(opaque ? c with { A = 1f } : c), Glow(m), cull: opaque && mesh.OneSided);
    }

    private void DrawMesh(Platform.Rendering.Mesh mesh, in Matrix4x4 world, Color surface, Vector4 glow, bool cull)
    {
        if (!_meshes.TryGet(mesh, out Raylib_cs.Mesh gpu)) return;
        SetCulling(cull);
        _shader.SetSurface(surface, glow);
        Raylib.DrawMesh(gpu, _shader.Material, RaylibSpace.ModelMatrix(world));
    }

    private static Vector4 Glow(OurMaterial m) => new(m.EmissionColor.R, m.EmissionColor.G, m.EmissionColor.B, 1f);

    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    private void DrawLines(RenderSettings render, Vector3 eye)
    {
        var lines = render.LineRenderers;
        if (lines.Count == 0) return;
        SetCulling(false);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < lines.Count; i++) DrawLine(lines[i], eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A band through the points, turned toward the eye; each point's side follows both its neighbours.</summary>
    private static void DrawLine(LineRenderer line, Vector3 eye)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        Vector3 prevLeft = default, prevRight = default;
        Color prevColour = default;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = RaylibSpace.Point(line.GetWorldPosition(i));
            Vector3 before = RaylibSpace.Point(line.GetWorldPosition(Math.Max(i - 1, 0)));
            Vector3 after = RaylibSpace.Point(line.GetWorldPosition(Math.Min(i + 1, n - 1)));
            Vector3 along = after - before;
            Vector3 side = Vector3.Cross(along, eye - p);
            float len = side.Length();
            side = len > 1e-6f ? side / len : Vector3.UnitX;
            float t = (float)i / (n - 1);
            float half = (line.StartWidth + (line.EndWidth - line.StartWidth) * t) * 0.5f;
            Color colour = RaylibSpace.ToColor(Platform.Maths.Colour.LerpUnclamped(line.StartColor, line.EndColor, t));
            Vector3 left = p - side * half, right = p + side * half;
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Begin(RlTriangles);
                Vertex(prevLeft, prevColour); Vertex(prevRight, prevColour); Vertex(right, colour);
                Vertex(prevLeft, prevColour); Vertex(right, colour); Vertex(left, colour);
                Rlgl.End();
            }
            prevLeft = left;
            prevRight = right;
            prevColour = colour;
        }
    }

    private static void Vertex(Vector3 v, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void DrawMarks(RenderSettings render, Camera3D view)
    {
        var sprites = render.SpriteRenderers;
        if (sprites.Count == 0) return;
        Rlgl.DisableDepthMask();
        // the screen's up in the world: the camera's up turned square to its view
        Vector3 forward = Vector3.Normalize(view.Target - view.Position);
        Vector3 up = Vector3.Normalize(Vector3.Cross(Vector3.Cross(forward, view.Up), forward));
        for (int i = 0; i < sprites.Count; i++)
        {
            SpriteRenderer s = sprites[i];
            float size = s.Size * s.Transform.LossyScale.Y;
            if (size <= 0) continue;
            Vector3 at = RaylibSpace.Point(s.Transform.Position);
            // an alert stands on its point, above the head on the screen from any pitch, never over the face
            if (s.Shape is SpriteShape.QuestionMark or SpriteShape.Exclamation) at += up * (size * 0.5f);
            // square to the view, the picture's up the screen's up: Raylib's own billboards stand on the world's up,
            // which a camera looking down squashes flat
            Texture2D picture = _marks.Get(s.Shape);
            var whole = new Rectangle(0, 0, picture.Width, picture.Height);
            var extent = new Vector2(size, size);
            Raylib.DrawBillboardPro(view, picture, whole, at, up, extent, extent * 0.5f, 0f, RaylibSpace.ToColor(s.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _marks.Dispose();
        _instances.Dispose();
        _meshes.Dispose();
        _shader.Dispose();
    }
}
