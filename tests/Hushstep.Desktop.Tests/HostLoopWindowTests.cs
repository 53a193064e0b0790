namespace Hushstep.Desktop.Tests;

/// <summary>
/// The window's own loop, played from outside as a player and a stage designer would: a stage file saved while it
/// plays starts the stage anew, and the window losing its focus opens the pause menu.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HostLoopWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-hostloop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [KeysWindowFact]
    public void A_saved_stage_file_restarts_the_stage_and_a_lost_focus_opens_the_pause_menu()
    {
        string stage = Path.Combine(_dir, "01-first-steps.json");
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "stages", "01-first-steps.json"));
        File.WriteAllText(stage, text);
        var log = new WindowDriver.LogLines();
        using var game = WindowDriver.Start(_dir, log, "--stage-file", stage, "--seconds", "3600", "--seed", "1",
            "--data-dir", Path.Combine(_dir, "data"), "--window", "540x960", "--access-url", Executable.ClosedAccessUrl);
        try
        {
            string window = WindowDriver.FindWindow(game, log);
            WindowDriver.Xdotool("windowfocus", "--sync", window);
            int at = log.WaitFor("stage 1 (First steps) starts", 0, game);

            // the same bytes saved again, as an editor's save gives: a later write time and nothing else changed
            File.WriteAllText(stage, text);
            File.SetLastWriteTimeUtc(stage, DateTime.UtcNow.AddMinutes(1));
            at = log.WaitFor("saved again; the stage starts anew", at, game);
            at = log.WaitFor("stage 1 (First steps) starts", at, game);
            Assert.DoesNotContain("pause menu opens", log.ToString(), StringComparison.Ordinal);

            // the focus given to the X server's root window, away from the game
            WindowDriver.Xdotool("windowfocus", RootWindow());
            log.WaitFor("pause menu opens", at, game);
        }
        finally
        {
            WindowDriver.Stop(game);
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {log}");
    }

    private static string RootWindow()
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "search", "--maxdepth", "0", "--name", "" }) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        string id = p.StandardOutput.ReadToEnd().Trim().Split('\n')[0];
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && id.Length > 0, "the X server's root window was not found");
        return id;
    }
}
