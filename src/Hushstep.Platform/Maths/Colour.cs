/*
 * Immutable colour value whose operations each return a new colour; channels are stored as
 * computed, never clamped, so scaling or overshooting can take them outside 0 to 1.
 */
namespace Hushstep.Platform.Maths;

/// <summary>An RGBA colour, each channel a float in 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);
    public static readonly Colour Red = new(1, 0, 0, 1);
    public static readonly Colour Blue = new(0, 0, 1, 1);

    public Colour WithAlpha(float a) => this with { A = a };

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        // Limiting t keeps the result between the two ends: from Black to White, t = 1.5 gives R =
        // 1, where LerpUnclamped gives 1.5.
        t = Maths.Clamp01(t);
        return new Colour(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Unclamped interpolation, for easings that overshoot.</summary>
    public static Colour LerpUnclamped(Colour a, Colour b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is scaled too: White * 0.5 is (0.5, 0.5, 0.5, 0.5); follow with WithAlpha to keep the
    /// opacity.
    /// </summary>
    public static Colour operator *(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    /// <summary>From 0-255 channels.</summary>
    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
