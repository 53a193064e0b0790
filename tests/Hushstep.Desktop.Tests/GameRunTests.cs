/*
 * Headless checks of a whole desktop run, driven frame by frame without a window. Each test builds
 * a DesktopRun from Options, calls Start, and only then feeds it frames with Frame or WindowFrame,
 * reading the runtime's state in between. The input comes either from a parsed script or from a
 * QueuedPointer that the test fills by hand. The pause test reaches the menus through their static
 * instances, which it reads only after the start.
 */
using System.Numerics;
using Hushstep.Desktop.Input;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Input;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop.Tests;

public class GameRunTests
{
    private static LaunchOptions Options(IReadOnlyList<PointerEvent>? script = null, long? frames = null, double? seconds = null) => new()
    {
        DataDirectory = Path.GetTempPath(),
        Headless = true,
        InputScript = script,
        Frames = frames,
        Seconds = seconds,
        Seed = 3,
    };

    [Fact]
    public void A_script_counts_its_time_from_the_first_frame_and_in_window_pixels_from_the_top()
    {
        // Frames of 1/60 s put the first at 0 s and the fourth at 3/60 = 0.05 s, so the press
        // shows in frame one and the release in frame four.
        var script = ScriptedPointer.Parse("0 down 100 200\n0.05 up\n", "tap.txt");
        var run = new DesktopRun(Options(script), new MemoryLogSink());
        run.Start();
        run.Frame(1 / 60.0);
        Assert.True(run.Runtime.Pointer.Down);
        Assert.Equal(new Vector2(100, 960 - 200), run.Runtime.Pointer.Position);
        run.Frame(1 / 60.0);
        run.Frame(1 / 60.0);
        Assert.True(run.Runtime.Pointer.Held);
        run.Frame(1 / 60.0); // 0.05 s after the first frame
        Assert.True(run.Runtime.Pointer.Up);
    }

    [Theory]
    [InlineData(30L, null, 30)]
    [InlineData(null, 0.5, 30)]
    [InlineData(10L, 0.5, 10)]
    [InlineData(0L, null, 0)]
    public void The_run_ends_at_the_first_limit_reached(long? frames, double? seconds, int expected)
    {
        // At 60 frames a second 0.5 s is 30 frames, so with both limits set 10 frames come first.
        // A limit of 0 must be finished before any frame is run.
        var run = new DesktopRun(Options(frames: frames, seconds: seconds), new MemoryLogSink());
        run.Start();
        int n = 0;
        // The bound of 1000 turns a run that never finishes into a failed assertion instead of an
        // endless loop.
        while (!run.Finished && n < 1000)
        {
            run.Frame(HeadlessLoop.FrameSeconds);
            n++;
        }
        Assert.Equal(expected, n);
        run.Finish();
        Assert.Equal(expected, run.Report.Frames);
    }

    [Fact]
    public void The_pause_menu_and_the_focus_pause_step_nothing_while_the_menu_and_its_settings_still_work()
    {
        const double F = LogicClock.FrameSeconds;
        var pointer = new QueuedPointer();
        var options = Options() with { StageFile = Path.Combine(AppContext.BaseDirectory, "stages", "05-the-lighthouse.json") };
        var run = new DesktopRun(options, new MemoryLogSink(), pointer);
        run.Start();
        void Frames(int n, bool focusPaused = false)
        {
            for (int i = 0; i < n; i++) run.WindowFrame(F, focusPaused);
        }
        void Tap(float x, float y)
        {
            pointer.Add(new PointerSample(true, new Vector2(x, y)));
            Frames(1);
            pointer.Add(new PointerSample(false, new Vector2(x, y)));
            Frames(1);
        }
        void TapOn(string button)
        {
            var rect = run.Runtime.FindObject(button)!.GetComponent<Hushstep.Platform.UI.UiRect>()!.Rect;
            // The rectangle counts its y from the bottom and the pointer sample from the top, so
            // the centre is flipped by the screen height.
            Tap(rect.X + rect.Width / 2, run.Runtime.ScreenHeight - (rect.Y + rect.Height / 2));
        }
        Frames(5);
        Tap(270, 480); // the start screen
        Frames(90);
        var lamp = run.Runtime.FindObject("lamp")!.Transform;
        var turning = lamp.Rotation;
        Frames(30);
        // The lamp must be seen turning first, or the unchanged rotation under the pause would
        // prove nothing.
        Assert.NotEqual(turning, lamp.Rotation);

        PauseMenu.instance!.Open();
        var held = (lamp.Rotation, run.Runtime.Time.FrameCount, run.Runtime.Time.RealtimeSinceStartup, run.Frames);
        Frames(120);
        Frames(120, focusPaused: true);
        var gm = GameManager.instace!;
        TapOn("PauseSettings"); // the panel pops in on real time while the game stands still
        Frames(40);
        Assert.True(gm.settingPanel!.ActiveSelf);
        Assert.Equal(1f, gm.settingInPanel!.Transform.LocalScale.X, 3);
        gm.SettingPanelOff();
        Frames(40);
        Assert.True(PauseMenu.instance.IsOpen && PauseMenu.instance.menuRoot!.ActiveSelf, "the menu did not come back under the settings");
        // The same four values as before some 300 window frames, both pauses and the settings
        // panel: no logic frame was counted.
        Assert.Equal(held, (lamp.Rotation, run.Runtime.Time.FrameCount, run.Runtime.Time.RealtimeSinceStartup, run.Frames));

        TapOn("PauseResume");
        Assert.False(PauseMenu.instance.IsOpen);
        Frames(30);
        Assert.NotEqual(held.Rotation, lamp.Rotation);
    }
}
