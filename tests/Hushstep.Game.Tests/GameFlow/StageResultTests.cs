/*
 * Checks what the player is told after an attempt and what is kept of it. PlayOnce feeds a pointer
 * script to a shipped stage until its first attempt is recorded; the tests then compare the
 * session report, the last result, the best times in the save and the text on the next start
 * screen. The remaining tests need no played attempt: they format a StageResult directly or write
 * to BestTimes in a fresh run.
 */
using Hushstep.Game.GameFlow;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.GameFlow;

/// <summary>How you did: the clear's time against par and best, the record in the save, what caught you.</summary>
public class StageResultTests
{
    private static string StagesDir()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the tests only
        // work from inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hushstep.sln"))) return Path.Combine(dir.FullName, "stages");
        throw new InvalidOperationException("the repository root (with Hushstep.sln) is not above the test's folder");
    }

    /// <summary>
    /// Plays a shipped stage on its own from one of its scripts until its first attempt has ended and the stage has
    /// opened again, past the first frame of its new start screen.
    /// </summary>
    private static GameRun PlayOnce(string name, string script)
    {
        string path = Path.Combine(StagesDir(), name + ".json");
        string file = Path.Combine(StagesDir(), name + script);
        var input = ScriptedPointer.Parse(File.ReadAllText(file), file).ToList();
        // The script becomes the pointer source before the session starts, with the clock's step
        // at that moment as its origin. The seed is fixed so that a script meets the same run each
        // time.
        var run = GameRun.Start(stages: [new StageEntry(path, StageFile.Load(path), null)], onItsOwn: true, seed: 7,
            beforeStart: r => r.Runtime.Pointer.Source = new ScriptedPointer(input) { Origin = r.Host.Clock.Step });
        // The limit is 7200 frames, two minutes at 60 frames a second.
        run.Host.StepUntil(() => run.Session.Recorder.Recorded > 0, 120 * 60);
        run.Host.Step(2);
        return run;
    }

    /// <summary>The result's text on the start screen, or nothing while it is hidden.</summary>
    private static string Shown() =>
        Platform.Runtime.Current.FindAll<Text>(includeInactive: true).Single(t => t.Name == "ResultText") is { Object.ActiveInHierarchy: true } text ? text.Value : "";

    [Fact]
    public void A_clear_is_kept_as_the_best_and_the_next_start_screen_shows_its_time_par_and_best_under_the_files_number()
    {
        using var run = PlayOnce("04-the-rounds", ".solution");
        var attempt = run.Session.Report.Attempts[0];
        Assert.Equal(AttemptOutcome.Cleared, attempt.Outcome);
        var result = DataManager.instance!.LastResult!;
        float? best = BestTimes.Of(4);
        Assert.NotNull(best);
        // the time is the walk to the goal, not the goal's ending after it
        Assert.InRange(best.Value, attempt.Seconds - 3, attempt.Seconds - 0.5);
        // The data folder is new, so there is no earlier best to beat.
        Assert.True(result.NewBest);
        Assert.True(result.WithinPar);
        Assert.Equal(best, run.Runtime.Stores.Saves.GetFloat("bestTime.04"));

        string shown = Shown();
        Assert.Contains($"cleared in {StageResult.Time(best.Value)}", shown);
        Assert.Contains("par 31.0 s", shown);
        Assert.Contains("new best", shown);
        Assert.Contains("Within par!", shown);
        // the stage comes round again under its own number
        Assert.Equal(GameManager.StageLabel(3), GameManager.instace!.stageTxt!.Value);
    }

    [Fact]
    public void A_catch_is_counted_and_the_next_start_screen_says_what_caught_you()
    {
        using var run = PlayOnce("04-the-rounds", ".careless");
        Assert.Equal(AttemptOutcome.Caught, run.Session.Report.Attempts[0].Outcome);
        Assert.Equal(1, BestTimes.Caught);
        Assert.Null(BestTimes.Of(4));
        // The expected text follows the recorded cause, so the test holds whether the guard saw or
        // heard the player; a result with neither cause gives "?" and fails.
        Assert.Equal(DataManager.instance!.LastResult!.CaughtBy switch
        {
            CatchCause.Eyes => "Caught: a guard saw you.",
            CatchCause.Ears => "Caught: a guard heard you.",
            _ => "?",
        }, Shown());
    }

    [Fact]
    public void The_first_start_of_a_run_shows_no_result()
    {
        using var run = GameRun.Start(firstScene: 1);
        run.StepUntilScene(2);
        run.Host.Step();
        Assert.Equal("", Shown());
    }

    /// <summary>
    /// In the second case 31.04 s misses the par of 31 by 0.04. Rounding to the nearest tenth would
    /// show 31.0, the same as par, with no "Within par!" beside it; rounding up shows 31.1.
    /// </summary>
    [Theory]
    [InlineData(29.8f, 31f, 29.8f, true, "Stage 4 cleared in 29.8 s\npar 31.0 s · new best 29.8 s\nWithin par!")]
    [InlineData(31.04f, 31f, 30.2f, false, "Stage 4 cleared in 31.1 s\npar 31.0 s · best 30.2 s")]
    public void A_clear_reads_as_time_par_and_best_rounded_up_so_within_par_is_never_shown_over_it(float seconds, float par, float best, bool newBest, string text)
    {
        Assert.Equal(text, new StageResult(4, AttemptOutcome.Cleared, seconds, par, best, newBest).Describe());
    }

    [Fact]
    public void Only_a_faster_clear_replaces_the_best_and_a_broken_value_reads_as_none()
    {
        using var run = GameRun.Start(firstScene: 1);
        Assert.True(BestTimes.Record(3, 20f));
        Assert.False(BestTimes.Record(3, 25f));
        Assert.True(BestTimes.Record(3, 18.5f));
        Assert.Equal(18.5f, BestTimes.Of(3));
        // NaN is refused and leaves the 18.5 in place, as the totals below confirm.
        Assert.False(BestTimes.Record(3, float.NaN));
        run.Runtime.Stores.Saves.SetString(BestTimes.Key(5), "fast");
        Assert.Null(BestTimes.Of(5));
        // Stage 3 alone has a readable best, so the count is 1 and the time 18.5; the text stored
        // for stage 5 adds to neither.
        Assert.Equal((1, 18.5f), BestTimes.Totals(30));
    }
}
