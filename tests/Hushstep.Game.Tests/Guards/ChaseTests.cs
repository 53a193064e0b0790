using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Platform.Maths;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

public class ChaseTests
{
    [Fact]
    public void Each_give_up_steps_the_patrol_index_back_by_one_even_without_walking_on_between()
    {
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "w", "kind": "patrolGuard", "at": [-4, 0], "facing": 90, "route": [[4, 0], [4, 4], [-4, 4]] }
            """));
        var guard = run.Guard<WalkEnemy>("w");
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        run.Host.StepSeconds(2);
        Assert.Equal(_state.Patrol, guard.stateIndex);
        Assert.Equal(1, guard.PatrolIndex); // heading for point 0, the next one is 1

        // an alert noise from beside its path sends it to the noise; hidden there, the player is not found
        guard.HearFloatTimer = 100f;
        run.NoiseFrom(StageRun.Beside(guard, -2.5f, 0));
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.Idle, 600));
        Assert.Equal(0, guard.PatrolIndex);
        Assert.Equal(GuardPose.LookAround, guard._ani!.GetInteger("animation"));

        // seen while it looks around: the look-around ends at once and it runs
        run.Host.StepSeconds(0.5);
        run.Place(StageRun.Beside(guard, 0, 2));
        run.Player.isHide = false;
        run.PhysicsSteps(2);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.Equal(guard.oriSpeed + 0.5f, guard._navMesh!.Speed);
        run.Player.isHide = true;
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.Idle, 600));
        Assert.Equal(2, guard.PatrolIndex);

        // home again it takes up the route one point further back for each give-up: point 2, not point 0
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.Patrol, 1200));
        Assert.Equal(new Vector3(-4, 1, 0), guard.Transform.Position);
        Assert.Equal(0f, guard.HearFloatTimer);
        run.Host.Step();
        Assert.Equal(new Vector3(-4, 0, 4), guard._navMesh.Destination);
        Assert.Equal(0, guard.PatrolIndex);
    }

    [Fact]
    public void After_a_sighting_one_noise_on_the_walk_home_sends_the_guard_running_but_once_home_it_only_wonders()
    {
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "p", "kind": "postGuard", "at": [0, 3], "facing": 180 }
            """));
        var guard = run.Guard<StayEnemy>("p");
        run.HoldPlayer(Vector3.Zero);
        run.PhysicsSteps(3);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        run.Player.isHide = true;

        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.BacktoOriPosComplete, 900));
        run.Host.StepSeconds(0.5);
        Assert.False(guard.SurprisedEffect!.ActiveSelf); // the give-up showed the question instead
        run.NoiseFrom(StageRun.Beside(guard, 0, -2.2f)); // behind it, out of its cone
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.True(guard.SurprisedEffect.ActiveSelf);
        Assert.Equal(run.Player.Transform.Position, guard.goalPos);

        // it finds nothing there and goes home for good, turning back to its post's facing in a fresh idle pose
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.BacktoOriPosComplete, 900));
        Assert.True(run.Host.StepUntil(() => guard.stateIndex == _state.Idle, 900));
        Assert.Equal(0f, guard.HearFloatTimer);
        run.Host.StepSeconds(0.6);
        Assert.Equal(180f, guard.Transform.EulerAngles.Y, 1);
        Assert.Contains(guard._ani!.GetInteger("animation"), new[] { GuardPose.Idle, GuardPose.IdleHandsBehind, GuardPose.IdleArmsFolded, GuardPose.IdleGlancing, GuardPose.IdleTapping, GuardPose.IdleStretching });

        run.NoiseFrom(StageRun.Beside(guard, 0, -2.2f));
        Assert.Equal(_state.HearSound, guard.stateIndex);
        Assert.True(guard.QuestionEffect!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1 / 60.0)]
    [InlineData(1, 1 / 30.0)] // the same turn a frame at half the frame rate
    [InlineData(3, 1 / 60.0)]
    [InlineData(-2, 1 / 30.0)]
    [InlineData(0, 1 / 60.0)]
    public void A_turning_guard_turns_a_fixed_step_every_frame_whatever_the_frame_rate(int rotateSpeed, double frame)
    {
        using var run = StageRun.Start(StageRun.Open($$"""
            { "id": "t", "kind": "turningGuard", "at": [0, 3], "rotateSpeed": {{rotateSpeed}} }
            """));
        var guard = run.Guard<StayAroundEnemy>("t");
        run.HoldPlayer(new Vector3(0, 0, -4), hide: true);
        run.Host.Clock.Step = frame;
        run.Host.Step();
        float before = guard.Transform.EulerAngles.Y;
        run.Host.Step(40);
        float turned = Maths.DeltaAngle(before, guard.Transform.EulerAngles.Y);
        Assert.Equal(0.8f * rotateSpeed * 40, turned, 2);
    }
}
