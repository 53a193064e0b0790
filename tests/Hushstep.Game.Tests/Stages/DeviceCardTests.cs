/*
 * Ties the stage files to the cards that teach their devices. One theory takes its rows from the
 * stage folder itself: it finds the earliest file using each device kind, runs that file alone
 * through a start tap, and expects the panel chosen by DeviceCards.PanelTeaching to be the only
 * one open, with game time stopped. The other parses small stages in memory and expects a bad hint
 * to be refused with an error naming the file and the field.
 */
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.Goal;

namespace Hushstep.Game.Tests.Stages;

/// <summary>Every device is taught where a stage first uses it: the start tap opens its card.</summary>
public class DeviceCardTests
{
    private static string StagesDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hushstep.sln"))) return Path.Combine(dir.FullName, "stages");
        throw new InvalidOperationException("the repository root (with Hushstep.sln) is not above the test's folder");
    }

    /// <summary>Each kind of device (not a guard, not the goal) with the first shipped stage that has one.</summary>
    public static TheoryData<string, string> FirstUses()
    {
        var data = new TheoryData<string, string>();
        var seen = new HashSet<string>();
        // Ordinal path order decides which stage counts as first. The seen.Add test stands last,
        // so guards and goals never enter the set, and it is true only once per kind: a door in
        // two stages gives one row, with the earlier file.
        foreach (string file in StageCatalog.FilesIn(StagesDir()).OrderBy(f => f, StringComparer.Ordinal))
            foreach (var o in StageFile.Load(file).Objects)
                if (o.Config is not GuardConfig && o.Kind is not GoalStageKind && seen.Add(o.KindName))
                    data.Add(o.KindName, file);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstUses))]
    public void The_first_stage_with_a_device_opens_its_card_at_the_start_tap(string kind, string path)
    {
        // A negative number means no card teaches the kind; it is ruled out here because the
        // number indexes the panels below.
        int card = DeviceCards.PanelTeaching(kind);
        Assert.True(card >= 0, $"no card teaches '{kind}' (first used in {Path.GetFileName(path)})");
        using var run = GameRun.Start(stages: [new StageEntry(path, StageFile.Load(path), null)], onItsOwn: true, seed: 7);
        run.Host.Step();
        // The press is held over one frame before its release, so the two fall in different
        // frames.
        run.Host.PointerDown(270, 480);
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.StepSeconds(0.6);
        var panels = GameManager.instace!.tutopanel;
        Assert.True(panels[card].ActiveInHierarchy, $"{Path.GetFileName(path)} first has a '{kind}' and does not open its card (panel {card})");
        // With the check above, this proves that the one open panel is the expected card.
        Assert.Single(panels, p => p.ActiveInHierarchy);
        Assert.Equal(0f, run.Runtime.Time.TimeScale); // held, as a tutorial holds it, until the card is closed
    }

    [Theory]
    [InlineData("\"alrm\"", "'alrm' is not a device card (did you mean 'alarm'?)")]
    [InlineData("4", "is not a device card (one of bush, speedPad, door, cctv, alarm, branch, obstacleDoor)")]
    [InlineData("\"bush\", \"tutorial\": 1", "the stage already opens tutorial panel 1; a stage opens one panel at its start")]
    public void A_hint_that_names_no_card_or_comes_beside_a_tutorial_is_refused_with_the_field(string value, string message)
    {
        // The value is pasted in raw, so a row brings its own JSON quotes: "alrm" arrives as a
        // string, 4 as a number. The row containing a tutorial only selects the replacement text
        // below.
        string json = "{ \"floor\": [\"XXX\", \"XPX\", \"XXX\"], \"hint\": " + value + " }";
        // the tutorial is read first wherever it stands in the file
        if (value.Contains("tutorial")) json = "{ \"floor\": [\"XXX\", \"XPX\", \"XXX\"], \"tutorial\": 1, \"hint\": \"bush\" }";
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "x.json"));
        // Even when the hint clashes with a tutorial, the error is laid on the hint field.
        Assert.Contains("x.json: field 'hint': ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
