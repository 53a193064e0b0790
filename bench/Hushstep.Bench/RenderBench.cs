using System.Diagnostics;
using Hushstep.Desktop.Drawing;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Scenes;
using Raylib_cs;

namespace Hushstep.Bench;

/// <summary>
/// A drawn frame of the demo scene at 540 × 960 through our scene graph and drawers, beside the raw Raylib
/// program that draws the same primitives directly (see <see cref="RawRenderBench"/>), in one window, in
/// alternating blocks so both see the same machine. Reports ms a frame for both, their ratio, and the managed
/// bytes our frame allocates once warm. Run under an X server:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Hushstep.Bench -- render [blocks] [frames-per-block]</c>.
/// </summary>
public static class RenderBench
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>The window size of this run: 540 × 960 unless a third argument gives another (a tiny one shows the CPU side).</summary>
    internal static int RunWidth = Width, RunHeight = Height;

    public static void Run(string[] args)
    {
        int blocks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 6;
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
        if (args.Length > 2)
        {
            string[] size = args[2].Split('x');
            RunWidth = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
            RunHeight = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!OpenWindow()) return;
        try
        {
            var ours = new OursFrame();
            var raw = new RawRenderBench.Program(ours.Runtime);
            Action oursFrame = ours.Frame, rawFrame = raw.Frame;
            // warm both: shaders compiled, meshes uploaded, lists and caches grown
            for (int i = 0; i < 120; i++) { oursFrame(); rawFrame(); }
            var oursMs = new List<double>(blocks);
            var rawMs = new List<double>(blocks);
            long allocated = 0, counted = 0;
            for (int b = 0; b < blocks; b++)
            {
                var (ms, bytes) = Time(oursFrame, frames);
                oursMs.Add(ms);
                allocated += bytes;
                counted += frames;
                rawMs.Add(Time(rawFrame, frames).Ms);
            }
            double o = Median(oursMs), r = Median(rawMs);
            Console.WriteLine($"renderer: {Rlgl.GetVersion()}, {RunWidth} x {RunHeight}, {blocks} blocks of {frames} frames, medians");
            Console.WriteLine($"ours (runtime frame + scene + UI): {o:F3} ms/frame");
            Console.WriteLine($"raw Raylib-cs, same primitives:    {r:F3} ms/frame");
            Console.WriteLine($"ratio ours / raw:                  {o / r:F3} (target <= 1.3)");
            Console.WriteLine($"managed bytes per frame (ours):    {(double)allocated / counted:F1} (target 0)");
            raw.Dispose();
            ours.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    internal static bool OpenWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no X display: run under xvfb-run -a");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(RunWidth, RunHeight, "Hushstep bench");
        Raylib.SetTargetFPS(0);
        return Raylib.IsWindowReady();
    }

    /// <summary>Ms a frame, and the managed bytes the frames allocated (the harness itself allocates nothing here).</summary>
    private static (double Ms, long Bytes) Time(Action frame, int frames)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        long end = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return ((end - start) * 1000.0 / Stopwatch.Frequency / frames, bytes);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Our path, as the window runs it: a runtime frame, then the scene and the UI overlay.</summary>
    private sealed class OursFrame : IDisposable
    {
        private readonly Font _font;
        private readonly SceneDrawer _scene;
        private readonly UiDrawer _ui;

        public OursFrame()
        {
            Runtime = new Runtime(new SceneList().Add("Demo", DemoScene.Build), 1, new MemoryLogSink())
            { ScreenWidth = RunWidth, ScreenHeight = RunHeight };
            Runtime.LoadFirstScene(0);
            _font = FontSet.Load(Runtime.Log);
            _scene = new SceneDrawer(_font);
            _ui = new UiDrawer(_font);
        }

        public Runtime Runtime { get; }

        public void Frame()
        {
            Runtime.Frame(1.0 / 60.0);
            Raylib.BeginDrawing();
            _scene.Draw(Runtime);
            _ui.Draw(Runtime);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            _ui.Dispose();
            _scene.Dispose();
            Raylib.UnloadFont(_font);
        }
    }
}
