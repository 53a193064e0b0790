using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.UI;

/// <summary>
/// Resolves where a UI object lies on the screen by walking up to its canvas. Nothing is cached: the trees are a
/// few levels deep, and reading fresh values means a tween of an anchored position or a scale shows at once.
/// </summary>
internal static class UiLayout
{
    /// <summary>
    /// An object's rectangle in its own unscaled units (<see cref="Min"/>, <see cref="Size"/>) and the map from those
    /// units to screen pixels: screen = local × <see cref="Scale"/> + <see cref="Offset"/>.
    /// </summary>
    internal readonly record struct Frame(Vector2 Min, Vector2 Size, Vector2 Scale, Vector2 Offset, bool UnderCanvas)
    {
        public ScreenRect ToScreen()
        {
            Vector2 a = Min * Scale + Offset;
            Vector2 b = (Min + Size) * Scale + Offset;
            // a negative scale mirrors the element; the rectangle it covers is the same either way round
            Vector2 lo = Vector2.Min(a, b);
            Vector2 hi = Vector2.Max(a, b);
            return new ScreenRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }
    }

    private static Frame Screen(Runtime runtime, bool underCanvas) =>
        new(Vector2.Zero, new Vector2(runtime.ScreenWidth, runtime.ScreenHeight), Vector2.One, Vector2.Zero, underCanvas);

    internal static Frame Resolve(SceneObject obj)
    {
        Transform? parent = obj.Transform.Parent;
        Frame p = parent is null ? Screen(obj.Runtime, false) : Resolve(parent.Object);
        // the outermost canvas is the screen itself, whatever its own transform says
        if (!p.UnderCanvas && obj.GetComponent<Canvas>() is Canvas canvas)
        {
            float fit = canvas.ScaleFor(obj.Runtime.ScreenWidth, obj.Runtime.ScreenHeight);
            if (fit == 1f) return Screen(obj.Runtime, true);
            return new Frame(Vector2.Zero, new Vector2(obj.Runtime.ScreenWidth, obj.Runtime.ScreenHeight) / fit, new Vector2(fit), Vector2.Zero, true);
        }
        UiRect? rect = obj.GetComponent<UiRect>();
        // an object without a rectangle (a plain group) passes its parent's through
        if (rect is null) return p;
        rect.Layout(p.Min, p.Size, out Vector2 min, out Vector2 size, out Vector2 pivot);
        Vector3 ls = obj.Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        // scaling about the pivot: the pivot stays where the layout put it
        return new Frame(min, size, p.Scale * s, p.Scale * (pivot - pivot * s) + p.Offset, p.UnderCanvas);
    }

    internal static ScreenRect RectOf(SceneObject obj) => Resolve(obj).ToScreen();

    internal static Vector2 ScaleOf(SceneObject obj) => Resolve(obj).Scale;
}
