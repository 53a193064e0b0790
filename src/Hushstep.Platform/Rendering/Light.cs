using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Rendering;

public enum LightKind
{
    /// <summary>Parallel light along the object's forward, like the sun.</summary>
    Directional,
    /// <summary>Light from the object's position, fading out at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light of the scene. The drawer uses the first directional light and the nearest point lights.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Colour Color { get; set; } = Colour.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>World units a point light reaches.</summary>
    public float Range { get; set; } = 10f;

    protected internal override void OnEnable() => Runtime.Render.LightList.Add(this);
    protected internal override void OnDisable() => Runtime.Render.LightList.Remove(this);
}
