/*
 * Turns the program's arguments into either a checked set of options for a run or an exit status
 * for work already done, such as printed help or a stage command. Parse is the way in: it hands a
 * leading "edit" to ParseEdit, builds the command tree, lets the library parse, then passes the
 * result through Check and AdOptions.Apply. ParseEdit takes off its own two words and calls Parse
 * again on the rest, so an editor start obeys the same option rules as a game. The static Option
 * fields are shared: BuildCommand registers them and Check uses the same objects as keys to read
 * their values. Bad input surfaces as a LaunchException whose message is meant for the user.
 */
using Hushstep.Game.StageFiles;
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Hushstep.Platform.Input;
using Hushstep.Platform.Storage;
using Hushstep.Desktop.Hosting;
using Hushstep.Desktop.Replays;

namespace Hushstep.Desktop.Launch;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>, with help and errors that name the option.</summary>
public static class CommandLine
{
    /// <summary>
    /// Apart from the --headless switch, the options declared here take plain strings. Check and
    /// its helpers do the conversion, so the number formats don't depend on the user's culture and
    /// the error can name the option and its allowed range. An option that is not given reads as
    /// null, which is how "not given" is told from a value such as 0.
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
    private static readonly Option<string> Window = new("--window") { HelpName = "w>x<h", Description = "window size (default 1280x720 fitted to the screen; 540x960 headless or with --input)" };
    private static readonly Option<string> RemoteSettings = new("--remote-settings") { HelpName = "file", Description = "remote flags to serve" };
    private static readonly Option<string> Record = new("--record")
    { HelpName = "file", Description = "write every frame of the window run as an animated GIF (window only)" };
    private static readonly Option<string> RecordEvery = new("--record-every")
    { HelpName = "n", Description = "with --record, keep every n-th frame only, each shown until the next (default 1: every frame)" };
    private static readonly Option<string> DrawTimes = new("--draw-times")
    { HelpName = "seed", Description = "headless only: step the game through the window's scheduler, with drawn-frame times as a window makes them, from this seed" };
    private static readonly Option<string> SaveReplay = new("--save-replay")
    { HelpName = "file", Description = "write a replay of the run when it ends: its stage, seed, stores and every logic frame's input" };
    private static readonly Option<string> ReplayFile = new("--replay")
    { HelpName = "file", Description = "play a replay made with --save-replay, headless or in the window (it brings its stage, seed and input)" };
    private static readonly Option<string> AccessUrl = new("--access-url")
    { HelpName = "url", Description = "the access report's endpoint (default on this platform: the development server)" };

    private static readonly Option<string> Language = new("--language")
    { HelpName = "en|zh", Description = "the language of the game's texts, kept for later starts (default: the one kept, else the system's locale)" };

    private static RootCommand BuildCommand()
    {
        // A new RootCommand already carries options of its own, help and version among them. The
        // loop below runs from the end because RemoveAt shifts the later entries down; help stays,
        // and Parse relies on it.
        var root = new RootCommand("Hushstep: cross each floor plan unseen.");
        // only the options the game documents: no version option, no parser directives
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
        root.Directives.Clear();
        // An option must be in this list to be recognised: one that is only declared as a field
        // would be reported as an unknown argument when used.
        foreach (Option o in new Option[] { DataDir, Headless, Frames, Seconds, StageFile, Input, Report, Screenshot, Record, RecordEvery, Seed, DrawTimes, SaveReplay, ReplayFile, Window, RemoteSettings, AccessUrl, Language })
            root.Options.Add(o);
        // The ad options are registered here but not read by Check; Parse hands the same
        // ParseResult to AdOptions.Apply for them.
        foreach (Option o in AdOptions.All) root.Options.Add(o);
        StageCommands.AddTo(root);
        // listed for the help; "edit FILE [options]" itself is read by ParseEdit before the parser sees it
        root.Subcommands.Add(new Command(EditName, "open a stage file in the stage editor in the window (a new stage when the file does not exist); the window's options follow the file")
        {
            new Argument<string>("file") { Description = "the stage file to edit" },
        });
        // a run of the game is the root's own action (started by the caller, not here): without one, the stage
        // commands would make a bare command line an error
        root.SetAction(_ => Program.ExitOk);
        return root;
    }

