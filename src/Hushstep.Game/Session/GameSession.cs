using Hushstep.Game.GameFlow;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.Session;

/// <summary>What a run of the game is made of: every part must be given, so no host runs on a stand-in by accident.</summary>
public sealed class GameSetup
{
    /// <summary>The stage files in play order (loaded, or the reason each could not be).</summary>
    public required IReadOnlyList<StageEntry> Stages { get; init; }
    /// <summary>
    /// The first stage is played on its own, as a stage file given on the command line: the run starts in its scene
    /// (no boot, no "Lobby") and keeps its progress in memory, so the campaign's save stays as it was.
    /// </summary>
    public bool StageOnItsOwn { get; init; }
    /// <summary>The scene the run starts in; by default the boot scene, or the stage's scene when it is played on its own.</summary>
    public int? FirstScene { get; init; }
    public int Seed { get; init; }
    public required ILogSink Log { get; init; }
    public required StoreSet Stores { get; init; }
    /// <summary>Makes the run's services for its runtime (the desktop's post their answers to its main loop).</summary>
    public required Func<Runtime, ServiceRegistry> Services { get; init; }
    /// <summary>The wall clock and zone for dates (the retention day, the access report's day and its retry wait).</summary>
    public required TimeProvider WallClock { get; init; }
    /// <summary>Where the daily access report goes: each platform's own endpoint, or one the host names.</summary>
    public required AccessEndpoint AccessEndpoint { get; init; }
    public FaultPolicy Faults { get; init; } = FaultPolicy.Log;
    /// <summary>The report lists every attempt (for a report to write, a test, a replay); a run that writes none
    /// (the window played for hours, a soak) only counts them.</summary>
    public bool KeepAttempts { get; init; } = true;
}

/// <summary>
/// One run of the game, composed in one place for every host (the window, the headless run, the tests, the
/// benchmarks, the stage pilot): the class-wide references cleared, the scene list, the runtime with its stores,
/// services and wall clock, and the recorder of its report.
/// </summary>
public sealed class GameSession
{
    private readonly List<StageEntry> _stages;

    private GameSession(Runtime runtime, RunReport report, RunRecorder recorder, int firstScene, List<StageEntry> stages)
    {
        _stages = stages;
        Runtime = runtime;
        Report = report;
        Recorder = recorder;
        FirstScene = firstScene;
    }

    public Runtime Runtime { get; }
    public RunReport Report { get; }
    public RunRecorder Recorder { get; }
    /// <summary>The scene <see cref="Start"/> builds.</summary>
    public int FirstScene { get; }

    public static GameSession Compose(GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        // the clips are made on a worker thread while the splash shows; nothing on the main loop waits for them
        Audio.SoundBank.Begin();
        // the session's own list, so that a stage file read again can take its entry's place
        var stages = setup.Stages.ToList();
        var runtime = new Runtime(GameScenes.Create(stages), setup.Seed, setup.Log) { FaultPolicy = setup.Faults };
        // the run's own state, fresh with its runtime: nothing of an earlier run is seen
        var state = RunState.Of(runtime);
        state.Stages = stages;
        // one stage file and nothing else to go on to
        state.OneStageRun = setup.StageOnItsOwn && setup.Stages.Count == 1;
        runtime.Stores = setup.StageOnItsOwn ? setup.Stores.WithSavesInMemory(setup.Log) : setup.Stores;
        // the texts of every scene are in the language kept in the preferences (the host keeps the one asked for)
        Languages.Tr.Use(Languages.LanguageChoice.Kept(setup.Stores.Prefs));
        runtime.WallClock = setup.WallClock;
        runtime.Services = setup.Services(runtime);
        Vantlow.SendTo(runtime, setup.AccessEndpoint);
        Audio.VolumeLevels.Apply(runtime);
        // the publisher's library starts once, after the first scene has loaded (whichever scene that is)
        Action<Platform.Scenes.Scene>? afterFirstScene = null;
        afterFirstScene = _ =>
        {
            runtime.SceneLoaded -= afterFirstScene;
            Vantlow.AfterSceneLoad();
        };
        runtime.SceneLoaded += afterFirstScene;
        var report = RunReport.For(runtime);
        report.Seed = setup.Seed;
        var recorder = new RunRecorder(report, setup.Stores.Saves, setup.KeepAttempts);
        int first = setup.FirstScene ?? (setup.StageOnItsOwn ? DataManager.FirstStageScene : 0);
        return new GameSession(runtime, report, recorder, first, stages);
    }

    /// <summary>Builds the first scene.</summary>
    public void Start()
    {
        Runtime.MakeCurrent();
        Runtime.LoadFirstScene(FirstScene);
    }

    /// <summary>
    /// Puts <paramref name="entry"/> (a stage file read again, or the reason it cannot be read) in place of stage
    /// <paramref name="stage"/> and starts that stage's scene anew at the end of the next frame: the stage as the
    /// file now is, or its error screen.
    /// </summary>
    public void ReloadStage(int stage, StageEntry entry)
    {
        _stages[stage] = entry;
        Runtime.MakeCurrent();
        Runtime.LoadScene(DataManager.FirstStageScene + stage);
    }

    /// <summary>Closes the running attempt and fills the report's end-of-run fields.</summary>
    public void Finish() => Recorder.Finish();
}
