/*
 * Steers the first stage with hand-set keys, sticks and mouse, and checks the walking that comes
 * out as well as the parts in between. Devices stands in for the window's devices: on each read
 * StickDrag turns the stick input into a pointer sample, and PointerMixer chooses between it and
 * the mouse. FirstStage brings a run past the start screen and the tutorial, and Step then
 * advances it by a span of time. The remaining tests use StickDrag and PointerMixer directly, and
 * the mixer keeps state from one call to the next.
 */
using System.Numerics;
using Hushstep.Desktop.Input;
using Hushstep.Game.Player;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Input;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop.Tests.Input;

/// <summary>The keys and the gamepad steer through the game's own joystick, on the first stage, headless.</summary>
public class StickDragTests
{
    /// <summary>The desktop's mixing of the devices, fed by hand instead of by Raylib.</summary>
    private sealed class Devices : IPointerSource
    {
        private readonly StickDrag _stick = new();
        private readonly PointerMixer _mixer = new();
        public StickInput Input;
        public PointerSample Mouse;
        public bool MouseTapped;

        /// <summary>
        /// The tap and the south button are single events, so both are cleared once read and act in
        /// one frame only. The held keys, the tilt and the mouse position stay until the test
        /// changes them.
        /// </summary>
        public PointerSample Read(double realTime)
        {
            var sample = _mixer.Mix(Mouse, MouseTapped, _stick.Read(Input, 540, 960));
            MouseTapped = false;
            Input = Input with { SouthPressed = false };
            return sample;
        }
    }

    /// <summary>
    /// Each call starts a new run, so no test inherits a position or a held key from another.
    /// </summary>
    private static (DesktopRun Run, Devices Devices) FirstStage()
    {
        var devices = new Devices();
        var run = new DesktopRun(new LaunchOptions
        {
            DataDirectory = Path.GetTempPath(),
            Headless = true,
            StageFile = Path.Combine(AppContext.BaseDirectory, "stages", "01-first-steps.json"),
            Seed = 1,
        }, new MemoryLogSink(), devices);
        run.Start();
        Step(run, 0.1);
        // the south button taps: once to start, once more (after the pop-in) to close the tutorial
        devices.Input = new StickInput(default, false, default, SouthPressed: true);
        Step(run, 0.7);
        devices.Input = new StickInput(default, false, default, SouthPressed: true);
        Step(run, 0.2);
        // The clock must run at its normal rate, or the distances measured later would not hold.
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        return (run, devices);
    }

    private static void Step(DesktopRun run, double seconds)
    {
        // The small margin absorbs rounding in the summed time: 0.1 s is six frames, and a sum
        // that falls just short of 0.1 must not add a seventh.
        for (double t = 0; t < seconds - 1e-9; t += HeadlessLoop.FrameSeconds) run.Frame(HeadlessLoop.FrameSeconds);
    }

