/*
 * Checks the geometry of the built-in shapes, the choice among their levels of detail, and the
 * rules for custom meshes. The shape tests walk the raw vertices and triangles, three indices to a
 * face, and take the cross product of two edges as the direction the face looks in. Built-in
 * shapes are shared objects and refuse changes, while a custom mesh takes new geometry through
 * SetGeometry and counts each accepted change in Version.
 */
using System.Numerics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The cube's widest points are its corners, √(0.5² + 0.5²) = 0.707 from the axis, and not its
    /// sides at 0.5.
    /// </summary>
    public static TheoryData<string, float, float> BuiltIns => new()
    {
        // name, half height, largest radius in x-z
        { "Cube", 0.5f, MathF.Sqrt(0.5f) },
        { "Sphere", 0.5f, 0.5f },
        { "Cylinder", 1f, 0.5f },
        { "Capsule", 1f, 0.5f },
        { "Cone", 0.5f, 0.5f },
    };

    /// <summary>
    /// A name not in the list falls through to the plane, so a mistyped table entry shows up as a
    /// failed size check and not as an exception.
    /// </summary>
    private static Mesh ByName(string name) => name switch
    {
        "Cube" => Mesh.Cube,
        "Sphere" => Mesh.Sphere,
        "Cylinder" => Mesh.Cylinder,
        "Capsule" => Mesh.Capsule,
        "Cone" => Mesh.Cone,
        _ => Mesh.Plane,
    };

    [Theory]
    [MemberData(nameof(BuiltIns))]
    public void Built_in_shapes_have_their_sizes_and_every_face_winds_outward_at_every_detail(string name, float halfHeight, float radius)
    {
        Mesh shape = ByName(name);
        // The first detail is the shape itself and the finest; those after it must get strictly
        // coarser.
        Assert.Same(shape, shape.Details[0]);
        for (int d = 0; d < shape.Details.Count; d++)
        {
            Mesh mesh = shape.Details[d];
            Assert.True(mesh.OneSided);
            Assert.Equal(shape.Kind, mesh.Kind);
            if (d > 0) Assert.True(mesh.TriangleCount < shape.Details[d - 1].TriangleCount, $"{mesh.Name} is no coarser than the detail before it");
            ReadOnlySpan<Vector3> v = mesh.Vertices;
            float top = float.MinValue, bottom = float.MaxValue, widest = 0;
            foreach (Vector3 p in v)
            {
                top = MathF.Max(top, p.Y);
                bottom = MathF.Min(bottom, p.Y);
                widest = MathF.Max(widest, new Vector2(p.X, p.Z).Length());
            }
            // The heights must hold at every detail, so a coarser shape may lose facets but not
            // shrink. The radius below is compared to two places only.
            Assert.Equal(halfHeight, top, 3);
            Assert.Equal(-halfHeight, bottom, 3);
            Assert.Equal(radius, widest, 2);
            // all these shapes are convex about their centre: a front face's winding normal points away from it
            ReadOnlySpan<int> t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                Vector3 facing = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(facing, (a + b + c) / 3f) > 0, $"{mesh.Name} triangle {i / 3} faces inward");
            }
            foreach (Vector3 n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        }
    }

    /// <summary>
    /// A polygon of n sides falls short of its circle by radius · (1 − cos(180° / n)). At radius 30
    /// twelve segments miss by 1.02 pixels, so 24 are used; at 14 eight miss by 1.07, so 12 are.
    /// With an allowed error of 0 no detail fits and the finest is the answer.
    /// </summary>
    [Theory]
    // outline radius in pixels, allowed error in pixels, segments of the detail picked
    [InlineData(100f, 1f, 24)]
    [InlineData(29f, 1f, 12)] // 29 · (1 − cos 15°) = 0.99
    [InlineData(30f, 1f, 24)]
    [InlineData(13f, 1f, 8)] // 13 · (1 − cos 22.5°) = 0.99
    [InlineData(14f, 1f, 12)]
    [InlineData(0f, 1f, 8)]
    [InlineData(100f, 0f, 24)]
    public void The_detail_for_a_size_is_the_coarsest_whose_facets_stay_within_the_error(float radius, float error, int segments)
    {
        foreach (Mesh round in new[] { Mesh.Sphere, Mesh.Capsule, Mesh.Cylinder, Mesh.Cone })
            Assert.Equal(segments, round.DetailFor(radius, error).Segments);
        // a shape with no round outline has only itself
        Assert.Same(Mesh.Cube, Mesh.Cube.DetailFor(0f, 1f));
        Mesh fan = Mesh.Custom([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], [0, 1, 2]);
        Assert.Same(fan, fan.DetailFor(0f, 1f));
    }

    [Fact]
    public void The_plane_faces_up_and_lies_flat()
    {
        Mesh plane = Mesh.Plane;
        ReadOnlySpan<Vector3> v = plane.Vertices;
        ReadOnlySpan<int> t = plane.Triangles;
        // Same edge order as for the solid shapes; a positive Y means that the front of the face
        // looks up.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0);
        foreach (Vector3 p in v) Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void A_custom_mesh_bumps_its_version_on_each_change_and_works_out_normals()
    {
        // a floor fan wound clockwise seen from above: its front is up
        Vector3[] fan = [Vector3.Zero, new(-1, 0, 1), new(0, 0, 1.4f), new(1, 0, 1)];
        // For the first triangle the edges are (-1, 0, 1) and (0, 0, 1.4), whose cross product is
        // (0, 1.4, 0): straight up. All points lie in one plane, so every normal must be the Y
        // axis.
        Mesh mesh = Mesh.Custom(fan, [0, 1, 2, 0, 2, 3]);
        Assert.Equal(0, mesh.Version);
        Assert.False(mesh.IsBuiltIn);
        foreach (Vector3 n in mesh.Normals) Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f);

        fan[2] = new Vector3(0, 0, 2);
        mesh.SetGeometry(fan, [0, 1, 2, 0, 2, 3]);
        Assert.Equal(1, mesh.Version);
        Assert.Equal(new Vector3(0, 0, 2), mesh.Vertices[2]);
        // Fewer points than before: the counts must follow the new geometry and not stay at the
        // largest size seen.
        mesh.SetGeometry(fan.AsSpan(0, 3), [0, 1, 2]);
        Assert.Equal(2, mesh.Version);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(1, mesh.TriangleCount);
    }

    [Fact]
    public void The_custom_mesh_keeps_a_copy_so_the_callers_array_can_be_reused()
    {
        Vector3[] points = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX];
        Mesh mesh = Mesh.Custom(points, [0, 1, 2]);
        // Changed only after the mesh was made; a mesh that kept the array itself would now show
        // the nines.
        points[1] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.UnitZ, mesh.Vertices[1]);
    }

    [Fact]
    public void Bad_geometry_and_changes_to_shared_shapes_are_refused()
    {
        // One point with three zero indices is in range, so the refusal comes from the cube being
        // shared and not from the data.
        Assert.Throws<InvalidOperationException>(() => Mesh.Cube.SetGeometry([Vector3.Zero], [0, 0, 0]));
        // Two indices do not make up a whole triangle.
        Assert.Throws<ArgumentException>(() => Mesh.Custom([Vector3.Zero, Vector3.UnitX], [0, 1]));
        // With three vertices the highest index allowed is 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.Custom([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 3]));
        Mesh mesh = Mesh.Custom([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], [0, 1, 2]);
        // Indices 1 and 2 have no vertex in the new, shorter list, although they were valid for
        // the old one.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetGeometry([Vector3.Zero], [0, 1, 2]));
        Assert.Equal(0, mesh.Version); // a refused change leaves the mesh as it was
        Assert.Equal(3, mesh.VertexCount);
    }
}
