using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// What the finger sees of the player: the joystick's base and knob and the walking dim on the stage canvas, and in
/// the world the direction trail ahead of the character and the run indicator around it.
/// </summary>
public static class JoystickBuilder
{
    /// <summary>
    /// The dim while walking: a vignette whose clear middle covers what the walking camera shows around the player
    /// (the guards and cones within a few steps), so the tint darkens only the rim.
    /// </summary>
    internal static readonly PixelBuffer Vignette = MakeVignette(72, 128);

    /// <summary>Up to this far from the middle (1 at an edge's midpoint, a rounded square) the vignette is clear.</summary>
    public const float VignetteClear = 0.8f;
    /// <summary>How much further the clear part reaches across than up and down.</summary>
    public const float VignetteWidth = 1.2f;
    /// <summary>From this far on it is the whole tint.</summary>
    public const float VignetteFull = 1.08f;

    /// <summary>The vignette's opacity (before the panel's tint) at a point of the screen, in fractions from the bottom left.</summary>
    public static float VignetteAlpha(float u, float v)
    {
        // wider than high: the walking view of a portrait screen is narrow, and what walks beside the player must show
        float dx = MathF.Abs(u * 2f - 1f) / VignetteWidth, dy = MathF.Abs(v * 2f - 1f);
        // a rounded square, so the clear part reaches well toward the edges' middles and the dark gathers in the corners
        float r = MathF.Sqrt(MathF.Sqrt(dx * dx * dx * dx + dy * dy * dy * dy));
        float t = Maths.Clamp01((r - VignetteClear) / (VignetteFull - VignetteClear));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Over the whole view (below the top band) and clear at the start, under every other part of the stage screen; taps pass through.</summary>
    public static Image BuildFocusPanel(Transform canvas, PlayerMove player)
    {
        var panel = UiBuilder.CreateImage(canvas, "FocusPanel", UiPlacement.Stretch(0, 0, 0, HudBand.Height), Colour.Clear);
        panel.Texture = Vignette;
        panel.RaycastTarget = false;
        player.focusPanel = panel;
        return panel;
    }

    /// <summary>
    /// The base is anchored at the canvas's bottom-left corner, so that its anchored position is the pointer's pixel
    /// position; its radius is the joystick's rim. The knob sits on the base's centre. Neither takes taps.
    /// </summary>
    public static void BuildJoystick(Transform canvas, PlayerMove player)
    {
        // the rim the player reads at its first frame, so that the base's edge is where running begins
        float bound = RemoteSetter.easyControl ? PlayerMove.JoyStickBoundEasy : PlayerMove.JoyStickBoundNormal;
        // the joystick works in screen pixels (the pointer's), whatever scale the rest of the screen is drawn at
        var pixels = UiBuilder.CreateRect(canvas, "JoystickLayer", UiPlacement.Stretch(0, 0, 0, 0, Vector2.Zero));
        pixels.Object.AddComponent<PixelLayer>();
        var back = UiBuilder.CreateImage(pixels.Transform, "JoyStickBack", UiPlacement.At(Anchors.BottomLeft, Vector2.Zero, new Vector2(2f * bound)),
            new Colour(1f, 1f, 1f, 0.12f), ImageShape.Circle);
        back.RaycastTarget = false;
        var rim = UiBuilder.CreateImage(back.Transform, "Rim", UiPlacement.Fill, new Colour(1f, 1f, 1f, 0.45f), ImageShape.Ring);
        rim.RingThickness = 5f;
        rim.RaycastTarget = false;
        var knob = UiBuilder.CreateImage(back.Transform, "JoyStick", UiPlacement.At(Anchors.Center, Vector2.Zero, new Vector2(104f)),
            new Colour(1f, 1f, 1f, 0.85f), ImageShape.Circle);
        knob.RaycastTarget = false;
        player.JoyStickBack = back.GetComponent<UiRect>();
        player.JoyStick = knob.GetComponent<UiRect>();
        var look = pixels.Object.AddComponent<JoystickLook>();
        look.back = back;
        look.rim = rim;
        look.knob = knob;
    }

    /// <summary>
    /// The trail: a mark on the floor that the drag pushes ahead of the character along its facing, joined to it by a
    /// band; hidden until the first press. The run indicator: a ring over the character's head, clear until the drag
    /// nears the rim and solid while running.
    /// </summary>
    public static void BuildTrail(PlayerMove player)
    {
        var root = player.Transform;
        // the trail's own position is rewritten (to zero on release), so it hangs under a holder at floor height
        var holder = new SceneObject("TrailHolder", root);
        // high enough that the mark, which faces the camera, stands wholly above the floor
        holder.Transform.LocalPosition = new Vector3(0f, -0.82f, 0f);
        var trail = new SceneObject("MousePosTrail", holder.Transform);
        var mark = trail.AddComponent<SpriteRenderer>();
        mark.Shape = SpriteShape.Circle;
        mark.Size = 0.32f;
        mark.Color = Colour.Black;
        var line = trail.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = 0.05f;
        line.EndWidth = 0.14f;
        line.Color = Colour.Black;
        var band = trail.AddComponent<TrailLine>();
        band.line = line;
        band.mark = mark;
        trail.SetActive(false);
        player.mousePosTrail = trail;
        player.mousePosSprite = mark;

        var run = new SceneObject("RunSprite", root);
        run.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        var ring = run.AddComponent<SpriteRenderer>();
        ring.Shape = SpriteShape.Ring;
        ring.Size = 0.75f;
        player.runSprite = run;
    }

    private static PixelBuffer MakeVignette(int width, int height)
    {
        var picture = new PixelBuffer(width, height);
        var rgba = picture.Rgba;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float alpha = VignetteAlpha((x + 0.5f) / width, (y + 0.5f) / height);
            int i = (y * width + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(alpha * 255f);
        }
        picture.Version = 1;
        return picture;
    }
}
