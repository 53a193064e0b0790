using Hushstep.Game.GameFlow;
using Hushstep.Game.Menus;
using Hushstep.Platform.UI;
using static Hushstep.Game.Tests.Menus.MenuStage;

namespace Hushstep.Game.Tests.Menus;

/// <summary>The stage select through the real stage screen: what it lists, what choosing plays, and the progress it leaves.</summary>
public sealed class StageSelectTests
{
    // twelve rooms, par 10 + i seconds; six reached; a best within par on stage 3 (par 12) and one over it on stage 2
    private static GameRun Reached() => Start(stages: 12, tapped: false, before: s =>
    {
        s.Saves.SetInt(DataManager.StageKey, 5);
        s.Saves.SetFloat(BestTimes.Key(3), 9.5f);
        s.Saves.SetFloat(BestTimes.Key(2), 20f);
    });

    private static string TextOf(GameRun run, int slot, string part) =>
        Named(run, $"StageCard{slot}").Transform.Find(part)!.Object.GetComponent<Text>()!.Value;

    [Fact]
    public void It_lists_the_stages_reached_with_par_and_best_and_shows_the_rest_locked()
    {
        using var run = Reached();
        Assert.Equal("Stage 6", GameManager.instace!.stageTxt!.Value); // the saved stage
        Press(run, MenuCommand.Down); // the start screen: from the prompt to the stage select's button
        Assert.Equal("StagesButton", FocusedName);
        Press(run, MenuCommand.Choose);
        var select = run.Runtime.FindAll<StageSelect>(includeInactive: true).Single();
        Assert.Equal(0, select.Page);
        Assert.Equal("StageCard5", FocusedName); // on the furthest stage reached
        Press(run, MenuCommand.Left);
        Assert.Equal("StageCard4", FocusedName);

        Assert.Equal(("Stage 1", "room 1", "Par 10.0 s", "Not cleared yet"), (TextOf(run, 0, "Number"), TextOf(run, 0, "Name"), TextOf(run, 0, "Par"), TextOf(run, 0, "Best")));
        Assert.Equal("Best 20.0 s", TextOf(run, 1, "Best"));   // over its par of 11: no mark
        Assert.Equal("Best 9.5 s ✓", TextOf(run, 2, "Best"));   // within its par of 12
        Assert.NotNull(Named(run, "StageCard2").Transform.Find("Picture")!.Object.GetComponent<Image>()!.Texture);
        for (int slot = 0; slot < StageSelect.PerPage; slot++)
        {
            bool open = slot <= 5;
            Assert.Equal(open, Named(run, $"StageCard{slot}").GetComponent<Button>()!.Interactable);
            if (!open) Assert.Equal(("Locked", ""), (TextOf(run, slot, "Par"), TextOf(run, slot, "Name")));
        }

        // a locked card takes the focus but plays nothing
        FocusOn(run, "StageCard7");
        Press(run, MenuCommand.Choose);
        run.Host.Step(3);
        Assert.Equal("Stage 6", GameManager.instace!.stageTxt!.Value);

        // the next page: stages 10 to 12, all locked, and no more cards than stages
        FocusOn(run, "PageOn");
        Press(run, MenuCommand.Choose);
        Assert.Equal(1, select.Page);
        Assert.Equal(("Stage 10", "Locked"), (TextOf(run, 0, "Number"), TextOf(run, 0, "Par")));
        Assert.False(Named(run, "StageCard3").ActiveSelf);
    }

    [Fact]
    public void Choosing_an_earlier_stage_plays_it_and_clearing_it_leaves_the_saved_progress_as_it_was()
    {
        using var run = Reached();
        var select = run.Runtime.FindAll<StageSelect>(includeInactive: true).Single();
        select.Open();
        run.Host.StepSeconds(0.6);
        FocusOn(run, "StageCard2");
        Press(run, MenuCommand.Choose);
        run.StepUntilScene(DataManager.FirstStageScene + 2);
        run.Host.Step();
        Assert.Equal("Stage 3", GameManager.instace!.stageTxt!.Value);
        Assert.Equal(5, run.Stores.Saves.GetInt(DataManager.StageKey));

        GameManager.instace.MapChanger(); // cleared: on to stage 4
        run.StepUntilScene(DataManager.FirstStageScene + 3);
        Assert.Equal(3, DataManager.instance!.StageIndex);
        Assert.Equal(5, run.Stores.Saves.GetInt(DataManager.StageKey)); // never lowered
        Assert.Equal(5, DataManager.instance.Reached);

        // play on past the furthest: progress goes up again as it always did
        for (int stage = 4; stage <= 6; stage++)
        {
            GameManager.instace!.MapChanger();
            run.StepUntilScene(DataManager.FirstStageScene + stage);
            run.Host.Step();
        }
        Assert.Equal(6, run.Stores.Saves.GetInt(DataManager.StageKey));
    }

    [Fact]
    public void From_the_pause_menu_the_stage_select_opens_over_it_and_esc_goes_back_to_it()
    {
        using var run = Reached();
        Tap(run, new System.Numerics.Vector2(run.Runtime.ScreenWidth / 2f, run.Runtime.ScreenHeight / 2f));
        run.Host.StepSeconds(1.1);
        Press(run, MenuCommand.Back);
        FocusOn(run, "PauseStages");
        Press(run, MenuCommand.Choose);
        Assert.True(Named(run, "StageSelectPanel").ActiveSelf);
        Assert.Equal("StageCard5", FocusedName); // the furthest stage reached has the focus
        Press(run, MenuCommand.Back);
        run.Host.StepSeconds(0.6);
        Assert.False(Named(run, "StageSelectPanel").ActiveSelf);
        Assert.True(PauseMenu.instance!.IsOpen);
        Assert.Equal("PauseStages", FocusedName);
    }
}
