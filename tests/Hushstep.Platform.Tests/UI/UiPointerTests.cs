/*
 * Drives buttons and toggles with scripted presses, moves and releases, and checks which listeners
 * run, when they run, and how the tint and the check mark follow. The tests build their scene
 * through UiTestHost, whose Press, Move and Release each feed the pointer and then step one frame,
 * so an expectation reads as a sequence of frames. Positions are pixels from the bottom left.
 * TwoButtons makes a new scene for each test that uses it, so its click counts start at zero. The
 * last test goes round the host's stepping and hands samples to the pointer itself, to measure the
 * input path alone.
 */
using System.Numerics;
using Hushstep.Platform.Input;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Platform.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// A covers x and y from 100 to 200, and B covers x from 300 to 400, so these two points are
    /// the buttons' centres.
    /// </summary>
    private static readonly Vector2 OnA = new(150, 150);
    private static readonly Vector2 OnB = new(350, 150);
    /// <summary>
    /// Above both buttons, where only the backdrop lies: a press here misses the buttons but still
    /// lands on a target.
    /// </summary>
    private static readonly Vector2 OffBoth = new(270, 700);

    /// <summary>Two buttons side by side over a full-screen backdrop, counting their clicks.</summary>
    private sealed class TwoButtons
    {
        public readonly UiTestHost T = new();
        public Button A = null!, B = null!;
        public Image Backdrop = null!, Cover = null!;
        public int ClicksA, ClicksB;

        public TwoButtons()
        {
            T.Host.Build(() =>
            {
                // Siblings are drawn in the order they are made, and the last one drawn takes the
                // tap. The backdrop must come first to lie under the buttons, and the cover last
                // to lie over them.
                Backdrop = UiBuilder.CreatePanel(T.Canvas.Transform, "backdrop", Colour.Black);
                A = UiBuilder.CreateButton(T.Canvas.Transform, "A", UiTestHost.Box(100, 100, 100, 100), Colour.White, "A");
                B = UiBuilder.CreateButton(T.Canvas.Transform, "B", UiTestHost.Box(300, 100, 100, 100), Colour.White, "B");
                // an icon on A that takes taps itself: they bubble up to A
                UiBuilder.CreateImage(A.Transform, "icon", UiTestHost.Box(0, 0, 20, 20), Colour.Red);
                // Colour.Clear hides nothing, but a transparent panel is still a raycast target,
                // so it takes the release from the button below.
                Cover = UiBuilder.CreatePanel(T.Canvas.Transform, "cover", Colour.Clear);
            });
            // Left active, the cover would take the presses of every test that uses this scene.
            Cover.Object.SetActive(false);
            A.AddListener(() => ClicksA++);
            B.AddListener(() => ClicksB++);
        }
    }

    public enum Between { Nothing, MoveOffAndBack, MoveOff, MoveToB, CoverAppears }

    [Theory]
    [InlineData("A", Between.Nothing, 1, 0)]
    [InlineData("icon", Between.Nothing, 1, 0)] // a press on a child image bubbles up to the button
    [InlineData("A", Between.MoveOffAndBack, 1, 0)] // only where it is released counts
    [InlineData("A", Between.MoveOff, 0, 0)]
    [InlineData("A", Between.MoveToB, 0, 0)] // released over another button: neither clicks
    [InlineData("off", Between.MoveToB, 0, 0)] // a press that began elsewhere clicks nothing
    [InlineData("A", Between.CoverAppears, 0, 0)] // a panel opened over it during the press takes the release
    public void A_button_clicks_when_the_press_that_landed_on_it_is_released_over_it(string pressOn, Between between, int a, int b)
    {
        var s = new TwoButtons();
        // The icon fills 20 pixels from A's lower-left corner, 100 to 120 on the screen, so (105,
        // 105) hits it. "off" falls to the last arm and presses the backdrop.
        s.T.Press(pressOn switch { "A" => OnA, "icon" => new Vector2(105, 105), _ => OffBoth });
        switch (between)
        {
            case Between.MoveOffAndBack: s.T.Move(OffBoth); s.T.Move(OnA); break;
            case Between.MoveOff: s.T.Move(OffBoth); break;
            case Between.MoveToB: s.T.Move(OnB); break;
            // No frame is stepped here, so the cover is first met in the frame of the release. The
            // release has to look for what lies under the pointer then, not rely on what the press
            // found.
            case Between.CoverAppears: s.Cover.Object.SetActive(true); break;
        }
        Assert.Equal(0, s.ClicksA + s.ClicksB); // nothing clicks on the press itself
        s.T.Release();
        Assert.Equal((a, b), (s.ClicksA, s.ClicksB));
        // Idle frames after the release must bring no late or second click.
        s.T.Host.Step(3);
        Assert.Equal((a, b), (s.ClicksA, s.ClicksB));
    }

    [Fact]
    public void A_button_not_interactable_catches_the_tap_without_clicking_and_greys_out()
    {
        var s = new TwoButtons();
        Button under = null!;
        int underClicks = 0;
        // Covers the screen's width up to y = 300 and so lies beneath OnA too. If A let the tap
        // through, underClicks would show it.
        s.T.Host.Build(() => under = UiBuilder.CreateButton(s.T.Canvas.Transform, "under", UiTestHost.Box(0, 0, 540, 300), Colour.White));
        under.Object.Transform.SetParent(null, false);
        // "under" must lie below A: rebuild it as the backdrop's child, drawn before A
        under.Object.Transform.SetParent(s.Backdrop.Transform, false);
        under.AddListener(() => underClicks++);

        s.A.Interactable = false;
        // The tint follows the property at once, with no frame stepped in between.
        Assert.Equal(s.A.DisabledTint, s.A.TargetImage!.Tint);
        s.T.Tap(OnA);
        Assert.Equal((0, 0), (s.ClicksA, underClicks));

        s.A.Interactable = true;
        Assert.Equal(Colour.White, s.A.TargetImage.Tint);
        // The same tap now clicks, so the zero above came from Interactable and not from a tap
        // that missed.
        s.T.Tap(OnA);
        Assert.Equal((1, 0), (s.ClicksA, underClicks));
    }

    [Fact]
    public void A_pressed_button_is_tinted_until_the_release()
    {
        var s = new TwoButtons();
        Image image = s.A.TargetImage!;
        s.T.Press(OnA);
        Assert.True(s.A.IsPressed);
        Assert.Equal(s.A.PressedTint, image.Tint);
        Assert.Equal(Colour.White, image.Color); // the feedback leaves the colour to tweens and game code
        // The drawn colour is grey while Color is still white: the pressed tint reaches the screen
        // through DrawColor.
        Assert.Equal(new Colour(0.78f, 0.78f, 0.78f, 1f), image.DrawColor);
        // The release comes away from the button, so no click occurs, and the pressed state and
        // the tint must clear all the same.
        s.T.Move(OffBoth);
        s.T.Release();
        Assert.False(s.A.IsPressed);
        Assert.Equal(Colour.White, image.Tint);
    }

    [Fact]
    public void A_button_hidden_by_its_own_press_does_not_click()
    {
        // the start panel's tap: the pointer-down hides the panel the button lives on
        var s = new TwoButtons();
        // The handler runs during the press, so A is already inactive when the release comes. The
        // button must then drop its pressed state without a click.
        s.A.TargetImage!.PointerDown += () => s.A.Object.SetActive(false);
        s.T.Tap(OnA);
        Assert.Equal(0, s.ClicksA);
        Assert.False(s.A.IsPressed);
    }

    [Fact]
    public void Pointer_down_fires_once_on_the_topmost_target_only()
    {
        var s = new TwoButtons();
        var downs = new List<string>();
        s.Backdrop.PointerDown += () => downs.Add("backdrop");
        s.A.TargetImage!.PointerDown += () => downs.Add("A");

        s.T.Press(OnA);
        Assert.Equal(["A"], downs);
        Assert.Same(s.A.TargetImage, s.T.Ui.PressedTarget);
        // Frames in which the button is merely held must not raise the event again.
        s.T.Host.Step(2); // held
        s.T.Release();
        // Here nothing lies above the backdrop, so its handler runs. Its silence during the first
        // press was therefore due to A being on top.
        s.T.Tap(OffBoth);
        Assert.Equal(["A", "backdrop"], downs);
    }

    /// <summary>Records what the UI says in the per-frame step of each frame.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Frames = new();
        protected internal override void OnFrame()
        {
            var p = Runtime.Pointer;
            // Down and Up are asked before Held, so the frame of a press or a release is named
            // after that change even if Held is true as well.
            string state = p.Down ? "down" : p.Up ? "up" : p.Held ? "held" : "idle";
            Frames.Add($"{state}:{Runtime.Ui.IsPointerOverUi}");
        }
    }

    [Fact]
    public void The_press_counts_as_over_the_ui_from_its_first_frame_to_its_release()
    {
        var t = new UiTestHost();
        Probe probe = null!;
        t.Host.Build(() =>
        {
            UiBuilder.CreateButton(t.Canvas.Transform, "button", UiTestHost.Box(0, 0, 100, 100), Colour.White);
            probe = new SceneObject(t.Runtime, "probe").AddComponent<Probe>();
        });
        // The probe runs once and its list is cleared, so the entries compared below begin with
        // the press.
        t.Host.Step();
        probe.Frames.Clear();

        t.Press(new Vector2(50, 50));
        t.Move(new Vector2(300, 300)); // dragging off the UI does not change where the press began
        t.Release();
        t.Host.Step();
        // The opposite case: a press that began off the UI stays off it even when dragged onto the
        // button.
        t.Press(new Vector2(300, 300));
        t.Move(new Vector2(50, 50));
        t.Release();
        // One entry a frame: three for the first press, one idle, three for the second. The up
        // frame still reports where the press began, and the idle frame after it reports False
        // again.
        Assert.Equal(["down:True", "held:True", "up:True", "idle:False", "down:False", "held:False", "up:False"], probe.Frames);
        Assert.Null(t.Ui.PressedTarget);
    }

    [Fact]
    public void A_tap_flips_a_toggle_and_shows_its_check_mark_only_while_on()
    {
        var t = new UiTestHost();
        Toggle toggle = null!;
        t.Host.Build(() => toggle = UiBuilder.CreateToggle(t.Canvas.Transform, "sound", UiTestHost.Box(0, 0, 100, 100), true, Colour.White, Colour.Black));
        var seen = new List<bool>();
        toggle.AddListener(seen.Add);

        Assert.True(toggle.Graphic!.IsActiveAndEnabled);
        t.Tap(new Vector2(50, 50));
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.IsActiveAndEnabled);
        // The mark must leave the draw list itself, so that an unchecked toggle really shows
        // nothing there.
        Assert.DoesNotContain(toggle.Graphic, ToList(t.Ui.RefreshDrawList()));
        t.Tap(new Vector2(50, 50));
        Assert.True(toggle.IsOn);
        Assert.Contains(toggle.Graphic, ToList(t.Ui.RefreshDrawList()));
        // The toggle starts on, so the first tap reports false and the second true: listeners get
        // the new value.
        Assert.Equal([false, true], seen);
    }

    /// <summary>
    /// Copies the draw list with foreach into a plain list that the collection asserts can search.
    /// </summary>
    private static List<UiGraphic> ToList(UiDrawList list)
    {
        var result = new List<UiGraphic>();
        foreach (var g in list) result.Add(g);
        return result;
    }

    [Fact]
    public void A_copied_toggle_drives_its_own_check_mark()
    {
        var t = new UiTestHost();
        Toggle template = null!;
        t.Host.Build(() => template = UiBuilder.CreateToggle(t.Canvas.Transform, "t", UiTestHost.Box(0, 0, 100, 100), true, Colour.White, Colour.Black));
        var copy = SceneObject.Copy(template.Object, t.Canvas.Transform).GetComponent<Toggle>()!;
        // Moves the copy to x from 200 to 300, clear of the template at 0 to 100. Without this the
        // two would overlap and the tap could not tell them apart.
        copy.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(200, 0);

        Assert.NotSame(template.Graphic, copy.Graphic);
        Assert.True(copy.Graphic!.Transform.IsChildOf(copy.Transform));
        t.Tap(new Vector2(250, 50));
        Assert.Equal((true, false), (template.IsOn, copy.IsOn));
        // A copy that still pointed at the template's mark would have switched off the wrong one,
        // which IsOn alone would not reveal.
        Assert.Equal((true, false), (template.Graphic!.Enabled, copy.Graphic.Enabled));
    }

    [Theory]
    [InlineData(true, "set false", false, 1)]
    [InlineData(false, "set true", true, 1)]
    [InlineData(true, "set true", true, 0)] // the same value is no change
    [InlineData(true, "silent false", false, 0)]
    [InlineData(false, "silent true", true, 0)]
    public void A_toggle_changed_by_code_runs_its_listeners_only_on_a_real_notified_change(bool start, string action, bool end, int calls)
    {
        var t = new UiTestHost();
        Toggle toggle = null!;
        t.Host.Build(() => toggle = UiBuilder.CreateToggle(t.Canvas.Transform, "t", UiTestHost.Box(0, 0, 100, 100), start, Colour.White, Colour.Black));
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        // inactive toggles react to code too: the settings panel is closed when the stage sets them up
        toggle.Object.SetActive(false);

        // The action is two words: the last gives the value, the first says whether it is set with
        // or without notice.
        bool value = action.EndsWith("true", StringComparison.Ordinal);
        if (action.StartsWith("silent", StringComparison.Ordinal)) toggle.SetIsOnWithoutNotify(value);
        else toggle.IsOn = value;

        Assert.Equal(end, toggle.IsOn);
        // Enabled is read because IsActiveAndEnabled would be false for either value while the
        // toggle's object is inactive. The mark follows a silent change too; only the listeners
        // are left out.
        Assert.Equal(end, toggle.Graphic!.Enabled);
        Assert.Equal(calls, seen.Count);
        if (calls > 0) Assert.Equal(end, seen[0]);
    }

    [Fact]
    public void A_faulty_listener_is_reported_and_the_next_one_still_runs()
    {
        // UiTestHost uses FaultPolicy.Throw unless told otherwise. Here the fault has to be
        // counted and logged while the tap goes on.
        var t = new UiTestHost(FaultPolicy.Log);
        Button button = null!;
        t.Host.Build(() => button = UiBuilder.CreateButton(t.Canvas.Transform, "b", UiTestHost.Box(0, 0, 100, 100), Colour.White));
        int clicks = 0;
        // The throwing listener is added before the counting one, so a count of 1 shows that the
        // run went on past the fault.
        button.AddListener(() => throw new InvalidOperationException("broken handler"));
        button.AddListener(() => clicks++);

        t.Tap(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(1, t.Runtime.FaultCount);
        Assert.Contains(t.Host.Log.Lines, l => l.Contains("broken handler", StringComparison.Ordinal));
    }

    /// <summary>A pointer that reads whatever the test set last.</summary>
    private sealed class HandPointer : IPointerSource
    {
        public PointerSample Sample;
        public PointerSample Read(double realTime) => Sample;
    }

    [Fact]
    public void Tapping_allocates_nothing_once_warm()
    {
        var s = new TwoButtons();
        var runtime = s.T.Runtime;
        var hand = new HandPointer();
        runtime.Pointer.Source = hand;
        // The sample is given from the top left, so y is flipped: 960 - 150 = 810.
        var topLeftOnA = new Vector2(OnA.X, runtime.ScreenHeight - OnA.Y);

        void Frame(bool pressed)
        {
            hand.Sample = new PointerSample(pressed, topLeftOnA);
            // BeginFrame takes in the new sample before DispatchPointer acts on it. The other way
            // round, the UI would work from the frame before.
            runtime.Pointer.BeginFrame(0, runtime.ScreenHeight);
            runtime.Ui.DispatchPointer();
        }

        // One whole tap (press, hold, release, idle) runs before the measurement, so that what is
        // set up on first use is not counted.
        Frame(true); Frame(true); Frame(false); Frame(false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { Frame(true); Frame(true); Frame(false); Frame(false); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up tap and 50 measured ones. Without this check a loop that clicked nothing
        // would pass as free of allocations.
        Assert.Equal(51, s.ClicksA);
    }
}
