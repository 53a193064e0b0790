using System.Numerics;
using Hushstep.Platform.Input;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Menus;

/// <summary>
/// A level from 0 to 1 in steps: dragged along its track by the pointer, or moved a step by left and right while it
/// has the focus. The fill and the knob show the level; every change runs the listeners with the new level.
/// </summary>
public sealed class LevelSlider : Behaviour
{
    public const int DefaultSteps = 10;

    public Image? track;
    public UiRect? fill;
    public UiRect? knob;
    public int steps = DefaultSteps;
    private float _value = 1f;
    private bool _dragging;

    public float Value => _value;

    public event Action<float>? ValueChanged;

    public void AddListener(Action<float> listener) => ValueChanged += listener;

    /// <summary>Sets the level (rounded to a step) without running the listeners.</summary>
    public void SetWithoutNotify(float value)
    {
        _value = Snap(value);
        Show();
    }

    public void Set(float value)
    {
        float v = Snap(value);
        if (v == _value) return;
        _value = v;
        Show();
        ValueChanged?.Invoke(v);
    }

    /// <summary>One step up (1) or down (-1).</summary>
    public void Nudge(int direction) => Set(_value + direction / (float)steps);

    protected override void OnCreate()
    {
        if (track is not null) track.PointerDown += () => _dragging = true;
        Show();
    }

    protected override void OnFrame()
    {
        if (!_dragging || track is null) return;
        // the press began on the track: it follows the pointer until the pointer lets go
        var r = track.Rect;
        if (r.Width > 0) Set((Pointer.Position.X - r.X) / r.Width);
        if (!Pointer.Held && !Pointer.Down) _dragging = false;
    }

    protected override void OnDisable() => _dragging = false;

    private float Snap(float value) => float.IsNaN(value) ? 0f : MathF.Round(Math.Clamp(value, 0f, 1f) * steps) / steps;

    private void Show()
    {
        if (fill is not null) fill.AnchorMax = new Vector2(_value, 1f);
        if (knob is not null)
        {
            knob.AnchorMin = new Vector2(_value, 0.5f);
            knob.AnchorMax = new Vector2(_value, 0.5f);
        }
    }

    /// <summary>A slider: a track that takes the presses, its fill from the left, and a round knob at the level.</summary>
    public static LevelSlider Create(Transform parent, string name, UiPlacement placement, Colour trackColour, Colour fillColour, Colour knobColour)
    {
        var trackImage = UiBuilder.CreateImage(parent, name, placement, trackColour, ImageShape.RoundedRectangle);
        trackImage.CornerRadius = 8f;
        var fillImage = UiBuilder.CreateImage(trackImage.Transform, "Fill", new UiPlacement(Vector2.Zero, new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero), fillColour, ImageShape.RoundedRectangle);
        fillImage.CornerRadius = 8f;
        fillImage.RaycastTarget = false;
        var knobImage = UiBuilder.CreateImage(trackImage.Transform, "Knob", UiPlacement.At(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(34, 34)), knobColour, ImageShape.Circle);
        knobImage.RaycastTarget = false;
        var slider = trackImage.Object.AddComponent<LevelSlider>();
        slider.track = trackImage;
        slider.fill = fillImage.GetComponent<UiRect>();
        slider.knob = knobImage.GetComponent<UiRect>();
        slider.Show();
        return slider;
    }
}
