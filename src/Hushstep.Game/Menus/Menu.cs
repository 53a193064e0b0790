using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Menus;

/// <summary>
/// A panel the keys and the gamepad work: its items in reading order (buttons, toggles, sliders), one of them in
/// focus with a frame drawn round it, and what going back does (closing the panel). Menus open in a stack: the one
/// opened last is on top and alone takes the commands, so Esc closes one panel at a time. The pointer keeps working on
/// every item as before; the frame shows from the first key or button press on.
/// </summary>
public sealed class Menu : Behaviour
{
    private static List<Menu> Open => RunState.Current.OpenMenus;
    private static readonly Colour FrameColour = new(0.96f, 0.62f, 0.2f);

    /// <summary>The menu on top, or null when none is open.</summary>
    public static Menu? Top => Open.Count > 0 ? Open[^1] : null;

    /// <summary>The open menus, bottom first.</summary>
    public static IReadOnlyList<Menu> Stack => Open;

    private static long _leftOnFrame { get => RunState.Current.MenuLeftOnFrame; set => RunState.Current.MenuLeftOnFrame = value; }

    /// <summary>
    /// A press now belongs to a panel: one is open, or one was closed in this frame (by this very press, as the UI
    /// takes its presses before the game reads the pointer).
    /// </summary>
    public static bool PanelHasThePress(long frame) => Top is { takesPresses: true } || _leftOnFrame == frame;

    /// <summary>Keys or a gamepad have moved or chosen in a menu: the focus frame is shown from then on.</summary>
    public static bool ShowFocus { get => RunState.Current.ShowFocus; private set => RunState.Current.ShowFocus = value; }

    public readonly List<SceneObject> items = new();
    private readonly List<SceneObject> _frames = new();
    /// <summary>Items a row; more than one lays them out as a grid that left and right move across.</summary>
    public int columns = 1;
    /// <summary>The keys and the gamepad do not steer the player while it is on top (off for the start screen's buttons).</summary>
    public bool modal = true;
    /// <summary>A press made while it is on top is its own and never reaches the joystick (off for the start screen, whose tap the joystick has always seen).</summary>
    public bool takesPresses = true;
    /// <summary>What going back does: close the panel.</summary>
    public Action? back;
    /// <summary>Takes a command before the menu does (a key being assigned); true when it was used.</summary>
    public Func<MenuCommand, bool>? intercept;
    public int focus;

    public SceneObject? Focused => focus >= 0 && focus < items.Count ? items[focus] : null;

    /// <summary>Adds an item in reading order, with its focus frame.</summary>
    public SceneObject Add(SceneObject item)
    {
        items.Add(item);
        _frames.Add(MakeFrame(item));
        ShowFrame();
        return item;
    }

    public void Add(UiControl control) => Add(control.Object);

    protected override void OnEnable() => Enter();

    protected override void OnDisable() => Leave();

    /// <summary>Puts the menu on top (its panel opens, or opens again while it was still closing).</summary>
    public void Enter()
    {
        Open.Remove(this);
        Open.Add(this);
        // only the menu on top shows where its focus is
        if (Open.Count > 1) Open[^2].ShowFrame();
        // the focus stays where it was (items may still be coming into view as the panel opens)
        if (focus < 0 || focus >= items.Count) focus = 0;
        ShowFrame();
    }

    /// <summary>Takes the menu off the stack as its panel starts to close, so the next Esc reaches the one below.</summary>
    public void Leave()
    {
        if (!Open.Remove(this)) return;
        if (takesPresses) _leftOnFrame = Runtime.Time.FrameCount;
        ShowFrame();
        Top?.ShowFrame();
    }

    protected override void OnDestroyed() => Open.Remove(this);

    /// <summary>Does what the command asks of this menu.</summary>
    public void Handle(MenuCommand command)
    {
        if (intercept?.Invoke(command) == true) return;
        if (command != MenuCommand.Back) ShowFocus = true;
        switch (command)
        {
            case MenuCommand.Back: back?.Invoke(); break;
            case MenuCommand.Choose: Choose(); break;
            case MenuCommand.Next: Move(1); break;
            case MenuCommand.Previous: Move(-1); break;
            case MenuCommand.Up: Move(-columns); break;
            case MenuCommand.Down: Move(columns); break;
            case MenuCommand.Left or MenuCommand.Right:
                int step = command == MenuCommand.Right ? 1 : -1;
                if (columns > 1) Move(step);
                else if (Focused?.GetComponent<LevelSlider>() is { } slider) slider.Nudge(step);
                else if (Focused?.GetComponent<ChoiceButton>() is { } choice) choice.Step(step);
                break;
        }
        ShowFrame();
    }

    private void Choose()
    {
        var item = Focused;
        if (item is null || !item.ActiveInHierarchy) return;
        if (item.GetComponent<Toggle>() is { Interactable: true } toggle) toggle.IsOn = !toggle.IsOn;
        else if (item.GetComponent<ChoiceButton>() is { } choice) choice.Step(1);
        else if (item.GetComponent<Button>() is { Interactable: true } button) button.Click();
    }

    /// <summary>Moves the focus by <paramref name="by"/> items, wrapping, past items that are hidden or locked.</summary>
    private void Move(int by)
    {
        int n = items.Count;
        if (n == 0) return;
        int at = focus < 0 ? 0 : focus;
        for (int tries = 0; tries < n; tries++)
        {
            at = ((at + by) % n + n) % n;
            if (Usable(at)) { focus = at; return; }
            if (Math.Abs(by) > 1) by = Math.Sign(by); // a grid's last row may be short: go on item by item
        }
    }

    private bool Usable(int i) =>
        i >= 0 && i < items.Count && items[i] is { IsDestroyed: false, ActiveInHierarchy: true } item
        && (item.GetComponent<UiControl>() is not { Interactable: false } || item.GetComponent<FocusableWhenLocked>() is not null);

    private void ShowFrame()
    {
        for (int i = 0; i < _frames.Count; i++)
            if (!_frames[i].IsDestroyed) _frames[i].SetActive(ShowFocus && i == focus && Top == this);
    }

    internal void Refresh() => ShowFrame();

    /// <summary>Four bars just outside the item's edges, drawn over it.</summary>
    private static SceneObject MakeFrame(SceneObject item)
    {
        const float Out = 7f, Bar = 5f;
        var frame = UiBuilder.CreateRect(item.Transform, "Focus", UiPlacement.Stretch(-Out, -Out, -Out, -Out)).Object;
        var t = frame.Transform;
        Bars(t, new UiPlacement(Anchors.TopLeft, Anchors.TopRight, Anchors.TopCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, Bar)));
        Bars(t, new UiPlacement(Anchors.BottomLeft, Anchors.BottomRight, Anchors.BottomCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, Bar)));
        Bars(t, new UiPlacement(Anchors.BottomLeft, Anchors.TopLeft, Anchors.MiddleLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(Bar, 0)));
        Bars(t, new UiPlacement(Anchors.BottomRight, Anchors.TopRight, Anchors.MiddleRight, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(Bar, 0)));
        frame.SetActive(false);
        return frame;
    }

    private static void Bars(Transform parent, UiPlacement placement) =>
        UiBuilder.CreateImage(parent, "Bar", placement, FrameColour).RaycastTarget = false;
}

/// <summary>Marks an item the focus may rest on although it does nothing (a locked stage card shows why it is locked).</summary>
public sealed class FocusableWhenLocked : Component;
