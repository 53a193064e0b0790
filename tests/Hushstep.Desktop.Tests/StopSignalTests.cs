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
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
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

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void A_signal_ends_a_headless_run_with_its_report_and_the_attempt_left_unfinished(int signal)
    {
        var attempts = StopWith(signal, window: false);
        Assert.Equal("unfinished", attempts[0].GetProperty("outcome").GetString());
    }

    [WindowFact]
    public void A_signal_ends_a_window_run_with_its_report_and_the_attempt_left_unfinished()
    {
        foreach (int signal in new[] { SIGTERM, SIGINT })
            Assert.Equal("unfinished", StopWith(signal, window: true)[0].GetProperty("outcome").GetString());
    }
}
