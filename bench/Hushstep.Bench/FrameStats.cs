using System.Diagnostics;
using System.Runtime;

namespace Hushstep.Bench;

/// <summary>
/// Times of single frames (or queries) and the bytes each allocated: median, 99th percentile, worst, mean, and how
/// many allocated at all. The bench runs with tiered compilation off (see the project file), so the code measured
/// is the optimised code from its first call: no warm-up is needed for the times to hold, only for the caches.
/// </summary>
internal sealed class FrameStats
{
    // sized up front: the list growing must not count as the frame allocating
    private readonly List<double> _micros = new(1 << 15);
    private long _bytes;
    private int _allocating;
    private long _startBytes;
    private long _startTicks;

    public static string Jit => AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) && !on
        ? "tiered compilation off" : "tiered compilation ON (times of early frames are not those of optimised code)";

    public int Count => _micros.Count;

    public void Begin()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        _micros.Add(ticks * 1e6 / Stopwatch.Frequency);
        _bytes += bytes;
        if (bytes > 0) _allocating++;
    }

    public double Percentile(double p)
    {
        if (_micros.Count == 0) return 0;
        var sorted = _micros.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    public double Median => Percentile(50);
    public double P99 => Percentile(99);
    public double Max => _micros.Count == 0 ? 0 : _micros.Max();
    public double Mean => _micros.Count == 0 ? 0 : _micros.Average();
    public double BytesEach => _micros.Count == 0 ? 0 : (double)_bytes / _micros.Count;
    public int Allocating => _allocating;

    public string Summary(string unit = "frame") =>
        $"median {Median:0.0} us, p99 {P99:0.0} us, max {Max:0.0} us, mean {Mean:0.0} us over {Count} {unit}s; " +
        $"{BytesEach:0.##} bytes/{unit}, {Allocating} {unit}s allocated";

    public static string Gc => $"GC mode {(GCSettings.IsServerGC ? "server" : "workstation")}, {GCSettings.LatencyMode}";
}
