using Raylib_cs;

namespace Hushstep.Desktop.Input;

/// <summary>
/// The keys pressed since the last frame, from Raylib's queue of presses, drained once a frame before anything reads
/// them. A key pressed and released between two frames (a quick tap, or keys sent by a tool) is still in the queue,
/// where Raylib's pressed-this-frame test would have lost it.
/// </summary>
public static class KeyPresses
{
    private static readonly HashSet<KeyboardKey> Pressed = new();

    public static void Drain()
    {
        Pressed.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) Pressed.Add((KeyboardKey)key);
    }

    public static bool WasPressed(KeyboardKey key) => Pressed.Contains(key);

    /// <summary>Every key pressed since the last frame.</summary>
    public static IReadOnlySet<KeyboardKey> All => Pressed;
}
