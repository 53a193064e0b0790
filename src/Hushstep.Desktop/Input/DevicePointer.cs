using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Menus;
using Hushstep.Game.Player;
using Hushstep.Platform.Input;
using Raylib_cs;

namespace Hushstep.Desktop.Input;

/// <summary>
/// The primary pointer from the window: the first finger on a touch screen, else the mouse's left button; and
/// the keys (WASD or the arrows, Shift to run, Space or Enter to tap) and the first gamepad (left stick, south
/// button) as a drag of the same pointer. Further fingers are ignored; when the first finger lifts the pointer is up until every finger
/// has lifted.
/// </summary>
public sealed class DevicePointer : IPointerSource
{
    private int _finger = -1;
    private bool _waitForAllUp;
    private Vector2 _last;
    private Vector2 _bounded;
    private readonly StickDrag _stick = new();
    private readonly PointerMixer _mixer = new();

    /// <summary>While false (a menu is open) the keys and the gamepad do not steer.</summary>
    public Func<bool> SteeringAllowed { get; set; } = static () => true;

    /// <summary>While false (a menu takes Space, Enter and the south button) they do not tap.</summary>
    public Func<bool> TapAllowed { get; set; } = static () => true;

    /// <summary>The keys the player has set; the defaults until the host gives the kept ones.</summary>
    public KeyMap Keys { get; set; } = new();

    public PointerSample Read(double realTime)
    {
        _ = realTime;
        // the rim the joystick draws (and the player reads at a stage's start)
        _stick.Bound = RemoteSetter.easyControl ? PlayerMove.JoyStickBoundEasy : PlayerMove.JoyStickBoundNormal;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var sticks = ReadSticks(Keys, k => Raylib.IsKeyDown(k), KeyPresses.WasPressed,
            Raylib.IsGamepadAvailable(0) ? b => Raylib.IsGamepadButtonPressed(0, b) : null, GamepadStick());
        if (!TapAllowed()) sticks = sticks with { SouthPressed = false };
        PointerSample? stick = _stick.Read(SteeringAllowed() ? sticks : default, width, height);
        var sample = _mixer.Mix(ReadTouchOrMouse(), MousePressedThisFrame(), stick);
        // bounded where it is read: whatever the device reports, the game sees a place within reach of the window
        _bounded = PointerBounds.Within(sample.TopLeftPosition, width, height, _bounded);
        return sample with { TopLeftPosition = _bounded };
    }

    /// <summary>
    /// The left button went down since the last frame. Raylib loses a press that is released before the frame
    /// reads it, but its tap gesture still sees the press.
    /// </summary>
    private static bool MousePressedThisFrame() =>
        Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsGestureDetected(Gesture.Tap) || Raylib.IsGestureDetected(Gesture.DoubleTap);

    /// <summary>The first gamepad's left stick, x right and y up; zero without a gamepad.</summary>
    public static Vector2 GamepadStick() => Raylib.IsGamepadAvailable(0)
        // the stick's y grows toward the player
        ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
        : Vector2.Zero;

    /// <summary>
    /// The keys (the ones set for walking, running and tapping, and the arrows, which always walk) and the gamepad as
    /// one frame's steering.
    /// </summary>
    public static StickInput ReadSticks(KeyMap keys, Func<KeyboardKey, bool> down, Func<KeyboardKey, bool> pressed, Func<GamepadButton, bool>? pad, Vector2 stick)
    {
        float Axis(GameAction minus, KeyboardKey minus2, GameAction plus, KeyboardKey plus2) =>
            (down(keys[plus]) || down(plus2) ? 1f : 0f) - (down(keys[minus]) || down(minus2) ? 1f : 0f);
        var walk = new Vector2(
            Axis(GameAction.WalkLeft, KeyboardKey.Left, GameAction.WalkRight, KeyboardKey.Right),
            Axis(GameAction.WalkDown, KeyboardKey.Down, GameAction.WalkUp, KeyboardKey.Up));
        var run = keys[GameAction.Run];
        // either Shift runs while the run key is a Shift
        bool shift = down(run) || (run is KeyboardKey.LeftShift or KeyboardKey.RightShift && (down(KeyboardKey.LeftShift) || down(KeyboardKey.RightShift)));
        // the tap key and Enter tap as the gamepad's south button does (Alt+Enter is the fullscreen switch's)
        bool alt = down(KeyboardKey.LeftAlt) || down(KeyboardKey.RightAlt);
        bool south = pressed(keys[GameAction.Tap]) || (pressed(KeyboardKey.Enter) && !alt) || pad?.Invoke(GamepadButton.RightFaceDown) == true;
        return new StickInput(walk, shift, stick, south);
    }

    private PointerSample ReadTouchOrMouse()
    {
        int touches = Raylib.GetTouchPointCount();
        // Raylib reports a pressed mouse as touch 0 on the desktop; a real touch has its own id
        if (touches > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            if (_waitForAllUp) return new PointerSample(false, _last);
            if (_finger < 0) _finger = Raylib.GetTouchPointId(0);
            for (int i = 0; i < touches; i++)
                if (Raylib.GetTouchPointId(i) == _finger)
                {
                    _last = Raylib.GetTouchPosition(i);
                    return new PointerSample(true, _last);
                }
            _finger = -1;
            _waitForAllUp = true;
            return new PointerSample(false, _last);
        }
        _finger = -1;
        _waitForAllUp = false;
        _last = Raylib.GetMousePosition();
        return new PointerSample(Raylib.IsMouseButtonDown(MouseButton.Left), _last);
    }
}
