using System.Buffers.Binary;
using Hushstep.Desktop.Drawing;
using Hushstep.Game.Languages;

namespace Hushstep.Desktop.Tests.Drawing;

/// <summary>
/// Every text of every language table goes through the font the window loads: each of its characters is among the
/// code points the window asks the font for, and the font file has a glyph for it (a character without one would
/// be drawn as a box or not at all).
/// </summary>
public sealed class FontGlyphTests
{
    private static readonly Lazy<HashSet<int>> FontHolds = new(() => CharacterMap(File.ReadAllBytes(FontSet.DefaultPath)));

    public static TheoryData<Language> EveryLanguage() => new(LanguageChoice.All);

    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void Every_character_of_every_text_has_a_glyph_in_the_font(Language language)
    {
        var asked = FontSet.Codepoints().ToHashSet();
        var missing = new List<string>();
        foreach (var (key, text) in Tr.TableOf(language))
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == '\n') continue;
                if (!asked.Contains(rune.Value)) missing.Add($"'{rune}' of {key} is not loaded by FontSet");
                else if (!FontHolds.Value.Contains(rune.Value)) missing.Add($"'{rune}' (U+{rune.Value:X4}) of {key} has no glyph");
            }
        Assert.True(missing.Count == 0, string.Join("; ", missing.Distinct()) + " (tools/make-font.sh makes the font again from the tables)");
    }

    [Fact]
    public void The_map_reader_tells_a_glyph_from_none()
    {
        // the reader itself: Latin and the stage label's characters are there, a character of another script is not
        Assert.Contains('A', FontHolds.Value);
        Assert.Contains('阶', FontHolds.Value);
        Assert.DoesNotContain(0x0E01, FontHolds.Value); // Thai
    }

    /// <summary>The code points a TrueType file maps to a glyph other than the missing one (cmap formats 4 and 12).</summary>
    private static HashSet<int> CharacterMap(byte[] font)
    {
        var span = font.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            var record = span[(12 + 16 * i)..];
            if (record[..4].SequenceEqual("cmap"u8)) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        }
        Assert.True(cmap >= 0, "the font has no character map");
        var held = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (int s = 0; s < subtables; s++)
        {
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(cmap + 4 + 8 * s + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
            if (format == 4) Format4(span, at, held);
            else if (format == 12) Format12(span, at, held);
        }
        return held;
    }

    private static void Format4(ReadOnlySpan<byte> f, int at, HashSet<int> held)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(f[(at + 6)..]) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            int end = U16(f, ends + 2 * i), start = U16(f, starts + 2 * i);
            int delta = (short)U16(f, deltas + 2 * i), offset = U16(f, offsets + 2 * i);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(f, offsets + 2 * i + offset + 2 * (c - start));
                if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) held.Add(c);
            }
        }
    }

    private static void Format12(ReadOnlySpan<byte> f, int at, HashSet<int> held)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(f[(at + 12)..]);
        for (int g = 0; g < groups; g++)
        {
            var group = f[(at + 16 + 12 * g)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(group), end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) held.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
}
