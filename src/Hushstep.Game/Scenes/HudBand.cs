using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// Keeps the stage's view out from under the band at the top of the screen where the stage label and the corner
/// buttons sit: every frame the main camera is given the part of the window below the band, whatever the window's
/// shape, so the far end of the floor (and a goal there) is never hidden behind the buttons.
/// </summary>
public sealed class HudBand : Behaviour
{
    /// <summary>The band's depth in the stage screen's layout units (scaled with the rest of the screen).</summary>
    public const float Height = 130f;

    public Canvas? canvas;
    public Camera? camera;

    /// <summary>The band's depth in window pixels for a canvas at that scale.</summary>
    public static float PixelHeight(float scale) => Height * scale;

    /// <summary>The view's rectangle in fractions of a window of that size: all of it below the band.</summary>
    public static ScreenRect ViewRect(Canvas canvas, int screenWidth, int screenHeight)
    {
        float h = Math.Max(1, screenHeight);
        float below = Math.Clamp(1f - PixelHeight(canvas.ScaleFor(screenWidth, screenHeight)) / h, 0f, 1f);
        return new ScreenRect(0f, 0f, 1f, below);
    }

    protected override void OnCreate() => Apply();

    protected override void OnFirstFrame() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (canvas is null || camera is null) return;
        ScreenRect rect = ViewRect(canvas, Runtime.ScreenWidth, Runtime.ScreenHeight);
        if (camera.Rect != rect) camera.Rect = rect;
    }
}
