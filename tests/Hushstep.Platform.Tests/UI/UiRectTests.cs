using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Platform.Tests.UI;

public class UiRectTests
{
    private const float Eps = 1e-3f;

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < Eps && MathF.Abs(expected.Y - actual.Y) < Eps &&
                    MathF.Abs(expected.Width - actual.Width) < Eps && MathF.Abs(expected.Height - actual.Height) < Eps,
            $"expected {expected}, got {actual}");
    }

    private static UiRect Add(UiTestHost t, Transform parent, UiPlacement placement, float scale = 1f)
    {
        UiRect rect = null!;
        t.Host.Build(() =>
        {
            rect = UiBuilder.CreateRect(parent, "r", placement);
            rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        });
        return rect;
    }

    // a 540 x 960 screen; each row: anchor min, anchor max, pivot, anchored position, size delta, expected rect
    public static TheoryData<float[], ScreenRect> Placements => new()
    {
        // anchors coinciding: the pivot sits the anchored position away from the anchor point
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], new ScreenRect(220, 455, 100, 50) },
        { [0, 0, 0, 0, 0, 0, 30, 40, 10, 10], new ScreenRect(30, 40, 10, 10) },
        { [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], new ScreenRect(430, 890, 100, 50) },
        { [0.5f, 0, 0.5f, 0, 0.5f, 0, 0, 50, 200, 100], new ScreenRect(170, 50, 200, 100) },
        // the corner anchor with a centred pivot: the centre sits on the corner
        { [0, 1, 0, 1, 0.5f, 0.5f, 0, 0, 100, 100], new ScreenRect(-50, 910, 100, 100) },
        // stretched: the size delta is what is added to the anchors' span
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -60], new ScreenRect(20, 30, 500, 900) },
        // stretched with the pivot at the top left: the reference point is the parent's top left
        { [0, 0, 1, 1, 0, 1, 10, -10, -40, -60], new ScreenRect(10, 50, 500, 900) },
        // stretched across only, a fixed height
        { [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 100, -100, 80], new ScreenRect(50, 540, 440, 80) },
        // stretched over the middle half with the pivot at its right edge: the reference point is the right anchor
        { [0.25f, 0, 0.75f, 0, 1, 0, -5, 0, 0, 30], new ScreenRect(130, 0, 270, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchored_position_places_the_pivot_relative_to_the_anchor_reference_point(float[] v, ScreenRect expected)
    {
        var t = new UiTestHost();
        var rect = Add(t, t.Canvas.Transform,
            new UiPlacement(new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9])));
        AssertRect(expected, rect.Rect);
    }

    // a 200 x 100 parent centred on the screen: (170, 430) to (370, 530); rows as above
    public static TheoryData<float[], ScreenRect> NestedPlacements => new()
    {
        { [1, 1, 1, 1, 1, 1, 0, 0, 20, 20], new ScreenRect(350, 510, 20, 20) }, // the parent's top-right corner
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20], new ScreenRect(180, 440, 180, 80) }, // stretched, inset by 10
        { [0.5f, 0, 0.5f, 0, 0.5f, 0, 0, 5, 40, 10], new ScreenRect(250, 435, 40, 10) }, // bottom centre
    };

    [Theory]
    [MemberData(nameof(NestedPlacements))]
    public void Nested_rectangles_lay_out_in_their_parents_rectangle(float[] v, ScreenRect expected)
    {
        var t = new UiTestHost();
        var parent = Add(t, t.Canvas.Transform, UiPlacement.At(Anchors.Center, Vector2.Zero, new(200, 100)));
        var child = Add(t, parent.Transform,
            new UiPlacement(new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9])));
        AssertRect(expected, child.Rect);
    }

    [Theory]
    // bottom-left anchored, 50 x 50 with its pivot at (100, 100), scaled by 2
    [InlineData(0f, 0f, 2f, 100f, 100f, 100f, 100f)] // grows up and right from a lower-left pivot
    [InlineData(1f, 1f, 2f, 0f, 0f, 100f, 100f)] // grows down and left from an upper-right pivot
    [InlineData(0.5f, 0.5f, 0f, 100f, 100f, 0f, 0f)] // scale 0 (a panel before it pops in) shrinks onto the pivot
    [InlineData(0f, 0f, -1f, 50f, 50f, 50f, 50f)] // mirrored: still the rectangle it covers
    public void Scale_applies_about_the_pivot(float px, float py, float scale, float x, float y, float w, float h)
    {
        var t = new UiTestHost();
        var rect = Add(t, t.Canvas.Transform, new UiPlacement(Anchors.BottomLeft, Anchors.BottomLeft, new(px, py), new(100, 100), new(50, 50)), scale);
        AssertRect(new ScreenRect(x, y, w, h), rect.Rect);
    }

    [Fact]
    public void A_parents_scale_carries_its_children_about_the_parents_pivot()
    {
        var t = new UiTestHost();
        var parent = Add(t, t.Canvas.Transform, UiPlacement.At(Anchors.Center, Vector2.Zero, new(200, 100)), scale: 0.5f);
        var corner = Add(t, parent.Transform, UiPlacement.Corner(Anchors.TopRight, Vector2.Zero, new(20, 20)));
        var scaledCorner = Add(t, parent.Transform, UiPlacement.Corner(Anchors.TopRight, Vector2.Zero, new(20, 20)), scale: 2f);

        AssertRect(new ScreenRect(220, 455, 100, 50), parent.Rect);
        // the corner keeps to the shrunk parent's corner and shrinks with it
        AssertRect(new ScreenRect(310, 495, 10, 10), corner.Rect);
        // its own scale (about its own pivot, the corner) and the parent's multiply
        AssertRect(new ScreenRect(300, 485, 20, 20), scaledCorner.Rect);
        Assert.Equal(new Vector2(1f, 1f), scaledCorner.ScreenScale);
        Assert.Equal(new Vector2(200, 100), parent.Size);
    }

    [Fact]
    public void The_canvas_is_the_screen_and_follows_a_resize_whatever_its_own_transform()
    {
        var t = new UiTestHost();
        t.Canvas.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        var fill = Add(t, t.Canvas.Transform, UiPlacement.Stretch(10, 20, 30, 40));
        var centred = Add(t, t.Canvas.Transform, UiPlacement.At(Anchors.Center, Vector2.Zero, new(100, 100)));
        AssertRect(new ScreenRect(0, 0, 540, 960), t.Canvas.Rect);
        AssertRect(new ScreenRect(10, 20, 500, 900), fill.Rect);

        t.Runtime.ScreenWidth = 1080;
        t.Runtime.ScreenHeight = 720;
        AssertRect(new ScreenRect(0, 0, 1080, 720), t.Canvas.Rect);
        AssertRect(new ScreenRect(10, 20, 1040, 660), fill.Rect);
        AssertRect(new ScreenRect(490, 310, 100, 100), centred.Rect);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0.8f)]
    public void Stretch_insets_the_edges_whatever_the_pivot(float px, float py)
    {
        var t = new UiTestHost();
        var rect = Add(t, t.Canvas.Transform, UiPlacement.Fill);
        rect.Pivot = new Vector2(px, py);
        rect.Stretch(10, 20, 30, 40);
        AssertRect(new ScreenRect(10, 20, 500, 900), rect.Rect);
        Assert.Equal(new Vector2(px, py), rect.Pivot);
    }

    [Fact]
    public void A_plain_object_between_passes_its_parents_rectangle_through()
    {
        var t = new UiTestHost();
        var panel = Add(t, t.Canvas.Transform, UiTestHost.Box(100, 200, 300, 400));
        SceneObject group = null!;
        Image fill = null!;
        t.Host.Build(() =>
        {
            group = new SceneObject(t.Runtime, "group", panel.Transform);
            fill = new SceneObject(t.Runtime, "fill", group.Transform).AddComponent<Image>();
        });
        var inner = Add(t, group.Transform, UiPlacement.Corner(Anchors.TopRight, new(-10, -10), new(50, 50)));
        AssertRect(new ScreenRect(100, 200, 300, 400), fill.Rect);
        AssertRect(new ScreenRect(340, 540, 50, 50), inner.Rect);
    }

    [Theory]
    [InlineData(100f, 200f, true)] // corner: edges count
    [InlineData(400f, 600f, true)]
    [InlineData(250f, 400f, true)]
    [InlineData(99.9f, 300f, false)]
    [InlineData(250f, 600.1f, false)]
    public void Contains_includes_the_edges(float x, float y, bool inside)
    {
        var t = new UiTestHost();
        var rect = Add(t, t.Canvas.Transform, UiTestHost.Box(100, 200, 300, 400));
        Assert.Equal(inside, rect.Contains(new Vector2(x, y)));
    }
}
