using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.Video;

/// <summary>
/// A video: pictures at a frame rate, either kept as a list of frames or drawn on demand by a generator (which
/// writes frame i into the buffer it is given, so playing allocates nothing).
/// </summary>
public sealed class VideoClip
{
    private readonly IReadOnlyList<PixelBuffer>? _frames;
    private readonly Action<int, PixelBuffer>? _render;

    /// <summary>A clip of stored frames, all of one size.</summary>
    public VideoClip(string name, IReadOnlyList<PixelBuffer> frames, double frameRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException("a video has at least one frame", nameof(frames));
        CheckRate(frameRate);
        var first = frames[0] ?? throw new ArgumentException("frame 0 is null", nameof(frames));
        for (int i = 1; i < frames.Count; i++)
        {
            var f = frames[i] ?? throw new ArgumentException($"frame {i} is null", nameof(frames));
            if (f.Width != first.Width || f.Height != first.Height)
                throw new ArgumentException($"frame {i} is {f.Width} x {f.Height}, frame 0 is {first.Width} x {first.Height}", nameof(frames));
        }
        Name = name;
        _frames = frames;
        Width = first.Width;
        Height = first.Height;
        FrameCount = frames.Count;
        FrameRate = frameRate;
    }

    /// <summary>A clip whose frames <paramref name="renderFrame"/> draws: (frame index, a buffer of the clip's size).</summary>
    public VideoClip(string name, int width, int height, int frameCount, double frameRate, Action<int, PixelBuffer> renderFrame)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(renderFrame);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a picture size");
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "a video has at least one frame");
        CheckRate(frameRate);
        Name = name;
        _render = renderFrame;
        Width = width;
        Height = height;
        FrameCount = frameCount;
        FrameRate = frameRate;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int FrameCount { get; }
    /// <summary>Frames per second.</summary>
    public double FrameRate { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)(FrameCount / FrameRate);

    private static void CheckRate(double frameRate)
    {
        if (!(frameRate > 0) || double.IsInfinity(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "the frame rate must be positive");
    }

    /// <summary>
    /// Puts frame <paramref name="index"/> into <paramref name="target"/>, scaled (nearest pixel) when the sizes
    /// differ; <paramref name="scratch"/> holds a generated frame on the way and is made when needed.
    /// </summary>
    internal void CopyFrame(int index, PixelBuffer target, ref PixelBuffer? scratch)
    {
        PixelBuffer source;
        if (_frames is not null)
        {
            source = _frames[index];
        }
        else if (target.Width == Width && target.Height == Height)
        {
            _render!(index, target);
            return;
        }
        else
        {
            if (scratch is null || scratch.Width != Width || scratch.Height != Height) scratch = new PixelBuffer(Width, Height);
            _render!(index, scratch);
            source = scratch;
        }
        Blit(source, target);
    }

    private static void Blit(PixelBuffer source, PixelBuffer target)
    {
        if (source.Width == target.Width && source.Height == target.Height)
        {
            source.Rgba.AsSpan().CopyTo(target.Rgba);
            return;
        }
        byte[] src = source.Rgba, dst = target.Rgba;
        for (int y = 0; y < target.Height; y++)
        {
            int sy = (int)((y + 0.5) * source.Height / target.Height);
            for (int x = 0; x < target.Width; x++)
            {
                int sx = (int)((x + 0.5) * source.Width / target.Width);
                int s = (sy * source.Width + sx) * 4, d = (y * target.Width + x) * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        }
    }

    public override string ToString() => $"{Name} ({FrameCount} frames at {FrameRate:0.##} fps)";
}
