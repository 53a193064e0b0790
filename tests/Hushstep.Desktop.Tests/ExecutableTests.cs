/*
 * Runs the built program through Executable and judges it by its exit status, its error text and
 * the files it leaves. xUnit makes a new instance for each case, so each has a temporary folder of
 * its own, which Dispose deletes. The tests expect status 2 for a bad command line, 1 for a window
 * that cannot be opened and 0 for a completed run. Reports are parsed only after the status has
 * been checked.
 */
using System.Text.Json;

namespace Hushstep.Desktop.Tests;

public sealed class ExecutableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--window", "big")]
    [InlineData("--stage-file", "missing.json")]
    [InlineData("--wat", null)]
    [InlineData("--input", "/dev/zero")]
    [InlineData("--stage-file", "/dev/zero")]
    public void A_bad_option_exits_2_with_a_message_naming_it_and_no_stack_trace(string option, string? value)
    {
        // A null value means the option is passed alone, and then the message must name the option
        // itself instead of its value.
        string[] args = value is null ? [option] : [option, value];
        // /dev/zero never ends, so the child has to stop reading it by itself; otherwise Run fails
        // the test at its time limit.
        var result = Executable.Run(_dir, [.. args, "--headless", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(value ?? option, result.Error, StringComparison.Ordinal);
        // .NET starts each stack frame's line with this text.
        Assert.DoesNotContain("   at ", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("hushstep")] // the program's own name, which the parser took for itself and dropped
    [InlineData("x")]
    public void A_first_argument_that_is_not_an_option_exits_2_naming_it(string first)
    {
        var result = Executable.Run(_dir, first, "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, result.ExitCode);
        // The quotes matter: a bare x or hushstep could turn up elsewhere in the error text.
        Assert.Contains($"'{first}'", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_writes_the_report_of_its_frames()
    {
        string report = Path.Combine(_dir, "r.json");
        var result = Executable.Run(_dir, "--headless", "--frames", "30", "--seed", "42", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        // Assert.True is used so that a failure shows the child's error text, which Assert.Equal
        // would not.
        Assert.True(result.ExitCode == 0, result.Error);

        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        JsonElement root = json.RootElement;
        Assert.Equal(42, root.GetProperty("seed").GetInt64());
        Assert.Equal(30, root.GetProperty("frames").GetInt64());
        Assert.Equal(JsonValueKind.Array, root.GetProperty("attempts").ValueKind);
        Assert.True(root.TryGetProperty("stageIndex", out _));
        Assert.True(root.TryGetProperty("player", out _));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "hushstep.log")));
    }

    [Fact]
    public void Seconds_stop_a_headless_run_at_sixty_frames_a_second()
    {
        string report = Path.Combine(_dir, "r.json");
        var result = Executable.Run(_dir, "--headless", "--seconds", "1.5", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(result.ExitCode == 0, result.Error);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        // 1.5 s at 60 frames a second makes exactly 90 frames; rounding must not add or lose one.
        Assert.Equal(90, json.RootElement.GetProperty("frames").GetInt64());
    }

    [Fact]
    public void A_stage_played_on_its_own_leaves_the_campaign_s_save_as_it_was_and_plays_as_its_own_number()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var stores = Platform.Storage.StoreSet.Open(data, new Platform.Diagnostics.MemoryLogSink());
        // The value must be in save.json when SetInt returns, as the file is read straight after.
        stores.Saves.SetInt("StageIndex", 5);
        string save = Path.Combine(data, "save.json");
        byte[] before = File.ReadAllBytes(save);

        string stage = Path.Combine(AppContext.BaseDirectory, "stages", "03-two-rooms.json");
        string report = Path.Combine(_dir, "r.json");
        // The solution script lies beside the stage under the same name. No frame or time limit is
        // given, so the run has to end by itself.
        var result = Executable.Run(_dir, "--headless", "--stage-file", stage, "--input", Path.ChangeExtension(stage, ".solution"),
            "--report", report, "--data-dir", data, "--seed", "3");
        Assert.True(result.ExitCode == 0, result.Error);
        // Bytes are compared, so even rewriting the same values in another layout would fail.
        Assert.Equal(before, File.ReadAllBytes(save));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var attempt = doc.RootElement.GetProperty("attempts")[0];
        Assert.Equal("cleared", attempt.GetProperty("outcome").GetString());
        Assert.Equal(3, attempt.GetProperty("stage").GetInt32()); // the number of its file, not 1
        Assert.Equal(5, doc.RootElement.GetProperty("stageIndex").GetInt32()); // the saved number, untouched
        // where the player stood in the goal, not the start of the replay that followed
        var at = attempt.GetProperty("player");
        var end = doc.RootElement.GetProperty("player");
        Assert.Equal([at[0].GetSingle(), at[1].GetSingle(), at[2].GetSingle()], [end[0].GetSingle(), end[1].GetSingle(), end[2].GetSingle()]);
        // Two equal positions could both be the starting point, so Z must also be past 5.
        Assert.True(at[2].GetSingle() > 5f, at.GetRawText());
    }

    [Fact]
    public void Two_headless_runs_with_the_same_seed_and_script_write_the_same_report()
    {
        string stage = Path.Combine(AppContext.BaseDirectory, "stages", "04-the-rounds.json");
        string Run(string name)
        {
            string report = Path.Combine(_dir, name);
            // Each run has its own data folder, a.json-data or b.json-data, so the second does not
            // begin from what the first saved.
            var result = Executable.Run(_dir, "--headless", "--stage-file", stage, "--input", Path.ChangeExtension(stage, ".solution"),
                "--report", report, "--data-dir", Path.Combine(_dir, name + "-data"), "--seed", "11");
            Assert.True(result.ExitCode == 0, result.Error);
            return File.ReadAllText(report);
        }
        // The whole text is compared, so the report must hold nothing that varies between runs,
        // such as clock time or the report's own path.
        Assert.Equal(Run("a.json"), Run("b.json"));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":87", "':87' cannot be reached")]
    public void Without_a_display_the_window_run_ends_with_one_line_and_status_1(string? display, string reason)
    {
        // Without --headless the run takes the window path. WAYLAND_DISPLAY is removed so that no
        // Wayland session can serve instead, and --seconds bounds the run should a window open
        // after all.
        var result = Executable.RunWith(_dir, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = "/nonexistent" },
            "--seconds", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, result.ExitCode);
        // Libraries may write lines of their own to the error stream, so only the program's lines
        // are kept, and there must be exactly one.
        string[] lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("hushstep:", StringComparison.Ordinal)).ToArray();
        Assert.Equal($"hushstep: cannot open a window: {(display is null ? "there is no display (" + reason + ")" : "the display " + reason)}; --headless runs without one", Assert.Single(lines));
        Assert.DoesNotContain("   at ", result.Error, StringComparison.Ordinal);
    }
}
