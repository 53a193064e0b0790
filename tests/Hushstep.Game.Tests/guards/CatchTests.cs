using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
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
        run.HoldPlayer(Vector3.Zero);
        var a = run.Guard<StayEnemy>("a");
        var b = run.Guard<StayEnemy>("b");
        Assert.True(run.Host.StepUntil(() => run.Outcome is not null, 300));
        Assert.Equal(AttemptOutcome.Caught, run.Outcome);
        Assert.Equal(_state.Catch, a.stateIndex);
        Assert.False(run.Player.GetComponent<Collider>()!.Enabled);
        Assert.Equal(4, run.Player._ani!.GetInteger("animation"));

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
        Assert.Equal(new StageAttempt(1, AttemptOutcome.Caught, run.Attempts[0].Seconds), run.Attempts.Single());
        Assert.Equal(2, run.Host.Runtime.ActiveScene.BuildIndex);
        Assert.Equal(0, DataManager.instance!.StageIndex);
        Assert.Null(run.Outcome); // a fresh attempt at the same stage
    }
}
