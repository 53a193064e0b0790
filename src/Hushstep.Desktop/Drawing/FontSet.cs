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

    public static Font Load(ILogSink log, string? path = null)
    {
        path ??= DefaultPath;
        if (Hushstep.Platform.Storage.FileKinds.Of(path) != Hushstep.Platform.Storage.FileKind.Regular)
        {
            log.Write($"font '{path}' is missing; text falls back to Latin only");
            return Raylib.GetFontDefault();
        }
        int[] codepoints = Codepoints();
        Font font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            log.Write($"font '{path}' could not be read; text falls back to Latin only");
            return Raylib.GetFontDefault();
        }
        // small texts take the smaller copies of the glyphs, so they stay sharp instead of shimmering
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
