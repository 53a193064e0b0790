/*
 * Drives a headless host frame by frame and checks the pointer input and the repeatability of a
 * run. Input reaches the pointer either from the host's own PointerDown, PointerMove and PointerUp
 * calls or from a ScriptedPointer installed as its source, and takes effect at the next Step. The
 * remaining tests check the limits on that input: which script lines Parse refuses and with what
 * message, how far a position may lie outside the window, and how many events fit.
 */
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>Walks where the pointer drags, with a random stride: enough to tell two runs apart.</summary>
    private sealed class Wanderer : Behaviour
    {
        /// <summary>
        /// One random number is drawn on every frame, held or not, so input never shifts the
        /// sequence. The stride enters the position in both branches, which is what makes two seeds
        /// differ.
        /// </summary>
        protected internal override void OnFrame()
        {
            float stride = (float)Runtime.Random.NextDouble();
            if (Pointer.Held) Transform.Position += new Vector3(Pointer.Position.X * 0.001f * stride, 0, Pointer.Position.Y * 0.001f);
            else Transform.Position += new Vector3(0, 0, stride * 0.01f);
        }
    }

    private static List<Vector3> Run(int seed)
    {
        var host = new HeadlessHost(seed: seed);
        Transform t = null!;
        host.Build(() => t = new SceneObject("w").AddComponent<Wanderer>().Transform);
        // The pointer is held from 0.1 to 0.5 s of a one-second run, so the trace covers both
        // branches of Wanderer.
        var script = ScriptedPointer.Parse("0.1 down 100 200\n0.2 move 150 250\n0.5 up\n", "test");
        host.Runtime.Pointer.Source = new ScriptedPointer(script);
        var trace = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            trace.Add(t.Position);
        }
        return trace;
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_input_match_frame_for_frame()
    {
        // Each call builds a host of its own, and all sixty positions must be exactly equal,
        // without a tolerance. The second check guards against a trace that ignores the seed.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void The_pointer_reports_down_held_and_up_in_bottom_left_pixels()
    {
        var host = new HeadlessHost();
        // Events count y from the top and the pointer reports it from the bottom, so the height is
        // needed to turn it over: 960 - 60 = 900.
        host.Runtime.ScreenHeight = 960;
        host.PointerDown(100, 60);
        host.Step();
        var p = host.Runtime.Pointer;
        Assert.True(p.Down && p.Held && !p.Up);
        Assert.Equal(new Vector2(100, 900), p.Position);
        host.PointerMove(120, 70);
        host.Step();
        Assert.True(!p.Down && p.Held);
        Assert.Equal(new Vector2(120, 890), p.Position);
        host.PointerUp();
        host.Step();
        Assert.True(p.Up && !p.Held);
        // a press and release within one frame still show as a press, then a release
        host.PointerDown(5, 5);
        host.PointerUp();
        host.Step();
        Assert.True(p.Down);
        host.Step();
        Assert.True(p.Up);
    }

    /// <summary>
    /// All three events are due at time 0. The first frame takes them up to the press and must show
    /// (100, 900), neither the earlier move nor the later one.
    /// </summary>
    [Fact]
    public void A_press_and_a_move_in_one_frame_of_a_replay_keep_their_order()
    {
        var host = new HeadlessHost();
        host.Runtime.ScreenHeight = 960;
        var p = host.Runtime.Pointer;
        // the press lands where it was made; the move after it comes as the drag in the next frame
        host.Runtime.Pointer.Source = new ScriptedPointer(ScriptedPointer.Parse("0 move 10 10\n0 down 100 60\n0 move 180 60\n", "test"));
        host.Step();
        Assert.True(p.Down);
        Assert.Equal(new Vector2(100, 900), p.Position);
        host.Step();
        Assert.True(p.Held && !p.Down);
        Assert.Equal(new Vector2(180, 900), p.Position);
    }

    [Theory]
    [InlineData("1 jump 3 4", "test:1: 'jump' is not an event")]
    [InlineData("x down 3 4", "test:1: 'x' is not a time")]
    [InlineData("# note\n1 down 3", "test:2: expected '<seconds> down <x> <y>'")]
    [InlineData("2 down 1 1\n1 up", "test:2: time 1 comes before")]
    [InlineData("1 move 1 y", "test:1: y 'y' is not a number")]
    [InlineData("0 down 1 1\nNaN move 2 2\n1 up", "test:2: 'NaN' is not a time")] // would sort first and hold back every event
    [InlineData("-1e-3 down 1 1", "test:1: '-1e-3' is not a time")]
    [InlineData("Infinity down 1 1", "test:1: 'Infinity' is not a time")]
    public void A_bad_input_script_names_the_line_and_the_fault(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedPointer.Parse(text, "test"));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The limits themselves are allowed: x from -540 to 1080 and y from -960 to 1920, so -541 and
    /// 1081 are the first whole numbers refused. A null message marks a script that must be
    /// accepted.
    /// </summary>
    [Theory]
    // a 540 x 960 window: a drag may leave it by up to its own size on every side
    [InlineData("0.1 down 5 5\n0.2 move 1e30 0", "test:2: x 1e30 lies beyond the window (540 pixels wide)")]
    [InlineData("0.1 down -541 5", "test:1: x -541 lies beyond")]
    [InlineData("0.1 down 1081 5", "test:1: x 1081 lies beyond")]
    [InlineData("0.1 down 5 -961", "test:1: y -961 lies beyond the window (960 pixels high)")]
    [InlineData("0.1 down 5 5\n0.3 up 5 1921", "test:2: y 1921 lies beyond")]
    [InlineData("0.1 down -540 -960\n0.2 move 1080 1920\n0.3 up", null)]
    public void A_script_position_beyond_the_window_by_more_than_its_size_is_refused_with_its_line(string text, string? message)
    {
        if (message is null)
        {
            Assert.Equal(3, ScriptedPointer.Parse(text, "test", 540, 960).Count);
            return;
        }
        var e = Assert.Throws<FormatException>(() => ScriptedPointer.Parse(text, "test", 540, 960));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Unlike a script, a device's position is pulled to the nearest limit and not refused. Each
    /// axis is handled alone: in the last row x is NaN and falls back to 7, while 3000 is cut to
    /// 1920.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 100f, 200f)]
    [InlineData(1e30f, -1e30f, 1080f, -960f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, 1080f, -960f)]
    [InlineData(float.NaN, 3000f, 7f, 1920f)] // no number: its last place
    public void A_device_s_position_is_brought_within_reach_of_the_window(float x, float y, float ex, float ey) =>
        Assert.Equal(new System.Numerics.Vector2(ex, ey), PointerBounds.Within(new(x, y), 540, 960, last: new(7f, 8f)));

    [Fact]
    public void A_script_holds_a_bounded_number_of_events()
    {
        // Equal times are in order, so one line can be repeated up to the limit. The extra line is
        // well formed and later, which leaves the count as the only reason to refuse it.
        string lines = string.Concat(Enumerable.Repeat("0 move 1 1\n", ScriptedPointer.MaxEvents));
        Assert.Equal(ScriptedPointer.MaxEvents, ScriptedPointer.Parse(lines, "test").Count);
        var e = Assert.Throws<FormatException>(() => ScriptedPointer.Parse(lines + "1 up\n", "test"));
        Assert.StartsWith($"test:{ScriptedPointer.MaxEvents + 1}: more than {ScriptedPointer.MaxEvents} events", e.Message);
    }

    [Fact]
    public void Events_made_in_code_need_a_time_that_is_a_number()
    {
        // Comparisons with NaN are false, so a check of the order alone could let it through; the
        // constructor has to refuse it outright.
        var nan = new PointerEvent(double.NaN, PointerEventKind.Down, Vector2.One);
        Assert.Throws<ArgumentException>(() => new ScriptedPointer([nan, new PointerEvent(1, PointerEventKind.Up, default)]));
    }
}
