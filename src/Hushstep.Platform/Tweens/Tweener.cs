namespace Hushstep.Platform.Tweens;

/// <summary>
/// A tween of one value of one target, from the value it has when the tween begins (after its delay) to an end value.
/// Made by <see cref="Tween"/> and the shortcuts of <see cref="TransformTweens"/>.
/// </summary>
public abstract class Tweener : TweenBase
{
    private protected Tweener(TweenManager manager, object target, float duration)
        : base(manager, target ?? throw new ArgumentNullException(nameof(target), "a tween needs a target to be keyed by"), duration, Ease.OutQuad)
    {
    }

    /// <summary>
    /// Plays this dead tween (finished or killed) again, as a new tween with the same target, end, duration and
    /// settings would play: start values read afresh after its delay, its actions kept. Returns the tween.
    /// </summary>
    public Tweener PlayAgain()
    {
        PlayAgainCore();
        return this;
    }

    /// <summary>
    /// Plays this dead tween again as <see cref="PlayAgain()"/> does, to a new end: a value of the kind it was made
    /// to reach (a float's tween takes a float, a turn given in Euler degrees takes degrees). A tween whose end is
    /// drawn afresh on each play (a random landing) is made once and played again this way.
    /// </summary>
    /// <exception cref="ArgumentException">The tween does not end on a value of type <typeparamref name="T"/> (a shake has no end).</exception>
    public Tweener PlayAgain<T>(T end) where T : struct
    {
        if (this is not IEndsAt<T> ends)
            throw new ArgumentException($"PlayAgain: this tween does not end on a {typeof(T).Name}", nameof(end));
        ThrowIfCannotPlayAgain();
        ends.SetEnd(end);
        PlayAgainCore();
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    internal void SetRelativeCore(bool relative)
    {
        if (HasBegun) throw new InvalidOperationException("a tween that has begun has read its start values; it cannot become relative now");
        IsRelative = relative;
    }

    /// <summary>A shake is a path of straight segments in time; an easing would bend its timing, so it keeps linear.</summary>
    private protected virtual bool LinearOnly => false;

    private protected sealed override void Render(bool silent)
    {
        float eased = Easing.Evaluate(LinearOnly ? Ease.Linear : Ease, LoopProgress());
        int increments = LoopType == LoopType.Incremental ? CompletedLoopCount : 0;
        try
        {
            Apply(eased, increments);
        }
        catch (Exception e)
        {
            KillCore();
            Manager.Fault(e, "value write", this);
        }
    }

    private protected sealed override void RewindValues()
    {
        try
        {
            ApplyStart();
        }
        catch (Exception e)
        {
            KillCore();
            Manager.Fault(e, "value write", this);
        }
    }

    /// <summary>Writes the value at eased progress <paramref name="eased"/> of the loop that follows <paramref name="increments"/> incremental loops.</summary>
    private protected abstract void Apply(float eased, int increments);

    /// <summary>Writes the start value exactly as it was read.</summary>
    private protected abstract void ApplyStart();
}

/// <summary>A tween whose end value can be set again while it is dead, before it plays again.</summary>
internal interface IEndsAt<in T> where T : struct
{
    void SetEnd(T end);
}
