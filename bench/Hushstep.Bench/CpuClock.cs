using System.Runtime.InteropServices;

namespace Hushstep.Bench;

/// <summary>
/// Processor time, as Linux counts it: the calling thread's own and the whole process's. On a software renderer
/// the drawing thread submits the frame (the scene walk, the draw calls, the vertices and triangle set-up) while
/// the renderer's own threads fill the pixels, so the two tell submission and fill apart.
/// </summary>
internal static partial class CpuClock
{
    private const int ProcessCpu = 2, ThreadCpu = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's processor time in microseconds.</summary>
    public static double ThreadMicros() => Read(ThreadCpu);

    /// <summary>Every thread's processor time in microseconds.</summary>
    public static double ProcessMicros() => Read(ProcessCpu);

    private static double Read(int clock) =>
        ClockGetTime(clock, out TimeSpec t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : double.NaN;
}
