using Hushstep.Desktop.Tests.Drawing;

namespace Hushstep.Desktop.Tests;

/// <summary>The real window, under an X server: the first stage drawn after the tap, its label readable in Chinese and in English.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [KeysWindowFact]
    public unsafe void A_few_seconds_in_the_window_draw_the_scene_and_the_stage_label()
    {
        string shot = PlayFirstStage("zh");
        var colours = new HashSet<int>();
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Raylib_cs.Color* px = Raylib_cs.Raylib.LoadImageColors(image);
        for (int i = 0; i < image.Width * image.Height; i++) colours.Add(px[i].R << 16 | px[i].G << 8 | px[i].B);
        // the orange skip button sits at the top right: a flipped or mirrored picture would have it elsewhere
        Raylib_cs.Color button = px[70 * 540 + 470];
        Raylib_cs.Raylib.UnloadImageColors(px);
        Raylib_cs.Raylib.UnloadImage(image);
        Assert.True(colours.Count > 1000, $"only {colours.Count} colours: the frame is nearly blank");
        Assert.True(button.R > 200 && button.G is > 120 and < 220 && button.B < 110, $"the skip button is not at the top right ({button.R},{button.G},{button.B})");

        Grey label = Grey.FromPng(shot).Crop(160, 20, 220, 110);
        const int size = 50; // the stage label's font size
        var first = GlyphFinder.FindAnySize(label, '阶', size);
        var second = GlyphFinder.FindAnySize(label, '段', size);
        var box = GlyphFinder.FindAnySize(label, GlyphFinder.BoxCodepoint, size);
        var question = GlyphFinder.FindAnySize(label, '?', size);
        Assert.True(first.Score > 0.8f && second.Score > 0.8f, $"the label's characters do not show (阶 {first.Score:F2}, 段 {second.Score:F2})");
        Assert.True(first.X < second.X, "the label's characters are out of order");
        float standIn = Math.Max(box.Score, question.Score);
        Assert.True(Math.Min(first.Score, second.Score) > standIn + 0.15f, $"the label reads as boxes or question marks as much as characters ({standIn:F2})");
    }

    /// <summary>Plays the first stage in the window in <paramref name="language"/>; the path of its last frame.</summary>
    private string PlayFirstStage(string language)
    {
        string shot = Path.Combine(_dir, $"frame-{language}.png");
        string stage = Path.Combine(AppContext.BaseDirectory, "stages", "01-first-steps.json");
        // Space slides the start screen away and opens the first stage's tutorial panel; Space again, once the panel
        // has popped in, closes it and the stage label drops in. Each press waits for the game to say it is
        // ready for it, and the run ends once the label is in place, however slow the machine's frames. The window is
        // the phone's shape, whose layout the checks below know.
        var log = new WindowDriver.LogLines();
        using var game = WindowDriver.Start(_dir, log, "--stage-file", stage, "--seconds", "600", "--seed", "1", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data-" + language), "--language", language, "--window", "540x960");
        try
        {
            string window = WindowDriver.FindWindow(game, log);
            WindowDriver.Xdotool("windowfocus", "--sync", window);
            int at = log.WaitFor("stage 1 (", 0, game);
            at = WindowDriver.KeyUntil(window, "space", log, "tutorial panel opens", at, game);
            at = WindowDriver.KeyUntil(window, "space", log, "tutorial panel closed", at, game);
            log.WaitFor("stage label in place", at, game);
        }
        finally
        {
            WindowDriver.Stop(game);
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {log}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return shot;
    }

    [KeysWindowFact]
    public void In_english_the_label_reads_stage_and_the_number()
    {
        Grey label = Grey.FromPng(PlayFirstStage("en")).Crop(160, 20, 220, 110);
        const int size = 50;
        var s = GlyphFinder.FindAnySize(label, 'S', size);
        var g = GlyphFinder.FindAnySize(label, 'g', size);
        var one = GlyphFinder.FindAnySize(label, '1', size);
        var chinese = GlyphFinder.FindAnySize(label, '阶', size);
        Assert.True(s.Score > 0.8f && g.Score > 0.8f && one.Score > 0.8f, $"the label does not read 'Stage 1' (S {s.Score:F2}, g {g.Score:F2}, 1 {one.Score:F2})");
        Assert.True(s.X < g.X && g.X < one.X, "the label's letters are out of order");
        Assert.True(chinese.Score < s.Score - 0.15f, $"the English label reads as Chinese ({chinese.Score:F2})");
    }
}
