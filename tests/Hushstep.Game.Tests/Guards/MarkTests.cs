using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
using Hushstep.Platform.Services;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

/// <summary>The question and surprised marks over a guard's head, as the player sees and hears them.</summary>
public class MarkTests
{
    /// <summary>A posted guard two units ahead of the held player, looking away: it hears the player run, never sees them.</summary>
    private static (StageRun, StayEnemy) Listener()
    {
        var run = StageRun.Start(StageRun.Open("""{ "id": "g", "kind": "postGuard", "at": [0, 2] }"""));
        run.HoldPlayer(Vector3.Zero);
        run.PhysicsSteps(3);
        return (run, run.Guard<StayEnemy>("g"));
    }

    private static void Noise(StageRun run)
    {
        run.Player.isRun = true;
        run.PhysicsSteps(1);
        run.Player.isRun = false;
    }

    [Theory]
    [InlineData("""{ "id": "g", "kind": "patrolGuard", "at": [0, 3], "route": [[0, 3]] }""")]
    [InlineData("""{ "id": "g", "kind": "postGuard", "at": [0, 3] }""")]
    [InlineData("""{ "id": "g", "kind": "turningGuard", "at": [0, 3] }""")]
    [InlineData("""{ "id": "g", "kind": "sleepingGuard", "at": [0, 3] }""")]
    public void A_guard_at_rest_shows_no_mark_and_a_sleeper_shows_its_bubbles(string guardJson)
    {
        using var run = StageRun.Start(StageRun.Open(guardJson));
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        run.Host.Step(10);
        var guard = run.Guard<EnemyController>("g");
        Assert.False(guard.QuestionEffect!.ActiveSelf);
        Assert.False(guard.SurprisedEffect!.ActiveSelf);
        if (guard is SleepEnemy sleeper) Assert.True(sleeper.sleepEffect!.ActiveSelf);
    }

    [Fact]
    public void The_question_mark_pops_up_from_nothing_with_its_sound()
    {
        var (run, guard) = Listener();
        using var _ = run;
        var sound = SoundManager.instance!.sounds[14].Source!;
        Assert.False(sound.IsPlaying);
        Noise(run);
        var mark = guard.QuestionEffect!;
        Assert.True(mark.ActiveSelf);
        Assert.True(sound.IsPlaying);
        Assert.True(mark.Transform.LocalScale.X < 1f, $"the mark starts at {mark.Transform.LocalScale.X}, not small");
        run.Host.StepSeconds(0.35);
        Assert.Equal(new Vector3(2f), mark.Transform.LocalScale);
    }

    [Fact]
    public void A_noise_heard_while_the_question_mark_shrinks_away_keeps_it_up()
    {
        var (run, guard) = Listener();
        using var _ = run;
        Noise(run);
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.Idle, 120)); // calmed down; the shrink waits 0.3 s
        run.Host.StepSeconds(0.2);
        Noise(run);
        Assert.Equal(_state.HearSound, guard.stateIndex);

        // well past the end of the old shrink, the mark is still up at full size
        run.Host.StepSeconds(0.7);
        Assert.Equal(_state.HearSound, guard.stateIndex);
        Assert.True(guard.QuestionEffect!.ActiveSelf);
        Assert.Equal(new Vector3(2f), guard.QuestionEffect.Transform.LocalScale);
    }

    [Fact]
    public void A_woken_sleeper_that_then_sees_the_player_does_not_pop_its_surprised_mark_again()
    {
        // its cone looks down the room; the player wakes it from behind, then steps in front while it gets up
        using var run = StageRun.Start(StageRun.Open("""{ "id": "s", "kind": "sleepingGuard", "at": [0, 2], "facing": 180, "viewRange": 4 }"""));
        var guard = run.Guard<SleepEnemy>("s");
        run.HoldPlayer(new Vector3(0, 0, 3.5f), hide: true);
        run.PhysicsSteps(2);
        guard.HearFloatTimer = 100f; // as an alarm does
        run.NoiseFrom(new Vector3(0, 0, 3.5f));
        Assert.True(guard.SurprisedEffect!.ActiveSelf);
        Assert.Equal(_state.Idle, guard.stateIndex);
        run.Host.StepSeconds(0.5);
        var mark = guard.SurprisedEffect.Transform;
        Assert.Equal(new Vector3(2f), mark.LocalScale);

        run.Place(Vector3.Zero);
        run.Player.isHide = false;
        run.PhysicsSteps(3);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.Equal(new Vector3(2f), mark.LocalScale);
        Assert.Single(run.Haptics.Played, HapticKind.Medium);
    }
}
