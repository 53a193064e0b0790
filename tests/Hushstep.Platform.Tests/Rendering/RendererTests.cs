/*
 * Checks what renderers own and when they are listed for drawing. Reading Material gives a
 * renderer a copy of its own, while SharedMaterial hands out whatever it draws with at the moment,
 * so the order of reads and assignments decides who sees a colour change. The listing tests watch
 * the collections in runtime.Render as components are enabled, switched off through a parent,
 * destroyed or built in a group. The last test covers line points, which are read as world or
 * local positions depending on a flag.
 */
using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void Reading_the_material_makes_one_copy_for_this_renderer_and_leaves_the_shared_one_alone()
    {
        var runtime = new Runtime();
        var shared = new Material("Tile", new Colour(0.5f, 0.5f, 0.5f));
        var a = new SceneObject(runtime, "A").AddComponent<MeshRenderer>();
        var b = new SceneObject(runtime, "B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This first read is what makes the copy; later reads return the same one, so code may
        // fetch it repeatedly without piling up materials.
        Material own = a.Material;
        own.Color = Colour.Red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial); // the renderer now draws with its copy
        Assert.Equal("Tile (Instance)", own.Name);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f), shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // assigning a shared material again drops the copy; the next read copies that one
        a.SharedMaterial = shared;
        // Has to be asked before Material is read again, because that read would make a new copy
        // and turn the answer to true.
        Assert.False(a.HasOwnMaterial);
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void A_copied_object_does_not_share_the_sources_own_material()
    {
        var runtime = new Runtime();
        var source = new SceneObject(runtime, "Guard");
        var r = source.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Body", Colour.Blue);
        // Gives the source its own red copy, so the object is duplicated while its renderer no
        // longer draws with the blue material.
        r.Material.Color = Colour.Red;

        var copy = runtime.Copy(source).GetComponent<MeshRenderer>()!;
        Assert.Equal(Colour.Red, copy.SharedMaterial!.Color);
        // The duplicate starts out red like the source, but painting it white must not reach back
        // to the source's material.
        copy.Material.Color = Colour.White;
        Assert.Equal(Colour.Red, r.Material.Color);
    }

    [Fact]
    public void Only_active_and_enabled_drawables_are_listed_for_drawing()
    {
        var runtime = new Runtime();
        var parent = new SceneObject(runtime, "Parent");
        var child = new SceneObject(runtime, "Child", parent.Transform);
        var mesh = child.AddComponent<MeshRenderer>();
        var line = child.AddComponent<LineRenderer>();
        // The lamp stands outside the parent, and the mesh and line renderers share one child, so
        // each list must pick out its own kind of component.
        var light = new SceneObject(runtime, "Lamp").AddComponent(new Light { Kind = LightKind.Point });
        Assert.Equal([mesh], runtime.Render.MeshRenderers);
        Assert.Equal([line], runtime.Render.LineRenderers);
        Assert.Equal([light], runtime.Render.Lights);

        mesh.Enabled = false;
        Assert.Empty(runtime.Render.MeshRenderers);
        mesh.Enabled = true;
        // Neither component nor the child itself is touched: being inactive comes down from the
        // parent and must empty both lists, and switching it back on must list each renderer once,
        // not twice.
        parent.SetActive(false);
        Assert.Empty(runtime.Render.MeshRenderers);
        Assert.Empty(runtime.Render.LineRenderers);
        parent.SetActive(true);
        Assert.Single(runtime.Render.MeshRenderers);
        // Takes the child along at once, with no frame step needed before the lists are empty.
        runtime.DestroyImmediate(parent);
        Assert.Empty(runtime.Render.MeshRenderers);
        Assert.Empty(runtime.Render.LineRenderers);
    }

    [Fact]
    public void Objects_built_as_a_group_are_listed_once_the_group_exists()
    {
        var runtime = new Runtime();
        MeshRenderer? r = null;
        // Inside the callback the component already exists but is not yet listed, so nothing can
        // be drawn from a half-built group; the listing happens when Build returns.
        runtime.Build(() =>
        {
            r = new SceneObject(runtime, "Tile").AddComponent<MeshRenderer>();
            Assert.Empty(runtime.Render.MeshRenderers);
        });
        Assert.Equal([r!], runtime.Render.MeshRenderers);
    }

    [Fact]
    public void Line_points_are_local_unless_in_world_space_and_growing_keeps_them()
    {
        var runtime = new Runtime();
        var o = new SceneObject(runtime, "Trail");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        var line = o.AddComponent<LineRenderer>();
        // Works without setting a count first, so a new line already has at least two points.
        line.SetPosition(1, new Vector3(0, 0, 2));
        // The object has been moved and turned, yet the point comes back unchanged: a new line
        // starts in world space.
        Assert.Equal(new Vector3(0, 0, 2), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        // turned 90 degrees about y, local forward is world right
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), line.GetWorldPosition(1)) < 1e-5f);

        line.PositionCount = 5;
        Assert.Equal(new Vector3(0, 0, 2), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        // Shrinking to one point and growing to three must clear the slots in between, or the old
        // point (0, 0, 2) would reappear at index 1.
        line.PositionCount = 1;
        line.PositionCount = 3;
        Assert.Equal(Vector3.Zero, line.GetPosition(1)); // points cut off do not come back
        // With three points the last index is 2; setting a point does not grow the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));

        line.Color = Colour.Blue;
        Assert.Equal(Colour.Blue, line.StartColor);
        Assert.Equal(Colour.Blue, line.EndColor);
    }
}
