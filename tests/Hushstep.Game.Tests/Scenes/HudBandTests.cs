using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Scenes;

/// <summary>The band at the top of the stage screen: the label and the corner buttons stand in it, the view below it.</summary>
public class HudBandTests
{
    public static TheoryData<int, int> Windows() => new()
    {
        { 540, 960 },   // the phone-shaped default
        { 1280, 720 },  // landscape
        { 360, 400 },   // small and nearly square
        { 1080, 2340 }, // a tall, dense phone
    };

    private static StageRun OpenIn(int width, int height)
    {
        var run = StageRun.Start(new[] { StageRun.Entry("test/01-stage.json", StageRun.Open("""{ "id": "goal", "kind": "goal", "at": [0, 5] }""")) }, tap: false);
        run.Host.Runtime.ScreenWidth = width;
        run.Host.Runtime.ScreenHeight = height;
        run.Host.Step();
        // the start tap in the middle of this window
        run.Host.PointerDown(width / 2f, height / 2f);
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.StepSeconds(1.2); // the label and the buttons have slid in
        return run;
    }

    private static ScreenRect RectOf(StageRun run, string name) =>
        run.Host.Runtime.FindObject(name)!.GetComponent<UiRect>()!.Rect;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_view_fills_the_window_below_the_band_and_the_label_and_buttons_stand_in_the_band(int width, int height)
    {
        using var run = OpenIn(width, height);
        Camera cam = Camera.Main!;
        float band = HudBand.PixelHeight(MathF.Min(width / 540f, height / 960f));
        ScreenRect view = cam.PixelRect;
        Assert.Equal(0f, view.X);
        Assert.Equal(0f, view.Y);
        Assert.Equal(width, view.Width);
        Assert.Equal(height - band, view.YMax, 0.5f);

        foreach (string name in new[] { "StageText", "SettingButton", "RVButton" })
        {
            ScreenRect r = RectOf(run, name);
            Assert.True(r.Y >= view.YMax - 0.5f && r.YMax <= height + 0.5f, $"{name} at {r} is not in the band above {view.YMax}");
            Assert.True(r.X >= -0.5f && r.XMax <= width + 0.5f, $"{name} at {r} leaves the window");
        }
        // the band is drawn across the whole top, and the walking dim lies over the view only
        ScreenRect strip = RectOf(run, "HudBand");
        Assert.True(Vector4.Distance(new Vector4(0, height - band, width, band), new Vector4(strip.X, strip.Y, strip.Width, strip.Height)) < 0.5f, $"the band at {strip}");
        ScreenRect dim = run.Player.focusPanel!.GetComponent<UiRect>()!.Rect;
        Assert.Equal(view.YMax, dim.YMax, 0.5f);
        Assert.Equal(0f, dim.Y, 0.5f);

        // the whole view maps into the part below the band, so nothing it shows lies under the label
        Vector3 farTop = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        Assert.Equal(view.YMax, cam.WorldToScreenPoint(farTop).Y, 0.5f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_drag_up_the_window_walks_along_the_camera_heading_in_every_window_shape(int width, int height)
    {
        using var run = OpenIn(width, height);
        var player = run.Player;
        Vector3 start = player.Transform.Position;
        float x = width / 2f, y = height * 0.7f;
        run.Host.PointerDown(x, y);
        run.Host.Step();
        run.Host.PointerMove(x, y - 60f);
        run.Host.StepSeconds(1.0);
        Vector3 moved = player.Transform.Position - start;
        float heading = Camera.Main!.Transform.EulerAngles.Y;
        float walked = MathF.Atan2(moved.X, moved.Z) * 180f / MathF.PI;
        Assert.True(moved.Length() > 0.3f, $"walked only {moved.Length():F2}");
        Assert.True(MathF.Abs(Delta(walked, heading)) < 4f, $"walked at {walked:F1}°, the camera heads {heading:F1}°");
    }

    private static float Delta(float a, float b) => ((a - b) % 360f + 540f) % 360f - 180f;
}
