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

    private Mesh(string name, MeshKind kind, MeshData data)
    {
        Name = name;
        Kind = kind;
        _vertices = data.Vertices;
        _normals = data.Normals;
        _triangles = data.Triangles;
    }

    /// <summary>1 × 1 × 1, centred.</summary>
    public static Mesh Cube { get; } = new("Cube", MeshKind.Cube, MeshBuilder.Cube());
    /// <summary>Diameter 1, centred.</summary>
    public static Mesh Sphere { get; } = new("Sphere", MeshKind.Sphere, MeshBuilder.Sphere(24, 16));
    /// <summary>Diameter 1, height 2, centred, along y.</summary>
    public static Mesh Cylinder { get; } = new("Cylinder", MeshKind.Cylinder, MeshBuilder.Cylinder(24));
    /// <summary>Diameter 1, height 2 (caps included), centred, along y.</summary>
    public static Mesh Capsule { get; } = new("Capsule", MeshKind.Capsule, MeshBuilder.Capsule(24, 8));
    /// <summary>10 × 10 on the x-z plane, facing up, centred.</summary>
    public static Mesh Plane { get; } = new("Plane", MeshKind.Plane, MeshBuilder.Plane(10f));
    /// <summary>Base diameter 1 at y = -0.5, tip at y = 0.5.</summary>
    public static Mesh Cone { get; } = new("Cone", MeshKind.Cone, MeshBuilder.Cone(24));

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

    /// <summary>A mesh of run-time geometry (a view cone's fan, say); the arrays are copied.</summary>
    public static Mesh Custom(Vector3[] vertices, int[] triangles, string name = "Custom")
    {
        var mesh = new Mesh(name, MeshKind.Custom, new MeshData([], [], []));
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
