using System.Diagnostics;
using System.Runtime;

namespace Hushstep.Bench;

/// <summary>
/// Times of single frames (or queries) and the bytes each allocated: median, 99th percentile, worst, mean, and how
/// many allocated at all. The benches run as the game does (tiered compilation, the code compiled ahead on a worker
/// before anything is timed, see <see cref="Program"/>), unless told otherwise: each says how its code was compiled.
/// </summary>
internal sealed class FrameStats
{
    // sized up front: the list growing must not count as the frame allocating
    private readonly List<double> _micros = new(1 << 15);
    private long _bytes;
    private int _allocating;
    private long _startBytes;
    private long _startTicks;

    /// <summary>Whether the runtime compiles in tiers, as the game runs (DOTNET_TieredCompilation=0 turns it off).</summary>
    public static bool Tiered =>
        Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") is not "0" &&
        (!AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) || on);

    /// <summary>How the measured code was compiled, for every bench's first line.</summary>
    public static string Jit => Tiered
        ? $"tiered compilation on, {Hushstep.Platform.Hosting.CodeWarmup.Prepared} methods compiled ahead (as the game runs); warmed for a while before timing"
        : "tiered compilation off (DOTNET_TieredCompilation=0): optimised code from the first call, not the game's own mode";

    /// <summary>Runs <paramref name="work"/> over and over for at least <paramref name="seconds"/> of wall time, so the tiered compiler has promoted what it runs.</summary>
    public static void WarmFor(double seconds, Action work)
    {
        var clock = Stopwatch.StartNew();
        do work();
        while (clock.Elapsed.TotalSeconds < seconds);
    }

    public int Count => _micros.Count;

    /// <summary>Counts the bytes every thread allocates, not only the calling thread's (a worker's share too).</summary>
    public bool AllThreads { get; init; }

    private long Bytes() => AllThreads ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();

    public void Begin()
    {
        _startBytes = Bytes();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long bytes = Bytes() - _startBytes;
        _micros.Add(ticks * 1e6 / Stopwatch.Frequency);
        _bytes += bytes;
        if (bytes > 0) _allocating++;
    }

    /// <summary>One frame measured elsewhere.</summary>
    public void Record(double micros, long bytes)
    {
        _micros.Add(micros);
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
