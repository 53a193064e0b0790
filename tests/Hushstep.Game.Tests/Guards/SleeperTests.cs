/*
 * Checks how a sleeping guard is roused and what it does afterwards. Noise takes it through
 * stirring, waking and a timed get-up before it runs, while sight sends it running straight away.
 * Once running, it follows the player's current position and ignores further noise. The tests hold
 * the player still, raise isRun to make noise and step physics; where a pose is read after a state
 * change, one more frame is run first. Footsteps are tested apart, by calling FootStep directly.
 */
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
using Hushstep.Platform.Hosting;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

public class SleeperTests
{
    [Fact]
    public void A_sleeper_wakes_after_half_a_second_of_running_noise_and_then_runs_at_the_player_for_good()
    {
        using var run = StageRun.Start(StageRun.Open("""{ "id": "s", "kind": "sleepingGuard", "at": [0, 2.5], "speed": 1 }"""));
        var guard = run.Guard<SleepEnemy>("s");
        run.HoldPlayer(Vector3.Zero);
        run.PhysicsSteps(2);
        run.Player.isRun = true;
        int steps = 0;
        // The cap of 100 steps (2 s) ends the loop if the guard never wakes, and the count check
        // below then fails.
        while (!guard.SurprisedEffect!.ActiveSelf && steps < 100)
        {
            run.PhysicsSteps(1);
            steps++;
            // Step 20 is 0.4 s of noise, shortly before waking, so the state has changed while the
            // pose and the bubbles have not.
            if (steps == 20)
            {
                // stirring, still asleep
                Assert.Equal(_state.HearSound, guard.stateIndex);
                Assert.Equal(GuardPose.Sleep, guard._ani!.GetInteger("animation"));
                Assert.True(guard.sleepEffect!.ActiveSelf);
            }
        }
        Assert.Equal(HearingTests.StepsToAlert() + 1, steps); // about half a second of noise
        Assert.False(guard.sleepEffect!.ActiveSelf);
        run.Player.isRun = false;

        // it gets up for 1.8 s, then runs
        Assert.Equal(GuardPose.WakeUp, guard._ani!.GetInteger("animation"));
        // The two waits bracket the get-up time: still Idle at 1.75 s, running by 1.85 s. Changing
        // the 1.8 s means moving both.
        run.Host.StepSeconds(1.75);
        Assert.Equal(_state.Idle, guard.stateIndex);
        run.Host.StepSeconds(0.1);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        // The state changes first; the running pose is read only after another frame.
        run.Host.Step();
        Assert.Equal(GuardPose.SleeperChase, guard._ani.GetInteger("animation"));
        Assert.True(guard.catchCollider!.Object.ActiveSelf);

        // it follows where the player is now, not where the noise was, and ignores every later noise
        run.Place(new Vector3(-4, 0, -3));
        // One frame is enough for the destination to follow. Its height is 1 because Place puts
        // the player at that height.
        run.Host.Step();
        Assert.Equal(new Vector3(-4, 1, -3), guard._navMesh!.Destination);
        run.Player.isRun = true;
        run.PhysicsSteps(5);
        run.Player.isRun = false;
        Assert.Equal(_state.GotoPos, guard.stateIndex);

        // hidden, the player is followed to the hiding place but not caught; it never gives up
        run.Player.isHide = true;
        run.Host.StepSeconds(8);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        // Being this close puts the guard well within reach of a catch, so the empty outcome below
        // comes from hiding and not from distance.
        Assert.True(Vector3.Distance(guard.Transform.Position, run.Player.Transform.Position) < 0.2f);
        Assert.Null(run.Outcome);
        run.Player.isHide = false;
        run.PhysicsSteps(2);
        Assert.Equal(AttemptOutcome.Caught, run.Outcome);
    }

    [Fact]
    public void A_sleeper_with_a_cone_that_sees_the_player_runs_at_once_without_getting_up()
    {
        // Facing 180 turns the cone toward the player, 3 units off and within the range of 4. No
        // noise is made, so sight alone starts the run.
        using var run = StageRun.Start(StageRun.Open("""{ "id": "s", "kind": "sleepingGuard", "at": [0, 3], "facing": 180, "viewRange": 4 }"""));
        var guard = run.Guard<SleepEnemy>("s");
        run.HoldPlayer(Vector3.Zero);
        run.PhysicsSteps(3);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        run.Host.Step();
        Assert.Equal(GuardPose.SleeperChase, guard._ani!.GetInteger("animation"));
        // The bubbles are still up because this path skips the waking that takes them down after
        // noise.
        Assert.True(guard.sleepEffect!.ActiveSelf);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3f, false)]
    [InlineData(6f, false)]
    public void Its_footsteps_are_heard_only_closer_than_three_units(float distance, bool heard)
    {
        using var run = StageRun.Start(StageRun.Open("""{ "id": "s", "kind": "sleepingGuard", "at": [0, 3] }"""));
        var guard = run.Guard<SleepEnemy>("s");
        run.HoldPlayer(new Vector3(0, 0, 3 - distance));
        var step = SoundManager.instance!.sounds[SoundId.FootstepSleeper].Source!;
        var camera = Platform.Rendering.Camera.Main!.Transform;
        // Silence beforehand shows that the sound read below was started by the FootStep call.
        Assert.False(step.IsPlaying);
        guard.FootStep();
        Assert.Equal(heard, step.IsPlaying);
        Assert.Equal(heard, Platform.Tweens.Tween.IsTweening(camera)); // the camera shakes with the sound
    }

    [Fact]
    public void A_woken_sleeper_running_at_the_player_does_not_stop_to_get_up_again_for_more_noise()
    {
        // The low speed matters: the player stays unhidden 2.5 units away, and a faster guard
        // could reach and catch it, which would end the GotoPos state checked here.
        using var run = StageRun.Start(StageRun.Open("""{ "id": "s", "kind": "sleepingGuard", "at": [0, 2.5], "speed": 0.3 }"""));
        var guard = run.Guard<SleepEnemy>("s");
        run.HoldPlayer(Vector3.Zero);
        run.PhysicsSteps(2);
        // With the timer this high, a single step of noise wakes the guard instead of half a
        // second of it.
        guard.HearFloatTimer = 100f; // as an alarm does
        run.Player.isRun = true;
        run.PhysicsSteps(1);
        run.Player.isRun = false;
        // Two seconds outlast the 1.8 s get-up, so the guard is already running when the next
        // noise comes.
        run.Host.StepSeconds(2);
        Assert.Equal(_state.GotoPos, guard.stateIndex);

        // the player runs right beside it: heard, and ignored
        run.Player.isRun = true;
        run.PhysicsSteps(5);
        run.Player.isRun = false;
        run.Host.Step();
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        // The pose is checked as well as the state, because a second get-up would show as WakeUp.
        Assert.Equal(GuardPose.SleeperChase, guard._ani!.GetInteger("animation"));
    }
}
