using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// How the joystick shows: only under a finger or the mouse (keys and a stick steer without it), and faint wherever
/// it lies over the player or a guard, so that it never hides one of them.
/// </summary>
public sealed class JoystickLook : Behaviour
{
    public Image? back, rim, knob;
    public float backAlpha = 0.12f, rimAlpha = 0.45f, knobAlpha = 0.85f;
    /// <summary>What is left of each part's opacity over a figure.</summary>
    public const float OverFigure = 0.3f;
    /// <summary>How far around a figure's middle (pixels) counts as over it.</summary>
    public const float FigureReach = 60f;

    private readonly List<Vector2> _figures = new();

    // on the joystick's layer, which stays active, and made after the player: it runs after the joystick step
    protected override void OnFrame() => Apply();

    /// <summary>Sets the parts' opacity for where the joystick is now.</summary>
    public void Apply()
    {
        if (back is null || rim is null || knob is null) return;
        if (Runtime.Pointer.FromStick)
        {
            Show(back, 0f);
            Show(rim, 0f);
            Show(knob, 0f);
            return;
        }
        Figures();
        Vector2 centre = back.GetComponent<UiRect>()!.AnchoredPosition;
        Vector2 knobAt = centre + knob.GetComponent<UiRect>()!.AnchoredPosition;
        float radius = back.GetComponent<UiRect>()!.SizeDelta.X / 2f;
        float knobRadius = knob.GetComponent<UiRect>()!.SizeDelta.X / 2f;
        bool onKnob = false, onRim = false, inside = false;
        foreach (var f in _figures)
        {
            onKnob |= Vector2.Distance(f, knobAt) < knobRadius + FigureReach;
            float d = Vector2.Distance(f, centre);
            onRim |= MathF.Abs(d - radius) < FigureReach;
            inside |= d < radius + FigureReach;
        }
        Show(back, backAlpha * (inside ? OverFigure : 1f));
        Show(rim, rimAlpha * (onRim ? OverFigure : 1f));
        Show(knob, knobAlpha * (onKnob ? OverFigure : 1f));
    }

    /// <summary>The player and the guards where the main camera shows them, in screen pixels from the bottom left.</summary>
    private void Figures()
    {
        _figures.Clear();
        if (Camera.FindMain(Runtime) is not { } cam) return;
        if (PlayerMove.instance is { IsDestroyed: false } p) Add(cam, p.Transform.Position);
        if (GameManager.instace is { } gm)
            foreach (var g in gm._enemys)
                if (g.ActiveInHierarchy) Add(cam, g.Transform.Position);
    }

    private void Add(Camera cam, Vector3 at)
    {
        // the middle of the figure, a little above the floor
        Vector3 s = cam.WorldToScreenPoint(at with { Y = 0.8f });
        if (s.Z > 0f) _figures.Add(new Vector2(s.X, s.Y));
    }

    private static void Show(Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);
}
