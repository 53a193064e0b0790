using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Game.Scenes;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Scenes;

/// <summary>Arrows at the view's edge toward the goal and toward guards giving chase out of sight.</summary>
public class EdgeMarkersTests
{
    /// <summary>The view below the band of a 540 × 960 window.</summary>
    private static readonly ScreenRect View = new(0, 0, 540, 830);

    [Theory]
    // in front and inside: no arrow
    [InlineData(270f, 400f, 5f, false, 0f, 0f, 0f)]
    [InlineData(539f, 829f, 5f, false, 0f, 0f, 0f)]
    // out to the right, above (under the band), and down to the left: on the line from the centre, inset
    [InlineData(1000f, 415f, 5f, true, 504f, 415f, 0f)]
    [InlineData(270f, 2000f, 5f, true, 270f, 794f, 90f)]
    [InlineData(-730f, -585f, 5f, true, 36f, 181f, -135f)]
    // behind the camera the projection mirrors through the centre: the arrow points the other way
    [InlineData(270f, 2000f, -5f, true, 270f, 36f, -90f)]
    [InlineData(270f, 430f, -5f, true, 270f, 36f, -90f)]
    public void An_arrow_stands_inside_the_view_edge_on_the_way_to_what_is_out_of_view(float x, float y, float z, bool shown, float ax, float ay, float angle)
    {
        Assert.Equal(shown, EdgeMarkers.Place(View, new Vector3(x, y, z), 36f, out Vector2 at, out float a));
        if (!shown) return;
        Assert.Equal(ax, at.X, 1);
        Assert.Equal(ay, at.Y, 1);
        Assert.Equal(angle, a, 1);
    }

    /// <summary>A long hall: the goal far up it, out of the start's view; a posted guard off to the right.</summary>
    private const string Hall = """
        { "name": "hall", "floor": [
          "XXXXXXXXXXXXXXXXXXXXXXX", "X#####################X", "X#####################X", "X#####################X",
          "X#####################X", "X#####################X", "X#####################X", "X#####################X",
          "X#####################X", "X#####################X", "X#####################X", "X#####################X",
          "X#####################X", "X#####################X", "X#####################X", "X#####################X",
          "X#####################X", "X#####################X", "X#####################X", "X#####################X",
          "X#####################X", "X##########P##########X", "X#####################X", "XXXXXXXXXXXXXXXXXXXXXXX"],
          "objects": [ { "id": "goal", "kind": "goal", "at": [0, 19] },
                       { "id": "east", "kind": "postGuard", "at": [10, 0], "facing": 0, "viewRange": 1 },
                       { "id": "west", "kind": "postGuard", "at": [-10, 0], "facing": 0, "viewRange": 1 } ] }
        """;

    private static EdgeMarkers Markers(StageRun run) => run.Host.Runtime.FindFirst<EdgeMarkers>()!;

    private static bool InView(Vector3 world)
    {
        Camera cam = Camera.Main!;
        Vector3 s = cam.WorldToScreenPoint(world);
        return s.Z > 0 && cam.PixelRect.Contains(new Vector2(s.X, s.Y));
    }

    [Fact]
    public void The_goal_arrow_shows_only_in_play_while_the_goal_is_out_of_view_and_points_up_the_hall()
    {
        using var run = StageRun.Start(new[] { StageRun.Entry("test/01-hall.json", Hall) }, tap: false);
        var goal = Markers(run).GoalMarker!;
        Assert.False(InView(new Vector3(0, 0, 19)));
        Assert.False(goal.Shown); // the start screen

        run.Tap();
        run.Host.Step();
        Assert.True(goal.Shown);
        Assert.InRange(goal.Angle, 80f, 100f);
        ScreenRect view = Camera.Main!.PixelRect;
        ScreenRect arrow = goal.Rect.Rect;
        // at the view's top, below the band, inside the window
        Assert.True(arrow.YMax <= view.YMax && arrow.Center.Y > view.Center.Y, $"the arrow at {arrow} is not at the top of {view}");
        Assert.Equal(EdgeMarkers.GoalColour, goal.Fill.Color);

        // near the goal the camera brings it into view and the arrow goes
        run.HoldPlayer(new Vector3(0, 1, 16));
        run.Host.StepSeconds(2);
        Assert.True(InView(new Vector3(0, 0, 19)));
        Assert.False(goal.Shown);
    }

    [Fact]
    public void A_red_arrow_points_at_a_guard_chasing_out_of_view_and_goes_when_it_comes_into_view_or_stops()
    {
        using var run = StageRun.Start(new[] { StageRun.Entry("test/01-hall.json", Hall) });
        run.Host.Step();
        var east = run.Guard<StayEnemy>("east");
        var markers = Markers(run);
        Assert.Equal(2, markers.ChaseMarkers.Count);
        Assert.False(InView(east.Transform.Position));
        Assert.All(markers.ChaseMarkers, m => Assert.False(m.Shown)); // posted, not chasing

        // the east guard has seen the player: it runs at them from off the right of the view
        east.FindPlayer();
        run.Host.Step();
        var chase = markers.ChaseMarkers[0];
        Assert.True(chase.Shown);
        Assert.False(markers.ChaseMarkers[1].Shown); // the west one still stands
        Assert.InRange(chase.Angle, -30f, 30f);
        Assert.Equal(EdgeMarkers.ChaseColour, chase.Fill.Color);
        Assert.NotEqual(markers.GoalMarker!.Fill.Color, chase.Fill.Color);
        Assert.True(chase.Rect.Rect.XMax <= Camera.Main!.PixelRect.XMax);

        // once it runs into view the arrow is no longer needed
        Assert.True(run.Host.StepUntil(() => InView(east.Transform.Position), 600));
        run.Host.Step();
        Assert.False(chase.Shown);
    }

    [Fact]
    public void No_arrow_shows_once_the_attempt_has_ended()
    {
        using var run = StageRun.Start(new[] { StageRun.Entry("test/01-hall.json", Hall) });
        run.Host.Step();
        run.Guard<StayEnemy>("west").FindPlayer();
        run.Host.Step();
        var markers = Markers(run);
        Assert.True(markers.GoalMarker!.Shown && markers.ChaseMarkers[1].Shown);
        // walking into the guard ends it: caught
        run.HoldPlayer(run.Guard<StayEnemy>("west").Transform.Position + new Vector3(0.3f, 0, 0));
        Assert.True(run.Host.StepUntil(() => run.Outcome is not null, 300));
        run.Host.Step();
        Assert.False(markers.GoalMarker.Shown);
        Assert.All(markers.ChaseMarkers, m => Assert.False(m.Shown));
    }
}
