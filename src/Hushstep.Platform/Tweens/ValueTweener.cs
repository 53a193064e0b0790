/*
 * Moves one value of a target between two ends through a getter and a setter. The constructors
 * only store the end; Startup reads the start through the getter and works out the value to reach,
 * and Apply then writes a point between the two for each eased progress, so Startup has to run
 * before Apply or ApplyStart. The generic base holds this flow and its subclasses supply the
 * arithmetic of their type, while the alpha tween repeats the flow for a single channel.
 */
using System.Numerics;
using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Tweens;

/// <summary>A tween of a value that interpolates linearly (floats, vectors, colours).</summary>
internal abstract class ValueTweener<T> : Tweener, IEndsAt<T> where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    /// <summary>
    /// The end as given, an offset when the tween is relative. It is kept apart from _to so that a
    /// replay can work out _to again from a fresh start.
    /// </summary>
    private T _end;
    private T _from;
    private T _to;

    protected ValueTweener(TweenManager manager, object target, Func<T> get, Action<T> set, T end, float duration)
        : base(manager, target, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _end = end;
    }

    void IEndsAt<T>.SetEnd(T end) => _end = end;

    private protected override void Startup()
    {
        _from = _get();
        // With a relative end of 2, a start of 3 gives 5; played again from 5, it gives 7.
        _to = IsRelative ? Add(_from, _end) : _end;
    }

    /// <summary>
    /// Each incremental loop adds a whole span: from 0 to 10, with 2 loops done and eased 0.5, Lerp
    /// gets 2.5 and returns 25.
    /// </summary>
    private protected override void Apply(float eased, int increments)
    {
        // the ends are written as given: a finished tween sits exactly on its end value
        if (increments == 0 && eased == 0f) _set(_from);
        else if (increments == 0 && eased == 1f) _set(_to);
        else _set(Lerp(_from, _to, increments + eased));
    }

    private protected override void ApplyStart() => _set(_from);

    /// <summary>a + (b - a) · t, not clamped: the back easings and incremental loops go past the ends.</summary>
    protected abstract T Lerp(T a, T b, float t);

    protected abstract T Add(T a, T b);
}

internal sealed class FloatTweener(TweenManager manager, object target, Func<float> get, Action<float> set, float end, float duration)
    : ValueTweener<float>(manager, target, get, set, end, duration)
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
}

internal sealed class Vector2Tweener(TweenManager manager, object target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
    : ValueTweener<Vector2>(manager, target, get, set, end, duration)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal sealed class Vector3Tweener(TweenManager manager, object target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    : ValueTweener<Vector3>(manager, target, get, set, end, duration)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal sealed class ColourTweener(TweenManager manager, object target, Func<Colour> get, Action<Colour> set, Colour end, float duration)
    : ValueTweener<Colour>(manager, target, get, set, end, duration)
{
    protected override Colour Lerp(Colour a, Colour b, float t) => Colour.LerpUnclamped(a, b, t);
    /// <summary>
    /// All four channels are summed, so a relative colour offset needs alpha 0 to leave the alpha
    /// as it was.
    /// </summary>
    protected override Colour Add(Colour a, Colour b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

/// <summary>
/// A tween of a colour's alpha alone. The colour is read again at every write, so a tween of the colour's other
/// channels running at the same time is not undone.
/// </summary>
internal sealed class AlphaTweener : Tweener, IEndsAt<float>
{
    private readonly Func<Colour> _get;
    private readonly Action<Colour> _set;
    private float _end;
    private float _from;
    private float _to;

    public AlphaTweener(TweenManager manager, object target, Func<Colour> get, Action<Colour> set, float endAlpha, float duration)
        : base(manager, target, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _end = endAlpha;
    }

    void IEndsAt<float>.SetEnd(float endAlpha) => _end = endAlpha;

    private protected override void Startup()
    {
        _from = _get().A;
        _to = IsRelative ? _from + _end : _end;
    }

    private protected override void Apply(float eased, int increments)
    {
        // The exact ends are picked before the formula because rounding in it could miss _to
        // slightly.
        float a = increments == 0 && eased == 0f ? _from
            : increments == 0 && eased == 1f ? _to
            : _from + (_to - _from) * (increments + eased);
        Write(a);
    }

    private protected override void ApplyStart() => Write(_from);

    /// <summary>
    /// The getter runs at each write, not just in Startup, so it must keep working for as long as
    /// the tween plays or rewinds; if it throws, the calling Render or RewindValues kills the tween
    /// and reports the fault.
    /// </summary>
    private void Write(float alpha) => _set(_get().WithAlpha(alpha));
}
