/*
 * Turns an object between rotations for the tween system, reading and writing it only through the
 * get and set delegates it was given. A tween takes its end in SetEnd, reads the start and derives
 * the change in Startup, then writes a rotation for each Apply from the eased progress and the
 * number of incremental loops passed. One tweener blends quaternions, the other mostly works in
 * Euler degrees so that whole turns survive. Both hold a LoopStartCache, which Startup must reset
 * before Apply uses it.
 */
using System.Numerics;
using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Tweens;

/// <summary>A tween between two rotations by normalised interpolation, along the shorter way.</summary>
internal sealed class QuaternionTweener : Tweener, IEndsAt<Quaternion>
{
    private readonly Func<Quaternion> _get;
    private readonly Action<Quaternion> _set;
    private Quaternion _end;
    private Quaternion _from;
    private Quaternion _to;
    /// <summary>
    /// The turn about the object's own axes that takes _from to _to: _from · _change = _to.
    /// </summary>
    private Quaternion _change;
    private readonly LoopStartCache _loops = new();

    public QuaternionTweener(TweenManager manager, object target, Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration)
        : base(manager, target, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        ((IEndsAt<Quaternion>)this).SetEnd(end);
    }

    /// <summary>
    /// Stores the end only; _to and _change are derived from it in Startup, so a new end shows once
    /// Startup has run again.
    /// </summary>
    void IEndsAt<Quaternion>.SetEnd(Quaternion end)
    {
        // Written as a negated comparison so that a NaN length is refused too; normalising a zero
        // length would divide by zero.
        if (!(end.LengthSquared() > 1e-12f)) throw new ArgumentException("the end rotation is not a rotation (its length is 0)", nameof(end));
        _end = Quaternion.Normalize(end);
    }

    private protected override void Startup()
    {
        _from = _get();
        // a relative end turns from the start about the object's own axes
        _to = IsRelative ? Quaternion.Normalize(_from * _end) : _end;
        _change = Quaternion.Normalize(Quaternion.Inverse(_from) * _to);
        // A tween played again runs Startup again, and loop starts kept from the earlier run would
        // belong to the old _from.
        _loops.Reset(_from);
    }

    private protected override void Apply(float eased, int increments)
    {
        if (increments == 0)
        {
            // The ends bypass Nlerp, so they are written without its rounding or sign flip.
            _set(eased == 0f ? _from : eased == 1f ? _to : Nlerp(_from, _to, eased));
            return;
        }
        Quaternion a = _loops.Get(increments, _from, _change, local: true);
        _set(Nlerp(a, Quaternion.Normalize(a * _change), eased));
    }

    private protected override void ApplyStart() => _set(_from);

    /// <summary>Normalised interpolation without clamping t (the back easings overshoot), along the shorter way.</summary>
    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // q and -q are the same rotation; a negative dot means b is the copy on the far side, and
        // blending towards it would go the long way.
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }
}

/// <summary>A tween of a rotation given in Euler degrees, turning as its <see cref="RotateMode"/> says.</summary>
internal sealed class RotationTweener : Tweener, IEndsAt<Vector3>
{
    private readonly Func<Quaternion> _get;
    private readonly Action<Quaternion> _set;
    /// <summary>
    /// Kept beside _byRotation because a quaternion loses whole turns: 720 about y is no turn at
    /// all as a rotation, yet a quarter of the way through it must show 180.
    /// </summary>
    private Vector3 _angles;
    private readonly RotateMode _mode;
    private Quaternion _byRotation;
    private Quaternion _from;
    private Vector3 _fromAngles;
    private Vector3 _change;
    private readonly LoopStartCache _loops = new();

    public RotationTweener(TweenManager manager, object target, Func<Quaternion> get, Action<Quaternion> set, Vector3 angles, float duration, RotateMode mode)
        : base(manager, target, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown rotate mode");
        _mode = mode;
        ((IEndsAt<Vector3>)this).SetEnd(angles);
    }

    void IEndsAt<Vector3>.SetEnd(Vector3 angles)
    {
        _angles = angles;
        _byRotation = Rotations.Euler(angles);
    }

    private bool AddsAxes => _mode is RotateMode.LocalAxisAdd or RotateMode.WorldAxisAdd;

    private protected override void Startup()
    {
        _from = _get();
        _loops.Reset(_from);
        // The add modes multiply rotations onto _from and need no Euler start or change.
        if (AddsAxes) return;
        _fromAngles = Rotations.ToEuler(_from);
        if (IsRelative) _change = _angles;
        else if (_mode == RotateMode.FastBeyond360) _change = _angles - _fromAngles;
        else
        {
            // From 350 to 10 this gives a change of 20, where FastBeyond360 gives -340.
            _change = new Vector3(
                Maths.Maths.DeltaAngle(_fromAngles.X, _angles.X),
                Maths.Maths.DeltaAngle(_fromAngles.Y, _angles.Y),
                Maths.Maths.DeltaAngle(_fromAngles.Z, _angles.Z));
        }
    }

    private protected override void Apply(float eased, int increments)
    {
        // Converting _from to Euler degrees and back could round it, so the first loop's start is
        // written as it was read.
        if (increments == 0 && eased == 0f)
        {
            _set(_from);
            return;
        }
        switch (_mode)
        {
            case RotateMode.LocalAxisAdd:
            {
                Quaternion start = _loops.Get(increments, _from, _byRotation, local: true);
                // Scales the angles, not the rotation, to keep whole turns; at the end it uses the
                // same _byRotation that the cache multiplies by, so the next loop starts where
                // this one stopped.
                _set(start * (eased == 1f ? _byRotation : Rotations.Euler(_angles * eased)));
                break;
            }
            case RotateMode.WorldAxisAdd:
            {
                Quaternion start = _loops.Get(increments, _from, _byRotation, local: false);
                _set((eased == 1f ? _byRotation : Rotations.Euler(_angles * eased)) * start);
                break;
            }
            // The Euler modes need no cache, as loops add up in degrees: a change of 90 in loop 2
            // at 0.5 gives the start plus 225.
            default:
                // an absolute end is written as given, not as the start plus the turn
                _set(increments == 0 && eased == 1f && !IsRelative
                    ? _byRotation
                    : Rotations.Euler(_fromAngles + _change * (increments + eased)));
                break;
        }
    }

    private protected override void ApplyStart() => _set(_from);
}

/// <summary>
/// The start rotation of incremental loop k, start · change^k (or change^k · start about world axes), kept from the
/// last loop so that a tween looping forever does not multiply k times every frame.
/// </summary>
internal sealed class LoopStartCache
{
    /// <summary>
    /// The loop whose start _value holds; the two change together.
    /// </summary>
    private int _loop;
    private Quaternion _value;

    public void Reset(Quaternion start)
    {
        _loop = 0;
        _value = start;
    }

    /// <summary>
    /// Start and change must stay the same between resets, since only the steps from the last loop
    /// asked for are multiplied: loop 5 after loop 3 takes two.
    /// </summary>
    public Quaternion Get(int loop, Quaternion start, Quaternion change, bool local)
    {
        // Steps only go forward, so an earlier loop is rebuilt from the start.
        if (loop < _loop) Reset(start);
        while (_loop < loop)
        {
            // Normalised at each step, or rounding would build up in the length over many loops.
            _value = Quaternion.Normalize(local ? _value * change : change * _value);
            _loop++;
        }
        return _value;
    }
}
