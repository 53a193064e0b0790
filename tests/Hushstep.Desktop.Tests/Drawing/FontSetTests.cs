/*
 * Loads the font twice, once through FontSet and once through Raylib, and requires equal
 * measurements, equal screen pixels and equal text pictures. Raylib's copy has its atlas replaced
 * by one whose smaller copies are computed on the processor, so that both sides are comparable
 * byte for byte. Drawn covers text taken from the atlas, and Picture covers text built from the
 * glyph pictures, of which FontSet keeps only some. Both need the window opened at the start of
 * the test.
 */
using Hushstep.Desktop.Drawing;
using Hushstep.Platform.Diagnostics;
using Raylib_cs;

namespace Hushstep.Desktop.Tests.Drawing;

/// <summary>
/// The game's font, held without the glyph pictures drawing never reads and with its atlas as one byte a pixel sent
/// over several steps, against Raylib's own loading with the same smaller copies.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class FontSetTests
{
    private const int Width = 320, Height = 120;

    [WindowFact]
    public void The_font_draws_and_makes_mark_pictures_as_raylibs_own_loading_does_while_holding_fewer_glyph_pictures()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes first because textures can only be made and read back while its
        // graphics context exists.
        Raylib.InitWindow(Width, Height, "font");
        try
        {
            Font ours = FontSet.Load(new MemoryLogSink());
            int[] codepoints = FontSet.Codepoints();
            Font whole = Raylib.LoadFontEx(FontSet.DefaultPath, FontSet.BaseSize, codepoints, codepoints.Length);
            // its smaller copies made as ours are, on the processor
            Image atlas = Raylib.LoadImageFromTexture(whole.Texture);
            Raylib.ImageMipmaps(ref atlas);
            // The old texture is freed before its handle is overwritten, as nothing else would
            // refer to it afterwards.
            Raylib.UnloadTexture(whole.Texture);
            whole.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            // Trilinear filtering blends between the smaller copies, so text at a small size
            // really reads them.
            Raylib.SetTextureFilter(whole.Texture, TextureFilter.Trilinear);
            try
            {
                Assert.Equal(whole.GlyphCount, ours.GlyphCount);
                Assert.Equal((whole.Texture.Width, whole.Texture.Height, whole.Texture.Mipmaps), (ours.Texture.Width, ours.Texture.Height, ours.Texture.Mipmaps));
                int kept = 0, freed = 0;
                for (int i = 0; i < ours.GlyphCount; i++)
                {
                    GlyphInfo g = ours.Glyphs[i], w = whole.Glyphs[i];
                    // The measurements must match even for glyphs whose picture was freed, since
                    // laying out text still needs them.
                    Assert.Equal((w.Value, w.OffsetX, w.OffsetY, w.AdvanceX), (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX));
                    Assert.Equal(whole.Recs[i], ours.Recs[i]);
                    // A null data pointer marks a picture that was freed.
                    if (g.Image.Data != null) kept++; else freed++;
                }
                Assert.True(freed > kept, $"{kept} glyph pictures kept, {freed} freed");

                // a Latin line, a Chinese one, small (a smaller copy of the atlas) and large
                foreach (var (text, size) in new[] { ("Stage 20 - Caught!", 18f), ("第二十关 设置", 40f), ("Ag?!", 96f) })
                    Assert.Equal(Drawn(whole, text, size), Drawn(ours, text, size));
                // the marks above the guards are cut from glyph pictures
                foreach (string mark in new[] { "?", "!" })
                    Assert.Equal(Picture(whole, mark), Picture(ours, mark));
            }
            finally
            {
                // Both fonts own textures, so they are unloaded before the outer block closes the
                // window.
                Raylib.UnloadFont(whole);
                Raylib.UnloadFont(ours);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws one line of text on black and returns the bytes of the whole screen, so a difference
    /// in position shows as well as one in shape.
    /// </summary>
    private static byte[] Drawn(Font font, string text, float size)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(4, 4), size, 0, Color.White);
        // Raylib queues its drawing, so the queue is sent out before the screen is read, and the
        // reading is done before EndDrawing swaps the frame away.
        Rlgl.DrawRenderBatchActive();
        Image screen = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var pixels = new byte[Raylib.GetPixelDataSize(screen.Width, screen.Height, screen.Format)];
            // Copied into managed memory because the image's own memory is released below.
            new ReadOnlySpan<byte>(screen.Data, pixels.Length).CopyTo(pixels);
            Assert.Contains(pixels, b => b > 128);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(screen);
        }
    }

    private static byte[] Picture(Font font, string text)
    {
        // This builds the text on the processor from the glyph pictures and not from the atlas, so
        // it depends on the pictures of "?" and "!" having been kept.
        Image image = Raylib.ImageTextEx(font, text, 100, 0, Color.White);
        try
        {
            var pixels = new byte[Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            // Two empty pictures would also be equal, so some ink is required first.
            Assert.Contains(pixels, b => b > 128);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
