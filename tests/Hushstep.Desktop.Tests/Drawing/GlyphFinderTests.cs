/*
 * Draws short strips of glyphs with GlyphFinder and searches them again with GlyphFinder, so no
 * window is needed. Strip pastes the rendered images side by side into one Grey image, and the
 * tests judge FindAnySize by its score and X: real characters must score above 0.95 and stand in
 * reading order, replacements must stay below 0.6.
 */
namespace Hushstep.Desktop.Tests.Drawing;

/// <summary>The finder the window test relies on must tell drawn characters from boxes and question marks.</summary>
public class GlyphFinderTests
{
    private const int Size = 44;

    private static Grey Strip(params int[] codepoints)
    {
        var strip = new Grey(320, 90);
        int x = 20;
        foreach (int cp in codepoints)
        {
            Grey g = cp == GlyphFinder.BoxCodepoint ? GlyphFinder.Box(Size) : GlyphFinder.Render(cp, Size);
            for (int y = 0; y < g.Height; y++)
                for (int gx = 0; gx < g.Width; gx++) strip[x + gx, 20 + y] = g[gx, y];
            // The next glyph starts 8 pixels past this one's right edge. The strip's width is
            // fixed, so only a few glyphs of this size fit.
            x += g.Width + 8;
        }
        return strip;
    }

    [Fact]
    public void Characters_drawn_in_the_font_are_found()
    {
        Grey strip = Strip('阶', '段', '1');
        var first = GlyphFinder.FindAnySize(strip, '阶', Size);
        var second = GlyphFinder.FindAnySize(strip, '段', Size);
        Assert.True(first.Score > 0.95f && second.Score > 0.95f, $"{first.Score} {second.Score}");
        Assert.True(first.X < second.X);
    }

    [Theory]
    [InlineData('?')]
    [InlineData(GlyphFinder.BoxCodepoint)]
    public void Boxes_and_question_marks_in_their_place_are_not_taken_for_them(int stand_in)
    {
        Grey strip = Strip(stand_in, stand_in, '1');
        Assert.True(GlyphFinder.FindAnySize(strip, '阶', Size).Score < 0.6f);
        Assert.True(GlyphFinder.FindAnySize(strip, '段', Size).Score < 0.6f);
    }
}
