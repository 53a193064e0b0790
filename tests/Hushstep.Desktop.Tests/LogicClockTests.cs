/*
 * Checks how drawn time becomes logic frames, first on LogicClock alone and then through a whole
 * DesktopRun. The pattern test feeds drawn lengths to Due and adds up what it returns. The
 * schedule test plays shipped solutions twice through Play, once at a fixed step and once with
 * DrawnFrame deciding how many steps to run, and wants the same logic frames and report from both.
 * The last test follows a campaign run across two scene builds, where a drawn frame has to stop
 * early.
 */
using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop.Tests;

/// <summary>The window's scheduler: drawn frames of any length in, logic frames of 1/60 s out.</summary>
public sealed class LogicClockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-clock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const double F = LogicClock.FrameSeconds;
    /// <summary>
    /// Numbers the data directories, so that no run starts from what an earlier one saved.
    /// </summary>
    private int _runs;

    /// <summary>
    /// Each row holds a name for the message, the drawn lengths in seconds and the logic frames
    /// owed in all: 1440 draws at 144 Hz last 10 s, which is 600 logic frames, and the stall row
    /// owes 1 + 15 + 1 = 17.
    /// </summary>
    public static TheoryData<string, double[], int> Patterns => new()
    {
        { "steady 60", Enumerable.Repeat(F, 600).ToArray(), 600 },
        { "steady 30", Enumerable.Repeat(2 * F, 300).ToArray(), 600 },
        { "144 Hz", Enumerable.Repeat(1 / 144.0, 1440).ToArray(), 600 },
        // a 60 Hz display's wobble runs one logic frame per drawn frame, not 0 then 2
        { "60 Hz, a quarter millisecond either way", Enumerable.Range(0, 600).Select(i => F + (i % 2 == 0 ? 0.00025 : -0.00025)).ToArray(), 600 },
        { "a stall at the bound is made up in full", [F, 15 * F, F], 17 },
        { "past the bound the rest is let go", [F, 40 * F, F], 1 + LogicClock.MaxOwedFrames + 1 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Drawn_frames_make_the_logic_frames_their_time_owes_up_to_the_bound(string pattern, double[] drawn, int expected)
    {
        var clock = new LogicClock();
        int total = 0, most = 0;
        foreach (double d in drawn)
        {
            int due = clock.Due(d);
            most = Math.Max(most, due);
            total += due;
        }
        Assert.True(expected == total, $"{pattern}: {total} logic frames, not {expected}");
        Assert.InRange(most, 0, LogicClock.MaxOwedFrames);
    }

    /// <summary>
    /// The jittered and stalling delegates keep state, so the second stage of a test carries on
    /// where the first left their sequence.
    /// </summary>
    public static TheoryData<string, Func<double>> Schedules => new()
    {
        { "steady 60", () => F },
        { "steady 30", () => 2 * F },
        { "144 Hz", () => 1 / 144.0 },
        { "jittered, as a window draws (seed 1)", new DrawTimes(1).Next },
        { "jittered, as a window draws (seed 9)", new DrawTimes(9).Next },
        { "long stalls", Stalls() },
    };

    private static Func<double> Stalls()
    {
        // Six draws of a third of a frame add up to two logic frames, then the seventh owes the
        // full bound at once.
        int n = 0;
        return () => ++n % 7 == 0 ? LogicClock.MaxOwedFrames * F : F / 3;
    }

    /// <summary>What the game saw and did in one logic frame: the pointer and where the player stood.</summary>
    private readonly record struct Seen(long Frame, bool Down, bool Held, bool Up, Vector2 Pointer, Vector3? Player);

    private (List<Seen> Frames, string Report) Play(string stage, Func<double>? drawn)
    {
        string root = Path.Combine(AppContext.BaseDirectory, "stages");
        var options = new LaunchOptions
        {
            DataDirectory = Directory.CreateDirectory(Path.Combine(_dir, $"run-{++_runs}")).FullName,
            Headless = true,
            StageFile = Path.Combine(root, stage + ".json"),
            InputScript = ScriptedPointer.Load(Path.Combine(root, stage + ".solution")),
            ReportFile = Path.Combine(_dir, "report.json"),
            Seed = 3,
        };
        var run = new DesktopRun(options, new MemoryLogSink());
        var host = new HeadlessHost(run.Runtime);
        var seen = new List<Seen>();
        // The host takes its own step, so the seconds handed in go unused. The state is noted
        // after the step, as that logic frame left it.
        Action<double> step = _ =>
        {
            host.Step();
            var p = run.Runtime.Pointer;
            seen.Add(new Seen(run.Runtime.Time.FrameCount, p.Down, p.Held, p.Up, p.Position, PlayerMove.instance?.Transform.Position));
        };
        run.Start();
        for (int i = 0; i < 100_000 && !run.Finished; i++)
        {
            // Null means the steady host, one logic frame for each turn of the loop; otherwise
            // DrawnFrame may call the step no times, once or several times.
            if (drawn is null) run.Frame(HeadlessLoop.FrameSeconds, step);
            else run.DrawnFrame(drawn(), step);
        }
        run.Finish();
        return (seen, File.ReadAllText(options.ReportFile));
    }

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Any_drawn_frame_times_run_the_steady_hosts_logic_frames_with_its_input(string schedule, Func<double> drawn)
    {
        foreach (string stage in new[] { "13-all-together", "05-the-lighthouse" })
        {
            var steady = Play(stage, null);
            var scheduled = Play(stage, drawn);
            Assert.Contains("\"cleared\"", steady.Report);
            // The records compare by value with no tolerance, so a player position off by the
            // smallest fraction fails.
            Assert.True(steady.Frames.SequenceEqual(scheduled.Frames),
                $"{schedule}, {stage}: the logic frames differ from the steady host's (first at frame {FirstDifference(steady.Frames, scheduled.Frames)})");
            Assert.Equal(steady.Report, scheduled.Report);
        }
    }

    [Fact]
    public void A_drawn_frame_runs_nothing_after_the_frame_that_builds_a_scene_and_owes_none_of_its_time()
    {
        var run = new DesktopRun(new LaunchOptions
        {
            DataDirectory = Directory.CreateDirectory(Path.Combine(_dir, "campaign")).FullName,
            Headless = true,
            Seed = 3,
        }, new MemoryLogSink());
        run.Start();
        var built = new List<(string Scene, int Ran)>();
        // every drawn frame long enough to owe seven logic frames; the splash ends, "Lobby" is built, and its first
        // frame builds the first stage
        for (int i = 0; i < 200 && built.Count < 2; i++)
        {
            long before = run.Frames;
            int ran = run.DrawnFrame(7 * F);
            Assert.Equal(before + ran, run.Frames);
            if (!run.Runtime.SceneAwaitingFirstFrame) continue;
            built.Add((run.Runtime.ActiveScene.Name, ran));
            // the next drawn frame owes its own time alone: one logic frame, the new scene's first
            Assert.Equal(1, run.DrawnFrame(F));
            // Lobby's single frame builds the stage, so that scene is noted here with the one
            // frame that ran.
            if (run.Runtime.SceneAwaitingFirstFrame) built.Add((run.Runtime.ActiveScene.Name, 1));
        }
        run.Finish();
        Assert.Equal("Lobby", built[0].Scene);
        // Seven frames were owed, so six at the most shows that the build cut the drawn frame
        // short.
        Assert.InRange(built[0].Ran, 1, 6);
        Assert.Equal(2, built.Count);
    }

    /// <summary>
    /// The message that uses this is built even when the lists match, so it must cope with equal
    /// lists: the loop then ends at their length and returns that.
    /// </summary>
    private static int FirstDifference(List<Seen> a, List<Seen> b)
    {
        int i = 0;
        while (i < a.Count && i < b.Count && a[i] == b[i]) i++;
        return i;
    }
}
