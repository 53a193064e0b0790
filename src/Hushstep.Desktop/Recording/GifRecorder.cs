using System.Buffers;
using System.Collections.Concurrent;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Hushstep.Desktop.Recording;

/// <summary>
/// Records frames into an animated GIF without holding the frame loop up: each frame's pixels are handed to a few
/// workers through a short queue (a frame waits only while the queue is full), each worker has the image library
/// encode its frame as a GIF of its own (palette, compression), and when the run ends those frames are strung into
/// one looping GIF, each shown for the real time until the next. Only encoded frames are kept, so a long run does
/// not hold its raw pixels. The clip starts at the first frame that shows something: a run opens under a black or
/// white curtain (or on an empty field), and a GIF's first frame is what every preview of it shows.
/// </summary>
public sealed class GifRecorder : IDisposable
{
    /// <summary>GIF counts in hundredths of a second, and viewers hold a frame shorter than two of them for ten.</summary>
    public const int MinDelayHundredths = 2;

    private readonly string _path;
    private readonly BlockingCollection<Job> _queue;
    private readonly Task[] _workers;
    private readonly ConcurrentDictionary<int, byte[]> _encoded = new();
    private readonly List<double> _times = new();
    private (int Width, int Height)? _size;
    private int _begin = -1;
    private Exception? _fault;
    private bool _finished;

    private readonly record struct Job(int Index, byte[] Pixels, int Width, int Height);

    public GifRecorder(string path, int workers = 2, int queueLength = 4)
    {
        _path = path;
        _queue = new BlockingCollection<Job>(queueLength);
        _workers = Enumerable.Range(0, workers).Select(_ => Task.Factory.StartNew(Work, TaskCreationOptions.LongRunning)).ToArray();
    }

    /// <summary>The frames added so far, the blank ones it may open on included.</summary>
    public int FrameCount => _times.Count;

    /// <summary>
    /// Adds a frame shown from <paramref name="atSeconds"/> on: <paramref name="rgba"/> holds width × height pixels
    /// of four bytes, top row first. The bytes are copied; the caller keeps its buffer. Until a frame shows
    /// something (<see cref="Begun"/>), blank frames (see <see cref="IsBlank"/>) are kept aside and the clip starts
    /// at the first frame that is not, <paramref name="due"/> or not; only a recording of nothing but blank frames
    /// keeps them, the due ones. Once begun, the caller adds its due frames only.
    /// </summary>
    public void Add(ReadOnlySpan<byte> rgba, int width, int height, double atSeconds, bool due = true)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        if (_fault is Exception e) throw new IOException($"recording failed: {e.Message}", e);
        var frame = rgba[..(width * height * 4)];
        if (!Begun)
        {
            if (IsBlank(frame))
            {
                if (due) Keep(frame, width, height, atSeconds);
                return;
            }
            _begin = _times.Count;
        }
        Keep(frame, width, height, atSeconds);
    }

    /// <summary>Whether a frame that shows something has been added: the clip starts at it.</summary>
    public bool Begun => _begin >= 0;

    private void Keep(ReadOnlySpan<byte> rgba, int width, int height, double atSeconds)
    {
        _size ??= (width, height);
        byte[] copy = ArrayPool<byte>.Shared.Rent(rgba.Length);
        rgba.CopyTo(copy);
        _queue.Add(new Job(_times.Count, copy, width, height));
        _times.Add(atSeconds);
    }

    /// <summary>
    /// Levels a channel may be off black or white and still count as a curtain's: a stage fading in from its
    /// curtain reads as a picture from about a tenth of the way on, while the darkest floor plans keep well clear.
    /// </summary>
    private const int CurtainTolerance = 24;

    /// <summary>
    /// True for a frame that shows nothing of the game: every pixel one colour (nothing drawn yet, an empty field),
    /// or half of them or more black or white (a curtain, opaque or just starting to fade, a button or two drawn over
    /// it). A game's picture has only a few such pixels (its darkest stage: 1 in 1000).
    /// </summary>
    public static bool IsBlank(ReadOnlySpan<byte> rgba)
    {
        int pixels = rgba.Length / 4;
        if (pixels == 0) return true;
        bool flat = true;
        int black = 0, white = 0;
        for (int i = 0; i < pixels * 4; i += 4)
        {
            byte r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            if (flat && (r != rgba[0] || g != rgba[1] || b != rgba[2])) flat = false;
            int high = Math.Max(r, Math.Max(g, b)), low = Math.Min(r, Math.Min(g, b));
            if (high <= CurtainTolerance) black++;
            else if (low >= 255 - CurtainTolerance) white++;
        }
        return flat || black * 2 >= pixels || white * 2 >= pixels;
    }

    private void Work()
    {
        var encoder = new GifEncoder
        {
            Quantizer = new WuQuantizer(new QuantizerOptions { Dither = null }),
            ColorTableMode = GifColorTableMode.Local,
        };
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (_fault is not null) continue;
                using var image = Image.LoadPixelData<Rgba32>(job.Pixels.AsSpan(0, job.Width * job.Height * 4), job.Width, job.Height);
                // a window resized in the middle of the run: every frame keeps the first one's size
                if ((job.Width, job.Height) != _size) image.Mutate(x => x.Resize(_size!.Value.Width, _size.Value.Height));
                using var stream = new MemoryStream();
                image.SaveAsGif(stream, encoder);
                _encoded[job.Index] = stream.ToArray();
            }
#pragma warning disable CA1031 // a worker's failure is reported by the next Add or by Finish
            catch (Exception e)
#pragma warning restore CA1031
            {
                _fault ??= e;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(job.Pixels);
            }
        }
    }

    /// <summary>Waits for the workers and writes the GIF; false when no frame was recorded (nothing is written).</summary>
    public bool Finish()
    {
        if (_finished) return false;
        _finished = true;
        _queue.CompleteAdding();
        Task.WaitAll(_workers);
        if (_fault is Exception e) throw new IOException($"recording failed: {e.Message}", e);
        if (_times.Count == 0) return false;
        // the blank frames before the first that shows something are left out; a run that showed nothing but its
        // curtain is recorded as it was
        int first = Begun ? _begin : 0;
        var frames = Enumerable.Range(first, _times.Count - first).Select(i => _encoded[i]).ToList();
        using var file = File.Create(_path);
        GifStrings.Write(file, _size!.Value.Width, _size.Value.Height, frames, Delays(_times.Skip(first).ToList()));
        return true;
    }

    /// <summary>
    /// Each frame's time on screen in hundredths, until the next frame's; the rounding is carried on, so the clip
    /// keeps the run's length (but for the two-hundredths floor). The last frame gets the one before it's time.
    /// </summary>
    public static int[] Delays(IReadOnlyList<double> times)
    {
        var delays = new int[times.Count];
        double shown = 0;
        for (int i = 0; i + 1 < times.Count; i++)
        {
            double until = (times[i + 1] - times[0]) * 100.0;
            int d = Math.Max(MinDelayHundredths, (int)Math.Round(until - shown));
            delays[i] = Math.Min(d, ushort.MaxValue);
            shown += delays[i];
        }
        if (times.Count > 0) delays[^1] = times.Count > 1 ? delays[^2] : 10;
        return delays;
    }

    public void Dispose()
    {
        if (!_finished)
        {
            _finished = true;
            _queue.CompleteAdding();
            Task.WaitAll(_workers);
        }
        _queue.Dispose();
    }
}
