/*
 * Drives GameRun inside the test process, with neither window nor executable. Options builds
 * headless launch options with a fixed seed; a test then calls Start once and Frame for each step,
 * and Finish before it reads the report.
 */
using System.Numerics;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Input;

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
        var script = ScriptedPointer.Parse("0 down 100 200\n0.05 up\n", "tap.txt");
        var run = new GameRun(Options(script), new MemoryLogSink());
        run.Start();
        run.Frame(1 / 60.0);
        Assert.True(run.Runtime.Pointer.Down);
        // The script's y runs down from the top, the pointer's up from the bottom: in a height of
        // 960, 200 becomes 760.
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
        var run = new GameRun(Options(frames: frames, seconds: seconds), new MemoryLogSink());
        run.Start();
        int n = 0;
        // Finished is asked before the first Frame, so a limit of 0 runs none. The cap of 1000
        // ends the loop if no limit takes hold.
        while (!run.Finished && n < 1000)
        {
            run.Frame(HeadlessLoop.FrameSeconds);
            n++;
        }
        Assert.Equal(expected, n);
        run.Finish();
        Assert.Equal(expected, run.Report.Frames);
    }
}
