using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Rendering;

/// <summary>Scene-wide drawing settings of one runtime.</summary>
public sealed class RenderSettings
{
    /// <summary>The light that reaches every surface from all sides.</summary>
    public Colour AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);
}