    /// <summary>What the command line asks for: a run, or help already written (with the exit status).</summary>
    public readonly record struct Outcome(LaunchOptions? Options, int ExitCode);

    /// <summary>Parses and checks everything; throws <see cref="LaunchException"/> naming what is wrong.</summary>
    public static Outcome Parse(string[] args, TextWriter output)
    {
        // Only the first word counts, and it is tested before the library sees anything, so "edit"
        // never reaches the subcommand that BuildCommand lists for the help.
        if (args.Length > 0 && args[0] == EditName) return ParseEdit(args, output);
        RootCommand root = BuildCommand();
        // the game takes options only (and the designer's stage commands); the parser would quietly drop a first word
        // that matches the program's name
        if (args.Length > 0 && !args[0].StartsWith('-') && args[0] != StageCommands.Name)
            throw new LaunchException($"unknown argument '{args[0]}': the game takes only options");
        // no response files: "@file" would be read whole, with no limit, before any option is checked
        ParseResult result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Only the first error is reported. This has to come before the result is used below, as
        // Check would otherwise read values from a command line that did not parse.
        if (result.Errors.Count > 0) throw new LaunchException(result.Errors[0].Message);
        if (result.Action is HelpAction)
        {
            // The text goes to the caller's writer. The null Options returned next tell the caller
            // that there is no run to start.
            result.Invoke(new InvocationConfiguration { Output = output });
            return new Outcome(null, 0);
        }
        // A stage command does its work right here, and what it returns becomes the exit status.
        // With the library's default exception handler off, an exception from the command reaches
        // the caller instead of being printed and turned into a status by the library.
        if (StageCommands.Asked(result))
            return new Outcome(null, result.Invoke(new InvocationConfiguration { Output = output, EnableDefaultExceptionHandler = false }));
        // Check runs first, since Apply adds the ad settings to the options it returns.
        return new Outcome(AdOptions.Apply(result, Check(result)), 0);
    }

    /// <summary>The first word of the stage editor's command line: hushstep edit FILE [options].</summary>
    public const string EditName = "edit";

