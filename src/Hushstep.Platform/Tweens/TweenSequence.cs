namespace Hushstep.Platform.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween. Items are placed while the sequence is built
/// (before it first plays): append at the end, join at the start of the last item, insert at a time. A placed tween
/// belongs to the sequence, which plays it; it reads its start values when the sequence first reaches it.
/// Sequences ease linearly unless told otherwise; their loops can restart or yoyo, not add up.
/// </summary>
public sealed class TweenSequence : TweenBase
{
    private readonly List<Item> _items = new();
    /// <summary>The timeline position last shown; below 0 before the start, so that callbacks at 0 fire.</summary>
    private float _at = BeforeStart;
    private float _lastPlacedAt;
    private float _leadingInterval;
    private int _callbackCount;
    /// <summary>Counts passes over the timeline: a callback that moved the timeline itself ends the pass that ran it.</summary>
    private int _pass;

    private const float BeforeStart = -1f;
    private const float NotShown = -1f;

    internal TweenSequence(TweenManager manager) : base(manager, null, 0f, Ease.Linear) { }

    /// <summary>Places <paramref name="tween"/> at the end of the timeline (after its own delay).</summary>
    public TweenSequence Append(TweenBase tween) => Place(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start of the last item placed, so they play together.</summary>
    public TweenSequence Join(TweenBase tween) => Place(_lastPlacedAt, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="at"/> seconds of the timeline.</summary>
    public TweenSequence Insert(float at, TweenBase tween)
    {
        CheckTime(at, nameof(at));
        return Place(at, tween);
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        CheckBuilding();
        _lastPlacedAt = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Adds a call at the end: it runs once each loop, when playback passes it going forward.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a call at <paramref name="at"/> seconds of the timeline.</summary>
    public TweenSequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(at, nameof(at));
        CheckBuilding();
        AddItem(new Item { Start = at, Callback = callback });
        _callbackCount++;
        _lastPlacedAt = at;
        if (at > Duration) Duration = at;
        return this;
    }

    private TweenSequence Place(float at, TweenBase tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuilding();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.Sequence is not null) throw new InvalidOperationException("this tween is already placed in a sequence");
        if (!tween.IsActive) throw new InvalidOperationException("this tween is dead; only a new tween can be placed");
        if (tween.HasBegun) throw new InvalidOperationException("this tween has begun playing on its own; only a new tween can be placed");
        if (tween.Manager != Manager) throw new ArgumentException("this tween belongs to another runtime", nameof(tween));
        for (TweenSequence? s = this; s is not null; s = s.Sequence)
            if (s == tween) throw new ArgumentException("a sequence cannot contain a sequence that holds it", nameof(tween));

        tween.Sequence = this;
        Manager.MarkDirty();
        // a tween's delay moves it along the timeline; it does not run inside it
        var item = new Item { Start = at + tween.Delay, Tween = tween, Length = tween.NestedLength };
        AddItem(item);
        _lastPlacedAt = at;
        float end = item.Start + item.Length;
        if (end > Duration) Duration = end;
        return this;
    }

    /// <summary>Keeps the items in start order; items at the same time stay in the order they were added.</summary>
    private void AddItem(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private void CheckBuilding()
    {
        if (!IsActive) throw new InvalidOperationException("this sequence is dead");
        if (HasBegun) throw new InvalidOperationException("a sequence cannot change once it has begun playing");
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "a time on a timeline must be 0 or more seconds");
    }

    /// <summary>
    /// On a sequence the delay is a leading interval: it is part of the timeline, so it repeats with every loop.
    /// Items placed at set times keep them; the items already placed move back by the delay.
    /// </summary>
    internal override void SetDelayCore(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        ThrowIfPlaced("delay");
        CheckBuilding();
        float shift = seconds - _leadingInterval;
        _leadingInterval = seconds;
        for (int i = 0; i < _items.Count; i++) _items[i].Start += shift;
        Duration += shift;
        _lastPlacedAt += shift;
    }

    internal override void SetLoopsCore(int loops, LoopType type)
    {
        if (type == LoopType.Incremental) throw new ArgumentException("a sequence cannot loop incrementally: its items have no single change to add", nameof(type));
        base.SetLoopsCore(loops, type);
    }

    // ---- playing ----

    private protected override void Startup() => _at = BeforeStart;

    private protected override void Render(bool silent)
    {
        float x = LoopProgress();
        ShowTimeline(Easing.Evaluate(Ease, x) * Duration, silent);
    }

    private protected override void BeginLoop()
    {
        if (LoopType == LoopType.Restart) BackToStart();
        // a forward leg of a yoyo passes its callbacks again, those at 0 included
        else if ((CompletedLoopCount & 1) == 0) _at = BeforeStart;
    }

    private protected override void RewindValues() => BackToStart();

    /// <summary>Puts the items reached back to their start values, no callback firing, and arms the callbacks at 0 again.</summary>
    private void BackToStart()
    {
        if (_at > 0f) ShowTimeline(0f, silent: true);
        _at = BeforeStart;
    }

    /// <summary>
    /// Moves the timeline to <paramref name="target"/>. Forward, items play in start order (so a later item that
    /// reads a value another has just finished sees its end) and callbacks passed fire; backward, items go back in
    /// reverse order and no callback fires. Items not yet reached are not touched.
    /// </summary>
    private void ShowTimeline(float target, bool silent)
    {
        int pass = ++_pass;
        float from = _at;
        if (target >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start > target) break;
                if (item.Callback is not null)
                {
                    if (!silent && item.Start > from) Invoke(item.Callback, "sequence callback");
                }
                else if (item.Tween!.IsActive)
                {
                    float local = MathF.Min(target - item.Start, item.Length);
                    if (local != item.Shown)
                    {
                        item.Shown = local;
                        item.Tween.GotoNested(local, silent);
                    }
                }
                if (Killed || pass != _pass) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Tween is not { IsActive: true } tween || item.Shown < 0f) continue;
                if (target <= item.Start)
                {
                    // back at (or before) its start: the next forward pass over it plays it again
                    item.Shown = NotShown;
                    tween.ShowNestedStart();
                }
                else
                {
                    float local = MathF.Min(target - item.Start, item.Length);
                    if (local != item.Shown)
                    {
                        item.Shown = local;
                        tween.GotoNested(local, silent: true);
                    }
                }
                if (Killed || pass != _pass) return;
            }
        }
        _at = target;
    }

    // ---- the items' lives ----

    private protected override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++)
            _items[i].Tween?.KillCore();
    }

    /// <summary>
    /// A placed tween died (its target was destroyed, or it was killed by target). The sequence plays on without it,
    /// unless nothing is left to play: no live tween and no callback.
    /// </summary>
    internal void OnNestedKilled()
    {
        if (_callbackCount > 0) return;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { IsActive: true }) return;
        KillCore();
    }

    /// <summary>Kills the placed tweens (at any depth) keyed by <paramref name="target"/>; returns how many.</summary>
    internal int KillNested(object target)
    {
        int killed = 0;
        for (int i = 0; i < _items.Count && !Killed; i++)
        {
            var tween = _items[i].Tween;
            if (tween is null || !tween.IsActive) continue;
            if (ReferenceEquals(tween.Target, target))
            {
                tween.KillCore();
                killed++;
            }
            else if (tween is TweenSequence inner)
            {
                killed += inner.KillNested(target);
            }
        }
        return killed;
    }

    /// <summary>Whether a live placed tween (at any depth) is keyed by <paramref name="target"/>.</summary>
    internal bool HoldsTarget(object target)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var tween = _items[i].Tween;
            if (tween is null || !tween.IsActive) continue;
            if (ReferenceEquals(tween.Target, target)) return true;
            if (tween is TweenSequence inner && inner.HoldsTarget(target)) return true;
        }
        return false;
    }

    private sealed class Item
    {
        public float Start;
        public float Length;
        public TweenBase? Tween;
        public Action? Callback;
        /// <summary>The tween's local time last shown; below 0 until the sequence reaches it (again).</summary>
        public float Shown = NotShown;
    }
}
