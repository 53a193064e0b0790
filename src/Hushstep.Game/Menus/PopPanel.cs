using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.Menus;

/// <summary>
/// The pop of a panel: its box grows from nothing with a small overshoot and shrinks away, in real time (the clock
/// is stopped under a panel). A press counts from the moment the panel starts to open.
/// </summary>
public static class PopPanel
{
    public const float Seconds = 0.5f;

    public static void Open(SceneObject root, SceneObject box)
    {
        root.SetActive(true);
        root.GetComponent<Menu>()?.Enter();
        box.Runtime.Tweens.KillTarget(box.Transform);
        box.Transform.LocalScale = System.Numerics.Vector3.Zero;
        box.Transform.TweenScale(1f, Seconds).SetEase(Ease.OutBack).SetUnscaled();
    }

    public static void Close(SceneObject root, SceneObject box)
    {
        root.GetComponent<Menu>()?.Leave();
        box.Runtime.Tweens.KillTarget(box.Transform);
        box.Transform.TweenScale(0f, Seconds).SetEase(Ease.InBack).SetUnscaled().OnComplete(() => root.SetActive(false));
    }

    public static bool IsOpen(SceneObject? root) => root is { ActiveSelf: true } && Menu.Stack.Contains(root.GetComponent<Menu>()!);
}
