using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.UI;

/// <summary>
/// Something the overlay draws (an image, a text, a raw image) and, when it is a raycast target, something a tap can
/// land on. It covers its object's <see cref="UiRect"/>, or its parent's when the object has none.
/// </summary>
public abstract class UiGraphic : Component
{
    public Colour Color { get; set; } = Colour.White;

    /// <summary>The colour's alpha. A fully transparent graphic still takes taps.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether taps land on it (and stop there) rather than pass through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// A multiplier a button or toggle applies while pressed or not interactable; kept apart from
    /// <see cref="Color"/> so that the press feedback never fights a colour tween.
    /// </summary>
    public Colour Tint { get; internal set; } = Colour.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Colour DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    /// <summary>Where it lies on the screen, in pixels from the bottom left.</summary>
    public ScreenRect Rect => UiLayout.RectOf(Object);

    /// <summary>Screen pixels per UI unit here (a panel popping in scales its texts as well).</summary>
    public Vector2 ScreenScale => UiLayout.ScaleOf(Object);

    /// <summary>A press landed on this graphic as the topmost target.</summary>
    public event Action? PointerDown;

    internal void FirePointerDown() => UiEvents.Invoke(PointerDown, Runtime, this, "pointer-down");
}
