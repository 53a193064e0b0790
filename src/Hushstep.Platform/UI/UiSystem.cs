using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.UI;

/// <summary>
/// The overlay: keeps the canvases, lists their graphics in draw order, and hands taps to the topmost graphic
/// that takes them. A press fires that graphic's pointer-down event; its release over the same control (a button
/// or toggle on the graphic's object or a parent of it) taps the control.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<UiGraphic> _drawList = new();
    private UiGraphic? _pressed;
    private UiControl? _pressedControl;

    internal UiSystem(Runtime runtime) { _runtime = runtime; }

    /// <summary>
    /// The current press began on a UI target: from the frame it went down through the frame it was released,
    /// so code that reads the pointer in those frames can leave such presses to the UI.
    /// </summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The graphic the current press landed on, or null (none, or destroyed since).</summary>
    public UiGraphic? PressedTarget => _pressed is { IsDestroyed: false } ? _pressed : null;

    /// <summary>The graphics in draw order as last built (by a tap, a ray cast or <see cref="RefreshDrawList"/>).</summary>
    public UiDrawList DrawList => new(_drawList);

    /// <summary>
    /// Rebuilds the draw order from the hierarchy as it is now and returns it: canvases by sort order, each one's
    /// graphics depth first, parents below children and later siblings on top. Allocates nothing once warm.
    /// </summary>
    public UiDrawList RefreshDrawList()
    {
        Rebuild();
        return DrawList;
    }

    /// <summary>The topmost graphic under a screen point (pixels, origin bottom left) that takes taps, or null.</summary>
    public UiGraphic? Raycast(Vector2 screenPoint)
    {
        Rebuild();
        return HitTest(screenPoint);
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void DispatchPointer()
    {
        var pointer = _runtime.Pointer;
        if (pointer.Down)
        {
            Rebuild();
            UiGraphic? target = HitTest(pointer.Position);
            _pressed = target;
            IsPointerOverUi = target is not null;
            _pressedControl = target is null ? null : ControlOf(target);
            _pressedControl?.SetPressed(true);
            target?.FirePointerDown();
        }
        else if (pointer.Up)
        {
            // the press stays known through the release frame; it is forgotten in the next one
            UiControl? control = _pressedControl;
            _pressedControl = null;
            if (control is not null) Release(control, pointer.Position);
        }
        else if (!pointer.Held)
        {
            // a press forgotten with no release (taken by an ad) lets its control go untapped
            _pressedControl?.SetPressed(false);
            _pressed = null;
            _pressedControl = null;
            IsPointerOverUi = false;
        }
    }

    private void Release(UiControl control, Vector2 position)
    {
        control.SetPressed(false);
        // a control hidden or destroyed while held (its own pointer-down may have closed its panel) is no longer
        // under the pointer, so it is not tapped
        Rebuild();
        UiGraphic? over = HitTest(position);
        if (over is not null && ControlOf(over) == control) control.Tap();
    }

    private UiGraphic? HitTest(Vector2 point)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            UiGraphic g = _drawList[i];
            if (g.RaycastTarget && g.Rect.Contains(point)) return g;
        }
        return null;
    }

    /// <summary>The first live control on the graphic's object or up its parents: taps bubble up to it.</summary>
    private static UiControl? ControlOf(UiGraphic graphic)
    {
        for (Transform? t = graphic.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiControl control && control.IsActiveAndEnabled) return control;
        }
        return null;
    }

    private void Rebuild()
    {
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (c.IsActiveAndEnabled && IsOutermost(c)) InsertSorted(c);
        }
        _drawList.Clear();
        for (int i = 0; i < _roots.Count; i++) Collect(_roots[i].Object);
    }

    private static bool IsOutermost(Canvas canvas)
    {
        for (Transform? t = canvas.Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    // insertion keeps equal sort orders in creation order without a comparer allocation
    private void InsertSorted(Canvas canvas)
    {
        int i = _roots.Count;
        while (i > 0 && After(_roots[i - 1], canvas)) i--;
        _roots.Insert(i, canvas);
    }

    private static bool After(Canvas a, Canvas b) =>
        a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.Object.Id > b.Object.Id);

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic g && g.IsActiveAndEnabled) _drawList.Add(g);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object);
    }
}
