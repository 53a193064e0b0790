namespace Hushstep.Platform.Tweens;

/// <summary>
/// The fluent settings of tweens and sequences. Each returns the tween it was called on, typed as it was, so that
/// calls chain: <c>Tween.To(...).SetEase(Ease.OutBack).SetDelay(0.3f).OnComplete(Hide)</c>.
/// </summary>
public static class TweenOptions
{
    /// <summary>The easing curve (tweens default to out-quad, sequences to linear). A shake keeps linear whatever this says.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing");
        tween.Ease = ease;
        return tween;
    }

    /// <summary>
    /// Waits <paramref name="seconds"/> (of the tween's time mode) before the first loop; the start values are read
    /// when it ends. Only before the tween has begun. On a sequence the delay is a leading interval of its timeline
    /// and repeats with its loops.
    /// </summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1: forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "unknown loop type");
        tween.SetLoopsCore(loops, type);
        return tween;
    }

    /// <summary>Runs on real time, uncapped and unscaled: it plays while the game clock is stopped.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>The end value is an offset from the start value. Only before the tween has begun.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetRelativeCore(relative);
        return tween;
    }

    /// <summary>Keys the tween by <paramref name="target"/> (a sequence has no target until given one).</summary>
    public static T SetTarget<T>(this T tween, object target) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Target = target ?? throw new ArgumentNullException(nameof(target));
        return tween;
    }

    /// <summary>Runs once when the last loop ends (not when the tween is killed).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.StepCompleteAction = action;
        return tween;
    }

    /// <summary>Runs when the tween dies: killed, or finished.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.KillAction = action;
        return tween;
    }

    /// <summary>Runs after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>Holds the tween where it is until <see cref="Play{T}"/>.</summary>
    public static T Pause<T>(this T tween) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.PauseCore();
        return tween;
    }

    /// <summary>Plays a paused or rewound tween on from where it is.</summary>
    public static T Play<T>(this T tween) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.PlayCore();
        return tween;
    }
}
