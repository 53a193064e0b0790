using Hushstep.Game.StageFiles;
using Hushstep.Platform.Input;
using Hushstep.Desktop.Hosting;
using Hushstep.Desktop.Replays;
using Hushstep.Desktop.Ads;

namespace Hushstep.Desktop.Launch;

/// <summary>A run as the command line asked for it, every file already checked.</summary>
public sealed record LaunchOptions
{
    /// <summary>The size of a headless run, and of a window that replays an input script (scripts are written for it).</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>A window's first size otherwise: landscape, as a desktop's screen is (fitted to the work area).</summary>
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    /// <summary>The remote flags served when --remote-settings is not given: a file in the data directory.</summary>
    public const string RemoteSettingsFileName = "remote-settings.json";

    /// <summary>The save store, preferences, app-event log and log file live here (made if missing).</summary>
    public required string DataDirectory { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>Start in a stage scene built from this file, with no boot and no lobby.</summary>
    public string? StageFile { get; init; }
    /// <summary>Open this stage file in the stage editor instead of playing (hushstep edit FILE).</summary>
    public string? EditFile { get; init; }
    public string? InputFile { get; init; }
    /// <summary>The parsed input script, when <see cref="InputFile"/> is given.</summary>
    public IReadOnlyList<PointerEvent>? InputScript { get; init; }
    public string? ReportFile { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Every frame the window shows is written here as an animated GIF.</summary>
    public string? RecordFile { get; init; }
    /// <summary>Of the frames shown, every this many is recorded (1: all of them).</summary>
    public int RecordEvery { get; init; } = 1;
    public int Seed { get; init; }
    /// <summary>Keep the replay of each new best clear in the data directory (the window's campaign).</summary>
    public bool KeepBestRuns { get; init; }
    /// <summary>Write a replay of the run here when it ends.</summary>
    public string? SaveReplayFile { get; init; }
    /// <summary>The replay played (its stage file, seed and input replace those of the command line).</summary>
    public Replays.Replay? Replay { get; init; }
    /// <summary>Headless: drive the window's scheduler with drawn-frame times made from this seed.</summary>
    public int? DrawTimes { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>--window was given: that size, not the one the player left the window at.</summary>
    public bool WindowSizeGiven { get; init; }
    public string? RemoteSettingsFile { get; init; }
    /// <summary>The access report's endpoint; null means the platform's own (the development server).</summary>
    public Uri? AccessUrl { get; init; }
    /// <summary>What the house ads give (--ads).</summary>
    public AdFill Ads { get; init; } = AdFill.Fill;
    /// <summary>The language asked for (--language), kept for later starts; null: the kept one, or the locale's on a first start.</summary>
    public Game.Languages.Language? Language { get; init; }
    /// <summary>Open the ad test panel at start (--ad-test-panel).</summary>
    public bool AdTestPanel { get; init; }

    /// <summary>The default data directory: $XDG_DATA_HOME/hushstep, else ~/.local/share/hushstep.</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "hushstep");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "hushstep");
    }
}

/// <summary>A bad option or file: the message names it. The process ends with status 2.</summary>
public sealed class LaunchException(string message) : Exception(message);
