using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Desktop.Replays;

/// <summary>
/// Plays a stage on its own from an input script, headless, as the executable's `--headless --stage-file` run does,
/// with stores in memory and test doubles for the services (a check touches none of the player's files), and tells
/// how its first attempt ended.
/// </summary>
public static class SolutionReplay
{
    /// <summary>Game seconds after which a replay that neither cleared nor was caught counts as unfinished.</summary>
    public const double MaxSeconds = 600;

    public static StageAttempt? Play(StageEntry entry, string script)
    {
        var (session, host) = Prepare(entry, script);
        session.Start();
        host.StepUntil(() => session.Recorder.Recorded > 0, (int)(MaxSeconds * 60));
        session.Finish();
        return session.Report.Attempts.Count > 0 ? session.Report.Attempts[0] : null;
    }

    /// <summary>
    /// The run of a stage on its own with its script as the pointer, on the headless host, not yet started (a
    /// benchmark may size the screen or warm up first): what the check, the benchmarks and the soak replay.
    /// <paramref name="appEvents"/>, when given, takes the place of the recording app-events double.
    /// </summary>
    public static (GameSession Session, HeadlessHost Host) Prepare(StageEntry entry, string script, ILogSink? log = null, int seed = 1,
        IAppEvents? appEvents = null)
    {
        var events = ScriptedPointer.Load(script);
        log ??= new MemoryLogSink();
        var session = GameSession.Compose(new GameSetup
        {
            Stages = [entry],
            StageOnItsOwn = true,
            Seed = seed,
            Log = log,
            Stores = StoreSet.InMemory(log),
            Services = _ =>
            {
                var services = ServiceRegistry.Doubles();
                if (appEvents is not null) services.AppEvents = appEvents;
                return services;
            },
            // a replay keeps to itself: no report sent anywhere
            WallClock = TimeProvider.System,
            AccessEndpoint = AccessEndpoint.At(new Uri("http://127.0.0.1:9/client/access")),
            Faults = FaultPolicy.Log,
        });
        var host = new HeadlessHost(session.Runtime);
        // the script's clock starts at the stage scene's first frame, as the executable's does
        session.Runtime.Pointer.Source = new ScriptedPointer(events) { Origin = host.Clock.Step };
        return (session, host);
    }
}
