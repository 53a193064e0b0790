using Hushstep.Platform.Objects;

namespace Hushstep.Platform.UI;

/// <summary>
/// The root of an overlay: its rectangle is the whole screen (following resizes) and one UI unit is one pixel.
/// Canvases draw in <see cref="SortOrder"/>, higher on top; ties go by creation order. A canvas below another
/// canvas is part of the outer one and its sort order is not read.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>UI units to pixels: always 1, so sizes are screen pixels at any resolution.</summary>
    public float ScaleFactor => 1f;

    public ScreenRect Rect => UiLayout.RectOf(Object);

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}
