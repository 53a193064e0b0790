using System.Numerics;
using Hushstep.Platform.Input;

namespace Hushstep.Desktop.Input;

/// <summary>
/// What the keys and the gamepad say in one frame. Directions have x to the right and y up; each part of
/// <see cref="Keys"/> is -1, 0 or 1 (opposite keys cancel), <see cref="Stick"/> is the left stick's raw tilt.
/// </summary>
public readonly record struct StickInput(Vector2 Keys, bool Shift, Vector2 Stick, bool SouthPressed);

/// <summary>
/// Turns the keys and the gamepad into a drag of the pointer, so that they steer through the same joystick as a
/// finger or the mouse: a direction key presses at a point low in the middle of the window and drags from there a
/// walking length in its direction, with Shift past the joystick's rim (running); the left stick drags as far as it
/// is tilted past its dead zone (a light tilt walks, a full tilt runs). The south button taps the middle of the
/// window. Null means the keys and the gamepad do not hold the pointer this frame.
/// </summary>
public sealed class StickDrag
{
    /// <summary>A tilt this small (of a full one) is the stick at rest, worn springs included.</summary>
    public const float StickDeadZone = 0.22f;
    /// <summary>The drag of a direction key, in joystick rims: well inside, so it walks.</summary>
    public const float WalkLength = 0.6f;
    /// <summary>The drag with Shift, and of a stick at full tilt, in rims: well past, so it runs.</summary>
    public const float RunLength = 1.5f;
    /// <summary>Pixels kept between the joystick's rim and the window's bottom edge.</summary>
    private const float Margin = 24f;

    private bool _steering;
    private Vector2 _anchor;
    private bool _tapping;

    /// <summary>The joystick's rim in pixels (the walk-to-run threshold).</summary>
    public float Bound { get; set; } = 200f;

    public PointerSample? Read(StickInput input, int screenWidth, int screenHeight)
    {
        if (_tapping)
        {
            // the tap's press lasted one frame; now it is released
            _tapping = false;
            return null;
        }
        Vector2 drag = Drag(input);
        if (drag == Vector2.Zero)
        {
            _steering = false;
            if (!input.SouthPressed) return null;
            _tapping = true;
            return new PointerSample(true, new Vector2(screenWidth / 2f, screenHeight / 2f), FromStick: true);
        }
        if (!_steering)
        {
            // the press comes first, where the drag starts; the joystick steers from the next frame on
            _steering = true;
            _anchor = new Vector2(screenWidth / 2f, MathF.Max(screenHeight / 2f, screenHeight - Bound - Margin));
            return new PointerSample(true, _anchor, FromStick: true);
        }
        // the window's y grows downward
        return new PointerSample(true, _anchor + new Vector2(drag.X, -drag.Y), FromStick: true);
    }

    /// <summary>The drag in pixels, x right and y up; zero when neither the keys nor the stick steer.</summary>
    public Vector2 Drag(StickInput input)
    {
        if (input.Keys != Vector2.Zero)
            return Vector2.Normalize(input.Keys) * Bound * (input.Shift ? RunLength : WalkLength);
        float tilt = MathF.Min(1f, input.Stick.Length());
        if (tilt <= StickDeadZone) return Vector2.Zero;
        float past = (tilt - StickDeadZone) / (1f - StickDeadZone);
        return Vector2.Normalize(input.Stick) * past * Bound * RunLength;
    }
}
