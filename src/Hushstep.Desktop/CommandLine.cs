/*
 * Turns the program's arguments into a checked LaunchOptions, or prints help. Parse builds the
 * root command, lets the library split the arguments, and stops at the first syntax error or at
 * help. Otherwise Check converts the option texts, with one helper per kind of value, and
 * AdOptions.Apply then adds the ad settings from the same parse result. A refused value becomes a
 * LaunchException whose message starts with the option's name. Checking also touches the disk: the
 * input script is read and the data folder is created here, before any run starts.
 */
using Hushstep.Game.StageFiles;
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Hushstep.Platform.Input;

namespace Hushstep.Desktop;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>, with help and errors that name the option.</summary>
public static class CommandLine
{
    /// <summary>
    /// Numbers, sizes and addresses are declared as string options, so the library passes their
    /// text through and Check does the converting and words the error. The option objects are
    /// static because BuildCommand registers them and Check looks the values up by the same
    /// instances.
    /// </summary>
    private static readonly Option<string> DataDir = new("--data-dir")
    { HelpName = "dir", Description = "the save store, preferences, app-event log and log file (default: $XDG_DATA_HOME/hushstep, else ~/.local/share/hushstep)" };
    private static readonly Option<bool> Headless = new("--headless")
    { Description = "no window: the same loop, each frame 1/60 s, as fast as the machine goes" };
    private static readonly Option<string> Frames = new("--frames") { HelpName = "n", Description = "stop after n frames" };
    private static readonly Option<string> Seconds = new("--seconds")
    { HelpName = "s", Description = "stop after s seconds of real (unscaled) time of the loop" };
    private static readonly Option<string> StageFile = new("--stage-file")
    { HelpName = "file", Description = "start directly in a stage scene built from this file (no boot, no lobby)" };
    private static readonly Option<string> Input = new("--input") { HelpName = "file", Description = "an input script, replayed" };
    private static readonly Option<string> Report = new("--report") { HelpName = "file", Description = "write a JSON report of the run when it ends" };
    private static readonly Option<string> Screenshot = new("--screenshot")
    { HelpName = "file", Description = "save a PNG of the last frame (window only)" };
    private static readonly Option<string> Seed = new("--seed") { HelpName = "n", Description = "the random seed (default: from the clock)" };
    /// <summary>
    /// Help puts angle brackets around a HelpName, so "w&gt;x&lt;h" is printed as
    /// &lt;w&gt;x&lt;h&gt;.
    /// </summary>
    private static readonly Option<string> Window = new("--window") { HelpName = "w>x<h", Description = "window size (default 540x960)" };
    private static readonly Option<string> RemoteSettings = new("--remote-settings") { HelpName = "file", Description = "remote flags to serve" };
    private static readonly Option<string> AccessUrl = new("--access-url")
    { HelpName = "url", Description = "the access report's endpoint (default on this platform: the development server)" };

    private static RootCommand BuildCommand()
    {
        // The loop below runs backwards because RemoveAt shifts later entries down. The help
        // option stays in the list, and Parse relies on it to recognise a help request.
        var root = new RootCommand("Hushstep: cross each floor plan unseen.");
        // only the options the game documents: no version option, no parser directives
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
        root.Directives.Clear();
        foreach (Option o in new Option[] { DataDir, Headless, Frames, Seconds, StageFile, Input, Report, Screenshot, Seed, Window, RemoteSettings, AccessUrl })
            root.Options.Add(o);
        foreach (Option o in AdOptions.All) root.Options.Add(o);
        return root;
    }

    /// <summary>What the command line asks for: a run, or help already written (with the exit status).</summary>
    public readonly record struct Outcome(LaunchOptions? Options, int ExitCode);

    /// <summary>Parses and checks everything; throws <see cref="LaunchException"/> naming what is wrong.</summary>
    public static Outcome Parse(string[] args, TextWriter output)
    {
        RootCommand root = BuildCommand();
        ParseResult result = root.Parse(args);
        // Only the first error is reported. This must come before Check, which reads values on the
        // assumption that the arguments parsed.
        if (result.Errors.Count > 0) throw new LaunchException(result.Errors[0].Message);
        if (result.Action is HelpAction)
        {
            // Help goes to the caller's writer rather than straight to the console. The null
            // Options in the result tells the caller that there is nothing to run.
            result.Invoke(new InvocationConfiguration { Output = output });
            return new Outcome(null, 0);
        }
        return new Outcome(AdOptions.Apply(result, Check(result)), 0);
    }

