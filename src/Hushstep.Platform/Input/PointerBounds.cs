using System.Numerics;

namespace Hushstep.Platform.Input;

/// <summary>
/// Where a pointer may be: within the window, or beyond it by at most the window's size (a drag may leave the
/// window; a device that reports farther, or no number at all, is brought back to that edge or its last place).
/// </summary>
public static class PointerBounds
{
    /// <summary><paramref name="position"/> brought within reach of a window of <paramref name="width"/> x
    /// <paramref name="height"/>; a coordinate that is not a number takes <paramref name="last"/>'s.</summary>
    public static Vector2 Within(Vector2 position, int width, int height, Vector2 last = default)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        float x = float.IsNaN(position.X) ? last.X : position.X;
        float y = float.IsNaN(position.Y) ? last.Y : position.Y;
        return new Vector2(Math.Clamp(x, -width, 2f * width), Math.Clamp(y, -height, 2f * height));
    }
}
