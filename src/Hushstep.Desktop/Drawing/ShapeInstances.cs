using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Hushstep.Platform.Rendering;
using OurMesh = Hushstep.Platform.Rendering.Mesh;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// The solid built-in shapes of a frame (the figures' limbs and heads, the props' posts, pads and leaves) drawn one
/// call per shape instead of one per piece: each piece is queued with its matrix, colour and glow, and each shape's
/// queue goes to the GPU as one instanced draw: a driver pays a set-up for every call whatever it draws, so a
/// hundred pieces cost it what a handful do. <see cref="Detail"/> picks a round shape's copy
/// with fewer facets where it is small on the screen (see <see cref="OurMesh.Details"/>), as many as keep its
/// outline within <see cref="MaxFacetError"/> of a true curve: a software renderer pays for every triangle.
/// </summary>
public sealed unsafe class ShapeInstances : IDisposable
{
    private const int RlFloat = 0x1406;

    /// <summary>How far, in pixels, a facet's middle may fall inside the true outline.</summary>
    public const float MaxFacetError = 1f;

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        /// <summary>The model matrix in the GPU's column order.</summary>
        public Matrix4x4 Model;
        /// <summary>The normal matrix's three columns.</summary>
        public Vector3 Normal0, Normal1, Normal2;
        public Vector4 Diffuse;
        public Vector4 Emission;
    }

    private sealed class Shape
    {
        public uint Vao, Positions, Normals, Indices, InstanceBuffer;
        public int IndexCount, Capacity;
        public Instance[] Queue = new Instance[64];
        public int Count;
    }

    private readonly LitShader _shader = new(instanced: true);
    private readonly int _viewProjection;
    private readonly uint _position, _vertexNormal, _model, _normal, _diffuse, _emission;
    private readonly Dictionary<OurMesh, Shape> _shapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shape> _order = new();
    private Vector3 _eye;
    private float _pixelsPerUnit;
    private bool _orthographic;

    public ShapeInstances()
    {
        uint id = _shader.Shader.Id;
        _viewProjection = Raylib.GetShaderLocation(_shader.Shader, "viewProjection");
        _position = Attribute(id, "vertexPosition");
        _vertexNormal = Attribute(id, "vertexNormal");
        _model = Attribute(id, "instanceModel");
        _normal = Attribute(id, "instanceNormal");
        _diffuse = Attribute(id, "instanceDiffuse");
        _emission = Attribute(id, "instanceEmission");
        // every built-in shape at every detail is uploaded now, with room for a busy stage's pieces, so a shape or a
        // detail first seen in play (a figure walking nearer) uploads and grows nothing then
        foreach (OurMesh shape in (OurMesh[])[OurMesh.Cube, OurMesh.Sphere, OurMesh.Cylinder, OurMesh.Capsule, OurMesh.Plane, OurMesh.Cone])
            foreach (OurMesh detail in shape.Details)
            {
                Shape made = Upload(detail);
                Grow(made);
                _shapes.Add(detail, made);
                _order.Add(made);
            }
    }

    /// <summary>The shader the copies are lit by; its lights are set with the scene's.</summary>
    public LitShader Shader => _shader;

    /// <summary>
    /// The view this frame's copies are seen through, for their detail: the eye in world space and how many pixels
    /// a unit spans at one unit's distance (at any distance for an orthographic view).
    /// </summary>
    public void SetView(Vector3 eye, float pixelsPerUnit, bool orthographic)
    {
        _eye = eye;
        _pixelsPerUnit = pixelsPerUnit;
        _orthographic = orthographic;
    }

    /// <summary>Queues a copy of a built-in, one-sided <paramref name="mesh"/> (one of its details, say) for this frame's draw.</summary>
    public void Add(OurMesh mesh, in Matrix4x4 world, Color diffuse, Vector4 emission)
    {
        if (!_shapes.TryGetValue(mesh, out Shape? shape))
        {
            shape = Upload(mesh);
            _shapes.Add(mesh, shape);
            _order.Add(shape);
        }
        if (shape.Count == shape.Queue.Length) Array.Resize(ref shape.Queue, shape.Count * 2);
        Matrix4x4 mirrored = RaylibSpace.Mirror(world);
        Matrix4x4.Invert(mirrored, out Matrix4x4 inverse);
        ref Instance i = ref shape.Queue[shape.Count++];
        // a System.Numerics matrix (row vectors) lies in memory as the GPU reads a column-vector matrix
        i.Model = mirrored;
        // normals go through the inverse transpose; in row-vector terms the inverse's columns are what the GPU needs
        i.Normal0 = new Vector3(inverse.M11, inverse.M21, inverse.M31);
        i.Normal1 = new Vector3(inverse.M12, inverse.M22, inverse.M32);
        i.Normal2 = new Vector3(inverse.M13, inverse.M23, inverse.M33);
        i.Diffuse = new Vector4(diffuse.R, diffuse.G, diffuse.B, diffuse.A) / 255f;
        i.Emission = emission;
    }

    /// <summary>Draws every queued copy, a call per shape, through the current 3D view, and empties the queues.</summary>
    public void Draw()
    {
        Matrix4x4 viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(_shader.Shader.Id);
        Rlgl.SetUniformMatrix(_viewProjection, viewProjection);
        for (int s = 0; s < _order.Count; s++)
        {
            Shape shape = _order[s];
            if (shape.Count == 0) continue;
            if (shape.Count > shape.Capacity) Grow(shape);
            fixed (Instance* data = shape.Queue)
                Rlgl.UpdateVertexBuffer(shape.InstanceBuffer, data, shape.Count * sizeof(Instance), 0);
            Rlgl.EnableVertexArray(shape.Vao);
            Rlgl.DrawVertexArrayElementsInstanced(0, shape.IndexCount, null, shape.Count);
            Rlgl.DisableVertexArray();
            shape.Count = 0;
        }
        Rlgl.DisableShader();
    }

    /// <summary>The coarsest copy of the shape whose outline stays within <see cref="MaxFacetError"/> on the screen.</summary>
    public OurMesh Detail(OurMesh mesh, in Matrix4x4 world)
    {
        if (mesh.Details.Count == 1) return mesh;
        // the round outline's radius: across the shape's axis, or every way for a ball
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float radius = 0.5f * MathF.Max(sx, sz);
        if (mesh.Kind == MeshKind.Sphere) radius = MathF.Max(radius, 0.5f * sy);
        float distance = _orthographic ? 1f : Vector3.Distance(_eye, world.Translation);
        return mesh.DetailFor(radius * _pixelsPerUnit / MathF.Max(distance, 1e-3f), MaxFacetError);
    }

    private static uint Attribute(uint shader, string name)
    {
        int location;
        fixed (byte* utf8 = System.Text.Encoding.ASCII.GetBytes(name + "\0")) location = Rlgl.GetLocationAttrib(shader, (sbyte*)utf8);
        if (location < 0) throw new InvalidOperationException($"the instanced shader has no attribute '{name}'");
        return (uint)location;
    }

    /// <summary>The shape's vertices in Raylib's space (z mirrored, winding reversed), as the mesh cache uploads them.</summary>
    private Shape Upload(OurMesh mesh)
    {
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = RaylibSpace.Point(mesh.Vertices[i]);
            normals[i] = RaylibSpace.Point(mesh.Normals[i]);
        }
        ReadOnlySpan<int> t = mesh.Triangles;
        var indices = new ushort[t.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            indices[i] = (ushort)t[i];
            indices[i + 1] = (ushort)t[i + 2];
            indices[i + 2] = (ushort)t[i + 1];
        }
        var shape = new Shape { IndexCount = indices.Length, Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(shape.Vao);
        fixed (Vector3* p = positions) shape.Positions = Rlgl.LoadVertexBuffer(p, positions.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(_position, 3, RlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(_position);
        fixed (Vector3* n = normals) shape.Normals = Rlgl.LoadVertexBuffer(n, normals.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(_vertexNormal, 3, RlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(_vertexNormal);
        fixed (ushort* i = indices) shape.Indices = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return shape;
    }

    /// <summary>A bigger instance buffer for the shape, bound to its attributes.</summary>
    private void Grow(Shape shape)
    {
        if (shape.InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(shape.InstanceBuffer);
        shape.Capacity = Math.Max(shape.Queue.Length, 2 * shape.Capacity);
        Rlgl.EnableVertexArray(shape.Vao);
        shape.InstanceBuffer = Rlgl.LoadVertexBuffer(null, shape.Capacity * sizeof(Instance), true);
        int stride = sizeof(Instance);
        for (uint c = 0; c < 4; c++) Bind(_model + c, 4, stride, (int)(c * sizeof(Vector4)));
        int normals = (int)Marshal.OffsetOf<Instance>(nameof(Instance.Normal0));
        for (uint c = 0; c < 3; c++) Bind(_normal + c, 3, stride, normals + (int)c * sizeof(Vector3));
        Bind(_diffuse, 4, stride, (int)Marshal.OffsetOf<Instance>(nameof(Instance.Diffuse)));
        Bind(_emission, 4, stride, (int)Marshal.OffsetOf<Instance>(nameof(Instance.Emission)));
        Rlgl.DisableVertexArray();
    }

    private static void Bind(uint location, int size, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, RlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    public void Dispose()
    {
        foreach (Shape shape in _order)
        {
            Rlgl.UnloadVertexArray(shape.Vao);
            Rlgl.UnloadVertexBuffer(shape.Positions);
            Rlgl.UnloadVertexBuffer(shape.Normals);
            Rlgl.UnloadVertexBuffer(shape.Indices);
            if (shape.InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(shape.InstanceBuffer);
        }
        _order.Clear();
        _shapes.Clear();
        _shader.Dispose();
    }
}
