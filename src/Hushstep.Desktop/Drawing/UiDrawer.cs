/*
 * Paints the runtime's UI graphics with Raylib, one pass over the refreshed draw list per Draw
 * call. Each rectangle is turned to Raylib's top-left origin, then the graphic goes to DrawImage,
 * DrawPicture or DrawText by its type. Two caches keyed by object identity carry work between
 * frames: textures, uploaded again when a picture's version changes, and text layouts, rebuilt
 * when a text's value changes. Draw also sweeps out the layouts of destroyed texts at intervals,
 * and Dispose unloads the textures.
 */
using System.Numerics;
using System.Text;
using Hushstep.Platform;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;
using Raylib_cs;
using UiImage = Hushstep.Platform.UI.Image;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// Draws the UI overlay over the scene in the UI layer's draw order: images, raw images and texts, each in its
/// element's screen rectangle (pixels, origin bottom left). Texts keep their decoded characters and measured
/// size until their value changes, so a steady frame allocates nothing.
/// </summary>
public sealed unsafe class UiDrawer : IDisposable
{
    private sealed class TextLayout
    {
        /// <summary>
        /// The value the other fields were computed from; LayoutOf compares against it to decide
        /// whether they still hold.
        /// </summary>
        public string Source = "";
        /// <summary>
        /// Only the first Count entries belong to the current value; the array grows by doubling
        /// and is reused when the value changes.
        /// </summary>
        public int[] Codepoints = new int[16];
        public int Count;
        /// <summary>The widest line at the font's base size, without spacing.</summary>
        public float BaseWidth;
        public int Lines;
        /// <summary>
        /// The greatest glyph count of a line, tracked apart from BaseWidth, so the two may come
        /// from different lines.
        /// </summary>
        public int WidestLineGlyphs;
    }

    private sealed class TextureEntry
    {
        public Texture2D Texture;
        /// <summary>
        /// The picture's version at the last upload; a difference from the picture's own makes
        /// TextureOf send the pixels again.
        /// </summary>
        public int Version;
    }

    private readonly Font _font;
    private readonly Dictionary<Text, TextLayout> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PixelBuffer, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _goneTexts = new();
    private long _frame;

    public UiDrawer(Font font) { _font = font; }

    public void Draw(Runtime runtime)
    {
        int screenHeight = runtime.ScreenHeight, screenWidth = runtime.ScreenWidth;
        foreach (UiGraphic g in runtime.Ui.RefreshDrawList())
        {
            Rectangle r = ToRaylib(g.Rect, screenHeight);
            // a picture or a shape wholly off the screen (a panel slid away) is not sent to the renderer; a text
            // may reach past its rectangle, so it always is
            if (g is not Text && (r.X >= screenWidth || r.Y >= screenHeight || r.X + r.Width <= 0 || r.Y + r.Height <= 0)) continue;
            switch (g)
            {
                case UiImage image: DrawImage(image, r); break;
                case RawImage raw: DrawPicture(raw.Texture, raw.DrawColor, r); break;
                case Text text: DrawText(text, r); break;
            }
        }
        // The counter rises before the test, so the first sweep comes on the 300th call, not the
        // first.
        if (++_frame % 300 == 0) ForgetDestroyed();
    }

    /// <summary>
    /// Flips y and moves the anchor from the bottom edge to the top one: on a 720 pixel high
    /// screen, a rectangle at Y 100 with height 50 gets its top at 720 - 100 - 50 = 570.
    /// </summary>
    private static Rectangle ToRaylib(ScreenRect rect, int screenHeight) =>
        new(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);