    /// <summary>
    /// <c>edit FILE [options]</c>: the stage editor on a stage file (an existing one, or a new name in a folder that
    /// exists), with the options of a window run after it.
    /// </summary>
    private static Outcome ParseEdit(string[] args, TextWriter output)
    {
        // A second word that starts with a dash is taken as an option, so the file name counts as
        // missing. A file whose name does start with a dash can be given as ./-name.json.
        if (args.Length < 2 || args[1].StartsWith('-'))
        {
            // Help for the editor is the general help: only "--help" is parsed again, and whatever
            // followed it is dropped.
            if (args.Length >= 2 && args[1] is "--help" or "-h" or "-?") return Parse(["--help"], output);
            throw new LaunchException("edit: name the stage file to edit (hushstep edit FILE [options])");
        }
        string file = args[1];
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) throw new LaunchException($"edit: '{file}' must be a .json stage file");
        // For "edit a.json --window 800x600" the rest is "--window 800x600"; with nothing after
        // the file it is empty, which parses as a plain window run. A mistake in these options is
        // reported before the file's path is looked at.
        var rest = Parse(args[2..], output);
        // Null options mean the rest asked for help or a stage command, which has already run; its
        // exit status is passed on and no editor opens.
        if (rest.Options is null) return rest;
        if (rest.Options.Headless) throw new LaunchException("edit needs the window; it cannot go with --headless");
        // The file may be missing, which is how a new stage is started, but its folder must exist.
        // EditName stands in for the option name, so the messages begin with "edit:".
        return rest with { Options = rest.Options with { EditFile = WritableFile(EditName, file) } };
    }

    /// <summary>
    /// Reads each value, refuses combinations that cannot go together, and builds the options. The
    /// order matters: the size is settled before the input script is loaded with it, and a replay
    /// then replaces stage, seed and size before the result is built.
    /// </summary>
    private static LaunchOptions Check(ParseResult r)
    {
        bool headless = r.GetValue(Headless);
        // NumberStyles.None allows digits only, so "-5", "+5" and "1,000" are refused, and so is a
        // number too large for a long. 0 is accepted; null means no limit was given.
        long? frames = r.GetValue(Frames) is string f
            ? long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n
                : throw new LaunchException($"--frames: '{f}' is not a frame count (a whole number, 0 or more)")
            : null;
        // The Float style takes "0.5" and also "1e3", which is 1000 seconds. It can also yield NaN
        // or infinity: NaN fails the test for more than 0, and IsFinite stops infinity.
        double? seconds = r.GetValue(Seconds) is string sv
            ? double.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && double.IsFinite(s) ? s
                : throw new LaunchException($"--seconds: '{sv}' is not a time (a number of seconds, more than 0)")
            : null;
        // Stays null when not given, because the replay check below must know whether the user
        // chose a seed. The clock fills it in only when the options are built.
        int? seed = r.GetValue(Seed) is string seedText
            ? int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int sd) ? sd
                : throw new LaunchException($"--seed: '{seedText}' is not a whole number from {int.MinValue} to {int.MaxValue}")
            : null;
        int? drawTimes = r.GetValue(DrawTimes) is string dt
            ? int.TryParse(dt, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int dts) ? dts
                : throw new LaunchException($"--draw-times: '{dt}' is not a whole number from {int.MinValue} to {int.MaxValue}")
            : null;
        if (drawTimes is not null && !headless) throw new LaunchException("--draw-times goes with --headless (a window has drawn-frame times of its own)");
        string? screenshot = r.GetValue(Screenshot);
        if (screenshot is not null && headless) throw new LaunchException("--screenshot needs the window; it cannot go with --headless");
        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new LaunchException($"--screenshot: '{screenshot}' must be a .png file");
        // a window starts landscape; headless, or replaying a script, it has the phone's screen the scripts are written for
        (int width, int height) = r.GetValue(Window) is null && !headless && r.GetValue(Input) is null
            ? (LaunchOptions.WindowWidth, LaunchOptions.WindowHeight)
            : ParseWindow(r.GetValue(Window));
        string? inputFile = r.GetValue(Input);
        IReadOnlyList<PointerEvent>? script = null;
        if (inputFile is not null)
        {
            // Called for its check alone; the full path it returns is not used, so InputFile keeps
            // the path as typed.
            ExistingFile("--input", inputFile);
            // The script is loaded for the size chosen above: 540x960 unless --window says
            // otherwise. Changing the order would load it for the wrong size.
            try { script = ScriptedPointer.Load(inputFile, width, height); }
            catch (Exception e) when (e is FormatException or BoundedFileException)
            {
                throw new LaunchException($"--input: {e.Message}");
            }
        }
        string? stageFile = ExistingFile("--stage-file", r.GetValue(StageFile));
        Replays.Replay? replay = null;
        if (r.GetValue(ReplayFile) is string replayFile)
        {
            // Refused instead of silently overridden. A --window value is not refused here: it
            // must still be a valid size, but the replay's own size replaces it below.
            if (stageFile is not null || inputFile is not null || seed is not null)
                throw new LaunchException("--replay brings its own stage, seed and input; it cannot go with --stage-file, --input or --seed");
            replay = LoadReplay(ExistingFile("--replay", replayFile)!);
            // May be null, meaning that the replay was made on the game's whole set of stages;
            // LaunchStages then loads the default directory as in a normal run.
            stageFile = replay.StageFile;
            seed = replay.Seed;
            (width, height) = (replay.Width, replay.Height);
        }
        string? remote = ExistingFile("--remote-settings", r.GetValue(RemoteSettings));
        // The initializers run in the order written, and the first one creates the data directory.
        // An output file placed directly in a data directory that did not exist before therefore
        // passes WritableFile's test that its folder exists.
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
            RecordFile = WritableFile("--record", CheckRecord(r.GetValue(Record), headless)),
            RecordEvery = RecordEveryFrames(r.GetValue(RecordEvery), r.GetValue(Record) is not null),
            Seed = seed ?? SeedFromClock(),
            DrawTimes = drawTimes,
            Replay = replay,
            SaveReplayFile = WritableFile("--save-replay", r.GetValue(SaveReplay)),
            Width = width,
            Height = height,
            // a script's and a replay's pixels are those of the size they were made at, not the size the player
            // left the window at
            WindowSizeGiven = r.GetValue(Window) is not null || replay is not null || inputFile is not null,
            RemoteSettingsFile = remote,
            AccessUrl = ParseUrl(r.GetValue(AccessUrl)),
            Language = ParseLanguage(r.GetValue(Language)),
        };
    }

    /// <summary>A replay, and the stage files it was made on, unchanged.</summary>
    private static Replays.Replay LoadReplay(string path)
    {
        Replays.Replay replay;
        try { replay = Replays.Replay.Load(path); }
        catch (FormatException e) { throw new LaunchException($"--replay: {e.Message}"); }
        // These must be the files the replay was made on: its own stage file when it names one,
        // otherwise those of the default stage directory.
        string[] files;
        if (replay.StageFile is string stage)
        {
            if (FileKinds.Of(stage) != FileKind.Regular) throw new LaunchException($"--replay: the replay's stage file '{stage}' is not there");
            files = [stage];
        }
        else
        {
            files = StageCatalog.FilesIn(StageCatalog.DefaultDirectory);
        }
        // The recorded input fits only the stages it was played on, so a differing hash stops the
        // launch before a run that would go another way.
        if (Replays.Replay.HashOf(files) != replay.StageHash)
            throw new LaunchException($"--replay: {(replay.StageFile is null ? "the stages have" : $"the stage file '{replay.StageFile}' has")} changed since the replay was made; it would not play the same");
        return replay;
    }

    /// <summary>
    /// Checks the combination and the extension only, and returns the path as it came, null
    /// included; the caller passes it on to WritableFile for the checks on disk.
    /// </summary>
    private static string? CheckRecord(string? file, bool headless)
    {
        if (file is not null && headless) throw new LaunchException("--record needs the window; it cannot go with --headless");
        if (file is not null && !file.EndsWith(".gif", StringComparison.OrdinalIgnoreCase))
            throw new LaunchException($"--record: '{file}' must be a .gif file");
        return file;
    }

    private static int RecordEveryFrames(string? value, bool recording)
    {
        // Without the option, each frame is kept, whether or not a recording was asked for. A
        // value of 3 would keep one frame in three.
        if (value is null) return 1;
        if (!recording) throw new LaunchException("--record-every goes with --record");
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n
            : throw new LaunchException($"--record-every: '{value}' is not a frame count (a whole number, 1 or more)");
    }

    /// <summary>
    /// The mask keeps the low 31 bits of the tick count, so the result lies between 0 and
    /// int.MaxValue and the cast cannot overflow or turn negative. A tick is 100 ns, so the values
    /// come round again after about 215 seconds.
    /// </summary>
    private static int SeedFromClock() => (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF);

    internal static (int Width, int Height) ParseWindow(string? value)
    {
        // No value gives 540x960. Check asks for this only when the run is headless or has an
        // input script; a plain window gets the landscape size without coming here.
        if (value is null) return (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
        // Lower-casing first lets "800X600" through. "800x600x2" makes three parts and "x600" an
        // empty first one, and both end at the last error.
        string[] parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // Both limits are included. "63x800" gets the range message, while a side too large
            // for an int fails to parse and is reported as not being a size.
            if (w is >= 64 and <= 16384 && h is >= 64 and <= 16384) return (w, h);
            throw new LaunchException($"--window: {value} is out of range (each side 64 to 16384 pixels)");
        }
        throw new LaunchException($"--window: '{value}' is not a size; write it as <width>x<height>, e.g. 540x960");
    }

    private static Game.Languages.Language? ParseLanguage(string? value)
    {
        // Null is passed on so that the language kept from an earlier start, or the system's
        // locale, can decide.
        if (value is null) return null;
        return Game.Languages.LanguageChoice.TryParse(value, out var language) ? language
            : throw new LaunchException($"--language: '{value}' is not a language of the game (en or zh)");
    }

    private static Uri? ParseUrl(string? value)
    {
        if (value is null) return null;
        // Being absolute is not enough: on Unix a plain path such as /tmp/x also parses, as a file
        // address, and the scheme test refuses it. Uri gives the scheme in lower case, so "HTTP"
        // is accepted too.
        if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0)
            return uri;
        throw new LaunchException($"--access-url: '{value}' is not an http or https address");
    }

    /// <summary>A file to read: only a regular file (a link to one is fine), so that nothing waits on a pipe or
    /// reads a device without end.</summary>
    private static string? ExistingFile(string option, string? path)
    {
        // Lets callers pass an option's value straight in; null comes back only for null, which is
        // why the replay path can be used with "!".
        if (path is null) return null;
        return FileKinds.Of(path) switch
        {
            FileKind.Regular => Path.GetFullPath(path),
            FileKind.Missing => throw new LaunchException($"{option}: no file '{path}'"),
            FileKind.Directory => throw new LaunchException($"{option}: '{path}' is a directory, not a file"),
            _ => throw new LaunchException($"{option}: '{path}' is not a regular file (a pipe, socket or device)"),
        };
    }

    /// <summary>
    /// An output file: a regular file or a new name, in a folder that exists (the run should not fail only at its
    /// end). A link or a device is refused: the file is replaced by a rename, which would put a plain file where
    /// the link or the device stood.
    /// </summary>
    private static string? WritableFile(string option, string? path)
    {
        if (path is null) return null;
        string full;
        // Only the form of the path is tested here; an empty path, for one, raises
        // ArgumentException and becomes a message that names the option.
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LaunchException($"{option}: '{path}' is not a file name");
        }
        // With followLinks off, a link is reported as a link and not as the file it leads to,
        // which the refusal below depends on.
        switch (FileKinds.Of(full, followLinks: false))
        {
            case FileKind.Missing or FileKind.Regular: break;
            case FileKind.Directory: throw new LaunchException($"{option}: '{path}' is a directory, not a file");
            case FileKind.SymbolicLink: throw new LaunchException($"{option}: '{path}' is a symbolic link; name the file itself");
            default: throw new LaunchException($"{option}: '{path}' is not a regular file (a pipe, socket or device)");
        }
        string? folder = Path.GetDirectoryName(full);
        // Nothing is created here, so "--report out/run.json" fails at the start when "out" is
        // missing.
        if (folder is null || !Directory.Exists(folder)) throw new LaunchException($"{option}: the folder of '{path}' does not exist");
        return full;
    }

    /// <summary>
    /// Returns the full path of a directory that exists by then. CreateDirectory makes missing
    /// parents as well and leaves an existing directory as it is.
    /// </summary>
    private static string DataDirectory(string? path)
    {
        string dir = path ?? LaunchOptions.DefaultDataDirectory();
        try
        {
            // Tested first for a plainer message than CreateDirectory would give. LaunchException
            // derives straight from Exception, so the filter below lets it pass without wrapping
            // it a second time.
            if (File.Exists(dir)) throw new LaunchException($"--data-dir: '{dir}' is a file, not a folder");
            return Directory.CreateDirectory(dir).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"--data-dir: cannot make '{dir}': {e.Message}");
        }
    }
}
