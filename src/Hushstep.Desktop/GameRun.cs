using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;
using Hushstep.Game.Scenes;

namespace Hushstep.Desktop;

/// <summary>
/// One run of the game, shared by the window and the headless loop: the runtime, the replayed input script,
/// the stop conditions and the report.
/// </summary>
public sealed class GameRun
{
    private readonly LaunchOptions _options;
    private readonly ScriptedPointer? _script;
    private readonly int _firstScene;
    private readonly RunRecorder _recorder;

    public GameRun(LaunchOptions options, ILogSink log, IPointerSource? livePointer = null)
    {
        _options = options;
        var (scenes, first) = GameScenes.Build(options);
        _firstScene = first;
        Runtime = new Runtime(scenes, options.Seed, log) { FaultPolicy = FaultPolicy.Log };
        Stores.Current = StoreSet.Open(options.DataDirectory, log, TimeProvider.System);
        ServiceRegistry.Current = ServiceRegistry.ForDesktop(Runtime, log, new DesktopServiceOptions
        {
            DataDirectory = options.DataDirectory,
            RemoteSettingsFile = options.RemoteSettingsFile ?? Path.Combine(options.DataDirectory, LaunchOptions.RemoteSettingsFileName),
        });
        _recorder = RunRecorder.Attach(Runtime);
        Runtime.ScreenWidth = options.Width;
        Runtime.ScreenHeight = options.Height;
        // a script replaces the live pointer: a replay must not mix with the mouse
        if (options.InputScript is not null) _script = new ScriptedPointer(options.InputScript);
        Runtime.Pointer.Source = _script ?? livePointer;
        Report = RunReport.For(Runtime);
        Report.Seed = options.Seed;
    }

    public Runtime Runtime { get; }
    public RunReport Report { get; }
    public long Frames { get; private set; }
    /// <summary>Real seconds the loop handed to the runtime (paused time is not in it).</summary>
    public double RealSeconds { get; private set; }

    public void Start()
    {
        Runtime.MakeCurrent();
        Runtime.LoadFirstScene(_firstScene);
    }

    /// <summary>True once the frame or time limit of the command line is reached.</summary>
    public bool Finished =>
        (_options.Frames is long n && Frames >= n) || (_options.Seconds is double s && RealSeconds >= s - 1e-9) ||
        // a headless check of one stage file ends with the stage's first attempt
        (_options.Headless && _options.StageFile is not null && _recorder.Recorded > 0);

    public void Frame(double realDelta)
    {
        // the script's clock starts at the first frame of the first scene
        if (Frames == 0 && _script is not null) _script.Origin = realDelta;
        Runtime.Frame(realDelta);
        Frames++;
        RealSeconds += realDelta;
    }

    /// <summary>Writes the report if one was asked for.</summary>
    public void Finish()
    {
        _recorder.Finish();
        Report.Frames = Frames;
        if (_options.ReportFile is null) return;
        try { Report.WriteTo(_options.ReportFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"--report: cannot write '{_options.ReportFile}': {e.Message}");
        }
    }
}
