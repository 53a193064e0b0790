using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.UI;

/// <summary>
/// The root of an overlay: its rectangle is the whole screen (following resizes). One UI unit is one pixel, unless
/// the canvas has a <see cref="ReferenceSize"/>: then the layout made for that size is scaled to fit the screen.
/// Canvases draw in <see cref="SortOrder"/>, higher on top; ties go by creation order. A canvas below another
/// canvas is part of the outer one and its sort order is not read.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// The screen the layout is made for, or null for a layout in pixels. With one, the canvas is as many units
    /// wide and high as fit the screen at the scale that fits the reference size into it (the smaller of the two
    /// ratios), so a portrait layout keeps its shape in a landscape window and gains room at the sides.
    /// </summary>
    public Vector2? ReferenceSize { get; set; }

    /// <summary>UI units to pixels: 1 without a reference size.</summary>
    public float ScaleFactor => ScaleFor(Runtime.ScreenWidth, Runtime.ScreenHeight);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (ReferenceSize is not Vector2 r || r.X <= 0 || r.Y <= 0) return 1f;
        float s = MathF.Min(screenWidth / r.X, screenHeight / r.Y);
        return s > 0 ? s : 1f;
    }

    public ScreenRect Rect => UiLayout.RectOf(Object);

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}
