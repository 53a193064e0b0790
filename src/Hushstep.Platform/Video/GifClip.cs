using Hushstep.Platform.Rendering;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Hushstep.Platform.Video;

/// <summary>How large a GIF may be before it is decoded: the file, each side of the picture and the frame count.</summary>
public sealed record GifLimits(long MaxFileBytes, int MaxSide, int MaxFrames)
{
    /// <summary>Short clips of a few seconds at phone-video sizes: 4 MiB, 512 pixels a side, 240 frames (at most
    /// 240 MiB of pixels would be absurd, so the product of the three is bounded as well, to 64 MiB decoded).</summary>
    public static readonly GifLimits Clips = new(4L << 20, 512, 240);

    /// <summary>The decoded pixels a clip may hold at most.</summary>
    public const long MaxDecodedBytes = 64L << 20;
}

/// <summary>
/// Animated GIFs as video clips: decoded once, when loaded, into frames kept in memory (a player only copies them).
/// Before anything is decoded the file's own blocks are walked to read its size and count its frames, so a file
/// that claims a huge picture or thousands of frames is refused without allocating for them.
/// </summary>
public static class GifClip
{
    /// <summary>The frame rate when the file gives no frame delay.</summary>
    public const double DefaultFrameRate = 10;

    public static VideoClip Decode(string name, byte[] bytes, GifLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        limits ??= GifLimits.Clips;
        if (bytes.Length > limits.MaxFileBytes)
            throw new InvalidDataException($"{name}: {bytes.Length} bytes is more than a clip may be ({limits.MaxFileBytes} bytes)");
        var (width, height, frames) = Scan(name, bytes);
        if (width > limits.MaxSide || height > limits.MaxSide)
            throw new InvalidDataException($"{name}: {width} x {height} is larger than a clip may be ({limits.MaxSide} pixels a side)");
        if (frames > limits.MaxFrames)
            throw new InvalidDataException($"{name}: {frames} frames is more than a clip may have ({limits.MaxFrames})");
        if ((long)width * height * 4 * frames > GifLimits.MaxDecodedBytes)
            throw new InvalidDataException($"{name}: {frames} frames of {width} x {height} would take more than {GifLimits.MaxDecodedBytes >> 20} MiB");

        Image<Rgba32> image;
        try
        {
            image = Image.Load<Rgba32>(bytes, new GifDecoder { DecodingMode = SixLabors.ImageSharp.Metadata.FrameDecodingMode.All });
        }
        catch (Exception e) when (e is ImageFormatException or UnknownImageFormatException or InvalidImageContentException or NotSupportedException)
        {
            throw new InvalidDataException($"{name}: not a GIF that can be read ({e.Message})", e);
        }
        using (image)
        {
            var pictures = new List<PixelBuffer>(image.Frames.Count);
            int delayTotal = 0;
            for (int i = 0; i < image.Frames.Count; i++)
            {
                var frame = image.Frames[i];
                var buffer = new PixelBuffer(image.Width, image.Height);
                frame.CopyPixelDataTo(buffer.Rgba);
                pictures.Add(buffer);
                delayTotal += Math.Max(0, frame.Metadata.GetGifMetadata().FrameDelay);
            }
            // a GIF's delays are hundredths of a second per frame; the clip plays at their mean rate
            double rate = delayTotal > 0 ? pictures.Count * 100.0 / delayTotal : DefaultFrameRate;
            return new VideoClip(name, pictures, rate);
        }
    }

