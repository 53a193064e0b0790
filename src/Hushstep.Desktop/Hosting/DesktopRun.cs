using Hushstep.Game.StageFiles;
using Hushstep.Game.PublisherReport;
using System.Globalization;
using Hushstep.Desktop.Input;
using Hushstep.Desktop.Replays;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Session;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Ads;

namespace Hushstep.Desktop.Hosting;

/// <summary>
/// One run of the game as the executable plays it, in the window or headless: the composed game with the desktop's
/// stores, services and clock, the replayed input script, the stop conditions and the report.
/// </summary>
public sealed class DesktopRun
{
    private readonly LaunchOptions _options;
    private readonly ScriptedPointer? _script;
    private readonly GameSession _session;

    /// <param name="rumble">The gamepad's motors; by default the first gamepad that rumbles, found through the kernel.</param>
    /// <param name="stores">The stores <see cref="OpenStores"/> gave, when the caller read them first; else they are opened here.</param>
    public DesktopRun(LaunchOptions options, ILogSink log, IPointerSource? livePointer = null, IRumbleMotor? rumble = null, OpenedStores? stores = null)
    {
        stores ??= OpenStores(options, log);
        Haptics = new GamepadHaptics(rumble ?? new EvdevRumble(log));
        _options = options;
        _log = log;
        var (stages, onItsOwn) = LaunchStages.Stages(options);
        if (options.SaveReplayFile is not null || (options.KeepBestRuns && options.Replay is null && !onItsOwn))
        {
            // the stores as the run finds them, before anything is read or written
            _recording = new Replay
            {
                Seed = options.Seed,
                StageFile = options.StageFile,
                StageHash = Replay.HashOf(stages.Select(e => e.Path)),
                Save = stores.Save,
                Prefs = stores.Prefs,
                Width = options.Width,
                Height = options.Height,
            };
            _screen = (options.Width, options.Height);
        }
        _playing = options.Replay;
        // in the window, a stage file on its own is played again each time it is saved
        if (options.StageFile is string file && !options.Headless) _watch = new StageFileWatch(file);
        // the executable is the one place where the machine's clock is handed to the game
        var machineClock = TimeProvider.System;
        // the game's code is compiled on a worker while the splash shows, so the first scenes do not wait for it
        Platform.Hosting.CodeWarmup.Begin(typeof(GameSession).Assembly, typeof(DesktopRun).Assembly);
        Game.Languages.LanguageChoice.ForStart(stores.Stores.Prefs, options.Language, Environment.GetEnvironmentVariable);
        _session = GameSession.Compose(new GameSetup
        {
            Stages = stages,
            StageOnItsOwn = onItsOwn,
            Seed = options.Seed,
            Log = log,
            Stores = stores.Stores,
            WallClock = machineClock,
            // a replay sends no access report: the day's report was its run's to send (and from the stores the run
            // started with it would report a first install again)
            AccessEndpoint = options.Replay is not null ? AccessEndpoint.Nowhere
                : options.AccessUrl is Uri url ? AccessEndpoint.At(url) : AccessEndpoint.PlatformDefault,
            // a run that writes no report (the window, played for hours) counts its attempts but keeps none
            KeepAttempts = options.ReportFile is not null,
            Services = runtime =>
            {
                var services = DesktopServices.Create(runtime, log, new DesktopServiceOptions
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
        GameManager.AttemptEnded += OnAttemptEnded;
        Runtime.ScreenWidth = options.Width;
        Runtime.ScreenHeight = options.Height;
        // a script replaces the live pointer: a replay must not mix with the mouse
        if (options.InputScript is not null) _script = new ScriptedPointer(options.InputScript);
        _livePointer = _playing is null ? livePointer : _replayPointer;
        if (_playing is not null)
        {
            Runtime.ScreenWidth = _playing.Width;
            Runtime.ScreenHeight = _playing.Height;
        }
        HouseAds = Runtime.Services.Ads as DesktopAdMediation;
        _openTestPanel = options.AdTestPanel;
    }

    /// <summary>The stores a run plays against, and the bytes of the data folder's two files as they were before.</summary>
    public sealed record OpenedStores(StoreSet Stores, byte[]? Save, byte[]? Prefs);

    /// <summary>
    /// The stores a run plays against. The files are copied first, as the run finds them before anything is read or
    /// written (opening moves a damaged file aside): a run that records a replay starts it from those.
    /// </summary>
    /// <param name="writeBehind">The files are written on a worker, not in the frame that changed them (the window).</param>
    public static OpenedStores OpenStores(LaunchOptions options, ILogSink log, bool writeBehind = false)
    {
        byte[]? save = Snapshot(options.DataDirectory, StoreSet.SaveFileName);
        byte[]? prefs = Snapshot(options.DataDirectory, StoreSet.PreferencesFileName);
        // a replay plays against the stores its run started from, in memory: the player's own stay as they are
        var stores = options.Replay is { } replay ? StoreSet.InMemory(replay.Save, replay.Prefs, log)
            : StoreSet.Open(options.DataDirectory, log, TimeProvider.System, writeBehind);
        return new OpenedStores(stores, save, prefs);
    }

    private readonly IPointerSource? _livePointer;
    private Replay? _recording;
    private readonly Replay? _playing;
    private readonly ReplayPointer _replayPointer = new();
    private int _playAt;
    private (int Width, int Height) _screen;

    /// <summary>True while the run plays a replay: the replay gives the input, the screen size and the pauses.</summary>
    public bool Replaying => _playing is not null;

    private static byte[]? Snapshot(string dataDirectory, string name)
    {
        string path = Path.Combine(dataDirectory, name);
        try { return File.Exists(path) ? BoundedFile.ReadAllBytes(path, Replay.MaxFileBytes / 4) : null; }
        catch (IOException) { return null; }
    }
    private readonly ILogSink _log;
    private readonly StageFileWatch? _watch;

    /// <summary>
    /// Looks whether the stage file played on its own was saved again (call on every pass of the loop, paused or
    /// not, with the loop's seconds); if so it is read again and the stage restarts as the file now is, or shows
    /// what is wrong with it instead of ending the game. True when a restart was asked for.
    /// </summary>
    public bool PollStageFile(double now)
    {
        if (_watch is null || !_watch.Changed(now)) return false;
        var entry = StageCatalog.LoadOne(_watch.Path);
        _log.Write(entry.Error is null ? $"{_watch.Path}: saved again; the stage starts anew" : $"{_watch.Path}: saved again, and broken: {entry.Error}");
        _session.ReloadStage(0, entry);
        return true;
    }

    private GameManager? _toldStart;

    /// <summary>Whether a stage has started in this run (its controller numbered its attempt).</summary>
    public bool StageStarted => _toldStart is not null;
    private long _attemptFrom;
    private int _bestToKeep;
    private bool _watchDone;
    /// <summary>Beyond this many steps a run keeps no more best clears (some hours of play), so memory stays bounded.</summary>
    public const int MaxRecordedSteps = 1_000_000;

    /// <summary>The folder of the data directory where the best clears' replays are kept.</summary>
    public const string BestRunsFolder = "best-runs";

    /// <summary>The replay of a stage's best clear (by its record number) in a data directory.</summary>
    public static string BestRunFile(string dataDirectory, int stage) =>
        Path.Combine(dataDirectory, BestRunsFolder, string.Create(CultureInfo.InvariantCulture, $"stage-{stage:00}.replay"));

    /// <summary>True while a best clear's replay plays what comes before its attempt, unseen.</summary>
    public bool FastForwarding => _playing is { WatchStage: not null } && Frames < _playing.WatchFrom - 1;

    private void OnAttemptEnded(AttemptResult attempt)
    {
        if (!ReferenceEquals(Platform.Runtime.HasCurrent ? Platform.Runtime.Current : null, Runtime)) return;
        // a best clear watched: the run ends with its attempt
        if (_playing is { WatchStage: not null } && Frames >= _playing.WatchFrom - 1) _watchDone = true;
        if (_recording is null || !_options.KeepBestRuns || attempt.Outcome != AttemptOutcome.Cleared) return;
        if (DataManager.instance?.LastResult is { NewBest: true } && GameManager.instace is { } gm)
            _bestToKeep = gm.RecordStage > 0 ? gm.RecordStage : attempt.Stage;
    }

    /// <summary>The last best clear's write (done at once when none was started); whoever reads the file waits on it.</summary>
    public Task BestRunKept { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Writes the run so far as the replay of a best clear, to be watched from its attempt's start; on a worker, so the
    /// frame does not wait for the disk.
    /// </summary>
    private void KeepBestRun(int stage)
    {
        if (_recording is null) return;
        var kept = new Replay
        {
            Seed = _recording.Seed, StageFile = _recording.StageFile, StageHash = _recording.StageHash,
            Save = _recording.Save, Prefs = _recording.Prefs, Width = _recording.Width, Height = _recording.Height,
            Steps = new List<ReplayStep>(_recording.Steps), WatchStage = stage, WatchFrom = _attemptFrom,
        };
        string path = BestRunFile(_options.DataDirectory, stage);
        var log = _log;
        BestRunKept = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                kept.WriteTo(path);
                log.Write($"the best clear of stage {stage} is kept: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"the best clear of stage {stage} could not be kept in {path}: {e.Message}");
            }
        });
    }

    /// <summary>A stage's controller has numbered its attempt (in its first frame): the stage has started.</summary>
    private void TellStart()
    {
        if (GameManager.instace is not { AttemptStage: > 0 } gm || ReferenceEquals(gm, _toldStart)) return;
        _toldStart = gm;
        _attemptFrom = Frames;
        _log.Write($"stage {gm.AttemptStage} ({Runtime.ActiveScene.Name}) starts");
    }

    private bool _tutorialShown, _menuOpen, _labelMoving;

    /// <summary>
    /// Logs the states a player waits on, as they change: the tutorial panel opening and gone, the pause menu opening,
    /// the stage label in place. Whoever drives the window from outside (a test sending keys) waits for these lines.
    /// </summary>
    private void TellStates()
    {
        if (GameManager.instace is not { } gm) return;
        bool tutorial = false;
        foreach (var panel in gm.tutopanel) tutorial |= panel.ActiveSelf;
        if (tutorial != _tutorialShown) _log.Write(tutorial ? "tutorial panel opens" : "tutorial panel closed");
        _tutorialShown = tutorial;
        bool menu = PauseMenu.instance is { IsOpen: true };
        if (menu && !_menuOpen) _log.Write("pause menu opens");
        _menuOpen = menu;
        bool moving = gm.stageTxt?.GetComponent<Platform.UI.UiRect>() is { } label && Runtime.Tweens.IsTweening(label);
        if (_labelMoving && !moving) _log.Write("stage label in place");
        _labelMoving = moving;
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
    /// <summary>Seconds the loop handed to the runtime: its logic frames' and, under the pause menu, the real time of
    /// its held frames (the time out of focus is not in it).</summary>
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
        (_playing is not null && (_playAt >= _playing.Steps.Count || _watchDone)) ||
        (_options.Frames is long n && Frames >= n) || (_options.Seconds is double s && RealSeconds >= s - 1e-9) ||
        // a headless check of one stage file ends with the stage's first attempt
        (_options.Headless && _options.StageFile is not null && _session.Recorder.Recorded > 0);

    /// <summary>The window's scheduler: drawn frames in, logic frames of 1/60 s out.</summary>
    public LogicClock Clock { get; } = new();

    /// <summary>True while the pause menu holds the game still: the host runs <see cref="HeldFrame"/> instead.</summary>
    public static bool Held => PauseMenu.instance is { IsOpen: true };

    /// <summary>
    /// A drawn frame of <paramref name="drawnSeconds"/>: runs the logic frames it makes due (none on a fast display,
    /// several after a slow frame, up to the clock's bound), each of exactly 1/60 s, stopping once the run is
    /// finished. Returns how many ran.
    /// </summary>
    public int DrawnFrame(double drawnSeconds, Action<double>? step = null)
    {
        int due = Clock.Due(drawnSeconds);
        int ran = 0;
        while (ran < due && !Finished)
        {
            Frame(LogicClock.FrameSeconds, step);
            ran++;
            // the menu opened from a tap in this frame holds the rest
            if (Held) break;
            // a new scene is shown before it runs on, and the frames still due are let go (it would start with a
            // burst of them): building a scene and setting it up never fall in one drawn frame
            if (Runtime.SceneAwaitingFirstFrame) break;
        }
        return ran;
    }

    /// <summary>
    /// One drawn frame of the window: nothing while the window is out of focus, only the menu while the pause menu is
    /// open, else the logic frames due. Returns how many logic frames ran.
    /// </summary>
    public int WindowFrame(double drawnSeconds, bool focusPaused, Action<double>? step = null)
    {
        if (focusPaused) return 0;
        if (_playing is not null)
        {
            int played = 0;
            if (FastForwarding)
            {
                // what comes before a watched best clear plays unseen, a few seconds of it a drawn frame
                while (played < FastForwardFrames && FastForwarding && !Finished)
                {
                    PlayStep(step);
                    played++;
                }
                Clock.Reset();
                return played;
            }
            int due = Clock.Due(drawnSeconds);
            while (played < due && !Finished)
            {
                PlayStep(step);
                played++;
            }
            return played;
        }
        if (Held)
        {
            HeldFrame(drawnSeconds);
            return 0;
        }
        return DrawnFrame(drawnSeconds, step);
    }

    /// <summary>Logic frames a drawn frame plays while a watched replay moves on to its attempt.</summary>
    public const int FastForwardFrames = 180;

    /// <summary>A drawn frame while the pause menu is open: the menu works, the game stands still.</summary>
    public void HeldFrame(double realSeconds)
    {
        if (PauseMenu.instance is not { IsOpen: true } menu) return;
        NoteScreen();
        NoteMenuInput();
        // the loop's time goes on under the menu (a run of so many seconds ends there too); the game's does not
        RealSeconds += Math.Max(0, realSeconds);
        Runtime.HeldFrame(realSeconds, menu.RunsWhileOpen, () =>
        {
            // the keys and the gamepad work the menus on top of it (Esc closes it)
            Game.Menus.MenuDriver.Deliver();
            menu.Hold();
        });
        Note(new ReplayStep(ReplayStepKind.Held, _pointer?.Last ?? default, realSeconds));
    }

    /// <summary>The window lost its focus: the pause menu opens and the game is told it is paused.</summary>
    public void FocusLost()
    {
        Note(new ReplayStep(ReplayStepKind.FocusLost));
        // the player comes back to the pause menu, not to a stage that went on without them
        PauseMenu.instance?.Open();
        Runtime.SendAppPause(true);
        Runtime.SendAppFocus(false);
        // no logic frame runs under the menu to tell it: told here, for whoever waits on the log
        TellStates();
    }

    /// <summary>The window has its focus back.</summary>
    public void FocusBack()
    {
        Note(new ReplayStep(ReplayStepKind.FocusBack));
        Runtime.SendAppFocus(true);
        Runtime.SendAppPause(false);
    }

    /// <summary>Plays the replay's next frame (with the size changes and focus changes before it).</summary>
    public void PlayStep(Action<double>? step = null)
    {
        if (_playing is null) throw new InvalidOperationException("this run plays no replay");
        while (_playAt < _playing.Steps.Count)
        {
            var next = _playing.Steps[_playAt++];
            switch (next.Kind)
            {
                case ReplayStepKind.Screen:
                    Runtime.ScreenWidth = next.Width;
                    Runtime.ScreenHeight = next.Height;
                    continue;
                case ReplayStepKind.FocusLost:
                    FocusLost();
                    continue;
                case ReplayStepKind.FocusBack:
                    FocusBack();
                    continue;
                case ReplayStepKind.MenuCommands:
                    foreach (string name in next.Text!.Split(' '))
                        Game.Menus.MenuInput.Post(Enum.Parse<Game.Menus.MenuCommand>(name));
                    continue;
                case ReplayStepKind.MenuKey:
                    Game.Menus.MenuInput.PostKey(next.Text!);
                    continue;
                case ReplayStepKind.Held:
                    // the menu was opened from the keyboard between two frames
                    if (PauseMenu.instance is { IsOpen: false } closed) closed.Open();
                    _replayPointer.Current = next.Pointer;
                    HeldFrame(next.Seconds);
                    return;
                default:
                    // and closed so
                    if (PauseMenu.instance is { IsOpen: true } open) open.Resume();
                    _replayPointer.Current = next.Pointer;
                    Frame(LogicClock.FrameSeconds, step);
                    return;
            }
        }
    }

    /// <summary>The menu commands and the key waiting for the next frame are steps of the replay being made.</summary>
    private void NoteMenuInput()
    {
        if (_recording is null) return;
        List<string>? names = null;
        var taken = new List<Game.Menus.MenuCommand>();
        while (Game.Menus.MenuInput.TryTake(out var command)) taken.Add(command);
        foreach (var command in taken)
        {
            (names ??= new()).Add(command.ToString());
            Game.Menus.MenuInput.Post(command);
        }
        if (names is not null) Note(new ReplayStep(ReplayStepKind.MenuCommands, Text: string.Join(' ', names)));
        if (Game.Menus.MenuInput.TakeKey() is string key)
        {
            Note(new ReplayStep(ReplayStepKind.MenuKey, Text: key));
            Game.Menus.MenuInput.PostKey(key);
        }
    }

    /// <summary>A new screen size is a step of the replay being made.</summary>
    private void NoteScreen()
    {
        if (_recording is null || (Runtime.ScreenWidth, Runtime.ScreenHeight) == _screen) return;
        _screen = (Runtime.ScreenWidth, Runtime.ScreenHeight);
        Note(new ReplayStep(ReplayStepKind.Screen, Width: _screen.Width, Height: _screen.Height));
    }

    /// <summary>The pointer of a replay: what the recorded frame read.</summary>
    private sealed class ReplayPointer : IPointerSource
    {
        public PointerSample Current;

        public PointerSample Read(double realTime) => Current;
    }

    /// <summary>Runs one logic frame of <paramref name="realDelta"/> seconds through <paramref name="step"/> (the
    /// window's frame, or the headless host's step, which also moves the silent sound sources on).</summary>
    public void Frame(double realDelta, Action<double>? step = null)
    {
        // the script's clock starts at the first frame of the first scene
        if (Frames == 0 && _script is not null) _script.Origin = realDelta;
        Frames++;
        RealSeconds += realDelta;
        NoteScreen();
        NoteMenuInput();
        if (HouseAds?.Cover is not null)
        {
            // an ad covers the screen: the game does not run under it; the ad takes the frame's time and pointer
            CoveredSeconds += realDelta;
            var sample = _pointer?.ReadCovered(Runtime.Time.RealtimeSinceStartup) ?? default;
            HouseAds.Advance(realDelta, sample, Runtime.ScreenWidth);
            if (HouseAds.Cover is null) _pointer?.AdClosed(Runtime);
            Note(new ReplayStep(ReplayStepKind.Logic, sample));
            return;
        }
        if (step is null) Runtime.Frame(realDelta);
        else step(realDelta);
        // the ad follows the pointer as the game saw it, so a press still held when an ad opens is not a press on it
        HouseAds?.Advance(realDelta, _pointer?.Last ?? default, Runtime.ScreenWidth);
        if (_openTestPanel && Runtime.FindFirst<Game.Monetization.AdTestScript>(includeInactive: true) is not null)
        {
            _openTestPanel = false;
            Game.Monetization.AdTestScript.Toggle(Runtime);
        }
        TellStart();
        TellStates();
        Note(new ReplayStep(ReplayStepKind.Logic, _pointer?.Last ?? default));
        if (_bestToKeep > 0)
        {
            KeepBestRun(_bestToKeep);
            _bestToKeep = 0;
        }
    }

    /// <summary>A step of the replay being made.</summary>
    private void Note(ReplayStep step)
    {
        if (_recording is null) return;
        if (_recording.Steps.Count >= MaxRecordedSteps && _options.SaveReplayFile is null)
        {
            _log.Write("this run is too long to keep its best clears any longer");
            _recording = null;
            return;
        }
        _recording.Steps.Add(step);
    }

    /// <summary>
    /// The pointer as the game and the ads read it. An input script's times are seconds of the run, ads included,
    /// while the game's clock does not run under an ad: the game's reads are shifted by the time ads covered it.
    /// A press that an ad took (to close it, or held down from before it opened) is the ad's: once the ad is gone the
    /// game forgets any press it knew and sees the pointer up until that press is let go.
    /// </summary>
    private sealed class CoveredPointer(IPointerSource device, DesktopRun run) : IPointerSource
    {
        private bool _adsPress;

        /// <summary>The last sample the game or the ad read.</summary>
        public PointerSample Last { get; private set; }

        public PointerSample Read(double realTime)
        {
            var sample = device.Read(realTime + run.CoveredSeconds);
            Last = sample;
            if (_adsPress)
            {
                if (sample.Pressed) return sample with { Pressed = false };
                _adsPress = false;
            }
            return sample;
        }

        public PointerSample ReadCovered(double gameRealTime)
        {
            var sample = device.Read(gameRealTime + run.CoveredSeconds);
            Last = sample;
            return sample;
        }

        public void AdClosed(Runtime runtime)
        {
            runtime.Pointer.Forget();
            _adsPress = Last.Pressed;
        }
    }

    /// <summary>Writes the report if one was asked for.</summary>
    public void Finish()
    {
        _session.Finish();
        // the analytics still waiting for the disk are written before the run ends
        (Runtime.Services.AppEvents as IDisposable)?.Dispose();
        Report.Frames = Frames;
        if (_recording is not null && _options.SaveReplayFile is string replayFile)
        {
            try { _recording.WriteTo(replayFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LaunchException($"--save-replay: cannot write '{replayFile}': {e.Message}");
            }
            _log.Write($"replay saved: {replayFile} ({_recording.LogicFrames} frames)");
        }
        if (_options.ReportFile is null) return;
        try { Report.WriteTo(_options.ReportFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"--report: cannot write '{_options.ReportFile}': {e.Message}");
        }
    }
}
