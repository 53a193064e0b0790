using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Rendering;

/// <summary>
/// How a surface looks: its colour (alpha counts only when <see cref="Transparent"/>), a glow added on top of the
/// lighting, and whether it is drawn with the see-through surfaces after the solid ones.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") { Name = name; }

    public Material(string name, Colour color, bool transparent = false)
    {
        Name = name;
        Color = color;
        Transparent = transparent;
    }

    public string Name { get; set; }
    public Colour Color { get; set; } = Colour.White;
    /// <summary>Light the surface gives off itself; black for none.</summary>
    public Colour EmissionColor { get; set; } = Colour.Black;
    public bool Transparent { get; set; }

    /// <summary>A separate material with the same settings, named as the runtime names instances.</summary>
    public Material Clone() => new(Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? Name : Name + " (Instance)")
    {
        Color = Color,
        EmissionColor = EmissionColor,
        Transparent = Transparent,
    };

    public override string ToString() => Name;
}
