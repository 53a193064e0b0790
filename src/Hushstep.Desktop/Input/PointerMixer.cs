using System.Numerics;
using Hushstep.Platform.Input;

namespace Hushstep.Desktop.Input;

/// <summary>
/// One pointer from two devices: the mouse (or a finger) and the keys with the gamepad. Whichever presses first holds
/// the pointer until it lets go, and the other waits; a hand-over always passes through a released frame, so the
/// joystick never takes one device's drag for the other's.
/// </summary>
public sealed class PointerMixer
{
    private enum Owner { None, Mouse, Stick }

    private Owner _owner;
    private Vector2 _stickAt;

    /// <param name="mouse">The mouse this frame.</param>
    /// <param name="mousePressedThisFrame">
    /// The button went down since the last frame, even if it is already up again: a quick touchpad tap can press and
    /// release between two frames, and still is a tap.
    /// </param>
    /// <param name="stick">The keys and the gamepad, or null when they do not press.</param>
    public PointerSample Mix(PointerSample mouse, bool mousePressedThisFrame, PointerSample? stick)
    {
        switch (_owner)
        {
            case Owner.Mouse:
                if (mouse.Pressed) return mouse;
                _owner = Owner.None;
                return mouse with { Pressed = false };
            case Owner.Stick:
                if (stick is { Pressed: true } held)
                {
                    _stickAt = held.TopLeftPosition;
                    return held;
                }
                _owner = Owner.None;
                return new PointerSample(false, _stickAt, FromStick: true);
        }
        if (mouse.Pressed || mousePressedThisFrame)
        {
            // a press and release within the frame shows as pressed now; the next read finds it released
            if (mouse.Pressed) _owner = Owner.Mouse;
            return mouse with { Pressed = true };
        }
        if (stick is { Pressed: true } press)
        {
            _owner = Owner.Stick;
            _stickAt = press.TopLeftPosition;
            return press;
        }
        return mouse;
    }
}
