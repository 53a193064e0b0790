using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's (a canvas's: the whole screen). Anchors pick a point or a
/// stretch of the parent; the anchored position is where the pivot sits relative to the anchor reference point;
/// the size delta is the size beyond what the anchors span. One unit is one screen pixel.
/// The object's <see cref="Transform.LocalScale"/> (x, y) scales the rectangle and its children about the pivot;
/// the transform's position and rotation are not read.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Lower-left anchor, a fraction of the parent's size.</summary>
    public Vector2 AnchorMin { get; set; } = Anchors.Center;
    /// <summary>Upper-right anchor, a fraction of the parent's size.</summary>
    public Vector2 AnchorMax { get; set; } = Anchors.Center;
    /// <summary>The point the rectangle is placed and scaled by, a fraction of its own size.</summary>
    public Vector2 Pivot { get; set; } = Anchors.Center;
    /// <summary>The pivot relative to the anchor reference point, in pixels.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>The size beyond the span of the anchors: the size itself when the anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Where it lies on the screen in pixels, every scale of it and its parents applied.</summary>
    public ScreenRect Rect => UiLayout.RectOf(Object);

    /// <summary>Its size in its parent's units, before any scale.</summary>
    public Vector2 Size => UiLayout.Resolve(Object).Size;

    /// <summary>Screen pixels per unit of this rectangle: the product of its own and its parents' scales.</summary>
    public Vector2 ScreenScale => UiLayout.ScaleOf(Object);

    public bool Contains(Vector2 screenPoint) => Rect.Contains(screenPoint);

    /// <summary>Anchors both corners to one point of the parent.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Anchors to a point and places the pivot <paramref name="position"/> from it, <paramref name="size"/> large.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        SetAnchor(anchor);
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Puts the element's corner on the parent's same corner, <paramref name="offset"/> from it.</summary>
    public void PlaceInCorner(Vector2 corner, Vector2 offset, Vector2 size) => Apply(UiPlacement.Corner(corner, offset, size));

    /// <summary>Stretches over the parent, inset by the given pixels on each side; the pivot stays as it is.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) =>
        Apply(UiPlacement.Stretch(left, bottom, right, top, Pivot));

    public void Apply(UiPlacement placement)
    {
        AnchorMin = placement.AnchorMin;
        AnchorMax = placement.AnchorMax;
        Pivot = placement.Pivot;
        AnchoredPosition = placement.AnchoredPosition;
        SizeDelta = placement.SizeDelta;
    }

    /// <summary>Lays the rectangle out in a parent rectangle, all in the parent's unscaled units.</summary>
    internal void Layout(Vector2 parentMin, Vector2 parentSize, out Vector2 min, out Vector2 size, out Vector2 pivot)
    {
        Vector2 refMin = parentMin + parentSize * AnchorMin;
        Vector2 refMax = parentMin + parentSize * AnchorMax;
        size = refMax - refMin + SizeDelta;
        pivot = refMin + (refMax - refMin) * Pivot + AnchoredPosition;
        min = pivot - size * Pivot;
    }
}
