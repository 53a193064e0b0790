using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// Undoes its canvas's scale for what it holds, so that one unit inside it is one screen pixel from the bottom-left
/// corner: the joystick is placed straight from the pointer's pixels and measured against its rim in them.
/// </summary>
public sealed class PixelLayer : Behaviour
{
    private Canvas? _canvas;

    protected override void OnCreate() => Apply();

    protected override void OnFirstFrame() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        _canvas ??= FindCanvas();
        float s = _canvas?.ScaleFactor ?? 1f;
        var scale = new Vector3(1f / s, 1f / s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }

    private Canvas? FindCanvas()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
