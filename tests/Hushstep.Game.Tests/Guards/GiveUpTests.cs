using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Platform.Maths;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

/// <summary>What a guard does where the trail went cold: it looks right, then left, then walks home.</summary>
public class GiveUpTests
{
    private const string Patrol = """{ "id": "g", "kind": "patrolGuard", "at": [-3, 0], "facing": 90, "route": [[3, 0]] }""";
    private const string Post = """{ "id": "g", "kind": "postGuard", "at": [2, 0], "facing": 0 }""";

    /// <summary>
    /// An alert noise two units to the guard's left sends it there, where the hidden player is not found. Returns
    /// the guard's heading on the frame it gives up, just before the look-around starts.
    /// </summary>
    private static float GiveUp(StageRun run, EnemyController guard)
    {
        run.Host.Step(30);
        guard.HearFloatTimer = 100f; // as an alarm does
        run.NoiseFrom(StageRun.Beside(guard, -2f, 0));
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.BacktoOriPos, 600));
        float heading = guard.Transform.EulerAngles.Y;
        run.Host.Step();
        Assert.Equal(_state.Idle, guard.stateIndex);
        return heading;
    }

    [Theory]
    [InlineData(Patrol, 3.0)]
    [InlineData(Post, 2.0)]
    public void The_look_around_turns_thirty_degrees_right_over_a_second_then_sixty_back_over_two(string guardJson, double lookSeconds)
    {
        using var run = StageRun.Start(StageRun.Open(guardJson));
        var guard = run.Guard<EnemyController>("g");
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        float heading = GiveUp(run, guard);

        // the turns are one sweep of three seconds; the posted guard sets off home while the second still runs
        float most = float.MinValue, least = float.MaxValue;
        int mostAt = 0, leftIdleAt = 0;
        for (int frame = 1; frame <= 200; frame++)
        {
            run.Host.Step();
            if (leftIdleAt == 0 && guard.stateIndex != _state.Idle) leftIdleAt = frame;
            // from the end of the sweep on, the walk home turns the guard
            if (frame >= 178) continue;
            float turned = Maths.DeltaAngle(heading, guard.Transform.EulerAngles.Y);
            if (turned > most) (most, mostAt) = (turned, frame);
            least = MathF.Min(least, turned);
        }
        Assert.Equal(30f, most, 0);
        Assert.InRange(mostAt, 57, 61); // the right turn takes a second
        Assert.Equal(-30f, least, 0);
        Assert.Equal(lookSeconds * 60, leftIdleAt, 1.5);
        Assert.Equal(_state.BacktoOriPosComplete, guard.stateIndex); // walking home
        Assert.Equal(GuardPose.Walk, guard._ani!.GetInteger("animation"));
    }

    [Theory]
    [InlineData(55f, 0.2, 1.0)] // just beside the cone on its right: found while it looks right
    [InlineData(-55f, 1.0, 3.0)] // on its left: found only on the turn back
    public void The_look_around_sweeps_the_cone_over_a_player_standing_beside_it(float bearing, double from, double to)
    {
        using var run = StageRun.Start(StageRun.Open(Patrol));
        var guard = run.Guard<WalkEnemy>("g");
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        GiveUp(run, guard);

        // out of the 70° cone at first, well within its reach, and standing still, so not heard
        Vector3 toward = Vector3.Transform(guard.Transform.Forward, Rotations.Euler(0f, bearing, 0f));
        run.Place(guard.Transform.Position + toward * 2.5f);
        run.Player.isHide = false;
        int frames = 0;
        while (guard.stateIndex == _state.Idle && frames < 200)
        {
            run.Host.Step();
            frames++;
        }
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.InRange(frames / 60.0, from, to);
    }

    [Theory]
    [InlineData("""{ "id": "g", "kind": "patrolGuard", "at": [-3, 0], "facing": 90, "route": [[3, 0]], "speed": 0.1 }""", 3.0)]
    [InlineData("""{ "id": "g", "kind": "postGuard", "at": [2, 0], "facing": 0, "speed": 0.1 }""", 2.0)]
    public void A_noise_during_the_look_around_sends_the_guard_off_and_the_look_around_does_not_call_it_home(string guardJson, double lookSeconds)
    {
        using var run = StageRun.Start(StageRun.Open(guardJson));
        var guard = run.Guard<EnemyController>("g");
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        GiveUp(run, guard);
        run.Host.StepSeconds(0.5);
        // still alert from the chase: one noise sends it running, slowly, past the end of the look-around
        run.NoiseFrom(StageRun.Beside(guard, 0, -2f));
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        run.Host.StepSeconds(lookSeconds - 0.5 + 0.2);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.Equal(GuardPose.Run, guard._ani!.GetInteger("animation"));
    }

    [Fact]
    public void A_posted_guard_that_gave_up_catches_no_one_behind_it_and_walks_back_to_its_post_and_its_facing()
    {
        using var run = StageRun.Start(StageRun.Open(Post));
        var guard = run.Guard<StayEnemy>("g");
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        GiveUp(run, guard);

        // the catch sphere went off with the give-up: an unhidden player right behind the guard is not caught
        Assert.False(guard.catchCollider!.Object.ActiveSelf);
        run.Place(StageRun.Beside(guard, 0, -0.4f));
        run.Player.isHide = false;
        run.PhysicsSteps(3);
        Assert.Null(run.Outcome);

        // it walks east, back to its post, and there turns north again; the question mark of the give-up goes
        run.Player.isHide = true;
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.BacktoOriPosComplete, 300));
        Assert.Equal(GuardPose.Walk, guard._ani!.GetInteger("animation"));
        Assert.True(guard.QuestionEffect!.ActiveSelf);
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.Idle, 600));
        Assert.Equal(new Vector3(2, 1, 0), guard.Transform.Position);
        run.Host.StepSeconds(0.65);
        Assert.Equal(0f, Maths.DeltaAngle(0f, guard.Transform.EulerAngles.Y), 1);
        Assert.False(guard.QuestionEffect.ActiveSelf);
        Assert.Null(run.Outcome);
    }
}
