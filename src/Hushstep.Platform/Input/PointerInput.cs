using System.Numerics;

namespace Hushstep.Platform.Input;

/// <summary>
/// What a pointer device says once a frame: pressed or not, and where, in pixels from the top left; and whether the
/// press comes from keys or a stick rather than from something on the screen (nothing is under it to draw at).
/// </summary>
public record struct PointerSample(bool Pressed, Vector2 TopLeftPosition, bool FromStick = false);

/// <summary>A device of the primary pointer: the mouse's left button, a touch screen, or a replayed script.</summary>
public interface IPointerSource
{
    /// <summary>Reads the pointer for the frame that starts; <paramref name="realTime"/> is real seconds since start.</summary>
    PointerSample Read(double realTime);
}

/// <summary>
/// The primary pointer for the current frame: went down, held, went up, and its position in pixels with the
/// origin at the bottom left. A second finger is ignored.
/// </summary>
public sealed class PointerInput
{
    private bool _wasPressed;

    public bool Down { get; private set; }
    public bool Held { get; private set; }
    public bool Up { get; private set; }
    /// <summary>Pixels, origin bottom left.</summary>
    public Vector2 Position { get; private set; }
    /// <summary>The press (or the release that ends it) comes from keys or a stick, not from a finger or the mouse.</summary>
    public bool FromStick { get; private set; }
    /// <summary>Only one touch is tracked while this is off.</summary>
    public bool MultiTouchEnabled { get; set; } = true;
    public IPointerSource? Source { get; set; }

    /// <summary>
    /// Forgets the press it knows, with no release to follow: the pointer was taken by something over the game (an
    /// ad), and what it did there is not the game's.
    /// </summary>
    public void Forget()
    {
        _wasPressed = false;
        Down = Held = Up = false;
    }

    internal void BeginFrame(double realTime, int screenHeight)
    {
        PointerSample s = Source?.Read(realTime) ?? new PointerSample(false, Vector2.Zero);
        Down = s.Pressed && !_wasPressed;
        Up = !s.Pressed && _wasPressed;
        Held = s.Pressed;
        _wasPressed = s.Pressed;
        if (s.Pressed || Up) Position = new Vector2(s.TopLeftPosition.X, screenHeight - s.TopLeftPosition.Y);
        if (s.Pressed || Up) FromStick = s.FromStick;
    }
}

/// <summary>The current runtime's pointer, as the game reads it.</summary>
public static class Pointer
{
    private static PointerInput S => Runtime.Current.Pointer;
    public static bool Down => S.Down;
    public static bool Held => S.Held;
    public static bool Up => S.Up;
    public static Vector2 Position => S.Position;
    public static bool FromStick => S.FromStick;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
}
