using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.UI;

/// <summary>A picture from memory (a video frame, a generated picture) stretched over the rectangle and tinted by <see cref="UiGraphic.Color"/>.</summary>
public sealed class RawImage : UiGraphic
{
    /// <summary>Null draws nothing but still takes taps when it is a raycast target.</summary>
    public PixelBuffer? Texture { get; set; }
}
