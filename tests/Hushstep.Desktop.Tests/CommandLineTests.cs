/*
 * Runs CommandLine.Parse over good and bad arguments and checks the options it returns or the
 * LaunchException it throws. Most tests go through the Parse helper, which adds a data directory
 * inside the test's own temporary folder. Tests that need the help text or their own data
 * directory call CommandLine.Parse directly. Files, links and named pipes are made in the same
 * folder first, because the parser examines the paths it is given.
 */
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Input;
using Hushstep.Desktop.Launch;

namespace Hushstep.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-cli-").FullName;

    /// <summary>
    /// Recursive, since the scripts, pipes and data folder the tests make are still inside.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes a file into the test's folder and returns its full path, ready to be passed as an
    /// option's value.
    /// </summary>
    private string File(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private LaunchOptions Parse(params string[] args)
    {
        // The data directory goes last so that the caller's first argument stays first on the
        // line, which the test of a bad first argument relies on.
        var outcome = CommandLine.Parse([.. args, "--data-dir", Path.Combine(_dir, "data")], TextWriter.Null);
        return outcome.Options!;
    }

    [Fact]
    public void A_script_plays_in_a_window_of_the_size_it_was_written_for_not_the_one_the_player_left()
    {
        string script = File("tap.txt", "0 down 270 480\n0.1 up\n");
        Assert.False(Parse().WindowSizeGiven);
        // The script alone makes the size count as given, though no --window was passed.
        var o = Parse("--input", script);
        Assert.Equal((true, LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight), (o.WindowSizeGiven, o.Width, o.Height));
    }

    [Fact]
    public void Every_option_is_read_into_the_launch_options()
    {
        string script = File("walk.txt", "# walk up\n0 down 270 800\n0.5 move 270 400\n1 up\n");
        string stage = File("01-first.json", "{}");
        string remote = File("flags.json", "{}");
        // Three forms are tried on the way: a negative seed that must be taken as a value and not
        // as an option, a capital X in the window size, and a fractional number of seconds.
        LaunchOptions o = Parse("--headless", "--frames", "120", "--seconds", "2.5", "--seed", "-7", "--window", "720X1280",
            "--input", script, "--stage-file", stage, "--remote-settings", remote, "--access-url", "https://example.test/access",
            "--report", Path.Combine(_dir, "r.json"));
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        // The script has four lines, but the first is a comment, so three events remain and the
        // last, at index 2, is the release.
        Assert.Equal(3, o.InputScript!.Count);
        Assert.Equal(PointerEventKind.Up, o.InputScript[2].Kind);
        Assert.Equal(Path.GetFullPath(stage), o.StageFile);
        Assert.Equal(Path.GetFullPath(remote), o.RemoteSettingsFile);
        Assert.Equal(new Uri("https://example.test/access"), o.AccessUrl);
        Assert.Equal(Path.Combine(_dir, "r.json"), o.ReportFile);
        // The test does not make this folder itself, so it exists only because parsing created it.
        Assert.True(Directory.Exists(o.DataDirectory));
    }

    [Fact]
    public void Without_options_the_window_is_landscape_and_nothing_stops_the_run()
    {
        LaunchOptions o = Parse();
        Assert.False(o.Headless);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // headless, the phone's portrait screen the input scripts are written for
        Assert.Equal((540, 960), (Parse("--headless").Width, Parse("--headless").Height));
        // Null means that no limit was given, as opposed to a limit of zero.
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.AccessUrl);
    }

    /// <summary>
    /// The third value is text the message must contain. It is the option's name, except for the
    /// missing stage file, where it is the path. A null value passes the option alone.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1", "--frames")]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--seconds", "0", "--seconds")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--window", "540", "--window")]
    [InlineData("--window", "0x960", "--window")]
    [InlineData("--window", "-540x960", "--window")]
    [InlineData("--access-url", "ftp://host/x", "--access-url")]
    [InlineData("--access-url", "client/access", "--access-url")]
    [InlineData("--stage-file", "no-such-stage.json", "no-such-stage.json")]
    [InlineData("--remote-settings", "no-such-flags.json", "--remote-settings")]
    [InlineData("--input", "no-such-script.txt", "--input")]
    [InlineData("--report", "/no/such/folder/r.json", "--report")]
    [InlineData("--nonsense", null, "--nonsense")]
    public void A_bad_option_is_refused_with_a_message_naming_it(string option, string? value, string named)
    {
        string[] args = value is null ? [option] : [option, value];
        var e = Assert.Throws<LaunchException>(() => Parse(args));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_input_script_is_refused_with_its_line()
    {
        string script = File("bad.txt", "0 down 10 10\n0.2 jump 5 5\n");
        var e = Assert.Throws<LaunchException>(() => Parse("--input", script));
        Assert.Contains("bad.txt:2", e.Message, StringComparison.Ordinal);
        Assert.Contains("jump", e.Message, StringComparison.Ordinal);

        // positions are bounded by the window the run opens
        string far = File("far.txt", "0.1 down 5 5\n0.2 move 1e30 0\n");
        e = Assert.Throws<LaunchException>(() => Parse("--input", far));
        Assert.Contains("far.txt:2: x 1e30 lies beyond the window (540 pixels wide)", e.Message, StringComparison.Ordinal);
        // An x of 1500 is refused for the default 540 pixels but accepted for a window 1000 wide.
        // The bound therefore depends on the window's width and lies somewhat beyond its edge.
        string wide = File("wide.txt", "0.1 down 1500 5\n");
        Assert.Throws<LaunchException>(() => Parse("--input", wide));
        Parse("--input", wide, "--window", "1000x600");
    }

    /// <summary>A named pipe in the test's folder: opening it to read waits for a writer that never comes.</summary>
    private string Fifo(string name)
    {
        string path = Path.Combine(_dir, name);
        // Waiting for the command to end makes sure the pipe exists before its path is parsed.
        System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        return path;
    }

    /// <summary>
    /// The device never ends and the pipe has no writer, so a parser that read before checking
    /// would hang here instead of failing.
    /// </summary>
    [Theory]
    [InlineData("--input", "/dev/zero", "is not a regular file")]
    [InlineData("--stage-file", "/dev/zero", "is not a regular file")]
    [InlineData("--remote-settings", "/dev/zero", "is not a regular file")]
    [InlineData("--input", "fifo", "is not a regular file")]
    [InlineData("--stage-file", "fifo", "is not a regular file")]
    [InlineData("--remote-settings", "fifo", "is not a regular file")]
    [InlineData("--input", "huge", "is larger than 4194304 bytes")]
    public void A_file_to_read_must_be_a_regular_file_of_a_bounded_size_and_is_refused_unread(string option, string file, string reason)
    {
        // "fifo" and "huge" are names for files made on the spot, and anything else is used as the
        // path itself. The huge script is one "#" plus 4194304 spaces, 4194305 bytes in all and so
        // one over the limit.
        string path = file switch
        {
            "fifo" => Fifo("fifo"),
            // nothing but a comment: a script that would parse, were it not too large
            "huge" => File("huge.txt", "#" + new string(' ', (int)ScriptedPointer.MaxFileBytes)),
            _ => file,
        };
        var e = Assert.Throws<LaunchException>(() => Parse(option, path));
        Assert.StartsWith(option + ":", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_input_script_that_is_not_utf8_is_refused_with_the_place_of_the_byte()
    {
        string path = Path.Combine(_dir, "latin1.txt");
        System.IO.File.WriteAllBytes(path, [.. "0 down 1 1\n# caf"u8, 0xE9, .. "\n1 up\n"u8]);
        var e = Assert.Throws<LaunchException>(() => Parse("--input", path));
        Assert.Equal($"--input: {path}:2: invalid UTF-8 at column 6 (byte 16, 0xE9): the file must be UTF-8 text", e.Message);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("@args.txt")] // no response files: they would be read whole before any check
    public void A_first_argument_that_is_not_an_option_is_refused_by_name(string first)
    {
        File("args.txt", "--headless\n");
        // The valid option that follows shows that the stray first argument is refused rather than
        // skipped.
        var e = Assert.Throws<LaunchException>(() => Parse(first, "--headless"));
        Assert.Contains($"'{first}'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_response_file_later_on_the_line_is_an_unknown_argument_and_is_not_read()
    {
        // A pipe makes the check strict: opening it to read would block, so the test can only
        // finish if the parser leaves it alone.
        string fifo = Fifo("args");
        var e = Assert.Throws<LaunchException>(() => Parse("--headless", "@" + fifo));
        Assert.Contains("@" + fifo, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("/dev/null")]
    public void A_report_is_written_only_to_a_regular_file_or_a_new_name(string target)
    {
        string path = target switch
        {
            "link" => Path.Combine(_dir, "link.json"),
            "fifo" => Fifo("fifo.json"),
            _ => target,
        };
        // The link leads to an ordinary file, so the refusal is due to the link and not to what it
        // points at.
        if (target == "link") System.IO.File.CreateSymbolicLink(path, File("real.json", "{}"));
        var e = Assert.Throws<LaunchException>(() => Parse("--headless", "--report", path));
        Assert.StartsWith("--report:", e.Message, StringComparison.Ordinal);
        Assert.Contains(target == "link" ? "is a symbolic link" : "is not a regular file", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_screenshot_needs_the_window()
    {
        // The path could be written to, so it is the combination with --headless that is refused.
        var e = Assert.Throws<LaunchException>(() => Parse("--headless", "--screenshot", Path.Combine(_dir, "s.png")));
        Assert.Contains("--screenshot", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_is_written_and_lists_exactly_the_documented_options()
    {
        var output = new StringWriter();
        // Called directly because the helper throws the output away and expects options, while
        // help returns none and exit code 0.
        var outcome = CommandLine.Parse(["--help"], output);
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        string help = output.ToString();
        // A new option has to be added to this list by hand for its help to be checked.
        string[] documented = ["--data-dir", "--headless", "--frames", "--seconds", "--stage-file", "--input", "--report",
            "--screenshot", "--seed", "--window", "--remote-settings", "--access-url", "--help"];
        foreach (string option in documented) Assert.Contains(option, help, StringComparison.Ordinal);
        Assert.DoesNotContain("--version", help, StringComparison.Ordinal);
    }

    [Fact]
    public void The_data_directory_cannot_be_a_file()
    {
        string file = File("taken", "");
        // The helper would add a second --data-dir, so the parser is called without it.
        var e = Assert.Throws<LaunchException>(() => CommandLine.Parse(["--data-dir", file], TextWriter.Null));
        Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
    }
}