    /// <summary>
    /// An option that was not given yields null, so each "is string" test separates "absent" from
    /// "present but wrong": the first gives null or a default, the second throws.
    /// </summary>
    private static LaunchOptions Check(ParseResult r)
    {
        bool headless = r.GetValue(Headless);
        // NumberStyles.None admits digits only, so "0" and "600" pass, while "-1", "+5", "1.5" and
        // a number too big for a long all get the same message.
        long? frames = r.GetValue(Frames) is string f
            ? long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n
                : throw new LaunchException($"--frames: '{f}' is not a frame count (a whole number, 0 or more)")
            : null;
        // Float style takes a point and an exponent in any locale: "2.5" and "1e3" pass. "0" and
        // "NaN" fail the s > 0 test, and "Infinity" fails IsFinite.
        double? seconds = r.GetValue(Seconds) is string sv
            ? double.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && double.IsFinite(s) ? s
                : throw new LaunchException($"--seconds: '{sv}' is not a time (a number of seconds, more than 0)")
            : null;
        int? seed = r.GetValue(Seed) is string seedText
            ? int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int sd) ? sd
                : throw new LaunchException($"--seed: '{seedText}' is not a whole number from {int.MinValue} to {int.MaxValue}")
            : null;
        string? screenshot = r.GetValue(Screenshot);
        if (screenshot is not null && headless) throw new LaunchException("--screenshot needs the window; it cannot go with --headless");
        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new LaunchException($"--screenshot: '{screenshot}' must be a .png file");
        (int width, int height) = ParseWindow(r.GetValue(Window));
        string? inputFile = r.GetValue(Input);
        IReadOnlyList<PointerEvent>? script = null;
        if (inputFile is not null)
        {
            // The script is read and parsed now, so a malformed one stops the launch instead of
            // the replay. The parser's FormatException is rewrapped to carry the option's name.
            string text = ReadFile("--input", inputFile);
            try { script = ScriptedPointer.Parse(text, inputFile); }
            catch (FormatException e) { throw new LaunchException($"--input: {e.Message}"); }
        }
        string? stageFile = ExistingFile("--stage-file", r.GetValue(StageFile));
        string? remote = ExistingFile("--remote-settings", r.GetValue(RemoteSettings));
        // The initialisers run in the order written, so the data folder exists before the output
        // paths are checked. With "--data-dir out --report out/r.json", a missing "out" is created
        // first and the report's folder test then passes.
        return new LaunchOptions
        {
            DataDirectory = DataDirectory(r.GetValue(DataDir)),
            Headless = headless,
            Frames = frames,
            Seconds = seconds,
            StageFile = stageFile,
            InputFile = inputFile,
            InputScript = script,
            ReportFile = WritableFile("--report", r.GetValue(Report)),
            ScreenshotFile = WritableFile("--screenshot", screenshot),
            Seed = seed ?? SeedFromClock(),
            Width = width,
            Height = height,
            RemoteSettingsFile = remote,
            AccessUrl = ParseUrl(r.GetValue(AccessUrl)),
        };
    }

    /// <summary>
    /// The mask keeps the low 31 bits of the 100 ns tick count, so the cast gives 0 to int.MaxValue
    /// and never a negative seed. A seed typed by the user may be negative.
    /// </summary>
    private static int SeedFromClock() => (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF);

    /// <summary>
    /// "800X600" gives (800, 600), since the text is lower-cased before the split. "540x" and
    /// "1x2x3" are refused as not a size, while "63x960" reads as a size but falls outside the
    /// range, so it gets the other message.
    /// </summary>
    internal static (int Width, int Height) ParseWindow(string? value)
    {
        if (value is null) return (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
        string[] parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w is >= 64 and <= 16384 && h is >= 64 and <= 16384) return (w, h);
            throw new LaunchException($"--window: {value} is out of range (each side 64 to 16384 pixels)");
        }
        throw new LaunchException($"--window: '{value}' is not a size; write it as <width>x<height>, e.g. 540x960");
    }

    private static Uri? ParseUrl(string? value)
    {
        if (value is null) return null;
        // The scheme test is needed as well as the absolute one: "localhost:8080" parses as an
        // absolute address whose scheme is "localhost", and is refused here.
        if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0)
            return uri;
        throw new LaunchException($"--access-url: '{value}' is not an http or https address");
    }

    private static string? ExistingFile(string option, string? path)
    {
        if (path is null) return null;
        // Tested before File.Exists, which is false for a directory and would lead to a misleading
        // "no file" message.
        if (Directory.Exists(path)) throw new LaunchException($"{option}: '{path}' is a directory, not a file");
        if (!File.Exists(path)) throw new LaunchException($"{option}: no file '{path}'");
        return Path.GetFullPath(path);
    }

    private static string ReadFile(string option, string path)
    {
        // Called only for its checks; the full path it returns is dropped. The catch below covers
        // a file that exists but cannot be opened.
        ExistingFile(option, path);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"{option}: cannot read '{path}': {e.Message}");
        }
    }

    /// <summary>An output file: its folder must exist (the run should not fail only at its end).</summary>
    private static string? WritableFile(string option, string? path)
    {
        if (path is null) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LaunchException($"{option}: '{path}' is not a file name");
        }
        if (Directory.Exists(full)) throw new LaunchException($"{option}: '{path}' is a directory, not a file");
        string? folder = Path.GetDirectoryName(full);
        // Only the folder is tested. The file itself is neither created nor opened here, and one
        // that already exists is accepted.
        if (folder is null || !Directory.Exists(folder)) throw new LaunchException($"{option}: the folder of '{path}' does not exist");
        return full;
    }

    private static string DataDirectory(string? path)
    {
        string dir = path ?? LaunchOptions.DefaultDataDirectory();
        try
        {
            if (File.Exists(dir)) throw new LaunchException($"--data-dir: '{dir}' is a file, not a folder");
            // CreateDirectory makes missing parents too and accepts a folder that is already
            // there, so first and later runs take the same path. FullName makes the result
            // absolute.
            return Directory.CreateDirectory(dir).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"--data-dir: cannot make '{dir}': {e.Message}");
        }
    }
}
