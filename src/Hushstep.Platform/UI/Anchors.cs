using System.Numerics;

namespace Hushstep.Platform.UI;

/// <summary>Anchor and pivot points of a parent rectangle, as fractions of its size from the bottom left.</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopCenter = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>
/// Where a UI rectangle sits in its parent: anchors, pivot, anchored position and size delta in one value, so that a
/// scene builder places an element in one call.
/// </summary>
public readonly record struct UiPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    /// <summary>
    /// Anchored to one point of the parent, <paramref name="size"/> pixels large, its pivot (the centre unless given)
    /// <paramref name="position"/> pixels from that point.
    /// </summary>
    public static UiPlacement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? Anchors.Center, position, size);

    /// <summary>Anchored to a point with the pivot on the same point of the element: a corner sits on a corner.</summary>
    public static UiPlacement Corner(Vector2 corner, Vector2 offset, Vector2 size) => new(corner, corner, corner, offset, size);

    /// <summary>Stretched over the parent, inset by the given pixels on each side.</summary>
    public static UiPlacement Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f, Vector2? pivot = null)
    {
        Vector2 p = pivot ?? Anchors.Center;
        // the inset edges must not move with the pivot: the pivot sits at its fraction of the inset rectangle
        var sizeDelta = new Vector2(-(left + right), -(bottom + top));
        var position = new Vector2(left + sizeDelta.X * p.X, bottom + sizeDelta.Y * p.Y);
        return new UiPlacement(Vector2.Zero, Vector2.One, p, position, sizeDelta);
    }

    /// <summary>Covers the whole parent.</summary>
    public static UiPlacement Fill => Stretch();
}
