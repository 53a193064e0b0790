using System.Numerics;
using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Tweens;

/// <summary>
/// Every running tween of one runtime, advanced once a frame after the timed sequences: scaled tweens by the scaled
/// frame time, unscaled ones by the real frame time. Tweens are keyed by target; they outlive scene loads (the game
/// kills what it no longer wants), and one whose target was destroyed dies at its next update.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime _runtime;
    private readonly List<TweenBase> _tweens = new(256);
    private bool _dirty;

    /// <summary>Stands where a tween that was played again stood, until the list is compacted.</summary>
    private readonly TweenBase _gone;

    internal TweenManager(Runtime runtime)
    {
        _runtime = runtime;
        _gone = new GoneTween(this);
    }

    /// <summary>A dead tween that does nothing.</summary>
    private sealed class GoneTween : TweenBase
    {
        public GoneTween(TweenManager manager) : base(manager, null, 0f, Ease.Linear) { Killed = true; Playing = false; }
        private protected override void Startup() { }
        private protected override void Render(bool silent) { }
        private protected override void RewindValues() { }
    }

    internal Random Random => _runtime.Random;

    /// <summary>Tweens and sequences playing on their own (not placed in a sequence) that are alive, paused ones included.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (IsLive(_tweens[i])) n++;
            return n;
        }
    }

    private static bool IsLive(TweenBase t) => t.IsActive && t.Sequence is null;

    // ---- making tweens ----

    public Tweener To(object target, Func<float> get, Action<float> set, float end, float duration) =>
        Add(new FloatTweener(this, target, get, set, end, duration));

    public Tweener To(object target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Add(new Vector2Tweener(this, target, get, set, end, duration));

    public Tweener To(object target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Add(new Vector3Tweener(this, target, get, set, end, duration));

    public Tweener To(object target, Func<Colour> get, Action<Colour> set, Colour end, float duration) =>
        Add(new ColourTweener(this, target, get, set, end, duration));

    public Tweener To(object target, Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration) =>
        Add(new QuaternionTweener(this, target, get, set, end, duration));

    public Tweener To(object target, Func<Quaternion> get, Action<Quaternion> set, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Add(new RotationTweener(this, target, get, set, endEuler, duration, mode));

    public Tweener ToAlpha(object target, Func<Colour> get, Action<Colour> set, float endAlpha, float duration) =>
        Add(new AlphaTweener(this, target, get, set, endAlpha, duration));

    public Tweener Shake(object target, Func<Vector3> get, Action<Vector3> set, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var shake = new ShakeTweener(this, target, get, set, duration, strength, vibrato, randomness, snapping, fadeOut);
        if (duration > 0f) return Add(shake);
        // a shake of no time is no tween: the caller gets a dead one, so that its chained settings do nothing
        shake.KillCore();
        return shake;
    }

    public TweenSequence Sequence() => Add(new TweenSequence(this));

    private T Add<T>(T tween) where T : TweenBase
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// A dead tween played again goes to the end of the list, as a new one would; if it died since the last pass it
    /// still stands in the list, and its old place is given to a dead stand-in (removed at the next compaction).
    /// </summary>
    internal void AddAgain(TweenBase tween)
    {
        int at = _tweens.IndexOf(tween);
        if (at >= 0)
        {
            _tweens[at] = _gone;
            _dirty = true;
        }
        _tweens.Add(tween);
    }

    // ---- by target ----

    /// <summary>
    /// Kills every tween keyed by <paramref name="target"/>, those placed in sequences included (the sequence plays on
    /// without them). They stop where they are; with <paramref name="complete"/> a top-level one jumps to its end
    /// first. Returns how many died.
    /// </summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t)) continue;
            if (ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
            else if (t is TweenSequence s)
            {
                killed += s.KillNested(target);
            }
        }
        return killed;
    }

    /// <summary>Kills every tween (placed ones die with their sequences); returns how many top-level tweens died.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Puts the start values of every top-level tween keyed by <paramref name="target"/> back, pausing it with its
    /// delay to run again, then kills it if asked. Returns how many were rewound.
    /// </summary>
    public int RewindTarget(object target, bool kill = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int rewound = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t) || !ReferenceEquals(t.Target, target)) continue;
            t.Rewind();
            if (kill) t.Kill();
            rewound++;
        }
        return rewound;
    }

    /// <summary>Whether a live tween (paused ones and those placed in sequences included) is keyed by <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t)) continue;
            if (ReferenceEquals(t.Target, target)) return true;
            if (t is TweenSequence s && s.HoldsTarget(target)) return true;
        }
        return false;
    }

    // ---- the frame ----

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        try
        {
            // tweens made during the pass wait for the next frame
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!IsLive(t)) continue;
                t.Update(t.IsUnscaled ? unscaledDelta : scaledDelta);
            }
        }
        finally
        {
            if (_dirty) Compact();
        }
    }

    /// <summary>Advances only the unscaled tweens whose target belongs to an object <paramref name="live"/> names.</summary>
    internal void AdvanceUnscaled(float unscaledDelta, Func<Objects.SceneObject, bool> live)
    {
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                Objects.SceneObject? owner = t.Target switch
                {
                    Objects.Transform tr => tr.Object,
                    Objects.Component { IsDestroyed: false } c => c.Object,
                    Objects.SceneObject o => o,
                    _ => null,
                };
                if (!IsLive(t) || !t.IsUnscaled || owner is null || owner.IsDestroyed || !live(owner)) continue;
                t.Update(unscaledDelta);
            }
        }
        finally
        {
            if (_dirty) Compact();
        }
    }

    /// <summary>
    /// A tween died or was placed in a sequence. It leaves the list at the end of the next pass: a kill from game
    /// code may come while a loop here walks the list (an on-kill action that kills by target).
    /// </summary>
    internal void MarkDirty() => _dirty = true;

    private void Compact()
    {
        _dirty = false;
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t)) continue;
            _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    // ---- faults ----

    internal void Warn(string message) => _runtime.Log.Write("Tween: " + message);

    /// <summary>An action or a value's read or write threw: logged as a fault, and the tweens go on.</summary>
    internal void Fault(Exception e, string what, TweenBase tween) =>
        _runtime.ReportFault(e, $"tween {what} (target {TweenBase.Describe(tween.Target)})");
}
