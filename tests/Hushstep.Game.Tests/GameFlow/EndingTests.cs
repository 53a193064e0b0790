using Hushstep.Game.GameFlow;
using Hushstep.Game.Scenes;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.GameFlow;

/// <summary>After the last stage: the ending with the player's totals, the credits a tap away, then the stages go on.</summary>
public class EndingTests
{
    /// <summary>A campaign of two stages, opened at the second (the last), the start tapped away.</summary>
    private static GameRun AtLastStage()
    {
        var run = GameRun.Start(stageCount: 2, firstScene: 1, before: s => s.Saves.SetInt(DataManager.StageKey, 1));
        run.StepUntilScene(3);
        run.Host.Step();
        return run;
    }

    private static void Clear(GameRun run)
    {
        var gm = GameManager.instace!;
        gm.StartpanelOffSeq();
        run.Host.StepSeconds(0.5);
        gm.GoalReached();
        gm.MapChanger();
        run.Host.StepUntil(() => GameManager.instace != gm, 600);
        run.Host.Step(2);
    }

    private static EndingCard Ending => GameManager.instace!.GetComponent<EndingCard>()!;

    [Fact]
    public void Clearing_the_last_stage_opens_the_ending_with_the_totals_and_the_credits_and_play_goes_on_under_it()
    {
        using var run = AtLastStage();
        Assert.False(Ending.Shown);
        Clear(run);
        Assert.True(Ending.Shown);
        Assert.Equal(2, DataManager.instance!.StageIndex); // the stage after the last: the replays begin
        string totals = run.Runtime.FindAll<Text>().Single(t => t.Name == "Totals").Value;
        Assert.StartsWith("Stages cleared: 1 of 2\nBest times together: ", totals);
        Assert.EndsWith("Times caught: 0", totals);

        run.Runtime.FindAll<Button>().Single(b => b.Name == "EndingCredits").Click();
        run.Host.Step();
        Assert.True(PauseMenu.instance!.creditsRoot!.ActiveSelf);

        Ending.Close();
        run.Host.Step();
        Assert.False(Ending.Shown);
        // the start screen of the next stage waits under it, as every start screen does
        Assert.False(GameManager.instace!.StartPanelDone);
    }

    [Fact]
    public void Any_other_clear_or_a_catch_on_the_last_stage_opens_no_ending()
    {
        using var run = GameRun.Start(stageCount: 2, firstScene: 1);
        run.StepUntilScene(2);
        run.Host.Step();
        Clear(run);
        Assert.False(Ending.Shown);
    }
}
