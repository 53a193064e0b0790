using System.Diagnostics;
using Hushstep.Desktop;
using Hushstep.Desktop.Drawing;
using Raylib_cs;

namespace Hushstep.Bench;

/// <summary>
/// A bare Raylib-cs window, for the game's window to be held against: the same Raylib-cs, the same window flags
/// (resizable, anti-aliasing chosen as the game chooses it), the game's default size and 60 frames a second, clearing
/// each frame and nothing more. Prints the time from the process's start to the first frame shown and, at the end,
/// the peak resident memory (VmHWM). Run under an X server:
/// <c>xvfb-run -a dotnet bench/Hushstep.Bench/bin/Release/net10.0/Hushstep.Bench.dll barewindow [seconds]</c> (default 60).
/// </summary>
public static class BareWindowBench
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 60;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no X display: run under xvfb-run -a");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | Antialiasing.Flags());
        Raylib.InitWindow(LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight, "bare window");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        bool first = true;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.WriteLine($"first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
            }
        }
        Raylib.CloseWindow();
        Console.WriteLine($"{FrameStats.Jit}; {LaunchOptions.DefaultWidth} x {LaunchOptions.DefaultHeight}, anti-aliasing {(Antialiasing.Multisampled ? "4x MSAA" : "none")}; " +
                          $"{seconds:0} s of frames; peak resident memory {PeakRss()}");
    }

    /// <summary>The process's peak resident set, from /proc/self/status.</summary>
    internal static string PeakRss()
    {
        try
        {
            string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? "unknown" : line["VmHWM:".Length..].Trim();
        }
        catch (IOException) { return "unknown"; }
    }
}
