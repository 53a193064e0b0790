using System.Globalization;
using System.Numerics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using Hushstep.Game.Languages;
using Raylib_cs;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Ads;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// Draws the house ads over everything else: the banner at the bottom centre while it shows, and an ad that covers
/// the screen (its clip fitted in, the close button at the top right once it is there, a rewarded video's countdown).
/// </summary>
public sealed unsafe class AdDrawer : IDisposable
{
    /// <summary>The banner's size in pixels at the default window width of 540; it scales with the window.</summary>
    public static readonly Vector2 BannerSize = new(320, 50);

    private readonly Font _font;
    /// <summary>
    /// Keyed by buffer identity, not content, with the version last uploaded. Entries stay until
    /// Dispose, so each new buffer drawn adds a texture.
    /// </summary>
    private readonly Dictionary<PixelBuffer, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public AdDrawer(Font font) { _font = font; }

    public void Draw(DesktopAdMediation ads, int width, int height)
    {
        // A cover hides the banner entirely; the banner needs both its ad and its picture,
        // otherwise nothing is drawn.
        if (ads.Cover is { } cover) DrawCover(cover, width, height);
        else if (ads.ShownBanner is { } banner && ads.BannerPicture is { } picture) DrawBanner(banner, picture, width, height);
    }

    private void DrawBanner(HouseAd ad, PixelBuffer picture, int width, int height)
    {
        // scaled as the stage screen is, to fit its 540 × 960 layout: not with the width alone, which blows it up on a wide window
        float scale = MathF.Min(width / (float)LaunchOptions.DefaultWidth, height / (float)LaunchOptions.DefaultHeight);
        var size = BannerSize * scale;
        var r = new Rectangle((width - size.X) / 2, height - size.Y, size.X, size.Y);
        Raylib.DrawRectangleRec(r, new Color(250, 247, 240, 255));
        Raylib.DrawRectangleLinesEx(r, 1, new Color(200, 196, 188, 255));
        // the clip's middle band as a thumbnail at the left, the title and "Ad" beside it
        float thumbH = size.Y - 8 * scale, thumbW = thumbH * picture.Width / picture.Height;
        Picture(picture, new Rectangle(r.X + 4 * scale, r.Y + 4 * scale, thumbW, thumbH));
        Text(ad.Name, new Vector2(r.X + thumbW + 14 * scale, r.Y + 8 * scale), 20 * scale, new Color(33, 36, 51, 255));
        Text(Tr.Get("ads.banner"), new Vector2(r.X + thumbW + 14 * scale, r.Y + 29 * scale), 13 * scale, new Color(120, 120, 130, 255));
    }

    private void DrawCover(AdCover cover, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(12, 12, 16, 255));
        // the clip as large as the screen allows, its shape kept
        float fit = MathF.Min(width / (float)cover.Picture.Width, (height - 160) / (float)cover.Picture.Height);
        float w = cover.Picture.Width * fit, h = cover.Picture.Height * fit;
        Picture(cover.Picture, new Rectangle((width - w) / 2, (height - h) / 2, w, h));
        Text(Tr.Get("ads.tag"), new Vector2(24, 34), 28, new Color(250, 247, 240, 200));
        Text(cover.Ad.Name, new Vector2(24, height - 70), 30, new Color(250, 247, 240, 255));
        if (cover.Kind == AdCoverKind.Rewarded)
        {
            string left = cover.SecondsLeft > 0
                ? Tr.Format("ads.reward_in", cover.SecondsLeft)
                : Tr.Get("ads.reward_earned");
            var box = new Rectangle(width / 2f - 130, 24, 260, 56);
            Raylib.DrawRectangleRounded(box, 0.5f, 10, new Color(245, 158, 51, 235));
            var size = Raylib.MeasureTextEx(_font, left, 30, 1);
            Text(left, new Vector2(box.X + (box.Width - size.X) / 2, box.Y + (box.Height - size.Y) / 2), 30, new Color(33, 36, 51, 255));
        }
        if (cover.CloseShown)
        {
            var (at, sz) = DesktopAdMediation.CloseButton(width);
            var centre = at + sz / 2;
            Raylib.DrawCircleV(centre, sz.X / 2, new Color(250, 247, 240, 235));
            float arm = sz.X * 0.22f;
            var ink = new Color(33, 36, 51, 255);
            Raylib.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), 6, ink);
            Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), 6, ink);
        }
    }

    /// <summary>
    /// Whole-pixel positions keep glyphs from blurring between pixels; letter spacing grows with
    /// size, from 0 at 13 to 1 at 30.
    /// </summary>
    private void Text(string text, Vector2 at, float size, Color colour) =>
        Raylib.DrawTextEx(_font, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, MathF.Round(size / 32f), colour);

    private void Picture(PixelBuffer picture, Rectangle to)
    {
        if (!_textures.TryGetValue(picture, out var entry))
        {
            // The pixels are pinned only while they are uploaded. The image borrows managed
            // memory, so it must not be passed to UnloadImage, which would free it.
            fixed (byte* data = picture.Rgba)
            {
                var image = new Raylib_cs.Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = (Raylib.LoadTextureFromImage(image), picture.Version);
            }
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            _textures[picture] = entry;
        }
        else if (entry.Version != picture.Version)
        {
            // Overwrites the existing texture in place, which relies on the buffer keeping the
            // width and height it had when first loaded.
            fixed (byte* data = picture.Rgba) Raylib.UpdateTexture(entry.Texture, data);
            _textures[picture] = (entry.Texture, picture.Version);
        }
        Raylib.DrawTexturePro(entry.Texture, new Rectangle(0, 0, picture.Width, picture.Height), to, Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        // The font is left alone: it is passed in, and DesktopHost unloads it.
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
