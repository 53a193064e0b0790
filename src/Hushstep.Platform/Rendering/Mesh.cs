using System.Numerics;

namespace Hushstep.Platform.Rendering;

/// <summary>The built-in shapes; <see cref="Custom"/> for geometry made at run time.</summary>
public enum MeshKind { Cube, Sphere, Cylinder, Capsule, Plane, Cone, Custom }

/// <summary>
/// Triangle geometry in the object's local space (left-handed, y up). A front face winds clockwise seen from its
/// front, as the world's handedness has it. The built-in shapes are shared and never change; a custom mesh bumps
/// <see cref="Version"/> whenever its geometry is replaced, so a drawer knows to upload it again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices;
    private Vector3[] _normals;
    private int[] _triangles;

    private Mesh(string name, MeshKind kind, MeshData data, bool oneSided, int segments = 0)
    {
        Name = name;
        Kind = kind;
        OneSided = oneSided;
        Segments = segments;
        Details = [this];
        _vertices = data.Vertices;
        _normals = data.Normals;
        _triangles = data.Triangles;
    }

    /// <summary>The segments round a round shape at each detail, finest first (set before the shapes, which read it).</summary>
    private static readonly int[] DetailSegments = [24, 12, 8];

    /// <summary>1 × 1 × 1, centred.</summary>
    public static Mesh Cube { get; } = new("Cube", MeshKind.Cube, MeshBuilder.Cube(), oneSided: true);
    /// <summary>Diameter 1, centred; an even count of rings keeps one on the equator, where the ball is widest.</summary>
    public static Mesh Sphere { get; } = Round("Sphere", MeshKind.Sphere, s => MeshBuilder.Sphere(s, 2 * ((s + 2) / 3)));
    /// <summary>Diameter 1, height 2, centred, along y.</summary>
    public static Mesh Cylinder { get; } = Round("Cylinder", MeshKind.Cylinder, MeshBuilder.Cylinder);
    /// <summary>Diameter 1, height 2 (caps included), centred, along y.</summary>
    public static Mesh Capsule { get; } = Round("Capsule", MeshKind.Capsule, s => MeshBuilder.Capsule(s, s / 3));
    /// <summary>10 × 10 on the x-z plane, facing up, centred.</summary>
    public static Mesh Plane { get; } = new("Plane", MeshKind.Plane, MeshBuilder.Plane(10f), oneSided: true);
    /// <summary>Base diameter 1 at y = -0.5, tip at y = 0.5.</summary>
    public static Mesh Cone { get; } = Round("Cone", MeshKind.Cone, MeshBuilder.Cone);

    /// <summary>A round built-in shape with its coarser copies.</summary>
    private static Mesh Round(string name, MeshKind kind, Func<int, MeshData> make)
    {
        var mesh = new Mesh(name, kind, make(DetailSegments[0]), oneSided: true, DetailSegments[0]);
        var details = new Mesh[DetailSegments.Length];
        details[0] = mesh;
        for (int i = 1; i < details.Length; i++)
            details[i] = new Mesh($"{name} {DetailSegments[i]}", kind, make(DetailSegments[i]), oneSided: true, DetailSegments[i]);
        mesh.Details = details;
        return mesh;
    }

    public string Name { get; }
    public MeshKind Kind { get; }
    /// <summary>Bumped whenever the geometry is replaced.</summary>
    public int Version { get; private set; }
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    /// <summary>One normal a vertex, averaged over the faces that share it.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;
    /// <summary>Vertex indices, three a triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;
    public bool IsBuiltIn => Kind != MeshKind.Custom;
    /// <summary>
    /// Whether only the front of each face is ever meant to be seen, so a drawer skips the faces turned away: true
    /// for the built-in shapes (closed solids, and the plane seen from above) and for geometry merged from them,
    /// false for a fan or any surface shown from both sides.
    /// </summary>
    public bool OneSided { get; }

    /// <summary>How many flat facets make the round outline (0 for a shape with none, such as the cube).</summary>
    public int Segments { get; }

    /// <summary>
    /// The same shape at fewer facets, finest (this mesh) first, for a drawer to show where the shape is too small
    /// on the screen for its facets to show; just this mesh for a shape that is not round, or made at run time.
    /// </summary>
    public IReadOnlyList<Mesh> Details { get; private set; }

    /// <summary>
    /// The coarsest of <see cref="Details"/> whose facets stay within <paramref name="maxError"/> of the true round
    /// outline when that outline's radius is <paramref name="radius"/> (both in the same units, pixels say): a facet's
    /// middle falls short of the curve by radius · (1 − cos(π / segments)).
    /// </summary>
    public Mesh DetailFor(float radius, float maxError)
    {
        for (int i = Details.Count - 1; i > 0; i--)
            if (radius * (1f - MathF.Cos(MathF.PI / Details[i].Segments)) <= maxError) return Details[i];
        return this;
    }

    /// <summary>
    /// A mesh of run-time geometry (a view cone's fan, say); the arrays are copied; see <see cref="OneSided"/> for
    /// <paramref name="oneSided"/>.
    /// </summary>
    public static Mesh Custom(Vector3[] vertices, int[] triangles, string name = "Custom", bool oneSided = false)
    {
        var mesh = new Mesh(name, MeshKind.Custom, new MeshData([], [], []), oneSided);
        mesh.SetGeometry(vertices, triangles);
        mesh.Version = 0;
        return mesh;
    }

    /// <summary>Replaces the geometry of a custom mesh; normals are worked out again.</summary>
    public void SetGeometry(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (IsBuiltIn) throw new InvalidOperationException($"the built-in {Name} mesh is shared and cannot change; make a custom mesh");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"{triangles.Length} indices do not make whole triangles", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), triangles[i], $"index {i} points past the {vertices.Length} vertices");
        // a fan rebuilt every frame keeps its arrays while its size holds
        if (_vertices.Length != vertices.Length)
        {
            _vertices = new Vector3[vertices.Length];
            _normals = new Vector3[vertices.Length];
        }
        if (_triangles.Length != triangles.Length) _triangles = new int[triangles.Length];
        vertices.CopyTo(_vertices);
        triangles.CopyTo(_triangles);
        MeshBuilder.ComputeNormals(_vertices, _triangles, _normals);
        Version++;
    }

    public override string ToString() => Name;
}
