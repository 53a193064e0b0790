using System.Runtime.InteropServices;
using System.Text.Json;

namespace Hushstep.Desktop.Tests;

/// <summary>SIGTERM and SIGINT end a run as closing the window does: the attempt left unfinished, the report written.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class StopSignalTests : IDisposable
{
    private const int SIGINT = 2, SIGTERM = 15;
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>Runs stage 01 on its own for far longer than the test waits, signals it once its stage has started, and reads its report.</summary>
    private JsonElement StopWith(int signal, bool window)
    {
        string report = Path.Combine(_dir, $"report-{signal}-{window}.json");
        string stage = Path.Combine(AppContext.BaseDirectory, "stages", "01-first-steps.json");
        var args = new List<string> { "--stage-file", stage, "--seconds", "3600", "--report", report, "--data-dir", Path.Combine(_dir, "data"),
            "--access-url", Executable.ClosedAccessUrl };
        if (!window) args.Add("--headless");
        var log = new WindowDriver.LogLines();
        using var game = WindowDriver.Start(_dir, log, [.. args]);
        try
        {
            // a window out of focus holds the game (it waits for the player): it is given the focus, as a player would
            if (window) WindowDriver.Xdotool("windowfocus", "--sync", WindowDriver.FindWindow(game, log));
            // waits for the stage to have started, however long a loaded machine takes
            log.WaitFor("stage 1 (First steps) starts", 0, game);
            Assert.Equal(0, Kill(game.Id, signal));
            Assert.True(game.WaitForExit(WindowDriver.Patience), $"signal {signal} did not end the run:\n{log}");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{log}");
        Assert.Contains("stage 1 left unfinished", log.ToString(), StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        return json.RootElement.GetProperty("attempts").Clone();
    }

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void A_signal_ends_a_headless_run_with_its_report_and_the_attempt_left_unfinished(int signal)
    {
        var attempts = StopWith(signal, window: false);
        Assert.Equal("unfinished", attempts[0].GetProperty("outcome").GetString());
    }

    [KeysWindowFact]
    public void A_signal_ends_a_window_run_with_its_report_and_the_attempt_left_unfinished()
    {
        foreach (int signal in new[] { SIGTERM, SIGINT })
            Assert.Equal("unfinished", StopWith(signal, window: true)[0].GetProperty("outcome").GetString());
    }
}
