using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Hushstep.Desktop.Tests;

/// <summary>SIGTERM and SIGINT end a run as closing the window does: the attempt left unfinished, the report written.</summary>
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
        string dll = Path.Combine(AppContext.BaseDirectory, "hushstep.dll");
        string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        var args = new List<string> { dll, "--stage-file", stage, "--seconds", "3600", "--report", report, "--data-dir", Path.Combine(_dir, "data"),
            "--access-url", Executable.ClosedAccessUrl };
        if (!window) args.Add("--headless");
        foreach (string a in args) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var started = new TaskCompletionSource();
        var log = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("stage 1 (", StringComparison.Ordinal) && e.Data.EndsWith("starts", StringComparison.Ordinal)) started.TrySetResult();
        };
        game.BeginErrorReadLine();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            // a window out of focus holds the game (it waits for the player): it is given the focus, as a player would
            if (window)
            {
                if (WindowOf(game, log) is not string shown)
                {
                    Assert.Fail($"the game ended (exit {game.ExitCode}) before its window showed: {stdout.Result} {log}");
                    return default;
                }
                KeyWindowTests.Xdotool("windowfocus", "--sync", shown);
            }
            // waits for the stage to have started, however long a loaded machine takes; the limit only catches a hang
            Assert.True(started.Task.Wait(TimeSpan.FromMinutes(2)), $"the stage never started: {log}");
            Assert.Equal(0, Kill(game.Id, signal));
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), $"signal {signal} did not end the run: {log}");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {log}");
        lock (log) Assert.Contains("stage 1 left unfinished", log.ToString(), StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        return json.RootElement.GetProperty("attempts").Clone();
    }

    /// <summary>The game's window, searched for until it shows; null when the game ended first.</summary>
    private static string? WindowOf(Process game, System.Text.StringBuilder log)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (game.HasExited) return null;
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string found = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (p.ExitCode == 0 && found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(200);
        }
        lock (log) Assert.Fail($"no window showed within two minutes: {log}");
        return null;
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