    private void DrawImage(UiImage image, Rectangle r)
    {
        // A texture takes precedence: Shape, CornerRadius and the other shape settings have no
        // effect once one is set.
        if (image.Texture is not null)
        {
            DrawPicture(image.Texture, image.DrawColor, r);
            return;
        }
        Color colour = RaylibSpace.ToColor(image.DrawColor);
        if (r.Width <= 0 || r.Height <= 0) return;
        if (colour.A == 0) return;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        switch (image.Shape)
        {
            case ImageShape.RoundedRectangle:
                float scale = image.ScreenScale.Y;
                // Raylib takes roundness as the corner radius over half the shorter side. A radius
                // of 8 at scale 1.5 in a 100 by 48 rectangle gives 2 * 8 * 1.5 / 48 = 0.5. The cap
                // at 1 turns larger radii into half-round ends.
                float roundness = MathF.Min(1f, 2f * image.CornerRadius * scale / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
                Raylib.DrawRectangleRounded(r, roundness, 10, colour);
                break;
            case ImageShape.Circle: Raylib.DrawCircleV(centre, radius, colour); break;
            // A ring thicker than its radius has its inner radius held at 0 and so becomes a full
            // disc.
            case ImageShape.Ring: Raylib.DrawRing(centre, MathF.Max(0, radius - image.RingThickness * image.ScreenScale.Y), radius, 0, 360, 48, colour); break;
            case ImageShape.Arrow: DrawArrow(centre, r.Width / 2, r.Height / 2, image.Angle, colour); break;
            default: Raylib.DrawRectangleRec(r, colour); break;
        }
    }

    /// <summary>A notched arrowhead of half length <paramref name="halfLength"/> pointing along the angle (counter-clockwise on the screen).</summary>
    private static void DrawArrow(Vector2 centre, float halfLength, float halfWidth, float degrees, Color colour)
    {
        float a = degrees * MathF.PI / 180f;
        // Raylib's y runs down the window, so counter-clockwise on the screen turns toward -y here
        var along = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        // A quarter turn of the direction. At 0 degrees, half length 10 and half width 6, relative
        // to the centre, the tip is (10, 0), the notch (-3.5, 0) and the tail corners (-10, 6) and
        // (-10, -6).
        var across = new Vector2(-along.Y, along.X);
        Vector2 tip = centre + along * halfLength;
        Vector2 notch = centre - along * (halfLength * 0.35f);
        Vector2 left = centre - along * halfLength + across * halfWidth;
        Vector2 right = centre - along * halfLength - across * halfWidth;
        // The outline is concave at the notch, so it is split along the line from tip to notch
        // into two triangles.
        Triangle(tip, left, notch, colour);
        Triangle(tip, notch, right, colour);
    }

    /// <summary>Raylib draws a triangle only when its corners run counter-clockwise as it sees them.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        // Twice the signed area. With y running down, a negative value means counter-clockwise on
        // the screen: (0,0), (0,10), (10,0) gives -100 and is drawn as given, while the opposite
        // turn has two corners swapped.
        float turn = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (turn < 0) Raylib.DrawTriangle(a, b, c, colour);
        else Raylib.DrawTriangle(a, c, b, colour);
    }

