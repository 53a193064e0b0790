using System.Diagnostics;
using Hushstep.Desktop.Drawing;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Scenes;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;
using Raylib_cs;
using Hushstep.Desktop.Replays;

namespace Hushstep.Bench;

/// <summary>
/// A drawn frame of a shipped stage (the densest, the last round, unless another stage file or "demo" is given),
/// played from its solution for ten seconds and then held still, at 540 × 960 through the game's scene graph and
/// drawers, beside the raw Raylib program that draws each of the same primitives of that same moment with one call
/// (see <see cref="RawRenderBench"/>), in one window (so the same size, anti-aliasing and lit shader), in
/// alternating blocks so both see the same machine; an empty frame beside them shows what presenting costs alone.
/// Reports the median, p99 and managed bytes of each frame and the ratios. Run under an X server:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Hushstep.Bench -- render [stage file | demo] [blocks] [frames-per-block] [WxH]</c>.
/// </summary>
public static class RenderBench
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>The window size of this run: 540 × 960 unless a third argument gives another (a tiny one shows the CPU side).</summary>
    internal static int RunWidth = Width, RunHeight = Height;

    /// <summary>Multisampling forced on or off for this run (--msaa, --no-msaa), else chosen as the game chooses it.</summary>
    internal static bool? Force;

    public static void Run(string[] args)
    {
        // [stage file | demo] [blocks] [frames-per-block] [WxH] [--msaa | --no-msaa]
        var rest = new List<string>(args);
        if (rest.Remove("--msaa")) Force = true;
        if (rest.Remove("--no-msaa")) Force = false;
        // --shot FILE.png: the held moment drawn once by our drawers, saved, and nothing timed
        string? shot = null;
        int shotAt = rest.IndexOf("--shot");
        if (shotAt >= 0 && shotAt + 1 < rest.Count)
        {
            shot = rest[shotAt + 1];
            rest.RemoveRange(shotAt, 2);
        }
        string? stage = Path.Combine(StageBench.FindStages(), "20-the-last-round.json");
        if (rest.Count > 0 && !char.IsAsciiDigit(rest[0][0]))
        {
            stage = rest[0] == "demo" ? null : rest[0];
            rest.RemoveAt(0);
        }
        int blocks = rest.Count > 0 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 6;
        int frames = rest.Count > 1 ? int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
        if (rest.Count > 2)
        {
            string[] size = rest[2].Split('x');
            RunWidth = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
            RunHeight = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!OpenWindow()) return;
        try
        {
            using var ours = stage is null ? OursFrame.Demo() : OursFrame.Stage(stage);
            using var raw = new RawRenderBench.Program(ours.Runtime);
            Action oursFrame = ours.Frame, rawFrame = raw.Frame;
            if (shot is not null)
            {
                for (int i = 0; i < 3; i++) oursFrame();
                ours.Frame(shot);
                Console.WriteLine($"{shot}: the held moment as our drawers show it, {RunWidth} x {RunHeight}, anti-aliasing {(Antialiasing.Multisampled ? "4x MSAA" : "none")}");
                return;
            }
            // warm both: shaders compiled, meshes uploaded, lists and caches grown
            for (int i = 0; i < 120; i++) { oursFrame(); rawFrame(); }
            var oursStats = new FrameStats();
            var rawStats = new FrameStats();
            var emptyStats = new FrameStats();
            var oursCpu = new CpuSplit();
            var rawCpu = new CpuSplit();
            var emptyCpu = new CpuSplit();
            for (int b = 0; b < blocks; b++)
            {
                Time(oursFrame, frames, oursStats, oursCpu);
                Time(rawFrame, frames, rawStats, rawCpu);
                Time(EmptyFrame, frames / 4, emptyStats, emptyCpu);
            }
            var (meshes, lines, marks, overlay) = raw.Counts;
            Console.WriteLine($"{FrameStats.Jit}; renderer: {Rlgl.GetVersion()}, {Antialiasing.Renderer()}, {RunWidth} x {RunHeight}, " +
                              $"anti-aliasing {(Antialiasing.Multisampled ? "4x MSAA" : "none")} on both sides, {blocks} blocks of {frames} frames each, alternating");
            Console.WriteLine($"scene: {(stage is null ? "demo" : Path.GetFileName(stage))}; the raw program draws {meshes} meshes, {lines} line bands, {marks} marks and {overlay} overlay pieces, one call each");
            Console.WriteLine($"ours (scene + UI of the held moment): {oursStats.Summary()}");
            Console.WriteLine($"raw Raylib-cs, same primitives:    {rawStats.Summary()}");
            Console.WriteLine($"an empty frame (clear and present): {emptyStats.Summary()}");
            Console.WriteLine($"ratio ours / raw: median {oursStats.Median / rawStats.Median:F3}, p99 {oursStats.P99 / rawStats.P99:F3} (target <= 0.5)");
            Console.WriteLine("processor time a frame (mean), the drawing thread's own (submitting: scene walk, draw calls, vertices, triangle set-up) / the renderer's other threads (filling pixels):");
            Console.WriteLine($"  ours {oursCpu}; raw {rawCpu}; empty {emptyCpu}");
            Console.WriteLine($"  submission ratio ours / raw: {oursCpu.Own / rawCpu.Own:F3}; fill ratio ours / raw: {oursCpu.Others / rawCpu.Others:F3}");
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
        // anti-aliasing as the game's window chooses it (or as --msaa / --no-msaa force), the same for both sides
        Raylib.SetConfigFlags(Antialiasing.Flags(Force));
        Raylib.InitWindow(RunWidth, RunHeight, "Hushstep bench");
        Raylib.SetTargetFPS(0);
        return Raylib.IsWindowReady();
    }

    /// <summary>What every frame costs whatever it draws: the clear and the present.</summary>
    private static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    private static void Time(Action frame, int frames, FrameStats stats, CpuSplit cpu)
    {
        double own = CpuClock.ThreadMicros(), all = CpuClock.ProcessMicros();
        for (int i = 0; i < frames; i++)
        {
            stats.Begin();
            frame();
            stats.End();
        }
        cpu.Add(frames, CpuClock.ThreadMicros() - own, CpuClock.ProcessMicros() - all);
    }

    /// <summary>Processor time a frame, the drawing thread's own apart from the rest of the process's.</summary>
    private sealed class CpuSplit
    {
        private double _own, _all;
        private int _frames;

        public double Own => _own / Math.Max(1, _frames);
        public double Others => (_all - _own) / Math.Max(1, _frames);

        public void Add(int frames, double own, double all)
        {
            _frames += frames;
            _own += own;
            _all += all;
        }

        public override string ToString() => $"{Own:0} us / {Others:0} us";
    }

    /// <summary>Our path, as the window draws: the scene and the UI overlay (for the demo, after a runtime frame).</summary>
    private sealed class OursFrame : IDisposable
    {
        private readonly Font _font;
        private readonly SceneDrawer _scene;
        private readonly UiDrawer _ui;
        private readonly Action _step;

        private OursFrame(Runtime runtime, Action step)
        {
            Runtime = runtime;
            _step = step;
            _font = FontSet.Load(Runtime.Log);
            _scene = new SceneDrawer(_font);
            _ui = new UiDrawer(_font);
        }

        public static OursFrame Demo()
        {
            var runtime = new Runtime(new SceneList().Add("Demo", DemoScene.Build), 1, new MemoryLogSink())
            { ScreenWidth = RunWidth, ScreenHeight = RunHeight };
            runtime.LoadFirstScene(0);
            return new OursFrame(runtime, () => runtime.Frame(1.0 / 60.0));
        }

        /// <summary>
        /// A shipped stage played from its solution, ten seconds in, so the guards are at work, and held there: the
        /// raw program reads this same moment, so both draw one picture.
        /// </summary>
        public static OursFrame Stage(string file)
        {
            var (session, host) = SolutionReplay.Prepare(StageCatalog.LoadOne(file), Path.ChangeExtension(file, ".solution"));
            session.Runtime.ScreenWidth = RunWidth;
            session.Runtime.ScreenHeight = RunHeight;
            session.Start();
            host.Step(600);
            return new OursFrame(session.Runtime, static () => { });
        }

        public Runtime Runtime { get; }

        public void Frame() => Frame(null);

        /// <summary>One frame; saved as a picture too when <paramref name="shot"/> names a file.</summary>
        public void Frame(string? shot)
        {
            _step();
            Raylib.BeginDrawing();
            _scene.Draw(Runtime);
            _ui.Draw(Runtime);
            if (shot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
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
