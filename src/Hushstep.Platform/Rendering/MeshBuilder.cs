/*
 * Generates vertex, normal and index arrays for the built-in shapes, and works out normals for
 * geometry supplied at run time. Each shape method fills a fresh builder: it adds vertices first,
 * then joins their indices into triangles or quads with a rough outward direction, and finally
 * copies the lists into a MeshData. Shape normals are given per vertex from the known form, so
 * corners that need a hard edge are added twice with different normals. ComputeNormals stands
 * apart from the builder and derives normals from the triangles alone, which is what
 * Mesh.SetGeometry needs.
 */
using System.Numerics;

namespace Hushstep.Platform.Rendering;

/// <summary>
/// Normals runs parallel to Vertices, one for each; Triangles holds indices into both, three a
/// triangle.
/// </summary>
internal readonly record struct MeshData(Vector3[] Vertices, Vector3[] Normals, int[] Triangles);

/// <summary>
/// Makes the built-in shapes. Each triangle is wound from the outward direction the builder knows, so that
/// Cross(b - a, c - a) points out of the surface: clockwise seen from outside in this left-handed world.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _triangles = new();

    /// <summary>
    /// The only place that adds to the vertex and normal lists, which keeps them in step. The
    /// normal may have any length but zero, which would normalize to NaN.
    /// </summary>
    private int Vertex(Vector3 position, Vector3 normal)
    {
        _vertices.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        return _vertices.Count - 1;
    }

    /// <summary>
    /// The corners may come in either order: if their cross product points against outward, b and c
    /// are swapped. So outward needs only to lie on the correct side of the face, not to be exact
    /// or of unit length.
    /// </summary>
    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        Vector3 pa = _vertices[a];
        Vector3 cross = Vector3.Cross(_vertices[b] - pa, _vertices[c] - pa);
        // The bottom pole's radius comes from sin(π), which in floats is close to zero but not
        // exactly zero, hence a threshold instead of a test for equality.
        if (cross.LengthSquared() < 1e-14f) return; // a pole's sliver
        if (Vector3.Dot(cross, outward) < 0f) (b, c) = (c, b);
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>
    /// Corners must run round the edge, since the split is along a-c. Where two neighbouring
    /// corners meet at a pole, one half is dropped and the other still fills the gap.
    /// </summary>
    private void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    private MeshData Done() => new(_vertices.ToArray(), _normals.ToArray(), _triangles.ToArray());

    public static MeshData Cube()
    {
        var m = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            // Any axis not parallel to n will do; a parallel one would make the cross product zero
            // and flatten the face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            int a = m.Vertex(c - u * 0.5f - v * 0.5f, n);
            int b = m.Vertex(c + u * 0.5f - v * 0.5f, n);
            int cc = m.Vertex(c + u * 0.5f + v * 0.5f, n);
            int d = m.Vertex(c - u * 0.5f + v * 0.5f, n);
            m.Quad(a, b, cc, d, n);
        }
        return m.Done();
    }

    public static MeshData Plane(float size)
    {
        var m = new MeshBuilder();
        float h = size / 2f;
        int a = m.Vertex(new(-h, 0, -h), Vector3.UnitY);
        int b = m.Vertex(new(h, 0, -h), Vector3.UnitY);
        int c = m.Vertex(new(h, 0, h), Vector3.UnitY);
        int d = m.Vertex(new(-h, 0, h), Vector3.UnitY);
        m.Quad(a, b, c, d, Vector3.UnitY);
        return m.Done();
    }

    private static Vector3 Ring(float angle, float radius, float y) =>
        new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    /// <summary>A sphere of radius 0.5 split at the equator and moved apart by <paramref name="halfGap"/>: a capsule.</summary>
    private static MeshData RoundShape(int segments, int rings, float halfGap)
    {
        var m = new MeshBuilder();
        // rings from the top pole to the bottom; the equator is doubled when there is a gap
        var rows = new List<(float y, float r, float lift)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            float y = MathF.Cos(phi) * 0.5f, r = MathF.Sin(phi) * 0.5f;
            // The doubled equator gives two rows of equal radius, one lifted and one lowered, and
            // the quads between them form the capsule's straight side. With capRings 8, rings is
            // 16, row 8 is doubled and there are 18 rows.
            if (halfGap > 0 && i == rings / 2 && rings % 2 == 0)
            {
                rows.Add((y, r, halfGap));
                rows.Add((y, r, -halfGap));
                continue;
            }
            rows.Add((y, r, y >= 0 ? halfGap : -halfGap));
        }
        var index = new int[rows.Count, segments + 1];
        for (int row = 0; row < rows.Count; row++)
        {
            var (y, r, lift) = rows[row];
            // The last column repeats the first one's position at a full turn, so the quads below
            // can use s + 1 without wrapping.
            for (int s = 0; s <= segments; s++)
            {
                float angle = MathF.Tau * s / segments;
                Vector3 onSphere = Ring(angle, r, y);
                // Taken before the lift, so moving the halves apart does not tilt the normals.
                Vector3 normal = onSphere.LengthSquared() > 0 ? onSphere : new Vector3(0, MathF.Sign(y), 0);
                index[row, s] = m.Vertex(onSphere + new Vector3(0, lift, 0), normal);
            }
        }
        for (int row = 0; row < rows.Count - 1; row++)
            for (int s = 0; s < segments; s++)
            {
                Vector3 mid = (m._vertices[index[row, s]] + m._vertices[index[row + 1, s + 1]]) * 0.5f;
                // Subtracts the nearest point on the capsule's inner axis, leaving a direction
                // straight out; with no gap that point is the centre.
                Vector3 outward = mid - new Vector3(0, Math.Clamp(mid.Y, -halfGap, halfGap), 0);
                m.Quad(index[row, s], index[row, s + 1], index[row + 1, s + 1], index[row + 1, s], outward);
            }
        return m.Done();
    }

    public static MeshData Sphere(int segments, int rings) => RoundShape(segments, rings, 0f);

    public static MeshData Capsule(int segments, int capRings) => RoundShape(segments, capRings * 2, 0.5f);

    public static MeshData Cylinder(int segments)
    {
        var m = new MeshBuilder();
        // Facets share no vertices, but neighbours get the same radial normal at their common
        // edge, so the side shades as round.
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 n0 = Ring(a0, 1, 0), n1 = Ring(a1, 1, 0);
            int b0 = m.Vertex(Ring(a0, 0.5f, -1), n0), b1 = m.Vertex(Ring(a1, 0.5f, -1), n1);
            int t1 = m.Vertex(Ring(a1, 0.5f, 1), n1), t0 = m.Vertex(Ring(a0, 0.5f, 1), n0);
            m.Quad(b0, b1, t1, t0, Ring((a0 + a1) / 2, 1, 0));
        }
        Cap(m, segments, 1f, Vector3.UnitY);
        Cap(m, segments, -1f, -Vector3.UnitY);
        return m.Done();
    }

    public static MeshData Cone(int segments)
    {
        var m = new MeshBuilder();
        // the side's normal leans up by the slope: radius 0.5 over height 1
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments, am = (a0 + a1) / 2;
            // Across the slope: (1, 0.5) outward and up is perpendicular to the side's (-0.5, 1).
            Vector3 n0 = Ring(a0, 1, 0.5f), n1 = Ring(a1, 1, 0.5f), nm = Ring(am, 1, 0.5f);
            int b0 = m.Vertex(Ring(a0, 0.5f, -0.5f), n0), b1 = m.Vertex(Ring(a1, 0.5f, -0.5f), n1);
            // Each facet has its own tip vertex, because the side's normals all differ there.
            int tip = m.Vertex(new(0, 0.5f, 0), nm);
            m.Triangle(b0, b1, tip, nm);
        }
        Cap(m, segments, -0.5f, -Vector3.UnitY);
        return m.Done();
    }

    /// <summary>
    /// A fan round a centre vertex, with its own rim vertices so that the edge to the side stays
    /// sharp. The last step reuses the first rim vertex to close the circle.
    /// </summary>
    private static void Cap(MeshBuilder m, int segments, float y, Vector3 n)
    {
        int centre = m.Vertex(new(0, y, 0), n);
        int first = -1, previous = -1;
        for (int s = 0; s <= segments; s++)
        {
            int v = s == segments ? first : m.Vertex(Ring(MathF.Tau * s / segments, 0.5f, y), n);
            if (s == 0) first = v;
            else m.Triangle(centre, previous, v, n);
            previous = v;
        }
    }

    /// <summary>Vertex normals as the area-weighted sum of the faces that share each vertex.</summary>
    public static void ComputeNormals(Vector3[] vertices, int[] triangles, Vector3[] normals)
    {
        // The sums start from zero because SetGeometry passes the same array again while the
        // vertex count holds.
        Array.Clear(normals);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Left unnormalized: its length is twice the triangle's area, which gives the
            // weighting. Its direction follows the winding as given; nothing is turned round here.
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            // A vertex that no triangle uses, or whose faces cancel out, gets an upward normal
            // instead of a division by zero.
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
    }
}
