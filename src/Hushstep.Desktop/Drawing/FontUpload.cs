using Hushstep.Platform.Diagnostics;
using Raylib_cs;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// The font's atlas (its coverage, one byte a pixel) and its smaller copies sent to the GPU over a few steps, so the
/// window can show a frame between them: the whole chain at once holds a software renderer for two frames' time.
/// The texture reads white with the coverage as its alpha, as Raylib's own font texture does, at half its size.
/// Where the GL library's calls cannot be had, the atlas goes as Raylib's own grey-and-alpha texture at the first
/// step.
/// </summary>
public sealed unsafe class FontUpload
{
    private const int Texture2DTarget = GlCalls.Texture2D, Red = 0x1903, R8 = 0x8229, UnsignedByte = GlCalls.UnsignedByte, One = 1;
    private const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, MaxLevel = 0x813D, SwizzleRgba = 0x8E46;
    private const int Linear = 0x2601, LinearMipmapLinear = 0x2703, Repeat = 0x2901, UnpackAlignment = 0x0CF5;

    private readonly FontSet.Rasterised _glyphs;
    private readonly ILogSink _log;
    private Font _font;
    private uint _id;
    private bool _done;

    public FontUpload(FontSet.Rasterised glyphs, ILogSink log)
    {
        _glyphs = glyphs;
        _log = log;
        _font = glyphs.Font;
    }

    /// <summary>The font, once <see cref="Step"/> has said it is done.</summary>
    public Font Font => _done ? _font : throw new InvalidOperationException("the font is still being uploaded");

    /// <summary>
    /// Sends the next part: the atlas itself, then its smaller copies (a third of its size, together). True once
    /// all is sent and the font is made.
    /// </summary>
    public bool Step()
    {
        if (_done) return true;
        if (_glyphs.Fault is not null)
        {
            _log.Write(_glyphs.Fault);
            _font = Raylib.GetFontDefault();
            return _done = true;
        }
        Image atlas = _glyphs.Atlas;
        if (!GlCalls.Found)
        {
            _font.Texture = RaylibTexture(atlas);
            return Finish();
        }
        GlCalls.PixelStorei(UnpackAlignment, 1);
        if (_id == 0)
        {
            uint id;
            GlCalls.GenTextures(1, &id);
            _id = id;
            GlCalls.BindTexture(Texture2DTarget, _id);
            int* swizzle = stackalloc int[] { One, One, One, Red };
            GlCalls.TexParameteriv(Texture2DTarget, SwizzleRgba, swizzle);
            GlCalls.TexParameteri(Texture2DTarget, WrapS, Repeat);
            GlCalls.TexParameteri(Texture2DTarget, WrapT, Repeat);
            GlCalls.TexParameteri(Texture2DTarget, MagFilter, Linear);
            GlCalls.TexParameteri(Texture2DTarget, MinFilter, LinearMipmapLinear);
            GlCalls.TexParameteri(Texture2DTarget, MaxLevel, atlas.Mipmaps - 1);
            GlCalls.TexImage2D(Texture2DTarget, 0, R8, atlas.Width, atlas.Height, 0, Red, UnsignedByte, atlas.Data);
            GlCalls.BindTexture(Texture2DTarget, 0);
            return false;
        }
        GlCalls.BindTexture(Texture2DTarget, _id);
        long offset = (long)atlas.Width * atlas.Height;
        for (int level = 1; level < atlas.Mipmaps; level++)
        {
            int width = Math.Max(1, atlas.Width >> level), height = Math.Max(1, atlas.Height >> level);
            GlCalls.TexImage2D(Texture2DTarget, level, R8, width, height, 0, Red, UnsignedByte, (byte*)atlas.Data + offset);
            offset += (long)width * height;
        }
        GlCalls.BindTexture(Texture2DTarget, 0);
        // the texture's own format: one byte a pixel, read as white with it for alpha
        _font.Texture = new Texture2D { Id = _id, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
        return Finish();
    }

    /// <summary>The chain as Raylib's own font texture holds it, white with the coverage as alpha, two bytes a pixel.</summary>
    private static Texture2D RaylibTexture(Image coverage)
    {
        long pixels = 0;
        for (int level = 0; level < coverage.Mipmaps; level++)
            pixels += (long)Math.Max(1, coverage.Width >> level) * Math.Max(1, coverage.Height >> level);
        var grayAlpha = new byte[pixels * 2];
        byte* from = (byte*)coverage.Data;
        for (long i = 0; i < pixels; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = from[i];
        }
        fixed (byte* data = grayAlpha)
        {
            var image = new Image { Data = data, Width = coverage.Width, Height = coverage.Height, Mipmaps = coverage.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private bool Finish()
    {
        Raylib.UnloadImage(_glyphs.Atlas);
        _glyphs.Atlas = default;
        _done = true;
        if (!Raylib.IsFontValid(_font))
        {
            Raylib.UnloadFont(_font);
            _log.Write("font: its atlas could not be made a texture; text falls back to Latin only");
            _font = Raylib.GetFontDefault();
            return true;
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        return true;
    }
}
