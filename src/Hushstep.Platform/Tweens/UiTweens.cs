using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.UI;

namespace Hushstep.Platform.Tweens;

/// <summary>Tween shortcuts for the overlay: colours and alpha of images and texts, anchored positions.</summary>
public static class UiTweens
{
    /// <summary>Tweens the alpha of an image, text or raw image; the target is the graphic.</summary>
    public static Tweener TweenFade(this UiGraphic g, float endAlpha, float duration) =>
        g.Runtime.Tweens.ToAlpha(g, () => g.Color, c => g.Color = c, endAlpha, duration);

    public static Tweener TweenColor(this UiGraphic g, Colour end, float duration) =>
        g.Runtime.Tweens.To(g, () => g.Color, c => g.Color = c, end, duration);

    /// <summary>Tweens the anchored position; the target is the rectangle.</summary>
    public static Tweener TweenAnchorPos(this UiRect r, Vector2 end, float duration) =>
        r.Runtime.Tweens.To(r, () => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration);

    public static Tweener TweenAnchorPosX(this UiRect r, float end, float duration) =>
        r.Runtime.Tweens.To(r, () => r.AnchoredPosition.X, x => r.AnchoredPosition = r.AnchoredPosition with { X = x }, end, duration);

    public static Tweener TweenAnchorPosY(this UiRect r, float end, float duration) =>
        r.Runtime.Tweens.To(r, () => r.AnchoredPosition.Y, y => r.AnchoredPosition = r.AnchoredPosition with { Y = y }, end, duration);
}
