/*
 * Checks the merging of many renderers under a root into a few meshes, grouped by shared material.
 * Each test builds pieces with a local Piece function or a loop, calls StaticBatch.Combine on the
 * root, and inspects the renderers it returns. The merged vertices lie in the root's space, with
 * the pieces one after another in the order they were found, so a test can cut the arrays at known
 * offsets to look at a single piece. Merged sources are disabled, since they would otherwise be
 * drawn twice.
 */
using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.Tests.Rendering;

public class StaticBatchTests
{
    [Fact]
    public void Renderers_under_a_root_become_one_mesh_per_shared_material_placed_as_they_stood()
    {
        var runtime = new Runtime();
        var stone = new Material("Stone", Colour.White);
        var moss = new Material("Moss", new Colour(0.2f, 0.6f, 0.2f));
        var root = new SceneObject(runtime, "Root");
        // Set away from the origin on purpose: the merged corners must not contain this 10, since
        // the merged object hangs under the root and gets the offset from there.
        root.Transform.Position = new Vector3(10, 0, 0);
        MeshRenderer Piece(Material m, Vector3 at, Transform parent)
        {
            var o = new SceneObject(runtime, "piece", parent);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = new Vector3(2, 1, 1);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.SharedMaterial = m;
            return r;
        }
        var a = Piece(stone, new Vector3(1, 0, 0), root.Transform);
        // An extra level in the tree, so that the position of b must be gathered through its
        // parents and not read from its local position, which is zero.
        var group = new SceneObject(runtime, "group", root.Transform);
        group.Transform.LocalPosition = new Vector3(0, 5, 0);
        var b = Piece(stone, Vector3.Zero, group.Transform);
        var lone = Piece(moss, Vector3.Zero, root.Transform);
        // Shares the stone material but is disabled, so it must be left out; otherwise the merge
        // would hold three cubes and not two.
        var off = Piece(stone, Vector3.Zero, root.Transform);
        off.Enabled = false;

        var made = StaticBatch.Combine(root);

        var merged = Assert.Single(made);
        Assert.Same(stone, merged.SharedMaterial); // shared, not copied: recolouring the material recolours it
        Assert.Same(root.Transform, merged.Transform.Parent);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        Assert.True(lone.Enabled); // alone with its material: nothing to merge it with
        Assert.Equal(2 * Mesh.Cube.VertexCount, merged.Mesh!.VertexCount);
        Assert.Equal(2 * Mesh.Cube.TriangleCount, merged.Mesh.TriangleCount);
        // each piece's corners where the piece stood, in the root's space
        var v = merged.Mesh.Vertices;
        // The first cube's worth of vertices belongs to a and the rest to b.
        var first = v[..Mesh.Cube.VertexCount].ToArray();
        var second = v[Mesh.Cube.VertexCount..].ToArray();
        // Piece a is a unit cube stretched to width 2 and centred at x = 1, so it runs from 0 to
        // 2. Piece b is centred at y = 5 with height 1, so it runs from 4.5 to 5.5.
        Assert.Equal(0f, first.Min(p => p.X), 5);
        Assert.Equal(2f, first.Max(p => p.X), 5);
        Assert.Equal(4.5f, second.Min(p => p.Y), 5);
        Assert.Equal(5.5f, second.Max(p => p.Y), 5);
    }

    [Fact]
    public void A_merge_that_would_pass_what_one_draw_call_can_index_is_split()
    {
        var runtime = new Runtime();
        var stone = new Material("Stone", Colour.White);
        var root = new SceneObject(runtime, "Root");
        // Whole cubes only: the division rounds down, because a piece is not cut in two to fill a
        // mesh to the limit.
        int perMesh = StaticBatch.MaxVertices / Mesh.Cube.VertexCount;
        for (int i = 0; i < perMesh + 3; i++)
        {
            var r = new SceneObject(runtime, "piece", root.Transform).AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.SharedMaterial = stone;
        }

        var made = StaticBatch.Combine(root);

        // The first mesh is filled with as many cubes as fit, and the three left over go into a
        // second one with the same material.
        Assert.Equal(2, made.Count);
        Assert.Equal(perMesh * Mesh.Cube.VertexCount, made[0].Mesh!.VertexCount);
        Assert.Equal(3 * Mesh.Cube.VertexCount, made[1].Mesh!.VertexCount);
        Assert.All(made, m => Assert.True(m.Mesh!.VertexCount <= StaticBatch.MaxVertices));
    }

    [Fact]
    public void A_merge_of_solid_pieces_stays_one_sided_and_a_mirrored_piece_keeps_its_faces_outward()
    {
        var runtime = new Runtime();
        var stone = new Material("Stone", Colour.White);
        var glass = new Material("Glass", Colour.White);
        var root = new SceneObject(runtime, "Root");
        MeshRenderer Piece(Material m, Mesh mesh, Vector3 at, Vector3 scale)
        {
            var o = new SceneObject(runtime, "piece", root.Transform);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = m;
            return r;
        }
        Piece(stone, Mesh.Cube, new Vector3(0, 0, 0), Vector3.One);
        // A negative scale on one axis mirrors the cube and would turn its triangles inside out,
        // so the merge has to reverse their order.
        Piece(stone, Mesh.Cube, new Vector3(3, 0, 0), new Vector3(-1, 1, 1));
        Piece(glass, Mesh.Cube, new Vector3(0, 3, 0), Vector3.One);
        // A single custom triangle has no back face of its own, so hiding back faces in the merge
        // would make it vanish from one side.
        Piece(glass, Mesh.Custom([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2]), new Vector3(0, 6, 0), Vector3.One);

        var made = StaticBatch.Combine(root);

        var solid = made.Single(r => r.SharedMaterial == stone).Mesh!;
        Assert.True(solid.OneSided);
        // a fan seen from both sides makes the whole merge two-sided
        Assert.False(made.Single(r => r.SharedMaterial == glass).Mesh!.OneSided);
        // every face of both cubes, the mirrored one too, turns its front (clockwise, as the world winds) away from its centre
        var v = solid.Vertices;
        var t = solid.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Both cubes have the same number of triangles, so the first half of the list belongs
            // to the one at the origin and the second half to the mirrored one at x = 3. Each face
            // is measured from its own cube's centre.
            Vector3 centre = i < t.Length / 2 ? Vector3.Zero : new Vector3(3, 0, 0);
            // left-handed: a clockwise front face's normal is (b - a) × (c - a)
            Vector3 front = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(front, (a + b + c) / 3 - centre) > 0, $"triangle {i / 3} faces inward");
        }
    }
}
