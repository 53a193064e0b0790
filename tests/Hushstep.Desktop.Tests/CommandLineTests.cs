using Hushstep.Game.StageFiles;
using Hushstep.Platform.Input;

namespace Hushstep.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private LaunchOptions Parse(params string[] args)
    {
        var outcome = CommandLine.Parse([.. args, "--data-dir", Path.Combine(_dir, "data")], TextWriter.Null);
        return outcome.Options!;
    }

    [Fact]
    public void Every_option_is_read_into_the_launch_options()
    {
        string script = File("walk.txt", "# walk up\n0 down 270 800\n0.5 move 270 400\n1 up\n");
        string stage = File("01-first.json", "{}");
        string remote = File("flags.json", "{}");
        LaunchOptions o = Parse("--headless", "--frames", "120", "--seconds", "2.5", "--seed", "-7", "--window", "720X1280",
            "--input", script, "--stage-file", stage, "--remote-settings", remote, "--access-url", "https://example.test/access",
            "--report", Path.Combine(_dir, "r.json"));
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(3, o.InputScript!.Count);
        Assert.Equal(PointerEventKind.Up, o.InputScript[2].Kind);
        Assert.Equal(Path.GetFullPath(stage), o.StageFile);
        Assert.Equal(Path.GetFullPath(remote), o.RemoteSettingsFile);
        Assert.Equal(new Uri("https://example.test/access"), o.AccessUrl);
        Assert.Equal(Path.Combine(_dir, "r.json"), o.ReportFile);
        Assert.True(Directory.Exists(o.DataDirectory));
    }

    [Fact]
    public void Without_options_the_window_is_portrait_and_nothing_stops_the_run()
    {
        LaunchOptions o = Parse();
        Assert.False(o.Headless);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.AccessUrl);
    }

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
    }

    [Fact]
    public void A_screenshot_needs_the_window()
    {
        var e = Assert.Throws<LaunchException>(() => Parse("--headless", "--screenshot", Path.Combine(_dir, "s.png")));
        Assert.Contains("--screenshot", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_is_written_and_lists_exactly_the_documented_options()
    {
        var output = new StringWriter();
        var outcome = CommandLine.Parse(["--help"], output);
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        string help = output.ToString();
        string[] documented = ["--data-dir", "--headless", "--frames", "--seconds", "--stage-file", "--input", "--report",
            "--screenshot", "--seed", "--window", "--remote-settings", "--access-url", "--help"];
        foreach (string option in documented) Assert.Contains(option, help, StringComparison.Ordinal);
        Assert.DoesNotContain("--version", help, StringComparison.Ordinal);
    }

    [Fact]
    public void The_data_directory_cannot_be_a_file()
    {
        string file = File("taken", "");
        var e = Assert.Throws<LaunchException>(() => CommandLine.Parse(["--data-dir", file], TextWriter.Null));
        Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
    }
}
