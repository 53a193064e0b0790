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
    public void A_bad_option_exits_2_with_a_message_naming_it_and_no_stack_trace(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];
        var result = Executable.Run(_dir, [.. args, "--headless", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(value ?? option, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_writes_the_report_of_its_frames()
    {
        string report = Path.Combine(_dir, "r.json");
        var result = Executable.Run(_dir, "--headless", "--frames", "30", "--seed", "42", "--report", report, "--data-dir", Path.Combine(_dir, "data"));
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
        Assert.Equal(90, json.RootElement.GetProperty("frames").GetInt64());
    }
}
