/*
 * Walks a navigation agent over small grids in a headless host and checks its distance, position,
 * turning and path after exact numbers of frames. A test normally puts a grid in the runtime's
 * navigation, builds an agent, gives it a destination and steps the host, which moves the agent.
 * The grid has to be in place before the destination is set, because the path is planned in that
 * call. Expected values come from speed times frame time, so they depend on the agent's default
 * speed of 3.5 and turning rate of 120 degrees a second.
 */
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Navigation;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// The clock time one host step is expected to advance at a time scale of 1; the distance and
    /// angle sums below rest on it.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a grid or time scale set by
    /// one case does not reach the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>A 10 × 10 floor with cell (0, 0) at the world origin and a wall across x = 3 from z = 0 to 6.</summary>
    private NavGrid WalledFloor()
    {
        // Cells are centred on whole units, so the wall fills x 2.5 to 3.5 up to z 6.5, and rows 7
        // to 9 are the only way past it.
        var grid = new NavGrid(10, 10, Vector2.Zero);
        for (int y = 0; y <= 6; y++) grid.SetWalkable(3, y, false);
        _host.Runtime.Navigation.Grid = grid;
        return grid;
    }

    private NavAgent Agent(Vector3 at, Transform? parent = null)
    {
        NavAgent agent = null!;
        _host.Build(() =>
        {
            var guard = new SceneObject("guard", parent);
            // Position is in world space and is set after parenting, so the agent starts at the
            // given point whatever its parent's pose.
            guard.Transform.Position = at;
            agent = guard.AddComponent<NavAgent>();
        });
        return agent;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // under a moved, turned parent, where positions go through the parent's transform
    public void Remaining_distance_is_0_without_a_path_falls_with_the_walk_and_is_exactly_0_on_arrival(bool parented)
    {
        WalledFloor();
        Transform? parent = null;
        if (parented)
        {
            _host.Build(() =>
            {
                var p = new SceneObject("room");
                p.Transform.Position = new Vector3(0.3f, 0, -0.7f);
                p.Transform.Rotation = Rotations.Euler(0, 33, 0);
                parent = p.Transform;
            });
        }
        var agent = Agent(new Vector3(0, 1, 0), parent);
        _host.Step();
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.HasPath);

        // The straight line is 6 long but runs through the wall. Going over its top at z 6.5 takes
        // at least 2 × √(3² + 6.5²), about 14.3, hence the check for more than 13.
        var goal = new Vector3(6, 1, 0);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        float length = BruteForce.Length(agent.Path);
        Assert.Equal(length, agent.RemainingDistance, 4);
        Assert.True(length > 13f, "the path goes round the wall");

        float step = agent.Speed * Frame;
        float last = agent.RemainingDistance;
        int frames = 0, nearFrames = 0;
        // The frame limit ends the loop if the agent never arrives, so the test fails on the count
        // instead of hanging.
        while (agent.HasPath && frames < 1000)
        {
            _host.Step();
            frames++;
            float now = agent.RemainingDistance;
            if (agent.HasPath)
            {
                // The drop is one full step in each frame, corners included, which holds only if
                // the distance is measured along the path and not straight to the goal.
                Assert.Equal(last - step, now, 3);
                Assert.True(now > 0f);
                if (now <= 0.2f) nearFrames++;
            }
            last = now;
        }
        // The last step is cut short at the goal, so a leftover fraction of a step costs one whole
        // frame. At about 0.058 a step, the last 0.2 takes three or four frames.
        Assert.Equal((int)MathF.Ceiling(length / step), frames);
        // the game's tests on the way in: at most 0.2 and below 0.2 hold for a few frames before exactly 0 does
        Assert.True(nearFrames >= 2, $"{nearFrames} frames within 0.2");
        Assert.Equal(0f, agent.RemainingDistance);
        Vector3 at = agent.Transform.Position;
        Assert.Equal(goal.X, at.X, 4);
        Assert.Equal(goal.Z, at.Z, 4);
        Assert.Equal(1f, at.Y, 4);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        _host.Step(5);
        Assert.Equal(0f, agent.RemainingDistance);
        // Exact equality on purpose: after arrival the agent may not drift or be written back with
        // a rounding error.
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void The_same_destination_every_frame_keeps_the_path_and_a_new_one_replans_from_where_it_stands()
    {
        WalledFloor();
        var agent = Agent(Vector3.Zero);
        var goal = new Vector3(6, 0, 0);
        agent.SetDestination(goal);
        // The first corner is where planning began, so it shows whether a later call planned
        // again: a new plan would start at the agent's current position.
        Vector3 firstStart = agent.Path[0];
        for (int i = 0; i < 20; i++)
        {
            agent.SetDestination(goal); // as a chase does every frame
            _host.Step();
        }
        Assert.Equal(firstStart, agent.Path[0]);
        Vector3 here = agent.Transform.Position;
        Assert.NotEqual(firstStart, here);

        agent.SetDestination(new Vector3(6, 0, 1));
        Assert.Equal(here, agent.Path[0]);
        Assert.Equal(new Vector3(6, 0, 1), agent.Destination);

        // once the request is dropped, the same point is planned afresh
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 1)));
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void It_turns_toward_its_motion_at_its_angular_speed_and_only_while_it_moves()
    {
        // Cells run from x -15 to 4, which leaves room for the long walk to the left.
        _host.Runtime.Navigation.Grid = new NavGrid(20, 3, new Vector2(-15, 0));
        var agent = Agent(Vector3.Zero); // faces +z
        agent.SetDestination(new Vector3(-5, 0, 0)); // due -x: a quarter turn to the left
        Quaternion target = Rotations.LookRotation(new Vector3(-1, 0, 0));

        _host.Step();
        // 120 degrees a second over 60 frames is 2 degrees a frame, so 20 after ten frames.
        Assert.Equal(120f * Frame, Rotations.Angle(Quaternion.Identity, agent.Transform.Rotation), 2);
        _host.Step(9);
        Assert.Equal(1200f * Frame, Rotations.Angle(Quaternion.Identity, agent.Transform.Rotation), 1);
        // With 20 degrees turned, 70 must be left to the target; a turn the wrong way would pass
        // the check above but leave 110.
        Assert.Equal(90f - 1200f * Frame, Rotations.Angle(target, agent.Transform.Rotation), 1);
        // Fifty frames cover about 2.9 of the 5 units, so the turn finishes while the agent is
        // still walking.
        _host.Step(40); // 50 frames: 100° of turning available, 90° needed
        Assert.Equal(0f, Rotations.Angle(target, agent.Transform.Rotation), 1);
        Assert.True(_host.StepUntil(() => !agent.HasPath, 200));

        // standing: a tween may turn it and the agent leaves that alone
        Quaternion turned = Rotations.Euler(0, 30, 0);
        agent.Transform.Rotation = turned;
        _host.Step(10);
        Assert.Equal(0f, Rotations.Angle(turned, agent.Transform.Rotation), 3);

        // a path it does not walk (speed 0) does not turn it either
        agent.Speed = 0f;
        agent.SetDestination(new Vector3(-10, 0, 2));
        _host.Step(10);
        Assert.Equal(0f, Rotations.Angle(turned, agent.Transform.Rotation), 3);
    }

    /// <summary>
    /// The ways of holding an agent that must not cost it its path: through its speed, the clock,
    /// its stop flag or its enabled state.
    /// </summary>
    public enum Hold { SpeedZero, ClockStopped, Stopped, Disabled }

    [Theory]
    [InlineData(Hold.SpeedZero)]
    [InlineData(Hold.ClockStopped)]
    [InlineData(Hold.Stopped)]
    [InlineData(Hold.Disabled)]
    public void Held_it_stays_where_it_is_and_keeps_its_path(Hold hold)
    {
        WalledFloor();
        var agent = Agent(Vector3.Zero);
        // The goal lies straight ahead along the open column x = 0, so no turn is needed and any
        // change of rotation shows up below.
        agent.SetDestination(new Vector3(0, 0, 8));
        // Walking first puts the agent partway along its path, so the test covers a pause and not
        // just a start that never happened.
        _host.Step(10);
        Vector3 at = agent.Transform.Position;
        float remaining = agent.RemainingDistance;
        switch (hold)
        {
            case Hold.SpeedZero: agent.Speed = 0f; break;
            case Hold.ClockStopped: _host.Runtime.Time.TimeScale = 0f; break;
            case Hold.Stopped: agent.IsStopped = true; break;
            case Hold.Disabled: agent.Enabled = false; break;
        }

        _host.Step(30);

        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(remaining, agent.RemainingDistance);
        Assert.True(agent.HasPath);
        // The velocity of a disabled agent is left open here; the other three holds must report
        // zero.
        if (hold != Hold.Disabled) Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Quaternion.Identity, agent.Transform.Rotation); // it went straight up +z and turned nowhere

        // All four holds are undone whichever one was used. The next frame must then cover a
        // single step of 3.5 / 60, with no catching up for the 30 frames held.
        agent.Speed = 3.5f;
        _host.Runtime.Time.TimeScale = 1f;
        agent.IsStopped = false;
        agent.Enabled = true;
        _host.Step();
        Assert.Equal(remaining - 3.5f * Frame, agent.RemainingDistance, 3);
        Assert.Equal(3.5f, agent.Velocity.Length(), 2);
    }

    [Fact]
    public void Time_scale_speeds_the_walk_with_the_clock()
    {
        _host.Runtime.Navigation.Grid = new NavGrid(10, 10, Vector2.Zero);
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(0, 0, 9));
        _host.Runtime.Time.TimeScale = 0.5f;
        _host.Step(60);
        // Sixty frames at half scale are 0.5 s of clock time, so 1.75 of the 9 units are walked
        // and 7.25 remain.
        Assert.Equal(9f - 0.5f * 3.5f, agent.RemainingDistance, 3);
    }

    [Fact]
    public void A_destination_in_a_wall_ends_at_the_nearest_walkable_point_and_an_unreachable_one_as_near_as_it_gets()
    {
        var grid = WalledFloor();
        var agent = Agent(Vector3.Zero);
        // The blocked cell spans x 2.5 to 3.5, so 3.2 is 0.3 from the right side and 0.7 from the
        // left, which makes cell (4, 2) the nearest. That cell can be reached, so the path does
        // not count as partial.
        agent.SetDestination(new Vector3(3.2f, 0, 2)); // inside the wall, nearer its right side
        Assert.False(agent.IsPathPartial);
        Assert.True(_host.StepUntil(() => !agent.HasPath, 600));
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal((4, 2), grid.WorldToCell(agent.Transform.Position));

        // The goal cell (1, 9) stays walkable but is cut off, unlike the blocked goal above. The
        // path is therefore partial and ends in the last open cell below it, (1, 7).
        for (int x = 0; x < 10; x++) grid.SetWalkable(x, 8, false); // shut off the top row
        agent.SetDestination(new Vector3(1, 0, 9));
        Assert.True(agent.IsPathPartial);
        Assert.True(_host.StepUntil(() => !agent.HasPath, 600));
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal((1, 7), grid.WorldToCell(agent.Transform.Position));
    }

    [Fact]
    public void A_stopping_distance_halts_it_that_far_before_the_end()
    {
        _host.Runtime.Navigation.Grid = new NavGrid(10, 10, Vector2.Zero);
        var agent = Agent(Vector3.Zero);
        agent.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(0, 0, 5));
        // At full speed 200 frames would cover over 11 units, so the agent stands at z 4 because
        // of the stopping distance and not for lack of time. The path is kept, since its end was
        // not reached.
        _host.Step(200);
        Assert.Equal(1f, agent.RemainingDistance, 4);
        Assert.Equal(4f, agent.Transform.Position.Z, 4);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Warp_moves_at_once_and_drops_the_path()
    {
        _host.Runtime.Navigation.Grid = new NavGrid(10, 10, Vector2.Zero);
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(0, 0, 5));
        agent.Warp(new Vector3(7, 0, 7));
        Assert.Equal(new Vector3(7, 0, 7), agent.Transform.Position);
        Assert.False(agent.HasPath);
        // The destination moves along with the agent, so the old goal does not linger after the
        // path is dropped.
        Assert.Equal(new Vector3(7, 0, 7), agent.Destination);
        _host.Step(10);
        Assert.Equal(new Vector3(7, 0, 7), agent.Transform.Position);
    }

    [Fact]
    public void Without_a_grid_it_finds_no_path_and_stands()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        // Asking again for the same point must fail again: the shortcut that keeps a path for a
        // repeated destination may not report success when there is no path.
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        _host.Step(10);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
    }

    [Fact]
    public void A_copy_starts_without_its_originals_path()
    {
        WalledFloor();
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(6, 0, 0));
        // The count is taken before the copy plans. If both agents shared one list of corners, the
        // copy's plan would overwrite the original's path and the checks at the end would see it.
        int corners = agent.Path.Count;
        var copy = SceneObject.Copy(agent.Object).GetComponent<NavAgent>()!;
        Assert.False(copy.HasPath);
        copy.SetDestination(new Vector3(0, 0, 5));
        Assert.Equal(corners, agent.Path.Count);
        Assert.Equal(new Vector3(6, 0, 0), agent.Path[^1]);
    }

    [Fact]
    public void Walking_allocates_nothing_once_warm()
    {
        WalledFloor();
        var agent = Agent(Vector3.Zero);
        // Two plans and some walking come before the measurement, so buffers that grow on first
        // use are not counted.
        agent.SetDestination(new Vector3(6, 0, 0));
        _host.Step(5);
        agent.SetDestination(new Vector3(6, 0, 1));
        _host.Step(5);
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            agent.SetDestination(new Vector3(6, 0, i % 2)); // a new point every frame, as a chase of a moving player
            _ = agent.RemainingDistance;
            // The frame method is called directly, which keeps whatever the host allocates in a
            // step out of the count.
            agent.OnFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
