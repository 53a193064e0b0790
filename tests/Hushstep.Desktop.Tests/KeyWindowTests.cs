using System.Diagnostics;
using System.Text.Json;

namespace Hushstep.Desktop.Tests;

/// <summary>
/// The real window under an X server, played from the keyboard as a player would, with keys sent by xdotool: Space
/// starts the stage and closes its tutorial, W walks ahead, Esc opens the pause menu. Each key is sent once the game
/// says (in its log, on standard error) that it is ready for it, and the run is ended once the menu is open, so a
/// busy machine only makes it wait longer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>xdotool with these arguments (for the other window tests).</summary>
    internal static void Xdotool(params string[] args) => WindowDriver.Xdotool(args);

    [KeysWindowFact]
    public unsafe void Keys_start_the_stage_walk_the_player_ahead_and_open_the_pause_menu()
    {
        string shot = Path.Combine(_dir, "paused.png");
        string report = Path.Combine(_dir, "report.json");
        string stage = Path.Combine(AppContext.BaseDirectory, "stages", "02-the-hall.json");
        var log = new WindowDriver.LogLines();
        // the run is ended by the test once the menu shows; the limit only stops a game that hangs
        using var game = WindowDriver.Start(_dir, log, "--stage-file", stage, "--seconds", "600", "--seed", "1", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(_dir, "data"));
        try
        {
            string window = WindowDriver.FindWindow(game, log);
            WindowDriver.Xdotool("windowfocus", "--sync", window);
            int at = log.WaitFor("stage 2 (", 0, game);
            at = WindowDriver.KeyUntil(window, "space", log, "tutorial panel opens", at, game); // start: the tutorial pops in
            at = WindowDriver.KeyUntil(window, "space", log, "tutorial panel closed", at, game); // close it; play begins
            WindowDriver.Xdotool("keydown", "--window", window, "w");
            Thread.Sleep(1500); // how long the key is held: the walk, not a wait for the game
            WindowDriver.Xdotool("keyup", "--window", window, "w");
            WindowDriver.KeyUntil(window, "Escape", log, "pause menu opens", at, game);
        }
        finally
        {
            WindowDriver.Stop(game);
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {log}");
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

    /// <summary>
    /// F12 saves the game's screenshot into the data directory and nothing anywhere else: the window library's own
    /// capture on that key would write "screenshot000.png" into the folder the game was started from.
    /// </summary>
    [KeysWindowFact]
    public void F12_saves_the_screenshot_into_the_data_directory_and_leaves_the_working_folder_as_it_was()
    {
        string started = Directory.CreateDirectory(Path.Combine(_dir, "started-here")).FullName;
        string data = Path.Combine(_dir, "data");
        string stage = Path.Combine(AppContext.BaseDirectory, "stages", "01-first-steps.json");
        var log = new WindowDriver.LogLines();
        using var game = WindowDriver.Start(started, log, "--stage-file", stage, "--seconds", "600", "--seed", "1", "--data-dir", data);
        try
        {
            string window = WindowDriver.FindWindow(game, log);
            WindowDriver.Xdotool("windowfocus", "--sync", window);
            int at = log.WaitFor("stage 1 (", 0, game);
            // held down over frames, as a finger presses it: a press and release sent together end within one
            // frame, where the window library's capture does not see them
            WindowDriver.Xdotool("keydown", "--window", window, "F12");
            log.WaitFor("screenshot saved", at, game);
            WindowDriver.Xdotool("keyup", "--window", window, "F12");
        }
        finally
        {
            WindowDriver.Stop(game);
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {log}");
        Assert.Empty(Directory.GetFileSystemEntries(started));
        Assert.NotEmpty(Directory.GetFiles(data, "screenshot-*.png"));
        Assert.DoesNotContain("Screenshot could not be saved", log.ToString());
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
