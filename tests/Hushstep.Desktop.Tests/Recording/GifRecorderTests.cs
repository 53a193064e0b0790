using Hushstep.Desktop.Recording;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Hushstep.Desktop.Tests.Recording;

public sealed class GifRecorderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-gif-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A frame of one colour with a white square whose place moves with the frame's number.</summary>
    private static byte[] Frame(int w, int h, int n, (byte R, byte G, byte B) colour)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // The square is 4 by 4 in the top rows: frame 2 has it at x 8 to 11, and frame 4 ends
            // at x 19, still inside a 24 pixel width.
            bool square = x >= n * 4 && x < n * 4 + 4 && y < 4;
            int i = (y * w + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = square ? ((byte)255, (byte)255, (byte)255, (byte)255) : (colour.R, colour.G, colour.B, (byte)255);
        }
        return px;
    }

    [Fact]
    public void Every_frame_added_is_in_the_gif_in_order_with_its_pixels_and_the_gif_loops()
    {
        string path = Path.Combine(_dir, "clip.gif");
        (byte, byte, byte)[] colours = [(200, 30, 30), (30, 200, 30), (30, 30, 200), (240, 200, 40), (10, 10, 10)];
        // Five frames outnumber both the 3 workers and the queue of 2, so their order must hold
        // under load.
        using (var rec = new GifRecorder(path, workers: 3, queueLength: 2))
        {
            for (int i = 0; i < colours.Length; i++) rec.Add(Frame(24, 16, i, colours[i]), 24, 16, i / 10.0);
            Assert.True(rec.Finish());
        }
        using var gif = Image.Load<Rgba32>(path);
        Assert.Equal((24, 16, colours.Length), (gif.Width, gif.Height, gif.Frames.Count));
        // In a GIF a repeat count of 0 means looping for ever.
        Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
        for (int i = 0; i < colours.Length; i++)
        {
            var frame = gif.Frames[i];
            var (r, g, b) = colours[i];
            // Two colours a frame fit easily in a GIF palette, so exact equality can be asked;
            // (20, 10) lies outside the square in all five frames.
            Assert.Equal(new Rgba32(r, g, b, 255), frame[20, 10]);
            Assert.Equal(new Rgba32(255, 255, 255, 255), frame[i * 4 + 1, 1]);
            Assert.Equal(10, frame.Metadata.GetGifMetadata().FrameDelay);
        }
    }

    /// <summary>
    /// Rounding the running time gives the 30 a second case: 3.33, 6.67 and 10 become 3, 7 and 10,
    /// so the differences are 3, 4 and 3. The last frame has no next one, and alone it gets 10.
    /// </summary>
    [Theory]
    // 60 frames a second: 1.67 hundredths each, held for two (viewers hold shorter frames for ten)
    [InlineData(new[] { 0, 1 / 60.0, 2 / 60.0, 3 / 60.0 }, new[] { 2, 2, 2, 2 })]
    // the rounding is carried on: 30 frames a second keeps the run's length (3, 4, 3 for 0.1 s)
    [InlineData(new[] { 0, 1 / 30.0, 2 / 30.0, 3 / 30.0 }, new[] { 3, 4, 3, 3 })]
    // a stall is shown for as long as it lasted
    [InlineData(new[] { 0, 0.5, 0.52 }, new[] { 50, 2, 2 })]
    [InlineData(new[] { 0.0 }, new[] { 10 })]
    public void Each_frame_is_shown_until_the_next_in_hundredths_never_under_two(double[] times, int[] delays) =>
        Assert.Equal(delays, GifRecorder.Delays(times));

    [Fact]
    public void A_recording_of_no_frame_writes_nothing()
    {
        string path = Path.Combine(_dir, "none.gif");
        using var rec = new GifRecorder(path);
        Assert.False(rec.Finish());
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// A frame of the game: a floor of shades from dark to light, under a curtain of <paramref name="curtain"/>
    /// (black or white) as opaque as <paramref name="cover"/>, with a button drawn over the curtain in a corner.
    /// </summary>
    private static byte[] Scene(int w, int h, byte curtain, double cover)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            bool button = x < w / 5 && y >= h - h / 5;
            byte shade = (byte)(40 + 150 * (x + y) / (w + h));
            byte v = button ? (byte)200 : (byte)Math.Round(shade * (1 - cover) + curtain * cover);
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (v, button ? (byte)140 : v, button ? (byte)40 : v, (byte)255);
        }
        return px;
    }

    [Theory]
    // the stage's black curtain and a cleared stage's white one, a button over each
    [InlineData(0, 1.0, true)]
    [InlineData(255, 1.0, true)]
    [InlineData(0, 0.95, true)]
    // a tenth of the way through the curtain's fade, the picture shows
    [InlineData(0, 0.7, false)]
    [InlineData(255, 0.5, false)]
    [InlineData(0, 0.0, false)]
    public void A_frame_is_blank_under_a_curtain_and_a_picture_once_the_curtain_fades(byte curtain, double cover, bool blank) =>
        Assert.Equal(blank, GifRecorder.IsBlank(Scene(40, 30, curtain, cover)));

    [Fact]
    public void A_flat_field_is_blank() => Assert.True(GifRecorder.IsBlank(Frame(24, 16, 99, (245, 242, 235))));

    [Fact]
    public void A_clip_that_opens_under_the_curtain_starts_at_the_first_frame_that_shows_the_game()
    {
        string path = Path.Combine(_dir, "fade.gif");
        using (var rec = new GifRecorder(path))
        {
            rec.Add(Scene(40, 30, 0, 1.0), 40, 30, 0.0);
            rec.Add(Scene(40, 30, 0, 0.97), 40, 30, 0.1, due: false);
            Assert.False(rec.Begun);
            // the first picture starts the clip even off the caller's count of n
            rec.Add(Scene(40, 30, 0, 0.6), 40, 30, 0.2, due: false);
            Assert.True(rec.Begun);
            rec.Add(Scene(40, 30, 0, 0.0), 40, 30, 0.5);
            // a catch's curtain later in the clip is part of it
            rec.Add(Scene(40, 30, 0, 1.0), 40, 30, 0.8);
            Assert.True(rec.Finish());
        }
        using var gif = Image.Load<Rgba32>(path);
        Assert.Equal(3, gif.Frames.Count);
        Assert.False(IsBlankFrame(gif.Frames.CloneFrame(0)));
        Assert.Equal([30, 30, 30], Enumerable.Range(0, 3).Select(i => gif.Frames[i].Metadata.GetGifMetadata().FrameDelay));
    }

    [Fact]
    public void A_run_that_shows_only_its_curtain_is_recorded_as_it_was()
    {
        string path = Path.Combine(_dir, "dark.gif");
        using (var rec = new GifRecorder(path))
        {
            for (int i = 0; i < 4; i++) rec.Add(Scene(40, 30, 0, 1.0), 40, 30, i / 10.0, due: i % 2 == 0);
            Assert.True(rec.Finish());
        }
        using var gif = Image.Load<Rgba32>(path);
        Assert.Equal(2, gif.Frames.Count);
        Assert.Equal(20, gif.Frames[0].Metadata.GetGifMetadata().FrameDelay);
    }

    private static bool IsBlankFrame(Image<Rgba32> frame)
    {
        var px = new byte[frame.Width * frame.Height * 4];
        frame.CopyPixelDataTo(px);
        return GifRecorder.IsBlank(px);
    }

    [Fact]
    public void The_shipped_clip_of_the_swoop_is_a_gif_of_the_window_s_size()
    {
        string clip = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "screenshots", "recorded-swoop.gif");
        using var gif = Image.Load<Rgba32>(clip);
        Assert.Equal((540, 960), (gif.Width, gif.Height));
        Assert.InRange(gif.Frames.Count, 5, 40);
        // every preview of it shows its first frame
        Assert.False(IsBlankFrame(gif.Frames.CloneFrame(0)));
    }
}
