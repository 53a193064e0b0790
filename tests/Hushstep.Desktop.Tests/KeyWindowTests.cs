using System.Diagnostics;
using System.Text.Json;

namespace Hushstep.Desktop.Tests;

/// <summary>
/// The real window under an X server, played from the keyboard as a player would, with keys sent by xdotool: Space
/// starts the stage and closes its tutorial, W walks ahead, Esc opens the pause menu. The run ends after a time, and
/// every step of the script leaves slack, so a busy machine only makes it wait longer.
/// </summary>
public sealed class KeyWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);


    internal static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    internal static string FindWindow(Process game)
    {
        // the window appears once the game has loaded; searched for until then
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string found = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (p.ExitCode == 0 && found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(200);
        }
        Assert.Fail(game.HasExited ? $"the game ended before its window showed: {game.StandardError.ReadToEnd()}" : "no window showed within a minute");
        return "";
    }

    [KeysWindowFact]
    public unsafe void Keys_start_the_stage_walk_the_player_ahead_and_open_the_pause_menu()
    {
        string shot = Path.Combine(_dir, "paused.png");
        string report = Path.Combine(_dir, "report.json");
        string stage = Path.Combine(AppContext.BaseDirectory, "stages", "02-the-hall.json");
        string dll = Path.Combine(AppContext.BaseDirectory, "hushstep.dll");
        string host = Environment.ProcessPath is string pp && Path.GetFileNameWithoutExtension(pp) == "dotnet" ? pp : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        foreach (string a in new[] { dll, "--stage-file", stage, "--seconds", "14", "--seed", "1", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_dir, "data") })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            string window = FindWindow(game);
            Xdotool("windowfocus", "--sync", window);
            Thread.Sleep(1200); // the cover fades in unscaled time; a tap is taken at once anyway
            Xdotool("key", "--window", window, "space"); // start: the tutorial pops in
            Thread.Sleep(1500);
            Xdotool("key", "--window", window, "space"); // close it; play begins
            Thread.Sleep(600);
            Xdotool("keydown", "--window", window, "w");
            Thread.Sleep(1500);
            Xdotool("keyup", "--window", window, "w");
            Thread.Sleep(500);
            Xdotool("key", "--window", window, "Escape");
        }
        finally
        {
            if (!game.WaitForExit(TimeSpan.FromMinutes(2))) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {errors.Result}");
        if (Environment.GetEnvironmentVariable("HUSHSTEP_KEEP_SHOT") is string keep) File.Copy(shot, keep, overwrite: true);

        using (var json = JsonDocument.Parse(File.ReadAllBytes(report)))
        {
            var player = json.RootElement.GetProperty("player");
            float z = player[2].GetSingle(), x = player[0].GetSingle();
            // 1.5 s of walking is about a tile; at the least it went ahead, not aside
            Assert.True(z > 0.4f && Math.Abs(x) < z / 2, $"the player stands at ({x}, {z}) after W");
        }

        // the pause menu over the stage: its light box in the middle, the stage dimmed around it
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        Raylib_cs.Color* px = Raylib_cs.Raylib.LoadImageColors(image);
        int w = image.Width, h = image.Height;
        // beside the buttons, in the stage screen's layout scaled to the window (a landscape one by default)
        float scale = Math.Min(w / 540f, h / 960f);
        Raylib_cs.Color box = px[h / 2 * w + w / 2 - (int)(175 * scale)];
        Raylib_cs.Color corner = px[(h - 20) * w + 20];
        Raylib_cs.Raylib.UnloadImageColors(px);
        Raylib_cs.Raylib.UnloadImage(image);
        Assert.True(box.R > 220 && box.G > 220 && box.B > 210, $"no pause box in the middle ({box.R},{box.G},{box.B})");
        Assert.True(corner.R + corner.G + corner.B < 3 * 90, $"the stage is not dimmed behind the menu ({corner.R},{corner.G},{corner.B})");
    }
}

/// <summary>A window test that sends keys: it needs an X display and xdotool; skipped with the reason otherwise.</summary>
public sealed class KeysWindowFactAttribute : FactAttribute
{
    public KeysWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display (DISPLAY is unset): run the tests under `xvfb-run -a` (./test.sh does) to include the window tests";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed (./test.sh installs it from Debian's packages)";
    }
}