    /// <summary>Writes frames (all of one size) as a looping GIF, <paramref name="frameRate"/> frames a second.</summary>
    public static void Encode(IReadOnlyList<PixelBuffer> frames, double frameRate, Stream output)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(output);
        if (frames.Count == 0) throw new ArgumentException("a clip has at least one frame", nameof(frames));
        if (!(frameRate > 0) || double.IsInfinity(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate));
        int delay = Math.Max(1, (int)Math.Round(100 / frameRate));
        using var image = Image.LoadPixelData<Rgba32>(frames[0].Rgba, frames[0].Width, frames[0].Height);
        image.Metadata.GetGifMetadata().RepeatCount = 0;
        image.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = delay;
        for (int i = 1; i < frames.Count; i++)
        {
            var f = frames[i];
            if (f.Width != image.Width || f.Height != image.Height)
                throw new ArgumentException($"frame {i} is {f.Width} x {f.Height}, frame 0 is {image.Width} x {image.Height}", nameof(frames));
            using var picture = Image.LoadPixelData<Rgba32>(f.Rgba, f.Width, f.Height);
            image.Frames.AddFrame(picture.Frames.RootFrame).Metadata.GetGifMetadata().FrameDelay = delay;
        }
        image.SaveAsGif(output, new GifEncoder { ColorTableMode = GifColorTableMode.Local });
    }

    /// <summary>The bytes of a GIF that give its picture's size.</summary>
    public const int HeaderBytes = 10;

    /// <summary>The picture's size from the first <see cref="HeaderBytes"/> bytes of a GIF, checked against the limits.</summary>
    public static (int Width, int Height) ReadSize(string name, ReadOnlySpan<byte> header, GifLimits? limits = null)
    {
        limits ??= GifLimits.Clips;
        if (header.Length < HeaderBytes || !header.StartsWith("GIF8"u8) || (header[4] != '7' && header[4] != '9') || header[5] != 'a')
            throw new InvalidDataException($"{name}: not a GIF file");
        int width = header[6] | header[7] << 8, height = header[8] | header[9] << 8;
        if (width == 0 || height == 0) throw new InvalidDataException($"{name}: the picture has no size");
        if (width > limits.MaxSide || height > limits.MaxSide)
            throw new InvalidDataException($"{name}: {width} x {height} is larger than a clip may be ({limits.MaxSide} pixels a side)");
        return (width, height);
    }

    /// <summary>
    /// The logical screen size and the number of frames, read from the file's blocks without decoding them.
    /// </summary>
    internal static (int Width, int Height, int Frames) Scan(string name, ReadOnlySpan<byte> b)
    {
        if (b.Length < 13 || b[0] != 'G' || b[1] != 'I' || b[2] != 'F' || b[3] != '8' || (b[4] != '7' && b[4] != '9') || b[5] != 'a')
            throw new InvalidDataException($"{name}: not a GIF file");
        int width = b[6] | b[7] << 8, height = b[8] | b[9] << 8;
        if (width == 0 || height == 0) throw new InvalidDataException($"{name}: the picture has no size");
        int p = 13;
        if ((b[10] & 0x80) != 0) p += 3 << ((b[10] & 7) + 1);
        int frames = 0;
        while (true)
        {
            if (p >= b.Length) throw new InvalidDataException($"{name}: the file ends before its trailer");
            byte kind = b[p++];
            switch (kind)
            {
                case 0x3B:
                    if (frames == 0) throw new InvalidDataException($"{name}: the file holds no picture");
                    return (width, height, frames);
                case 0x21:
                    p++; // the extension's label
                    p = SkipSubBlocks(name, b, p);
                    break;
                case 0x2C:
                    if (p + 9 > b.Length) throw new InvalidDataException($"{name}: a frame is cut short");
                    frames++;
                    byte packed = b[p + 8];
                    p += 9;
                    if ((packed & 0x80) != 0) p += 3 << ((packed & 7) + 1);
                    p++; // the LZW code size
                    p = SkipSubBlocks(name, b, p);
                    break;
                default:
                    throw new InvalidDataException($"{name}: unknown block 0x{kind:x2} at byte {p - 1}");
            }
        }
    }

    private static int SkipSubBlocks(string name, ReadOnlySpan<byte> b, int p)
    {
        while (true)
        {
            if (p >= b.Length) throw new InvalidDataException($"{name}: the file ends inside a block");
            int size = b[p++];
            if (size == 0) return p;
            p += size;
        }
    }
}
