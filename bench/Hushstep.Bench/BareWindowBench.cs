using System.Diagnostics;
using Hushstep.Desktop;
using Hushstep.Desktop.Drawing;
using Raylib_cs;
using Hushstep.Desktop.Launch;

namespace Hushstep.Bench;

/// <summary>
/// A bare Raylib-cs window, for the game's window to be held against: the same Raylib-cs, the same window flags
/// (resizable, anti-aliasing chosen as the game chooses it), the game's default size and 60 frames a second, clearing
/// each frame and nothing more. Prints the time from the process's start to the first frame shown and, at the end,
/// the peak resident memory (VmHWM); with <c>--font</c> it also loads the game's font (every glyph of the language
/// tables at the game's size, with its smaller copies), to show that part of the game's memory. Run under an X server:
/// <c>xvfb-run -a dotnet bench/Hushstep.Bench/bin/Release/net10.0/Hushstep.Bench.dll barewindow [seconds] [--font [--font-size PX]]</c> (default 60).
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
        bool withFont = args.Contains("--font");
        int at = Array.IndexOf(args, "--font-size");
        int size = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n) ? n : FontSet.BaseSize;
        Font? font = withFont ? FontSet.Load(new Hushstep.Platform.Diagnostics.MemoryLogSink(), baseSize: size) : null;
        if (font is { } f) Console.WriteLine($"the game's font: {f.GlyphCount} glyphs at {f.BaseSize} px, atlas {f.Texture.Width} x {f.Texture.Height} with {f.Texture.Mipmaps} levels");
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
        if (font is { } loaded) Raylib.UnloadFont(loaded);
        Raylib.CloseWindow();
        Console.WriteLine($"{FrameStats.Jit}; {LaunchOptions.DefaultWidth} x {LaunchOptions.DefaultHeight}, anti-aliasing {(Antialiasing.Multisampled ? "4x MSAA" : "none")}; " +
                          $"{seconds:0} s of frames{(withFont ? ", the game's font loaded" : "")}; peak resident memory {PeakRss()}");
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
