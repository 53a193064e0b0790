using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tweens;

/// <summary>Tween shortcuts for a transform; the transform is each tween's target.</summary>
public static class TransformTweens
{
    private static TweenManager Tweens(Transform t) => t.Object.Runtime.Tweens;

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tweener TweenMove(this Transform t, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.Position, v => t.Position = v, end, duration);
    }

    public static Tweener TweenMoveX(this Transform t, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration);
    }

    public static Tweener TweenMoveY(this Transform t, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration);
    }

    public static Tweener TweenMoveZ(this Transform t, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration);
    }

    /// <summary>Moves the position relative to the parent to <paramref name="end"/>.</summary>
    public static Tweener TweenLocalMove(this Transform t, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration);
    }

    public static Tweener TweenLocalMoveX(this Transform t, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);
    }

    public static Tweener TweenLocalMoveY(this Transform t, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);
    }

    public static Tweener TweenLocalMoveZ(this Transform t, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);
    }

    /// <summary>Turns the world rotation to (or by, in the add modes) Euler degrees.</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.Rotation, q => t.Rotation = q, euler, duration, mode);
    }

    /// <summary>Turns the world rotation to <paramref name="end"/>, the shorter way.</summary>
    public static Tweener TweenRotate(this Transform t, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.Rotation, q => t.Rotation = q, end, duration);
    }

    /// <summary>Turns the rotation relative to the parent to (or by, in the add modes) Euler degrees.</summary>
    public static Tweener TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.LocalRotation, q => t.LocalRotation = q, euler, duration, mode);
    }

    /// <summary>Turns the rotation relative to the parent to <paramref name="end"/>, the shorter way.</summary>
    public static Tweener TweenLocalRotate(this Transform t, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.LocalRotation, q => t.LocalRotation = q, end, duration);
    }

    /// <summary>Scales (the local scale) to <paramref name="end"/>.</summary>
    public static Tweener TweenScale(this Transform t, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).To(t, () => t.LocalScale, v => t.LocalScale = v, end, duration);
    }

    /// <summary>Scales (the local scale) to <paramref name="end"/> on every axis.</summary>
    public static Tweener TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Shakes the local position through max(2, vibrato · duration) random swings of up to
    /// <paramref name="strength"/> units (shrinking and slowing with <paramref name="fadeOut"/>), ending exactly where
    /// it started. The swings come from the runtime's seeded random source. A duration of 0 or less makes no tween:
    /// the tween returned is already dead.
    /// </summary>
    public static Tweener TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens(t).Shake(t, () => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut);
    }
}
