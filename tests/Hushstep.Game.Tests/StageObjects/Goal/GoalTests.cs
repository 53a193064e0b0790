using Hushstep.Game.StageFiles;
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.StageObjects.Goal;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Physics;
using Hushstep.Platform.UI;
using Hushstep.Game.Tests.Guards;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.StageObjects.Goal;

public class GoalTests
{
    // the goal at (0, 3); a patrolling guard walks across it, a chaser runs at the player from behind
    private static readonly string Stage = StageRun.Open("""
        { "id": "goal", "kind": "goal", "at": [0, 3] },
        { "id": "walker", "kind": "patrolGuard", "at": [-3, 3], "facing": 90, "route": [[3, 3], [-3, 3]], "viewRange": 1, "viewAngle": 20, "speed": 2 },
        { "id": "chaser", "kind": "postGuard", "at": [0, -3], "viewRange": 1, "viewAngle": 20 }
        """);

    private static GoalObj Goal(StageRun run) => run.Host.Runtime.FindFirst<GoalObj>()!;

    [Fact]
    public void A_guard_walking_over_the_goal_changes_nothing()
    {
        using var run = StageRun.Start(Stage, Stage);
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        var walker = run.Guard<WalkEnemy>("walker");
        Assert.True(run.Host.StepUntil(() => MathF.Abs(walker.Transform.Position.X) < 0.1f, 300));
        run.Host.StepSeconds(2);
        Assert.Null(run.Outcome);
        Assert.True(Goal(run).GetComponent<Collider>()!.Enabled);
        Assert.True(walker.Object.ActiveSelf);
    }

    [Fact]
    public void The_player_at_the_goal_clears_the_stage_once_and_the_next_stage_opens_behind_a_full_white_curtain()
    {
        using var run = StageRun.Start(Stage, Stage);
        run.HoldPlayer(new Vector3(0, 0, 1.5f));
        var chaser = run.Guard<StayEnemy>("chaser");
        var walker = run.Guard<WalkEnemy>("walker");
        // a guard already running at the player, close behind
        chaser.HearFloatTimer = 100f;
        chaser.FindPlayer();
        run.Host.Step();
        Assert.True(chaser.catchCollider!.Object.ActiveSelf);
        var ambient = run.Host.Runtime.Render.AmbientLight;
        var cover = GameManager.instace!.startPanel!.GetComponent<Image>()!;

        run.Place(new Vector3(0, 0, 3));
        run.PhysicsSteps(1);
        // the goal fires in the step the player enters: every guard is gone at once, and the goal is spent
        Assert.False(chaser.Object.ActiveSelf);
        Assert.False(walker.Object.ActiveSelf);
        Assert.False(Goal(run).GetComponent<Collider>()!.Enabled);
        Assert.True(Goal(run).transparentDoor!.ActiveSelf);
        // the publisher hears of the clear of stage 1
        var events = (Platform.Services.RecordingAppEvents)run.Run.Services.AppEvents;
        var clear = Assert.Single(events.Events, e => e.Name == "clear");
        Assert.Equal(1, (int)clear.Parameters.Single(p => p.Key == "stage").Value);

        // out and in again: nothing more happens
        run.Place(new Vector3(0, 0, 1));
        run.PhysicsSteps(2);
        run.Place(new Vector3(0, 0, 3));
        run.PhysicsSteps(2);

        // the ambient light brightens by a tenth over ten frames, then the curtain fades in white
        run.Host.Step(12);
        Assert.Equal(ambient.R * MathF.Pow(1.01f, 10), run.Host.Runtime.Render.AmbientLight.R, 3);
        Assert.Equal((1f, 1f, 1f), (cover.Color.R, cover.Color.G, cover.Color.B));

        int scene = run.Host.Runtime.ActiveScene.BuildIndex;
        float alphaAtLoad = -1f;
        for (int i = 0; i < 200 && run.Host.Runtime.ActiveScene.BuildIndex == scene; i++)
        {
            run.Host.Step();
            alphaAtLoad = cover.Color.A;
        }
        Assert.Equal(3, run.Host.Runtime.ActiveScene.BuildIndex);
        Assert.Equal(1f, alphaAtLoad);
        // reported where the player stood in the goal when the stage changed, not at the next stage's start
        Assert.Equal(new StageAttempt(1, AttemptOutcome.Cleared, run.Attempts[0].Seconds, new Vector3(0, 1, 3)), run.Attempts.Single());
        Assert.Equal(1, DataManager.instance!.StageIndex);
        // the next stage opens white, not black
        run.Host.Step();
        var next = GameManager.instace!.startPanel!.GetComponent<Image>()!;
        Assert.Equal((1f, 1f, 1f), (next.Color.R, next.Color.G, next.Color.B));
        Assert.True(next.Color.A > 0.9f);
    }
}
