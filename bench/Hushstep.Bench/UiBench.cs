/*
 * Times the UI system's work for one frame without stepping the host. Run builds three canvases of
 * eight rows once, then calls Frame in a warm-up loop and again in a measured one. Both loops work
 * on the same UI, so the figures leave out its construction.
 */
using System.Diagnostics;
using System.Numerics;
using Hushstep.Platform;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.UI;

namespace Hushstep.Bench;

/// <summary>
/// The overlay's per-frame work on a stage-sized UI (a few canvases, panels with buttons, labels and toggles):
/// rebuilding the draw list, reading every graphic's rectangle as a backend does, and a ray cast.
/// </summary>
public static class UiBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200_000;
        var host = new HeadlessHost();
        Runtime runtime = host.Runtime;
        host.Build(() =>
        {
            for (int c = 0; c < 3; c++)
            {
                var canvas = UiBuilder.CreateCanvas("Canvas" + c, c, runtime);
                var panel = UiBuilder.CreatePanel(canvas.Transform, "panel", Colour.Black.WithAlpha(0.5f));
                for (int i = 0; i < 8; i++)
                {
                    // Rows are 100 high at a pitch of 110, which leaves gaps of 10: row 0 is
                    // placed at -60 and row 7 at -830.
                    var row = UiBuilder.CreateRect(panel.Transform, "row", UiPlacement.At(Anchors.TopCenter, new Vector2(0, -60 - i * 110), new Vector2(460, 100)));
                    UiBuilder.CreateButton(row.Transform, "button", UiPlacement.Stretch(0, 0, 240, 0), Colour.White, "按钮 " + i);
                    UiBuilder.CreateToggle(row.Transform, "toggle", UiPlacement.Corner(Anchors.MiddleRight, Vector2.Zero, new Vector2(80, 80)), i % 2 == 0, Colour.White, Colour.Black);
                }
            }
        });
        UiSystem ui = runtime.Ui;
        float sink = 0;
        for (int i = 0; i < 1000; i++) sink += Frame(ui, i);

        // Created before the allocation reading, so the Stopwatch object itself is not counted.
        var watch = new Stopwatch();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < frames; i++) sink += Frame(ui, i);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Console.WriteLine($"graphics: {ui.DrawList.Count}, frames: {frames}");
        Console.WriteLine($"per frame: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F2} µs (draw list + every rect + one ray cast)");
        // Printing the sum keeps the results of Frame in use, so the JIT cannot drop the work as
        // dead code.
        Console.WriteLine($"allocated: {allocated} bytes in total   (checksum {sink:F0})");
    }

    private static float Frame(UiSystem ui, int i)
    {
        float sum = 0;
        foreach (UiGraphic g in ui.RefreshDrawList()) sum += g.Rect.Width;
        // The point moves with i so that the casts do not all test one spot: i = 600 gives (60,
        // 360). The points repeat after 8,640 frames.
        if (ui.Raycast(new Vector2(i % 540, i * 7 % 960)) is not null) sum += 1;
        return sum;
    }
}
