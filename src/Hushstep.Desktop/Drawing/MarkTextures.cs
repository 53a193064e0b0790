using Hushstep.Platform.Rendering;
using Raylib_cs;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// One white picture a mark shape, with a dark rim so a mark reads on any floor; a sprite's colour tints the white.
/// The guards' two alerts are badges that read without their colours: the question mark dark on a round disc, the
/// exclamation mark dark on a warning triangle. Drawn once at start-up from simple geometry and the font's glyph
/// pictures (<see cref="Draw"/>, on any thread), then made textures on the window's thread.
/// </summary>
public sealed unsafe class MarkTextures : IDisposable
{
    private const int Size = 128;
    private const int Rim = 7;
    private readonly Texture2D[] _textures;

    public MarkTextures(Font font) : this(Draw(font)) { }

    /// <param name="pictures">What <see cref="Draw"/> made.</param>
    public MarkTextures(Pictures pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        _textures = new Texture2D[pictures.Rgba.Length];
        for (int i = 0; i < _textures.Length; i++) _textures[i] = Upload(pictures.Rgba[i]);
    }

    /// <summary>Each shape's picture, eight-bit red, green, blue and alpha, not yet a texture.</summary>
    public sealed class Pictures
    {
        internal Pictures(byte[][] rgba) { Rgba = rgba; }
        internal byte[][] Rgba { get; }
    }

    /// <summary>
    /// Draws every shape's picture: the slow part, and one that reads only the font's glyph pictures, not its
    /// texture, so it may run on a worker as soon as the glyphs are rasterised.
    /// </summary>
    public static Pictures Draw(Font font)
    {
        var shapes = Enum.GetValues<SpriteShape>();
        var rgba = new byte[shapes.Length][];
        foreach (SpriteShape shape in shapes)
        {
            rgba[(int)shape] = shape switch
            {
                SpriteShape.QuestionMark => Picture(FromGeometry(Disc), FromGlyph(font, '?', 0.95f, 0.02f)),
                SpriteShape.Exclamation => Picture(FromGeometry(Triangle), FromGlyph(font, '!', 0.72f, 0.1f)),
                _ => Picture(FromGeometry(Coverage(shape))),
            };
        }
        return new Pictures(rgba);
    }

    /// <summary>The question mark's badge.</summary>
    private static bool Disc(float x, float y) => x * x + y * y <= 0.48f * 0.48f;

    /// <summary>The alert's badge: a triangle on its base, its corners a little rounded by the rim.</summary>
    private static bool Triangle(float x, float y) => y >= -0.42f && y <= 0.46f && MathF.Abs(x) <= (0.46f - y) * 0.58f;

    public Texture2D Get(SpriteShape shape) => _textures[(int)shape];

    /// <summary>Whether a point of the unit square (-0.5 to 0.5, y up) is inside the shape.</summary>
    private static Func<float, float, bool> Coverage(SpriteShape shape) => shape switch
    {
        SpriteShape.Circle => static (x, y) => x * x + y * y <= 0.40f * 0.40f,
        SpriteShape.Square => static (x, y) => MathF.Max(MathF.Abs(x), MathF.Abs(y)) <= 0.36f,
        SpriteShape.Ring => static (x, y) => x * x + y * y is <= 0.40f * 0.40f and >= 0.26f * 0.26f,
        // pointing down, at what it marks
        SpriteShape.Arrow => static (x, y) =>
            (y is <= 0.0f and >= -0.40f && MathF.Abs(x) <= (y + 0.40f) * 0.85f) || (MathF.Abs(x) <= 0.12f && y is > -0.02f and <= 0.40f),
        SpriteShape.Exclamation => static (x, y) =>
            (y is >= -0.12f and <= 0.40f && MathF.Abs(x) <= 0.07f + (y + 0.12f) * 0.08f) || (x * x + (y + 0.31f) * (y + 0.31f) <= 0.095f * 0.095f),
        _ => static (_, _) => false,
    };

    /// <summary>4 × 4 samples a pixel inside the rim's margin.</summary>
    private static float[] FromGeometry(Func<float, float, bool> inside)
    {
        var cover = new float[Size * Size];
        float inner = Size - 2 * Rim;
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float x = (px - Rim + (sx + 0.5f) / 4f) / inner - 0.5f;
                        float y = 0.5f - (py - Rim + (sy + 0.5f) / 4f) / inner;
                        if (inside(x, y)) hits++;
                    }
                cover[py * Size + px] = hits / 16f;
            }
        return cover;
    }

    /// <param name="height">The glyph's line height, in fractions of the picture.</param>
    /// <param name="down">How far below the middle it sits, in fractions of the picture.</param>
    private static float[] FromGlyph(Font font, char c, float height, float down)
    {
        var cover = new float[Size * Size];
        Image text = Raylib.ImageTextEx(font, c.ToString(), (Size - 2 * Rim) * height, 0, Color.White);
        Color* pixels = Raylib.LoadImageColors(text);
        int ox = (Size - text.Width) / 2, oy = (Size - text.Height) / 2 + (int)(down * Size);
        for (int y = 0; y < text.Height; y++)
            for (int x = 0; x < text.Width; x++)
            {
                int tx = x + ox, ty = y + oy;
                if ((uint)tx < Size && (uint)ty < Size) cover[ty * Size + tx] = pixels[y * text.Width + x].A / 255f;
            }
        Raylib.UnloadImageColors(pixels);
        Raylib.UnloadImage(text);
        return cover;
    }

    /// <summary>The shape white and tinted, the glyph cut into it dark and left as it is by the tint.</summary>
    private static byte[] Picture(float[] cover, float[]? glyph = null)
    {
        // the rim: the shape grown by a disc, drawn dark under the white
        var rim = new float[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float best = 0;
                for (int dy = -Rim; dy <= Rim && best < 1f; dy++)
                    for (int dx = -Rim; dx <= Rim; dx++)
                    {
                        int sx = x + dx, sy = y + dy;
                        if ((uint)sx >= Size || (uint)sy >= Size || dx * dx + dy * dy > Rim * Rim) continue;
                        best = MathF.Max(best, cover[sy * Size + sx]);
                    }
                rim[y * Size + x] = best;
            }
        var rgba = new byte[Size * Size * 4];
        for (int i = 0; i < cover.Length; i++)
        {
            float white = cover[i] * (1f - (glyph?[i] ?? 0f)), alpha = MathF.Max(cover[i], rim[i] * 0.85f);
            byte v = (byte)(alpha > 0 ? 255f * white / alpha * 0.98f + 0.5f : 0);
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = v;
            rgba[i * 4 + 3] = (byte)(alpha * 255f + 0.5f);
        }
        return rgba;
    }

    private static Texture2D Upload(byte[] rgba)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
    }
}
