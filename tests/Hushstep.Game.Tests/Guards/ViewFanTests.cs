using System.Numerics;
using Hushstep.Game.Guards;

namespace Hushstep.Game.Tests.Guards;

[Collection(FrameAllocationCollection.Name)]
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

    [Fact]
    public void The_fan_fills_the_cone_and_stops_at_the_wall_but_not_at_the_player()
    {
        var (run, fan) = Start(new Vector3(0, 0, 3)); // between the guard and the wall
        using var _ = run;
        var v = fan.FanMesh!.Vertices;
        Assert.Equal(Vector3.Zero, v[0]);
        // the two sides run out to the arc; straight ahead the fan ends on the wall's face 1.5 units off, and its
        // outline turns exactly at the face's two corners
        float side = 34.9f * MathF.PI / 180f;
        Assert.Equal(6f, Reach(v, new Vector3(-MathF.Sin(side), 0, MathF.Cos(side))), 2);
        Assert.Equal(6f, Reach(v, new Vector3(MathF.Sin(side), 0, MathF.Cos(side))), 2);
        Assert.Equal(1.5f, Reach(v, Vector3.UnitZ), 4);
        var points = v.ToArray();
        foreach (var corner in new[] { new Vector3(-0.5f, 0, 1.5f), new Vector3(0.5f, 0, 1.5f) })
            Assert.Contains(points, p => Vector3.Distance(p, corner) < 1e-4f);
        // every point lies inside the trigger's outline: the fan never shows more than sees
        var cone = run.Host.Runtime.FindFirst<Platform.Physics.PolygonCollider>()!.Points;
        for (int i = 1; i < v.Length; i++)
            Assert.True(Inside(cone, new Vector2(v[i].X, v[i].Z)), $"fan point {i} {v[i]} is outside the cone");
    }

    [Fact]
    public void A_guard_that_neither_moves_nor_turns_keeps_its_fan()
    {
        var (run, fan) = Start(new Vector3(0, 0, 3));
        using var _ = run;
        int version = fan.FanMesh!.Version;
        run.Host.Step(30);
        Assert.Equal(version, fan.FanMesh.Version);
        run.Guard<StayEnemy>("g").Transform.Rotation = Platform.Maths.Rotations.Euler(0, 170, 0);
        run.Host.Step();
        Assert.NotEqual(version, fan.FanMesh.Version);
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
        // the guard turns a little every time, so the fan is laid anew each time
        var guard = run.Guard<StayEnemy>("g").Transform;
        fan.Rebuild();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            guard.Rotation = Platform.Maths.Rotations.Euler(0, 150 + i, 0);
            fan.Rebuild();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>How far the fan reaches along a direction from its apex (the empty triangles at its end count for nothing).</summary>
    private static float Reach(ReadOnlySpan<Vector3> v, Vector3 d)
    {
        float best = 0f;
        for (int i = 1; i + 1 < v.Length; i++)
        {
            Vector3 a = v[i], e = v[i + 1] - v[i];
            float den = d.X * e.Z - d.Z * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Z - a.Z * e.X) / den, u = (a.X * d.Z - a.Z * d.X) / den;
            if (t > 0f && u >= -1e-5f && u <= 1f + 1e-5f) best = MathF.Max(best, t);
        }
        return best;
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