    /// <summary>
    /// The last row guards the diagonal: two keys together are √2 long, but must still walk, along
    /// (0.7071, 0.7071). A tilt of 0.45 walks and a full one runs.
    /// </summary>
    public static TheoryData<string, StickInput, float, float, bool> Steering => new()
    {
        // name, input, expected direction (x, z) on the floor, running
        { "W walks ahead", new StickInput(new Vector2(0, 1), false, default, false), 0f, 1f, false },
        { "D walks right", new StickInput(new Vector2(1, 0), false, default, false), 1f, 0f, false },
        { "Shift with W runs", new StickInput(new Vector2(0, 1), true, default, false), 0f, 1f, true },
        { "a light tilt walks", new StickInput(default, false, new Vector2(0, 0.45f), false), 0f, 1f, false },
        { "a full tilt runs", new StickInput(default, false, new Vector2(1, 0), false), 1f, 0f, true },
        { "a diagonal key pair walks between", new StickInput(new Vector2(1, 1), false, default, false), 0.7071f, 0.7071f, false },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Keys_and_the_stick_drag_the_joystick_in_their_direction_walking_or_running(string name, StickInput input, float x, float z, bool runs)
    {
        _ = name;
        var (run, devices) = FirstStage();
        var player = PlayerMove.instance!;
        Vector3 from = player.Transform.Position;
        devices.Input = input;
        Step(run, 0.8);
        Assert.Equal(runs, player.isRun);
        Vector3 moved = player.Transform.Position - from;
        var along = Vector2.Normalize(new Vector2(moved.X, moved.Z));
        // Both vectors have length 1, so a product above 0.98 allows about 11 degrees off the
        // expected direction.
        Assert.True(Vector2.Dot(along, new Vector2(x, z)) > 0.98f, $"moved {moved}");
        // walking is 0.72 a second, running 1.8: 0.8 s of either, less the start-up
        Assert.InRange(moved.Length(), runs ? 1.1f : 0.35f, runs ? 1.5f : 0.6f);

        // With no input the stick gives no sample, so the pointer is released and the run ends
        // with it.
        devices.Input = default;
        Step(run, 0.1);
        Assert.False(run.Runtime.Pointer.Held);
        Assert.False(player.isRun);
    }

    [Fact]
    public void A_stick_at_rest_in_its_dead_zone_does_not_press()
    {
        var drag = new StickDrag();
        // This tilt is about 0.18 long. Null means that the stick claims no pointer at all, which
        // leaves it free for the mouse.
        Assert.Null(drag.Read(new StickInput(default, false, new Vector2(0.15f, -0.1f), false), 540, 960));
        Assert.Equal(Vector2.Zero, drag.Drag(new StickInput(default, false, new Vector2(0.2f, 0f), false)));
        // just past it, the drag grows from nothing: no jump to a walking length
        Assert.InRange(drag.Drag(new StickInput(default, false, new Vector2(0.25f, 0f), false)).X, 0.1f, 12f);
    }

    [Fact]
    public void A_click_that_goes_down_and_up_within_one_frame_is_still_a_press_then_a_release()
    {
        var mixer = new PointerMixer();
        var at = new Vector2(100, 200);
        // The mouse already reads as up here, so only the flag tells of the press; the next call,
        // without it, gives the release.
        Assert.True(mixer.Mix(new PointerSample(false, at), mousePressedThisFrame: true, null).Pressed);
        Assert.False(mixer.Mix(new PointerSample(false, at), false, null).Pressed);

        // on the start screen that quick click starts the stage
        var devices = new Devices();
        var run = new DesktopRun(new LaunchOptions
        {
            DataDirectory = Path.GetTempPath(),
            Headless = true,
            StageFile = Path.Combine(AppContext.BaseDirectory, "stages", "02-the-hall.json"),
            Seed = 1,
        }, new MemoryLogSink(), devices);
        run.Start();
        Step(run, 0.2);
        devices.Mouse = new PointerSample(false, new Vector2(270, 480));
        // The position is sent with the button up, as a poll after the quick click would see it.
        // Devices clears the flag after one read, so the next frame releases.
        devices.MouseTapped = true;
        Step(run, 0.1);
        Assert.True(Hushstep.Game.GameFlow.GameManager.instace!.StartPanelDone);
    }

    [Fact]
    public void The_device_that_pressed_first_keeps_the_pointer_and_a_hand_over_passes_a_release()
    {
        var mixer = new PointerMixer();
        var keysAt = new PointerSample(true, new Vector2(270, 700));
        var mouseAt = new PointerSample(true, new Vector2(50, 50));
        Assert.Equal(keysAt, mixer.Mix(default, false, keysAt));
        // the mouse presses while the keys steer: the keys keep it
        Assert.Equal(keysAt, mixer.Mix(mouseAt, true, keysAt));
        // the keys let go: one released frame, then the mouse's press
        Assert.False(mixer.Mix(mouseAt, false, null).Pressed);
        // The same mixer is used throughout, as it remembers who holds the pointer. The mouse has
        // it now, so the keys pressing again below do not take it back.
        Assert.Equal(mouseAt, mixer.Mix(mouseAt, false, null));
        Assert.Equal(mouseAt, mixer.Mix(mouseAt, false, keysAt));
    }
}
