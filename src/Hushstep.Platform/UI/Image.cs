using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.UI;

/// <summary>The shapes the overlay draws by itself, with no picture.</summary>
public enum ImageShape
{
    Rectangle,
    /// <summary>Corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>An ellipse filling the rectangle (a circle when it is square).</summary>
    Circle,
    /// <summary>An elliptic band <see cref="Image.RingThickness"/> wide along the rectangle's inside.</summary>
    Ring,
    /// <summary>A notched arrowhead across the rectangle, pointing along <see cref="Image.Angle"/>.</summary>
    Arrow,
}

/// <summary>A coloured shape, or a picture tinted by <see cref="UiGraphic.Color"/>. Takes taps by default.</summary>
public sealed class Image : UiGraphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>A picture drawn over the rectangle in place of the shape; null draws the shape.</summary>
    public PixelBuffer? Texture { get; set; }

    /// <summary>Pixels, for <see cref="ImageShape.RoundedRectangle"/>.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Pixels, for <see cref="ImageShape.Ring"/>.</summary>
    public float RingThickness { get; set; } = 8f;

    /// <summary>
    /// Degrees counter-clockwise from the screen's right, for <see cref="ImageShape.Arrow"/>: the way it points, its
    /// shape turned about the rectangle's centre (0 points right, 90 up).
    /// </summary>
    public float Angle { get; set; }
}
