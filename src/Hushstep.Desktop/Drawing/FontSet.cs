using Hushstep.Platform.Diagnostics;
using Hushstep.Game.Languages;
using Raylib_cs;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// The game's font with the characters it shows: Latin, digits, punctuation and every character of the language
/// tables (<see cref="Tr.Characters"/>), so a text added to a table is drawn without a change here.
/// A missing font file falls back to Raylib's own (Latin only) with one log line.
/// </summary>
public static class FontSet
{
    public const string FileName = "wqy-microhei-subset.ttf";
    /// <summary>
    /// Glyphs are rasterised at this size and scaled when drawn: large enough that the labels of a layout scaled up to
    /// a big window are drawn smaller than it, never blown up.
    /// </summary>
    public const int BaseSize = 128;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FileName);

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        for (int c = 0x3000; c <= 0x3011; c++) list.Add(c);
        for (int c = 0xFF01; c <= 0xFF5E; c++) list.Add(c);
        foreach (int c in Tr.Characters())
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>The font file is a shipped asset of a few megabytes; anything far larger is not it.</summary>
    private const long MaxFileBytes = 64L << 20;
    /// <summary>Room left round each glyph in the atlas so the smaller copies of neighbours do not bleed into it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The glyphs rasterised into an atlas picture of their coverage, one byte a pixel, with its smaller copies (each
    /// half the size of the one before, down to a pixel), not yet a texture; or why there are none.
    /// </summary>
    public sealed class Rasterised
    {
        internal Font Font;
        internal Image Atlas;
        internal string? Fault;
    }

    /// <summary>Reads the font into a texture: <see cref="Rasterise"/> then <see cref="Upload"/>, on the window's thread.</summary>
    public static Font Load(ILogSink log, string? path = null, int baseSize = BaseSize) => Upload(Rasterise(path, baseSize), log);

    /// <summary>
    /// Reads the font file and draws its glyphs into the atlas picture, then its smaller copies: the slow part of
    /// loading (a tenth of a second or more), and one that needs no graphics context, so any thread may run it. A
    /// software renderer takes longer again to make the smaller copies itself, on the window's thread.
    /// </summary>
    public static Rasterised Rasterise(string? path = null, int baseSize = BaseSize)
    {
        path ??= DefaultPath;
        if (Hushstep.Platform.Storage.FileKinds.Of(path) != Hushstep.Platform.Storage.FileKind.Regular)
            return new Rasterised { Fault = $"font '{path}' is missing; text falls back to Latin only" };
        byte[] data;
        try
        {
            data = Hushstep.Platform.Storage.BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (IOException e)
        {
            return new Rasterised { Fault = $"font '{path}' could not be read ({e.Message}); text falls back to Latin only" };
        }
        var glyphs = Rasterise(data, Codepoints(), baseSize);
        if (glyphs.Font.GlyphCount == 0) glyphs.Fault = $"font '{path}' could not be read; text falls back to Latin only";
        return glyphs;
    }

    /// <summary>The rasterised glyphs made a texture (on the window's thread) at once; Raylib's own font where there are none.</summary>
    public static Font Upload(Rasterised glyphs, ILogSink log)
    {
        var upload = new FontUpload(glyphs, log);
        while (!upload.Step()) { }
        return upload.Font;
    }

    /// <summary>
    /// The glyphs drawn into one atlas texture. Drawing text reads only the texture and the glyphs' places and
    /// metrics; a glyph's own picture is read only where a text is made into a picture (the marks' '?' and '!'),
    /// so only the Latin glyphs keep theirs. At this size the others' pictures would hold about as many bytes
    /// again as the atlas.
    /// </summary>
    internal static bool KeepsPicture(int codepoint) => codepoint is >= 32 and <= 126;

    private static unsafe Rasterised Rasterise(byte[] data, int[] codepoints, int baseSize)
    {
        var font = new Font { BaseSize = baseSize, GlyphCount = codepoints.Length, GlyphPadding = 0 };
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            font.Glyphs = Raylib.LoadFontData(file, data.Length, baseSize, wanted, codepoints.Length, FontType.Default);
        if (font.Glyphs == null)
        {
            font.GlyphCount = 0;
            return new Rasterised { Font = font };
        }
        font.GlyphPadding = GlyphPadding;
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, baseSize, GlyphPadding, 0);
        font.Recs = recs;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            // the picture as the atlas holds it (coverage in alpha), the form a text made into a picture draws from
            font.Glyphs[i].Image = KeepsPicture(font.Glyphs[i].Value) ? Raylib.ImageFromImage(atlas, recs[i]) : default;
        }
        // the atlas is white throughout: only its coverage goes to the GPU, one byte a pixel instead of two
        Image coverage = Coverage(atlas);
        Raylib.UnloadImage(atlas);
        // small texts take the smaller copies of the glyphs, so they stay sharp instead of shimmering
        Raylib.ImageMipmaps(&coverage);
        return new Rasterised { Font = font, Atlas = coverage };
    }

    /// <summary>The alpha of a grey-and-alpha picture, as a picture of one byte a pixel.</summary>
    private static unsafe Image Coverage(Image grayAlpha)
    {
        int pixels = grayAlpha.Width * grayAlpha.Height;
        byte* alpha = (byte*)Raylib.MemAlloc((uint)pixels);
        byte* from = (byte*)grayAlpha.Data;
        for (int i = 0; i < pixels; i++) alpha[i] = from[2 * i + 1];
        return new Image { Data = alpha, Width = grayAlpha.Width, Height = grayAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }
}