    private void DrawPicture(PixelBuffer? picture, Platform.Maths.Colour tint, Rectangle r)
    {
        if (picture is null) return;
        Texture2D texture = TextureOf(picture);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, picture.Width, picture.Height), r, Vector2.Zero, 0, RaylibSpace.ToColor(tint));
    }

    private Texture2D TextureOf(PixelBuffer picture)
    {
        if (!_textures.TryGetValue(picture, out TextureEntry? entry))
        {
            // The pixels stay pinned only for the upload, which copies them to the GPU; the Raylib
            // image merely borrows the picture's array, so it must not be unloaded.
            fixed (byte* data = picture.Rgba)
            {
                var image = new Raylib_cs.Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = new TextureEntry { Texture = Raylib.LoadTextureFromImage(image), Version = picture.Version };
            }
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            _textures.Add(picture, entry);
        }
        else if (entry.Version != picture.Version)
        {
            // This overwrites the existing texture in place, which relies on the picture keeping
            // the width and height it was first uploaded with.
            fixed (byte* data = picture.Rgba) Raylib.UpdateTexture(entry.Texture, data);
            entry.Version = picture.Version;
        }
        return entry.Texture;
    }

    private void DrawText(Text text, Rectangle r)
    {
        if (text.FontSize <= 0 || string.IsNullOrEmpty(text.Value)) return;
        TextLayout layout = LayoutOf(text);
        // a text grows and shrinks with its panel's scale tween
        float size = text.FontSize * text.ScreenScale.Y;
        if (size < 1f || text.DrawColor.A <= 0f) return;
        float spacing = Spacing(size);
        // Glyph widths scale with the size but spacing is in whole pixels, so it is added
        // afterwards, between glyphs only. A base width of 200 with base size 32, drawn at 64 with
        // 11 glyphs, gives 400 + 2 * 10 = 420.
        float width = layout.BaseWidth * size / _font.BaseSize + spacing * Math.Max(0, layout.WidestLineGlyphs - 1);
        float height = size * layout.Lines;
        int a = (int)text.Alignment;
        // The alignment's number is read as a cell of a three by three grid, row by row from the
        // top left: 5 gives column 2 and row 1, so right and vertically centred. Halving the
        // column or row gives the share of free space put before the text.
        int column = a % 3, row = a / 3;
        var at = new Vector2(r.X + (r.Width - width) * column / 2f, r.Y + (r.Height - height) * row / 2f);
        // whole pixels keep the glyphs sharp
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        fixed (int* cps = layout.Codepoints)
            Raylib.DrawTextCodepoints(_font, cps, layout.Count, at, size, spacing, RaylibSpace.ToColor(text.DrawColor));
    }

    /// <summary>
    /// Rounds halves to the even number, so size 16 gives 0 and size 48 gives 2.
    /// </summary>
    private static float Spacing(float size) => MathF.Round(size / 32f);

    private TextLayout LayoutOf(Text text)
    {
        if (!_texts.TryGetValue(text, out TextLayout? layout))
        {
            layout = new TextLayout();
            _texts.Add(text, layout);
        }
        string value = text.Value;
        if (string.Equals(layout.Source, value, StringComparison.Ordinal)) return layout;
        layout.Source = value;
        layout.Count = 0;
        layout.Lines = 1;
        layout.BaseWidth = 0;
        layout.WidestLineGlyphs = 0;
        float line = 0;
        int glyphs = 0;
        // Runes join surrogate pairs, so a character beyond the 16-bit range counts as one glyph.
        foreach (Rune rune in value.EnumerateRunes())
        {
            if (layout.Count == layout.Codepoints.Length) Array.Resize(ref layout.Codepoints, layout.Count * 2);
            layout.Codepoints[layout.Count++] = rune.Value;
            if (rune.Value == '\n')
            {
                layout.Lines++;
                line = 0;
                glyphs = 0;
                continue;
            }
            line += Advance(rune.Value);
            glyphs++;
            if (line > layout.BaseWidth) layout.BaseWidth = line;
            if (glyphs > layout.WidestLineGlyphs) layout.WidestLineGlyphs = glyphs;
        }
        return layout;
    }

    /// <summary>A character's advance at the font's base size, as Raylib lays it out.</summary>
    private float Advance(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(_font, codepoint);
        GlyphInfo g = _font.Glyphs[index];
        // A glyph with no advance of its own falls back to its atlas rectangle's width plus its
        // offset; measuring otherwise than Raylib draws would shift centred and right-aligned
        // texts.
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[index].Width + g.OffsetX;
    }

    private void ForgetDestroyed()
    {
        // Keys are gathered first and removed after the walk, so the dictionary does not change
        // while it is enumerated. Clearing the shared list afterwards also lets go of the
        // destroyed texts.
        foreach (var pair in _texts)
            if (pair.Key.IsDestroyed) _goneTexts.Add(pair.Key);
        for (int i = 0; i < _goneTexts.Count; i++) _texts.Remove(_goneTexts[i]);
        _goneTexts.Clear();
    }

    /// <summary>
    /// Must run while Raylib's window is still open, since unloading needs its graphics context.
    /// The font came from the caller and is left loaded.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
