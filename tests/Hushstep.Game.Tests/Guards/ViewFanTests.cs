using System.Numerics;
using Hushstep.Game.Guards;

namespace Hushstep.Game.Tests.Guards;

public class ViewFanTests
{
    // the guard at (0, 4) looks down the room; a wall tile at (0, 2) stands in the middle of its cone
    private const string Room = """
        { "name": "fan", "floor": [
            "XXXXXXXXXXX", "X#########X", "X#########X", "X#########X", "X#########X", "X#########X",
            "X####X####X", "X#########X", "X####P####X", "X#########X", "X#########X", "XXXXXXXXXXX"],
          "objects": [ { "id": "g", "kind": "postGuard", "at": [0, 4], "facing": 180, "viewRange": 6, "viewAngle": 70 } ] }
        """;

    private static (StageRun, ViewFan) Start(Vector3 player)
    {
        var run = StageRun.Start(Room);
        run.HoldPlayer(player, hide: true);
        run.Host.Step();
        return (run, run.Host.Runtime.FindFirst<ViewFan>()!);
    }

    private static float Length(ViewFan fan, int ray) => fan.FanMesh!.Vertices[ray + 1].Length();

    [Fact]
    public void The_fan_fills_the_cone_and_stops_at_the_wall_but_not_at_the_player()
    {
        var (run, fan) = Start(new Vector3(0, 0, 3)); // between the guard and the wall
        using var _ = run;
        var v = fan.FanMesh!.Vertices;
        int rays = v.Length - 1;
        Assert.Equal(Vector3.Zero, v[0]);
        // the outer rays run to the arc; the middle ray ends on the wall's face 1.5 units ahead
        Assert.Equal(6f, Length(fan, 0), 3);
        Assert.Equal(6f, Length(fan, rays - 1), 3);
        Assert.Equal(1.5f, Length(fan, rays / 2), 2);
        // every point lies inside the trigger's outline: the fan never shows more than sees
        var cone = run.Host.Runtime.FindFirst<Platform.Physics.PolygonCollider>()!.Points;
        for (int i = 1; i < v.Length; i++)
            Assert.True(Inside(cone, new Vector2(v[i].X, v[i].Z)), $"fan point {i} {v[i]} is outside the cone");
    }

    [Fact]
    public void The_fan_turns_red_while_its_guard_watches_the_player()
    {
        var (run, fan) = Start(new Vector3(1.6f, 0, 0));
        using var _ = run;
        var material = fan.GetComponent<Platform.Rendering.MeshRenderer>()!.Material;
        Assert.Equal(fan.calmColor, material.Color);
        run.Player.isHide = false;
        run.PhysicsSteps(2);
        Assert.Equal(fan.watchColor, material.Color);
    }

    [Fact]
    public void Rebuilding_the_fan_allocates_nothing()
    {
        var (run, fan) = Start(new Vector3(0, 0, 3));
        using var _ = run;
        fan.Rebuild();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) fan.Rebuild();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static bool Inside(Vector2[] hull, Vector2 p)
    {
        // counter-clockwise hull: the point is left of (or on) every edge
        for (int i = 0; i < hull.Length; i++)
        {
            Vector2 a = hull[i], b = hull[(i + 1) % hull.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross < -1e-3f) return false;
        }
        return true;
    }
}
