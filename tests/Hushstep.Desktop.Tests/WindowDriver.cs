using System.Diagnostics;

namespace Hushstep.Desktop.Tests;

/// <summary>
/// Drives the real window from outside as a player would: finds it, sends keys and presses with xdotool, and waits
/// for the game to say in its log that it reached a state, never for a stretch of wall time.
/// </summary>
internal static class WindowDriver
{
    /// <summary>How long the game may take to reach one state on the busiest machine; a state not reached by then fails.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    public static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    public static string FindWindow(Process game, LogLines log)
    {
        // the window appears once the game has loaded; searched for until then
        var until = Stopwatch.StartNew();
        while (until.Elapsed < Patience && !game.HasExited)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string found = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (p.ExitCode == 0 && found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(100);
        }
        Assert.Fail(game.HasExited ? $"the game ended (exit {game.ExitCode}) before its window showed:\n{log}" : "no window showed in time");
        return "";
    }

    /// <summary>The game's log lines as it writes them, and a wait for the first one (from <paramref name="from"/> on) holding a text.</summary>
    public sealed class LogLines
    {
        private readonly List<string> _lines = [];
        private readonly object _gate = new();

        public void Add(string? line)
        {
            if (line is null) return;
            lock (_gate)
            {
                _lines.Add(line);
                Monitor.PulseAll(_gate);
            }
        }

        /// <summary>Waits for a line holding <paramref name="text"/> written after line <paramref name="from"/>; the count of lines up to it.</summary>
        public int WaitFor(string text, int from, Process game)
        {
            int at = TryWaitFor(text, from, game, Patience);
            if (at == 0) Assert.Fail($"the game never wrote '{text}'{(game.HasExited ? " before it ended" : "")}:\n{this}");
            return at;
        }

        /// <summary>As <see cref="WaitFor"/>, giving 0 once <paramref name="patience"/> has passed or the game has ended.</summary>
        public int TryWaitFor(string text, int from, Process game, TimeSpan patience)
        {
            var until = Stopwatch.StartNew();
            lock (_gate)
            {
                while (true)
                {
                    for (int i = from; i < _lines.Count; i++)
                        if (_lines[i].Contains(text, StringComparison.Ordinal)) return i + 1;
                    if (game.HasExited || until.Elapsed > patience) return 0;
                    Monitor.Wait(_gate, 200);
                }
            }
        }

        public override string ToString()
        {
            lock (_gate) return string.Join('\n', _lines);
        }
    }


    /// <summary>
    /// Sends <paramref name="key"/> until the game writes <paramref name="text"/> (after line <paramref name="from"/>):
    /// a key that reaches a loaded game between its frames can be lost, and one more press of it does no harm here.
    /// </summary>
    public static int KeyUntil(string window, string key, LogLines log, string text, int from, Process game)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            Xdotool("key", "--window", window, key);
            int at = log.TryWaitFor(text, from, game, TimeSpan.FromSeconds(5));
            if (at > 0) return at;
            if (until.Elapsed > Patience) return log.WaitFor(text, from, game);
        }
    }

    /// <summary>Starts the game's executable with <paramref name="args"/>, its log lines gathered into <paramref name="log"/>.</summary>
    public static Process Start(string workingDirectory, LogLines log, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "hushstep.dll");
        string host = Environment.ProcessPath is string pp && Path.GetFileNameWithoutExtension(pp) == "dotnet" ? pp : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        var game = new Process { StartInfo = start };
        game.ErrorDataReceived += (_, e) => log.Add(e.Data);
        game.OutputDataReceived += (_, e) => log.Add(e.Data);
        game.Start();
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return game;
    }

    /// <summary>Ends the run between frames, as closing the window does (its last frame saved, its report written), and waits for it.</summary>
    public static void Stop(Process game)
    {
        using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!game.WaitForExit(Patience)) game.Kill(entireProcessTree: true);
        game.WaitForExit();
    }
}
