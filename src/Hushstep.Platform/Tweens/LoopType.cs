namespace Hushstep.Platform.Tweens;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays again.</summary>
    Restart,
    /// <summary>Plays back to the start, then forward again: every other loop runs in reverse, easing included.</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended and moves on by the same change (not for sequences).</summary>
    Incremental,
}
