using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.Video;

/// <summary>
/// A video: pictures at a frame rate, either kept as a list of frames, drawn on demand by a generator (which
/// writes frame i into the buffer it is given, so playing allocates nothing), or decoded from a file on a worker
/// when it is first shown (<see cref="Deferred"/>).
/// </summary>
public sealed class VideoClip
{
    private const int Idle = 0, Decoding = 1, Ready = 2, Broken = 3;

    private readonly IReadOnlyList<PixelBuffer>? _frames;
    private readonly Action<int, PixelBuffer>? _render;
    private readonly Func<VideoClip>? _decode;
    private readonly ILogSink? _log;
    private VideoClip? _decoded;
    private int _state;
    private Task? _decoding;
    private readonly int _frameCount;
    private readonly double _frameRate;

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
        _frameCount = frames.Count;
        _frameRate = frameRate;
        _state = Ready;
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
        _frameCount = frameCount;
        _frameRate = frameRate;
        _state = Ready;
    }

    private VideoClip(string name, int width, int height, Func<VideoClip> decode, ILogSink log)
    {
        Name = name;
        Width = width;
        Height = height;
        _decode = decode;
        _log = log;
        _frameCount = 1;
        _frameRate = GifClip.DefaultFrameRate;
    }

    /// <summary>
    /// A clip of <paramref name="width"/> x <paramref name="height"/> whose frames <paramref name="decode"/> makes on
    /// a worker thread the first time the clip is shown (or <see cref="Prepare"/>d). Until then it shows nothing and
    /// counts one frame; whatever the decoder throws leaves the clip broken, said once on <paramref name="log"/>, and a
    /// broken clip shows nothing for good.
    /// </summary>
    public static VideoClip Deferred(string name, int width, int height, Func<VideoClip> decode, ILogSink log)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(decode);
        ArgumentNullException.ThrowIfNull(log);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a picture size");
        return new VideoClip(name, width, height, decode, log);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int FrameCount => Volatile.Read(ref _state) == Ready && _decoded is { } d ? d.FrameCount : _frameCount;
    /// <summary>Frames per second.</summary>
    public double FrameRate => Volatile.Read(ref _state) == Ready && _decoded is { } d ? d.FrameRate : _frameRate;
    /// <summary>The frames are there to be shown (always, but for a deferred clip still decoding or never asked).</summary>
    public bool IsReady => Volatile.Read(ref _state) == Ready;
    /// <summary>A deferred clip whose decoding failed: it is skipped wherever clips are picked.</summary>
    public bool IsBroken => Volatile.Read(ref _state) == Broken;

    /// <summary>Starts decoding a deferred clip on a worker, if it has not started; does nothing for any other clip.</summary>
    public void Prepare()
    {
        if (_decode is null || Interlocked.CompareExchange(ref _state, Decoding, Idle) != Idle) return;
        _decoding = Task.Run(DecodeNow);
    }

    /// <summary>The worker's decoding, once <see cref="Prepare"/> started it (done at once for a clip that is not deferred).</summary>
    public Task Decoded => _decoding ?? Task.CompletedTask;

    private void DecodeNow()
    {
        try
        {
            var clip = _decode!();
            if (clip._decode is not null) throw new InvalidOperationException("a deferred clip decoded to another deferred clip");
            _decoded = clip;
            Volatile.Write(ref _state, Ready);
        }
        // the fault boundary of a clip: whatever a hostile file makes the decoder throw, the game goes on without it
        catch (Exception e)
        {
            Volatile.Write(ref _state, Broken);
            _log!.Write($"video: {Name} cannot be shown and is skipped ({e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")})");
        }
    }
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
    public void CopyFrame(int index, PixelBuffer target, ref PixelBuffer? scratch)
    {
        if (_decode is not null)
        {
            Prepare();
            if (Volatile.Read(ref _state) != Ready) return;
            var decoded = _decoded!;
            decoded.CopyFrame(Math.Clamp(index, 0, decoded.FrameCount - 1), target, ref scratch);
            return;
        }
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
