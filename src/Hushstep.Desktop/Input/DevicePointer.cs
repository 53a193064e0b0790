using System.Numerics;
using Hushstep.Game.GameFlow;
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

    /// <summary>While false (a pause menu is open) the keys and the gamepad do not steer.</summary>
    public Func<bool> SteeringAllowed { get; set; } = static () => true;

    public PointerSample Read(double realTime)
    {
        _ = realTime;
        // the rim the joystick draws (and the player reads at a stage's start)
        _stick.Bound = RemoteSetter.easyControl ? PlayerMove.JoyStickBoundEasy : PlayerMove.JoyStickBoundNormal;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        PointerSample? stick = _stick.Read(SteeringAllowed() ? ReadSticks() : default, width, height);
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

    private static StickInput ReadSticks()
    {
        static float Axis(KeyboardKey minus, KeyboardKey minus2, KeyboardKey plus, KeyboardKey plus2) =>
            (Raylib.IsKeyDown(plus) || Raylib.IsKeyDown(plus2) ? 1f : 0f) - (Raylib.IsKeyDown(minus) || Raylib.IsKeyDown(minus2) ? 1f : 0f);
        var keys = new Vector2(
            Axis(KeyboardKey.A, KeyboardKey.Left, KeyboardKey.D, KeyboardKey.Right),
            Axis(KeyboardKey.S, KeyboardKey.Down, KeyboardKey.W, KeyboardKey.Up));
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        Vector2 stick = Vector2.Zero;
        // Space and Enter tap as the gamepad's south button does (Alt+Enter is the fullscreen switch's)
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool south = KeyPresses.WasPressed(KeyboardKey.Space) || (KeyPresses.WasPressed(KeyboardKey.Enter) && !alt);
        if (Raylib.IsGamepadAvailable(0))
        {
            // the stick's y grows toward the player
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            south |= Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
        }
        return new StickInput(keys, shift, stick, south);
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
