using System.Numerics;

namespace Hushstep.Platform.UI;

/// <summary>A rectangle on the screen in pixels, origin at the bottom left; <see cref="X"/>, <see cref="Y"/> is its lower-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Edges included, so a tap on the top row of the window (y = screen height once flipped) still lands on a
    /// full-screen panel. A rectangle of no area (a panel scaled to 0 before it pops in) contains nothing.
    /// </summary>
    public bool Contains(Vector2 point) =>
        Width > 0f && Height > 0f && point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
