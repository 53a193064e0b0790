using System.Diagnostics;
using System.Text.Json;

namespace Hushstep.Desktop.Tests;

/// <summary>
/// The window on a machine kept busy beside it: a shipped solution replayed in the window clears its stage in the
/// same logic frame and game seconds as headless, however the window's frames were drawn, and the replay the window
/// run saved, played headless, ends the same. Each run ends by its frame count (a state of the run), never by time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class LoadedWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-loaded-").FullName;
    private readonly List<Process> _busy = new();

    public void Dispose()
    {
        Unload();
        Directory.Delete(_dir, recursive: true);
    }

    private void Unload()
    {
        foreach (var p in _busy)
        {
            try { p.Kill(); p.WaitForExit(); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        _busy.Clear();
    }

    /// <summary>Busy processes beside the game, each spinning on a core for as long as the test runs.</summary>
    private void Load(int processes)
    {
        for (int i = 0; i < processes; i++)
        {
            var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("while :; do :; done");
            _busy.Add(Process.Start(start)!);
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"stage \d+ \(.*\) starts")]
    private static partial System.Text.RegularExpressions.Regex StageStarts();

    private static JsonElement Attempt(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        return doc.RootElement.GetProperty("attempts")[0].Clone();
    }

    [WindowFact]
    public void Shipped_solutions_clear_in_the_window_of_a_busy_machine_as_they_do_headless()
    {
        foreach (string stage in new[] { "13-all-together", "15-the-red-line" })
        {
            string file = Path.Combine(AppContext.BaseDirectory, "stages", stage + ".json");
            string solution = Path.Combine(AppContext.BaseDirectory, "stages", stage + ".solution");
            string headless = Path.Combine(_dir, stage + "-headless.json");
            var h = Executable.Run(_dir, "--headless", "--stage-file", file, "--input", solution, "--seed", "3", "--report", headless,
                "--data-dir", Path.Combine(_dir, stage + "-h"));
            Assert.True(h.ExitCode == 0, h.Error);
            Assert.Equal("cleared", Attempt(headless).GetProperty("outcome").GetString());
            long frames;
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(headless))) frames = doc.RootElement.GetProperty("frames").GetInt64();

            // the window runs the same number of logic frames, and must have cleared the stage in the last of them
            string window = Path.Combine(_dir, stage + "-window.json"), replay = Path.Combine(_dir, stage + ".replay");
            // the load starts once the stage has started in the window: making a window on a machine this busy is a
            // matter of its own (the X server itself may not answer in time)
            var w = Executable.RunWatching(_dir, line => { if (StageStarts().IsMatch(line) && _busy.Count == 0) Load(24); },
                "--stage-file", file, "--input", solution, "--seed", "3", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--report", window, "--save-replay", replay, "--data-dir", Path.Combine(_dir, stage + "-w"));
            Assert.True(w.ExitCode == 0, $"exit {w.ExitCode}: {w.Error}");
            Assert.True(_busy.Count == 24, "the stage never started in the window");
            Assert.Equal(File.ReadAllText(headless), File.ReadAllText(window));

            // the window's replay, played headless
            string again = Path.Combine(_dir, stage + "-again.json");
            var r = Executable.Run(_dir, "--headless", "--replay", replay, "--report", again, "--data-dir", Path.Combine(_dir, stage + "-r"));
            Assert.True(r.ExitCode == 0, r.Error);
            Assert.Equal(File.ReadAllText(headless), File.ReadAllText(again));
            Unload();
        }
    }
}
