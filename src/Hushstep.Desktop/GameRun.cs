using Hushstep.Game.StageFiles;
using Hushstep.Game.PublisherReport;
using System.Globalization;
using Hushstep.Desktop.Input;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Session;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Desktop;

/// <summary>
/// One run of the game as the executable plays it, in the window or headless: the composed game with the desktop's
/// stores, services and clock, the replayed input script, the stop conditions and the report.
/// </summary>
public sealed class GameRun
{
    private readonly LaunchOptions _options;
    private readonly ScriptedPointer? _script;
    private readonly GameSession _session;

    /// <param name="rumble">The gamepad's motors; by default the first gamepad that rumbles, found through the kernel.</param>
    public GameRun(LaunchOptions options, ILogSink log, IPointerSource? livePointer = null, IRumbleMotor? rumble = null)
    {
        Haptics = new GamepadHaptics(rumble ?? new EvdevRumble(log));
        _options = options;
        _log = log;
        var (stages, onItsOwn) = LaunchStages.Stages(options);
        // in the window, a stage file on its own is played again each time it is saved
        if (options.StageFile is string file && !options.Headless) _watch = new StageFileWatch(file);
        // the executable is the one place where the machine's clock is handed to the game
        var machineClock = TimeProvider.System;
        // the game's code is compiled on a worker while the splash shows, so the first scenes do not wait for it
        Platform.Hosting.CodeWarmup.Begin(typeof(GameSession).Assembly, typeof(GameRun).Assembly);
        var stores = StoreSet.Open(options.DataDirectory, log, machineClock);
        Game.Languages.LanguageChoice.ForStart(stores.Prefs, options.Language, Environment.GetEnvironmentVariable);
        _session = GameSession.Compose(new GameSetup
        {
            Stages = stages,
            StageOnItsOwn = onItsOwn,
            Seed = options.Seed,
            Log = log,
            Stores = stores,
            WallClock = machineClock,
            AccessEndpoint = options.AccessUrl is Uri url ? AccessEndpoint.At(url) : AccessEndpoint.PlatformDefault,
            // a run that writes no report (the window, played for hours) counts its attempts but keeps none
            KeepAttempts = options.ReportFile is not null,
            Services = runtime =>
            {
                var services = ServiceRegistry.ForDesktop(runtime, log, new DesktopServiceOptions
                {
                    DataDirectory = options.DataDirectory,
                    RemoteSettingsFile = options.RemoteSettingsFile ?? Path.Combine(options.DataDirectory, LaunchOptions.RemoteSettingsFileName),
                    Ads = options.Ads,
                });
                services.Haptics = Haptics;
                return services;
            },
        });
        TellStages(log);
        Runtime.ScreenWidth = options.Width;
        Runtime.ScreenHeight = options.Height;
        // a script replaces the live pointer: a replay must not mix with the mouse
        if (options.InputScript is not null) _script = new ScriptedPointer(options.InputScript);
        _livePointer = livePointer;
        HouseAds = Runtime.Services.Ads as DesktopAdMediation;
        _openTestPanel = options.AdTestPanel;
    }

    private readonly IPointerSource? _livePointer;
    private readonly ILogSink _log;
    private readonly StageFileWatch? _watch;

    /// <summary>
    /// Looks whether the stage file played on its own was saved again (call on every pass of the loop, paused or
    /// not, with the loop's seconds); if so it is read again and the stage restarts as the file now is, or shows
    /// what is wrong with it instead of ending the game. True when a restart was asked for.
    /// </summary>
    /// <summary>
    /// The window lost or regained the focus: on a loss the pause menu opens (the player comes back to it, not to a
    /// stage that went on without them) and the game hears it is paused and unfocused; on the return it hears the
    /// opposite, the menu staying open until the player closes it.
    /// </summary>
    public void FocusChanged(FocusChange change)
    {
        switch (change)
        {
            case FocusChange.Lost:
                PauseMenu.instance?.Open();
                Runtime.SendAppPause(true);
                Runtime.SendAppFocus(false);
                break;
            case FocusChange.Regained:
                Runtime.SendAppFocus(true);
                Runtime.SendAppPause(false);
                break;
        }
    }

    public bool PollStageFile(double now)
    {
        if (_watch is null || !_watch.Changed(now)) return false;
        var entry = StageCatalog.LoadOne(_watch.Path);
        _log.Write(entry.Error is null ? $"{_watch.Path}: saved again; the stage starts anew" : $"{_watch.Path}: saved again, and broken: {entry.Error}");
        _session.ReloadStage(0, entry);
        return true;
    }

