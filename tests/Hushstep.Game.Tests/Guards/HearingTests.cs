using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Platform.Services;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

public class HearingTests
{
    // each guard two units ahead of the player, looking away: inside the running noise, blind to the player
    private static string Guard(string kind) => kind switch
    {
        "patrolGuard" => """{ "id": "g", "kind": "patrolGuard", "at": [0, 2], "route": [[0, 2]] }""",
        "turningGuard" => """{ "id": "g", "kind": "turningGuard", "at": [0, 2], "rotateSpeed": 0 }""",
        _ => $$"""{ "id": "g", "kind": "{{kind}}", "at": [0, 2] }""",
    };

    private static StageRun Quietly(string kind)
    {
        var run = StageRun.Start(StageRun.Open(Guard(kind)));
        run.HoldPlayer(Vector3.Zero);
        run.PhysicsSteps(3); // the guard is inside the noise sphere, which has not made a sound yet
        return run;
    }

    /// <summary>How many physics steps of noise it takes for the collected time to reach the threshold.</summary>
    internal static int StepsToAlert()
    {
        float t = 0f;
        int n = 0;
        while (t < 0.5f) { t += 0.02f; n++; }
        return n;
    }

    [Theory]
    [InlineData("patrolGuard")]
    [InlineData("postGuard")]
    [InlineData("turningGuard")]
    [InlineData("sleepingGuard")]
    public void Running_noise_shows_the_question_at_once_and_sends_the_guard_off_on_the_step_after_half_a_second(string kind)
    {
        using var run = Quietly(kind);
        var guard = run.Guard<EnemyController>("g");
        _state resting = guard.stateIndex;
        run.Player.isRun = true;

        run.PhysicsSteps(1);
        Assert.Equal(_state.HearSound, guard.stateIndex);
        Assert.True(guard.QuestionEffect!.ActiveSelf);
        Assert.Equal(0.02f, guard.HearFloatTimer);
        Assert.Contains(HapticKind.Light, run.Haptics.Played);

        int alert = StepsToAlert();
        run.PhysicsSteps(alert - 1);
        Assert.True(guard.HearFloatTimer >= guard.HearFloattemp); // reached, but this call still found it below
        Assert.False(guard.SurprisedEffect!.ActiveSelf);
        Assert.Equal(_state.HearSound, guard.stateIndex);

        run.PhysicsSteps(1);
        Assert.True(guard.SurprisedEffect.ActiveSelf);
        Assert.False(guard.QuestionEffect.ActiveSelf);
        Assert.Contains(HapticKind.Medium, run.Haptics.Played);
        if (guard is SleepEnemy sleeper)
        {
            // woken: it gets up (the wake-up frame has already passed) and its sleeping bubbles are gone
            Assert.Equal(_state.Idle, sleeper.stateIndex);
            Assert.False(sleeper.sleepEffect!.ActiveSelf);
        }
        else
        {
            Assert.Equal(_state.GotoPos, guard.stateIndex);
            Assert.Equal(run.Player.Transform.Position, guard.goalPos);
        }
        Assert.NotEqual(resting, guard.stateIndex);
    }

    [Theory]
    [InlineData("patrolGuard", 1.0)]
    [InlineData("postGuard", 1.0)]
    [InlineData("turningGuard", 0.8)]
    [InlineData("sleepingGuard", 1.0)]
    public void A_suspicious_guard_calms_down_when_nothing_more_is_heard_and_each_noise_restarts_the_wait(string kind, double calm)
    {
        using var run = Quietly(kind);
        var guard = run.Guard<EnemyController>("g");
        _state resting = guard.stateIndex;
        void Noise()
        {
            run.Player.isRun = true;
            run.PhysicsSteps(1);
            run.Player.isRun = false;
        }

        Noise();
        run.Host.StepSeconds(calm * 0.6);
        Noise(); // the wait starts again here
        run.Host.StepSeconds(calm - 0.05);
        Assert.Equal(_state.HearSound, guard.stateIndex);
        Assert.Equal(0.04f, guard.HearFloatTimer, 4);

        run.Host.StepSeconds(0.1);
        Assert.Equal(resting, guard.stateIndex);
        Assert.Equal(0f, guard.HearFloatTimer);
        // the mark shrinks away after a short pause; the guard never ran
        Assert.True(guard.QuestionEffect!.ActiveSelf);
        run.Host.StepSeconds(0.65);
        Assert.False(guard.QuestionEffect.ActiveSelf);
        Assert.False(guard.SurprisedEffect!.ActiveSelf);
        if (guard is SleepEnemy sleeper) Assert.True(sleeper.sleepEffect!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)] // walking is silent
    [InlineData(true, true)] // running is heard
    [InlineData(true, false, true)] // running inside a bush is not
    public void Only_an_unhidden_running_player_is_heard(bool running, bool heard, bool hidden = false)
    {
        using var run = Quietly("postGuard");
        var guard = run.Guard<EnemyController>("g");
        run.Player.isRun = running;
        run.Player.isHide = hidden;
        run.PhysicsSteps(5);
        Assert.Equal(heard ? _state.HearSound : _state.Idle, guard.stateIndex);
        Assert.Equal(heard ? 0.1f : 0f, guard.HearFloatTimer, 4);
    }

