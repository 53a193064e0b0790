using System.Diagnostics;
using Hushstep.Desktop.Audio;
using Hushstep.Desktop.Drawing;
using Hushstep.Desktop.Input;
using Hushstep.Platform.Diagnostics;
using Raylib_cs;

namespace Hushstep.Desktop;

/// <summary>
/// The window: a frame of the runtime per displayed frame at the target frame rate, timed by a real clock that
/// stops while the game is paused; then the scene, the UI overlay, and the sound device fed from the mixer.
/// Losing the focus the window had pauses the game; the close button ends it (Esc does not).
/// </summary>
public static class DesktopHost
{
    public const string Title = "Hushstep";
    public const int DefaultFrameRate = 60;

    public static int Run(LaunchOptions options, ILogSink log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hushstep: no window could be opened (is there a display?); --headless runs without one");
            return Program.ExitFault;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(160, 160);
            return Loop(options, log);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(LaunchOptions options, ILogSink log)
    {
        var run = new GameRun(options, log, new DevicePointer());
        run.Runtime.ScreenWidth = Raylib.GetScreenWidth();
        run.Runtime.ScreenHeight = Raylib.GetScreenHeight();
        Font font = FontSet.Load(log);
        using var scene = new SceneDrawer(font);
        using var ui = new UiDrawer(font);
        using var ads = new AdDrawer(font);
        using var audio = new AudioOutput(new MixerFeed(run.Runtime), log);
        bool screenshotTaken = false;
        try
        {
            run.Start();
            var clock = Stopwatch.StartNew();
            long last = clock.ElapsedTicks;
            var focus = new FocusPause();
            int frameRate = 0;
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsWindowResized())
                {
                    run.Runtime.ScreenWidth = Raylib.GetScreenWidth();
                    run.Runtime.ScreenHeight = Raylib.GetScreenHeight();
                }
                int wanted = run.Runtime.Time.TargetFrameRate > 0 ? run.Runtime.Time.TargetFrameRate : DefaultFrameRate;
                if (wanted != frameRate) Raylib.SetTargetFPS(frameRate = wanted);

                switch (focus.Update(Raylib.IsWindowFocused()))
                {
                    case FocusChange.Lost:
                        run.Runtime.SendAppPause(true);
                        run.Runtime.SendAppFocus(false);
                        audio.SetPaused(true);
                        break;
                    case FocusChange.Regained:
                        audio.SetPaused(false);
                        run.Runtime.SendAppFocus(true);
                        run.Runtime.SendAppPause(false);
                        last = clock.ElapsedTicks; // the paused time is not game time
                        break;
                }

                // the ad test panel opens and closes on F8
                if (Raylib.IsKeyPressed(KeyboardKey.F8)) Game.Monetization.AdTestScript.Toggle(run.Runtime);

                bool finalFrame = false;
                if (!focus.Paused)
                {
                    long now = clock.ElapsedTicks;
                    double delta = (now - last) / (double)Stopwatch.Frequency;
                    last = now;
                    run.Frame(delta);
                    audio.Update(delta);
                    finalFrame = run.Finished;
                }
                if (run.Runtime.SceneAwaitingFirstFrame && !finalFrame && run.HouseAds?.Cover is null)
                {
                    // a scene built at the end of this frame is drawn once its first-frame calls have run: the window
                    // keeps the last picture for this frame (no black flash before a stage's white cover)
                    Raylib.PollInputEvents();
                    continue;
                }
                Raylib.BeginDrawing();
                DrawAll(run, scene, ui, ads);
                if (finalFrame && options.ScreenshotFile is not null)
                {
                    SaveScreenshot(options.ScreenshotFile);
                    screenshotTaken = true;
                }
                Raylib.EndDrawing();
                if (finalFrame) break;
            }
            if (options.ScreenshotFile is not null && !screenshotTaken)
            {
                // closed by hand: draw the last frame once more to capture it
                Raylib.BeginDrawing();
                DrawAll(run, scene, ui, ads);
                SaveScreenshot(options.ScreenshotFile);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.UnloadFont(font);
        }
        run.Finish();
        return Program.ExitOk;
    }

    internal static void DrawAll(GameRun run, SceneDrawer scene, UiDrawer ui, AdDrawer ads)
    {
        scene.Draw(run.Runtime);
        ui.Draw(run.Runtime);
        if (run.HouseAds is { } house) ads.Draw(house, run.Runtime.ScreenWidth, run.Runtime.ScreenHeight);
    }

    private static void SaveScreenshot(string path)
    {
        // what was drawn so far is still in the batch; the picture is read before the buffers swap
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!saved) throw new LaunchException($"--screenshot: cannot write '{path}'");
    }
}
