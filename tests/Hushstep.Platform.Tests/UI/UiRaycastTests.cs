/*
 * Checks in which order the UI's graphics are drawn and which of them a point on the screen hits.
 * The two belong together: the draw list runs from the bottom to the top, and a ray cast returns
 * the topmost graphic that is active, enabled and a raycast target, or null. Each test builds
 * canvases and panels inside Host.Build, then queries the UI system directly, without a pointer.
 * Changes made between two queries must show in the next one.
 */
using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Platform.Tests.UI;

public class UiRaycastTests
{
    /// <summary>
    /// The centre of the 540 x 960 screen, which every full-screen panel covers.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    private static Image Panel(Transform parent, string name) => UiBuilder.CreatePanel(parent, name, Colour.White);

    /// <summary>
    /// Joins the graphics' names in draw order, bottom first, so one string compares both the order
    /// and which graphics are present.
    /// </summary>
    private static string Names(UiDrawList list)
    {
        var names = new List<string>();
        foreach (var g in list) names.Add(g.Name);
        return string.Join(" ", names);
    }

    [Fact]
    public void Draw_order_is_by_canvas_sort_order_then_depth_first_with_later_siblings_on_top()
    {
        var t = new UiTestHost();
        t.Host.Build(() =>
        {
            var top = UiBuilder.CreateCanvas("Top", sortOrder: 5, runtime: t.Runtime);
            Panel(top.Transform, "t1");
            var a = Panel(t.Canvas.Transform, "a");
            Panel(a.Transform, "a1");
            var a2 = Panel(a.Transform, "a2");
            Panel(a2.Transform, "a2x");
            Panel(t.Canvas.Transform, "b");
            // a canvas inside another is part of it: its sort order does not lift it
            var inner = UiBuilder.CreateCanvas("Inner", sortOrder: 99, runtime: t.Runtime);
            inner.Transform.SetParent(a.Transform, false);
            Panel(inner.Transform, "in");
            // same sort order as the first canvas, made later: on top of it
            var later = UiBuilder.CreateCanvas("Later", runtime: t.Runtime);
            Panel(later.Transform, "l1");
        });
        // The first canvas and Later share sort order 0 and come in the order they were made; Top,
        // with 5, comes last although it was made before Later. Within a canvas a parent precedes
        // its children, so a's whole branch, "in" included, comes before b.
        Assert.Equal("a a1 a2 a2x in b l1 t1", Names(t.Ui.RefreshDrawList()));

        // An inactive object takes its children out with it, so a2x goes too, while disabling b's
        // image removes that graphic alone. Top moves from last to first with sort order -1.
        t.Host.Find("a2")!.SetActive(false);
        t.Host.Find("b")!.GetComponent<Image>()!.Enabled = false;
        t.Host.Find("Top")!.GetComponent<Canvas>()!.SortOrder = -1;
        Assert.Equal("t1 a a1 in l1", Names(t.Ui.RefreshDrawList()));

        t.Host.Find("Top")!.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal("a a1 in l1", Names(t.Ui.RefreshDrawList()));
    }

    [Fact]
    public void The_topmost_raycast_target_takes_the_tap_and_others_let_it_through()
    {
        var t = new UiTestHost();
        Image under = null!, over = null!, label = null!, hidden = null!, disabled = null!, clear = null!;
        t.Host.Build(() =>
        {
            under = Panel(t.Canvas.Transform, "under");
            over = UiBuilder.CreateImage(t.Canvas.Transform, "over", UiTestHost.Box(100, 100, 200, 200), Colour.White);
            // a non-raycast image over everything lets the tap through
            label = Panel(t.Canvas.Transform, "label");
            label.RaycastTarget = false;
            hidden = UiBuilder.CreateImage(t.Canvas.Transform, "hidden", UiTestHost.Box(100, 100, 50, 50), Colour.White);
            disabled = UiBuilder.CreateImage(t.Canvas.Transform, "disabled", UiTestHost.Box(250, 250, 50, 50), Colour.White);
            // fully transparent, still a target
            clear = UiBuilder.CreateImage(t.Canvas.Transform, "clear", UiTestHost.Box(400, 800, 50, 50), Colour.Clear);
        });
        hidden.Object.SetActive(false);
        disabled.Enabled = false;

        // (120, 120) also lies in the inactive image and (260, 260) in the disabled one. Both were
        // made after "over" and would win if they still counted.
        Assert.Same(over, t.Ui.Raycast(new Vector2(120, 120)));
        Assert.Same(over, t.Ui.Raycast(new Vector2(260, 260)));
        Assert.Same(under, t.Ui.Raycast(new Vector2(50, 50)));
        Assert.Same(clear, t.Ui.Raycast(new Vector2(420, 820)));
        // the top row of the window, once flipped to y = 960, still lands on a full-screen panel
        Assert.Same(under, t.Ui.Raycast(new Vector2(0, 960)));
        // x = 600 is right of the 540-pixel screen, so even the full-screen panels are missed.
        Assert.Null(t.Ui.Raycast(new Vector2(600, 480)));

        under.RaycastTarget = false;
        // The label still covers this point but is no target either, so nothing is left to hit.
        Assert.Null(t.Ui.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void A_higher_canvas_wins_over_later_objects_of_a_lower_one()
    {
        var t = new UiTestHost();
        Image high = null!, low = null!;
        t.Host.Build(() =>
        {
            // High is made first, so creation order alone would put Low on top. Only the sort
            // order can make High win.
            high = Panel(UiBuilder.CreateCanvas("High", sortOrder: 1, runtime: t.Runtime).Transform, "high");
            low = Panel(UiBuilder.CreateCanvas("Low", sortOrder: 0, runtime: t.Runtime).Transform, "low");
        });
        Assert.Same(high, t.Ui.Raycast(Middle));

        // The panel's parent is the High canvas. Switching that object off must take the panel out
        // of the ray cast as well.
        high.Object.Transform.Parent!.Object.SetActive(false);
        Assert.Same(low, t.Ui.Raycast(Middle));
    }

    [Fact]
    public void A_destroyed_canvas_is_gone_from_the_overlay()
    {
        var t = new UiTestHost();
        Image top = null!;
        t.Host.Build(() => top = Panel(UiBuilder.CreateCanvas("Top", 3, t.Runtime).Transform, "top"));
        Assert.Same(top, t.Ui.Raycast(Middle));

        SceneObject.Destroy(top.Transform.Parent!.Object);
        // The canvas only has to be gone once a frame has run after Destroy.
        t.Host.Step();
        Assert.Null(t.Ui.Raycast(Middle));
        // The host's own canvas is still there but holds no graphics, so the list must be empty.
        Assert.Equal(0, t.Ui.RefreshDrawList().Count);
    }

    [Fact]
    public void Ray_casts_and_draw_lists_allocate_nothing_once_warm()
    {
        var t = new UiTestHost();
        t.Host.Build(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                var row = UiBuilder.CreateRect(t.Canvas.Transform, "row", UiTestHost.Box(0, i * 40, 540, 40));
                UiBuilder.CreateButton(row.Transform, "b", UiPlacement.Fill, Colour.White, "label");
            }
        });
        // The first calls may set up what later ones reuse, so they run before the count is taken.
        t.Ui.RefreshDrawList();
        t.Ui.Raycast(Middle);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            t.Ui.RefreshDrawList();
            // The points climb from (0, 0) to (495, 891). The 20 rows of 40 pixels end at y = 800,
            // so from i = 89 (y = 801) the casts miss, and both hits and misses are measured.
            t.Ui.Raycast(new Vector2(i * 5, i * 9));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
