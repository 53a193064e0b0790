using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Physics;
using Hushstep.Platform.UI;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

public class CatchTests
{
    [Fact]
    public void A_catch_ends_the_attempt_once_fades_to_black_and_starts_the_same_stage_again()
    {
        // two guards run at the player from either side; the first to touch catches, the second finds no one
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "a", "kind": "postGuard", "at": [-2, 0], "facing": 90, "speed": 2 },
            { "id": "b", "kind": "postGuard", "at": [2.5, 0], "facing": 270, "speed": 1 }
            """));
        run.HoldPlayer(new Vector3(0.5f, 0, 0));
        var a = run.Guard<StayEnemy>("a");
        var b = run.Guard<StayEnemy>("b");
        Assert.True(run.Host.StepUntil(() => run.Outcome is not null, 300));
        Assert.Equal(AttemptOutcome.Caught, run.Outcome);
        Assert.Equal(_state.Catch, a.stateIndex);
        Assert.False(run.Player.GetComponent<Collider>()!.Enabled);
        Assert.Equal(PlayerPose.Caught, run.Player._ani!.GetInteger("animation"));

        // the other guard reaches the spot but the player's collider is off: no second catch
        run.Host.StepSeconds(1.4);
        Assert.NotEqual(_state.Catch, b.stateIndex);
        Assert.False(b.isEnd);
        // the follow camera has closed in on the catch
        var camera = Platform.Rendering.Camera.Main!;
        Assert.Equal((25f, 4f), (camera.FieldOfView, camera.OrthographicSize));
        var cover = GameManager.instace!.startPanel!.GetComponent<Image>()!;
        Assert.Equal((0f, 0f, 0f), (cover.Color.R, cover.Color.G, cover.Color.B));
        Assert.True(cover.Color.A > 0.9f);

        run.Host.StepSeconds(0.2);
        // reported where the player was caught, not where the retry put them back
        Assert.Equal(new StageAttempt(1, AttemptOutcome.Caught, run.Attempts[0].Seconds, new Vector3(0.5f, 1, 0)), run.Attempts.Single());
        Assert.Equal(2, run.Host.Runtime.ActiveScene.BuildIndex);
        Assert.Equal(0, DataManager.instance!.StageIndex);
        Assert.Null(run.Outcome); // a fresh attempt at the same stage
    }

    [Theory]
    [InlineData("""{ "id": "g", "kind": "patrolGuard", "at": [-3, 0], "facing": 90, "route": [[3, 0]] }""")]
    [InlineData("""{ "id": "g", "kind": "postGuard", "at": [-3, 0], "facing": 90 }""")]
    [InlineData("""{ "id": "g", "kind": "turningGuard", "at": [-3, 0], "facing": 90, "rotateSpeed": 0 }""")]
    public void A_guard_that_catches_the_player_at_its_side_stops_in_its_catch_pose_and_turns_to_face_them(string guardJson)
    {
        using var run = StageRun.Start(StageRun.Open(guardJson));
        var guard = run.Guard<EnemyController>("g");
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        run.Host.Step(30);
        guard.HearFloatTimer = 100f; // as an alarm does
        run.NoiseFrom(StageRun.Beside(guard, -2.5f, 0));
        run.Host.StepSeconds(0.5);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.Equal(GuardPose.Run, guard._ani!.GetInteger("animation"));

        // the player steps out right beside the running guard, out of its cone but inside its catch sphere
        run.Place(StageRun.Beside(guard, 0.5f, 0));
        run.Player.isHide = false;
        run.PhysicsSteps(2);
        Assert.Equal(AttemptOutcome.Caught, run.Outcome);
        Assert.Equal(_state.Catch, guard.stateIndex);
        Assert.Equal(GuardPose.Catch, guard._ani.GetInteger("animation"));
        Assert.Equal(0f, guard._navMesh!.Speed);

        run.Host.StepSeconds(0.25);
        Vector3 toPlayer = Vector3.Normalize((run.Player.Transform.Position - guard.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(guard.Transform.Forward, toPlayer) > 0.999f);
        Vector3 stood = guard.Transform.Position;
        run.Host.StepSeconds(0.5);
        Assert.Equal(stood, guard.Transform.Position);
        Assert.Equal(_state.Catch, guard.stateIndex);
    }
}