    private GameManager? _toldStart;

    /// <summary>A stage's controller has numbered its attempt (in its first frame): the stage has started.</summary>
    private void TellStart()
    {
        if (GameManager.instace is not { AttemptStage: > 0 } gm || ReferenceEquals(gm, _toldStart)) return;
        _toldStart = gm;
        _log.Write($"stage {gm.AttemptStage} ({Runtime.ActiveScene.Name}) starts");
    }

    /// <summary>The desktop's haptics: the gamepad's rumble.</summary>
    public GamepadHaptics Haptics { get; }

    /// <summary>The log tells when each stage starts and how each attempt ends.</summary>
    private void TellStages(ILogSink log)
    {
        GameManager.AttemptEnded += attempt =>
        {
            string how = attempt.Outcome switch
            {
                AttemptOutcome.Cleared => "cleared",
                AttemptOutcome.Caught => "caught",
                AttemptOutcome.Skipped => "skipped",
                _ => "left unfinished",
            };
            log.Write(string.Create(CultureInfo.InvariantCulture, $"stage {attempt.Stage} {how} after {attempt.Seconds:0.0} s"));
        };
    }
    private CoveredPointer? _pointer;
    private bool _openTestPanel;


    /// <summary>The house ads, which this run moves on every frame and which cover the game while they show.</summary>
    public DesktopAdMediation? HouseAds { get; }
    /// <summary>Real seconds an ad covered the screen (the game did not run in them).</summary>
    public double CoveredSeconds { get; private set; }

    public Runtime Runtime => _session.Runtime;
    public RunReport Report => _session.Report;
    public long Frames { get; private set; }
    /// <summary>Real seconds the loop handed to the runtime (paused time is not in it).</summary>
    public double RealSeconds { get; private set; }

    public void Start()
    {
        var device = (IPointerSource?)_script ?? _livePointer;
        _pointer = device is null ? null : new CoveredPointer(device, this);
        Runtime.Pointer.Source = _pointer;
        _session.Start();
    }

    /// <summary>True once the frame or time limit of the command line is reached.</summary>
    public bool Finished =>
        (_options.Frames is long n && Frames >= n) || (_options.Seconds is double s && RealSeconds >= s - 1e-9) ||
        // a headless check of one stage file ends with the stage's first attempt
        (_options.Headless && _options.StageFile is not null && _session.Recorder.Recorded > 0);

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds through <paramref name="step"/> (the window's
    /// frame, or the headless host's step, which also moves the silent sound sources on).</summary>
    public void Frame(double realDelta, Action<double>? step = null)
    {
        // the script's clock starts at the first frame of the first scene
        if (Frames == 0 && _script is not null) _script.Origin = realDelta;
        Frames++;
        RealSeconds += realDelta;
        if (HouseAds?.Cover is not null)
        {
            // an ad covers the screen: the game does not run under it; the ad takes the frame's time and pointer
            CoveredSeconds += realDelta;
            var sample = _pointer?.ReadCovered(Runtime.Time.RealtimeSinceStartup) ?? default;
            HouseAds.Advance(realDelta, sample, Runtime.ScreenWidth);
            return;
        }
        if (step is null) Runtime.Frame(realDelta);
        else step(realDelta);
        HouseAds?.Advance(realDelta, default, Runtime.ScreenWidth);
        if (_openTestPanel && Runtime.FindFirst<Game.Monetization.AdTestScript>(includeInactive: true) is not null)
        {
            _openTestPanel = false;
            Game.Monetization.AdTestScript.Toggle(Runtime);
        }
        TellStart();
    }

    /// <summary>
    /// The pointer as the game and the ads read it. An input script's times are real seconds of the run, ads included,
    /// while the game's clock does not run under an ad: the game's reads are shifted by the time ads covered it.
    /// </summary>
    private sealed class CoveredPointer(IPointerSource device, GameRun run) : IPointerSource
    {
        public PointerSample Read(double realTime) => device.Read(realTime + run.CoveredSeconds);

        public PointerSample ReadCovered(double gameRealTime) => device.Read(gameRealTime + run.CoveredSeconds);
    }

    /// <summary>Writes the report if one was asked for.</summary>
    public void Finish()
    {
        _session.Finish();
        // the analytics still waiting for the disk are written before the run ends
        (Runtime.Services.AppEvents as IDisposable)?.Dispose();
        Report.Frames = Frames;
        if (_options.ReportFile is null) return;
        try { Report.WriteTo(_options.ReportFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"--report: cannot write '{_options.ReportFile}': {e.Message}");
        }
    }
}
