namespace Hushstep.Platform.Tweens;

/// <summary>
/// Tweens made once and played again, for what repeats in play: a tween is made dead when its owner sets up
/// (<see cref="Dead"/>) and played again each time it is wanted (<see cref="Again"/>); where it cannot be (it is
/// still playing, or its target has changed) the caller makes a new one, as it did before. Bring them in with
/// <c>using static Hushstep.Platform.Tweens.KeptTweens;</c>.
/// </summary>
public static class KeptTweens
{
    /// <summary>The kept tween played again, when it is dead and still on <paramref name="target"/>; null otherwise.</summary>
    public static Tweener? Again(Tweener? kept, object target) =>
        kept is { IsActive: false } && ReferenceEquals(kept.Target, target) ? kept.PlayAgain() : null;

    /// <summary>As <see cref="Again(Tweener?, object)"/>, played to a new end (see <see cref="Tweener.PlayAgain{T}(T)"/>).</summary>
    public static Tweener? Again<T>(Tweener? kept, object target, T end) where T : struct =>
        kept is { IsActive: false } && ReferenceEquals(kept.Target, target) ? kept.PlayAgain(end) : null;

    /// <summary>A tween just made, killed at once: it waits, dead, to be played again.</summary>
    public static Tweener Dead(Tweener tween)
    {
        tween.Kill();
        return tween;
    }
}
