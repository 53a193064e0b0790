using Hushstep.Desktop.Drawing;
using Raylib_cs;

namespace Hushstep.Desktop.Tests.Drawing;

/// <summary>A greyscale picture, rows top to bottom, values 0 (dark) to 1 (light).</summary>
internal sealed class Grey(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public float[] Values { get; } = new float[width * height];
    public float this[int x, int y] { get => Values[y * Width + x]; set => Values[y * Width + x] = value; }

    public static unsafe Grey FromPng(string path)
    {
        Image image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"'{path}' is not a picture");
        Color* pixels = Raylib.LoadImageColors(image);
        var grey = new Grey(image.Width, image.Height);
        for (int i = 0; i < grey.Values.Length; i++)
            grey.Values[i] = (0.299f * pixels[i].R + 0.587f * pixels[i].G + 0.114f * pixels[i].B) / 255f;
        Raylib.UnloadImageColors(pixels);
        Raylib.UnloadImage(image);
        return grey;
    }

    public Grey Crop(int x0, int y0, int w, int h)
    {
        var c = new Grey(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) c[x, y] = this[x0 + x, y0 + y];
        return c;
    }
}

/// <summary>
/// Finds a character in a picture by normalised cross-correlation with the character as the font file draws it
/// (rasterised here on the CPU, no window needed). A glyph drawn as a box or a question mark does not match.
/// </summary>
internal static class GlyphFinder
{
    public static string FontPath => FontSet.DefaultPath;

    /// <summary>Stands for "a box in place of the character" wherever a codepoint is asked for.</summary>
    public const int BoxCodepoint = -1;

    /// <summary>The glyph's coverage (0 to 1) at a pixel size, cut to its ink; a character the font lacks gives its box.</summary>
    public static unsafe Grey Render(int codepoint, int size, string? fontPath = null)
    {
        byte[] data = File.ReadAllBytes(fontPath ?? FontPath);
        Grey full;
        fixed (byte* d = data)
        {
            int cp = codepoint;
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, size, &cp, 1, FontType.Default);
            Assert.True(glyphs != null, "the font file could not be read");
            Image image = glyphs[0].Image;
            full = new Grey(image.Width, image.Height);
            byte* px = (byte*)image.Data;
            for (int i = 0; i < full.Values.Length; i++) full.Values[i] = px[i] / 255f;
            Raylib.UnloadFontData(glyphs, 1);
        }
        int minX = full.Width, minY = full.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < full.Height; y++)
            for (int x = 0; x < full.Width; x++)
                if (full[x, y] > 0.25f)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        Assert.True(maxX >= 0, $"U+{codepoint:X4} has no ink");
        return full.Crop(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>The best correlation of the template anywhere in the picture, and where (its top left).</summary>
    public static (float Score, int X, int Y) Find(Grey picture, Grey template)
    {
        int tw = template.Width, th = template.Height, n = tw * th;
        if (tw > picture.Width || th > picture.Height) return (0, 0, 0);
        float mean = template.Values.Average();
        var t = new float[n];
        double tNorm = 0;
        for (int i = 0; i < n; i++)
        {
            t[i] = template.Values[i] - mean;
            tNorm += t[i] * t[i];
        }
        tNorm = Math.Sqrt(tNorm);
        // running sums give each window's mean and spread at once
        int w = picture.Width, h = picture.Height;
        var sum = new double[(w + 1) * (h + 1)];
        var sq = new double[(w + 1) * (h + 1)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double v = picture[x, y];
                int i = (y + 1) * (w + 1) + x + 1;
                sum[i] = v + sum[i - 1] + sum[i - (w + 1)] - sum[i - (w + 2)];
                sq[i] = v * v + sq[i - 1] + sq[i - (w + 1)] - sq[i - (w + 2)];
            }
        double Box(double[] s, int x, int y) =>
            s[(y + th) * (w + 1) + x + tw] - s[y * (w + 1) + x + tw] - s[(y + th) * (w + 1) + x] + s[y * (w + 1) + x];
        (float, int, int) best = (-1, 0, 0);
        for (int y = 0; y + th <= h; y++)
            for (int x = 0; x + tw <= w; x++)
            {
                double s = Box(sum, x, y), s2 = Box(sq, x, y);
                double spread = s2 - s * s / n;
                if (spread < 1e-3) continue; // a flat patch has nothing to match
                double dot = 0;
                for (int ty = 0; ty < th; ty++)
                {
                    int row = (y + ty) * w + x, trow = ty * tw;
                    for (int tx = 0; tx < tw; tx++) dot += picture.Values[row + tx] * t[trow + tx];
                }
                float score = (float)(dot / (Math.Sqrt(spread) * tNorm));
                if (score > best.Item1) best = (score, x, y);
            }
        return best;
    }

    /// <summary>The hollow box some fonts draw for a character they lack, about as big as a Chinese character.</summary>
    public static Grey Box(int size)
    {
        int w = size * 3 / 4, h = size * 7 / 8, stroke = Math.Max(2, size / 16);
        var box = new Grey(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                box[x, y] = x < stroke || y < stroke || x >= w - stroke || y >= h - stroke ? 1f : 0f;
        return box;
    }

    /// <summary>The best score over a few sizes about the expected one: the window scales its glyph atlas.</summary>
    public static (float Score, int X, int Y) FindAnySize(Grey picture, int codepoint, int size)
    {
        (float, int, int) best = (-1, 0, 0);
        for (int s = size - 4; s <= size + 4; s += 2)
        {
            var found = Find(picture, codepoint == BoxCodepoint ? Box(s) : Render(codepoint, s));
            if (found.Score > best.Item1) best = found;
        }
        return best;
    }
}
