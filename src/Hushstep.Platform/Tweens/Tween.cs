using System.Numerics;
using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Tweens;

/// <summary>
/// Makes and controls the tweens of the current runtime. A tween reads its start value at its first update (after its
/// delay), eases out-quad unless told otherwise and dies when it completes. Every tween is keyed by a target object,
/// by which it can be killed or rewound; a Transform, component or scene object target that is destroyed kills it.
/// </summary>
public static class Tween
{
    private static TweenManager Manager => Runtime.Current.Tweens;

    /// <summary>Tweens a float from its value when the tween begins to <paramref name="end"/>.</summary>
    public static Tweener To(object target, Func<float> get, Action<float> set, float end, float duration) =>
        Manager.To(target, get, set, end, duration);

    public static Tweener To(object target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Manager.To(target, get, set, end, duration);

    public static Tweener To(object target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Manager.To(target, get, set, end, duration);

    /// <summary>Tweens every channel of a colour.</summary>
    public static Tweener To(object target, Func<Colour> get, Action<Colour> set, Colour end, float duration) =>
        Manager.To(target, get, set, end, duration);

    /// <summary>Turns to <paramref name="end"/> by normalised interpolation, the shorter way; relative: start · end.</summary>
    public static Tweener To(object target, Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration) =>
        Manager.To(target, get, set, end, duration);

    /// <summary>Turns to (or, in the add modes, by) Euler degrees as <paramref name="mode"/> says.</summary>
    public static Tweener To(object target, Func<Quaternion> get, Action<Quaternion> set, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Manager.To(target, get, set, endEuler, duration, mode);

    /// <summary>Tweens a colour's alpha alone; the other channels are read fresh at every write.</summary>
    public static Tweener ToAlpha(object target, Func<Colour> get, Action<Colour> set, float endAlpha, float duration) =>
        Manager.ToAlpha(target, get, set, endAlpha, duration);

    /// <summary>A new, empty sequence; it starts playing at the first update after it is built.</summary>
    public static TweenSequence Sequence() => Manager.Sequence();

    /// <summary>Kills every tween on <paramref name="target"/> where it is, without completion actions; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => Manager.KillTarget(target, complete);

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    /// <summary>Puts the start values of the tweens on <paramref name="target"/> back (their delays run again), then kills them if asked.</summary>
    public static int RewindTarget(object target, bool kill = false) => Manager.RewindTarget(target, kill);

    public static bool IsTweening(object target) => Manager.IsTweening(target);

    /// <summary>Live tweens playing on their own (a sequence counts once).</summary>
    public static int Count => Manager.Count;
}
