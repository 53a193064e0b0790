using Hushstep.Game.GameFlow;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Tests.GameFlow;

/// <summary>A stage played on its own, as a stage file given on the command line.</summary>
public class StageOnItsOwnTests
{
    private const string Room = """{ "floor": ["XXXXX", "X###X", "X#P#X", "X###X", "XXXXX"] }""";

    [Theory]
    [InlineData("stages/07-crossfire.json", "zh", "阶段 7")]
    [InlineData("my-stage.json", "zh", "阶段 1")]
    [InlineData("stages/07-crossfire.json", "en", "Stage 7")]
    public void The_label_shows_the_number_of_its_file_or_one(string path, string language, string label)
    {
        using var run = GameRun.Start(stages: [new StageEntry(path, StageFile.Parse(Room, path), null)], onItsOwn: true,
            before: s => s.Prefs.SetString(Game.Languages.LanguageChoice.PrefKey, language));
        run.Host.Step();
        Assert.Equal(label, GameManager.instace!.stageTxt!.Value);
    }

    [Fact]
    public void Its_progress_stays_in_memory_and_the_saved_campaign_is_left_alone()
    {
        using var run = GameRun.Start(stages: [new StageEntry("stages/04-x.json", StageFile.Parse(Room, "stages/04-x.json"), null)], onItsOwn: true,
            before: s => s.Saves.SetInt(DataManager.StageKey, 6));
        run.Host.Step();
        GameManager.instace!.MapChanger();
        run.Host.Step();
        Assert.Equal(3, DataManager.instance!.StageIndex); // still stage 4, the file's number
        Assert.Equal(6, run.Stores.Saves.GetInt(DataManager.StageKey));
        Assert.Equal(6, Platform.Storage.StoreSet.Open(run.DataDir, new Platform.Diagnostics.MemoryLogSink()).Saves.GetInt(DataManager.StageKey));
    }

    [Fact]
    public void A_fresh_start_of_a_stage_on_its_own_reports_one_install()
    {
        // the stage scene's ad front reads the custom user id while it loads, before the start-up after the first
        // scene; the desktop answers "no advertising id" at once, so a second start-up would post a second report
        using var run = GameRun.Start(stages: [new StageEntry("stages/04-x.json", StageFile.Parse(Room, "stages/04-x.json"), null)], onItsOwn: true,
            beforeStart: r => ((Platform.Services.FakeDeviceFacts)r.Services.Device).Assets["ads"] = Monetization.AdRun.Settings);
        run.Host.Step();
        Assert.NotNull(Hushstep.Game.Monetization.AdsManager.instance);
        var posted = ((Platform.Services.FakeHttpFormPoster)run.Services.Http).Requests;
        Assert.Equal(["install"], posted.Select(r => r["access_type"]));
        Assert.Single(((Platform.Diagnostics.MemoryLogSink)run.Session.Runtime.Log).Lines, l => l == "[VANTLOW] INIT");
    }
}
