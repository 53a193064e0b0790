/*
 * Encodes generated frames to GIF bytes in memory and checks that GifClip decodes them back
 * unchanged, and that it refuses oversized, malformed or cut input with InvalidDataException.
 * Frames makes the pictures and Gif turns them into bytes, so the tests need no files on disk.
 */
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Video;

namespace Hushstep.Platform.Tests.Video;

public sealed class GifClipTests
{
    /// <summary>Frames of flat colours a GIF's palette holds exactly.</summary>
    private static List<PixelBuffer> Frames(int count, int width = 6, int height = 4)
    {
        var frames = new List<PixelBuffer>();
        for (int i = 0; i < count; i++)
        {
            var b = new PixelBuffer(width, height);
            for (int p = 0; p < b.Rgba.Length; p += 4)
            {
                b.Rgba[p] = (byte)(i * 60);
                // p / 4 is the pixel's index and % width its column, so green marks the column and
                // red the frame. The casts wrap: frame 5 gives 300, stored as 44.
                b.Rgba[p + 1] = (byte)(p / 4 % width * 40);
                b.Rgba[p + 2] = 200;
                b.Rgba[p + 3] = 255;
            }
            frames.Add(b);
        }
        return frames;
    }

    private static byte[] Gif(IReadOnlyList<PixelBuffer> frames, double rate = 10)
    {
        using var s = new MemoryStream();
        GifClip.Encode(frames, rate, s);
        return s.ToArray();
    }

    [Fact]
    public void A_gif_decodes_to_its_frames_at_its_rate()
    {
        var frames = Frames(3);
        var clip = GifClip.Decode("stripes", Gif(frames, rate: 5));
        Assert.Equal((6, 4, 3), (clip.Width, clip.Height, clip.FrameCount));
        // A GIF stores delays in hundredths of a second; 5 frames a second is exactly 20 of them,
        // so the rate survives the round trip.
        Assert.Equal(5, clip.FrameRate, 3);
        for (int i = 0; i < 3; i++)
        {
            var target = new PixelBuffer(6, 4);
            // Starts at null for each frame, so every frame must come out right without a buffer
            // handed on from the one before.
            PixelBuffer? scratch = null;
            clip.CopyFrame(i, target, ref scratch);
            Assert.Equal(frames[i].Rgba, target.Rgba);
        }
    }

    [Theory]
    [InlineData(600, 4, 1, "larger than a clip may be")]
    [InlineData(8, 8, 241, "more than a clip may have")]
    public void A_gif_too_large_or_too_long_is_refused_from_its_blocks_before_decoding(int width, int height, int frames, string reason)
    {
        byte[] bytes = Gif(Frames(frames, width, height));
        // Scan reports the true size and count even beyond the limits; it is Decode that refuses.
        Assert.Equal((width, height, frames), GifClip.Scan("big", bytes));
        var e = Assert.Throws<InvalidDataException>(() => GifClip.Decode("big", bytes));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("not a gif at all", "not a GIF")]
    [InlineData("GIF89a\u0006\u0000\u0004\u0000\u0000\u0000\u0000", "ends before its trailer")]
    [InlineData("GIF89a\u0006\u0000\u0004\u0000\u0000\u0000\u0000\u003b", "holds no picture")]
    [InlineData("GIF89a\u0006\u0000\u0004\u0000\u0000\u0000\u0000\u0021\u00f9\u0004", "ends inside a block")]
    public void A_broken_file_is_refused_with_its_reason(string text, string reason)
    {
        byte[] bytes = text.Select(c => (byte)c).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => GifClip.Decode("broken", bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Cut_frame_data_is_refused_not_thrown_as_another_fault()
    {
        byte[] whole = Gif(Frames(2));
        byte[] cut = whole[..(whole.Length / 2)];
        // Assert.Throws accepts this exact type only, so an index or end-of-stream exception would
        // fail the test.
        Assert.Throws<InvalidDataException>(() => GifClip.Decode("cut", cut));
    }
}