    [Fact]
    public void Two_guards_in_the_noise_both_hear_the_same_step_and_one_outside_hears_nothing()
    {
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "a", "kind": "postGuard", "at": [0, 2] },
            { "id": "b", "kind": "postGuard", "at": [2, -1], "facing": 90 },
            { "id": "far", "kind": "postGuard", "at": [-4, 0], "facing": 270 }
            """));
        run.HoldPlayer(Vector3.Zero);
        run.PhysicsSteps(3);
        run.Player.isRun = true;
        run.PhysicsSteps(1);
        Assert.Equal(0.02f, run.Guard<StayEnemy>("a").HearFloatTimer);
        Assert.Equal(0.02f, run.Guard<StayEnemy>("b").HearFloatTimer);
        Assert.Equal(_state.Idle, run.Guard<StayEnemy>("far").stateIndex);
    }

    [Fact]
    public void A_guard_that_already_runs_ignores_the_noise_while_it_watches_and_otherwise_turns_to_the_newest_one()
    {
        using var run = Quietly("postGuard");
        var guard = run.Guard<StayEnemy>("g");
        guard.HearFloatTimer = 100f; // as an alarm does: alert at once
        run.Player.isRun = true;
        run.PhysicsSteps(1);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        int mediums = run.Haptics.Played.Count(h => h == HapticKind.Medium);

        run.Place(new Vector3(1, 0, 0));
        guard.isWatchingPlayer = true;
        run.PhysicsSteps(1);
        Assert.Equal(new Vector3(0, 1, 0), guard.goalPos);

        guard.isWatchingPlayer = false;
        run.PhysicsSteps(1);
        Assert.Equal(new Vector3(1, 1, 0), guard.goalPos);
        // no second mark, sound or haptic for a guard already on its way
        Assert.Equal(mediums, run.Haptics.Played.Count(h => h == HapticKind.Medium));
    }

    [Fact]
    public void A_suspicious_patrolling_guard_keeps_walking_its_route_point_after_point()
    {
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "w", "kind": "patrolGuard", "at": [-3, 0], "facing": 90, "route": [[-1, 0], [3, 0]] }
            """));
        var guard = run.Guard<WalkEnemy>("w");
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        run.Host.Step();

        // a step of running noise behind it twice a second keeps it wondering, never alert, for the whole walk
        float farthest = float.MinValue;
        for (int i = 0; i < 14; i++)
        {
            run.NoiseFrom(StageRun.Beside(guard, 0, -1.5f));
            Assert.Equal(_state.HearSound, guard.stateIndex);
            for (int frame = 0; frame < 30; frame++)
            {
                run.Host.Step();
                farthest = MathF.Max(farthest, guard.Transform.Position.X);
            }
        }
        Assert.Equal(_state.HearSound, guard.stateIndex);
        Assert.True(guard.HearFloatTimer < guard.HearFloattemp);
        Assert.Equal(GuardPose.Walk, guard._ani!.GetInteger("animation"));
        // it went on past the first point to the second (turning within a step of it) and has turned back for the first
        Assert.True(farthest > 2.75f, $"it got no farther than x = {farthest}");
        Assert.Equal(new Vector3(-1, 0, 0), guard._navMesh!.Destination);
        Assert.Equal(1, guard.PatrolIndex);
    }
}
