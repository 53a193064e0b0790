namespace Hushstep.Platform.Tweens;

/// <summary>Every running tween of one runtime.</summary>
public sealed class TweenManager
{
    private readonly Runtime _runtime;
    internal TweenManager(Runtime runtime) { _runtime = runtime; }

    internal void Advance(float scaledDelta, float unscaledDelta) { _ = _runtime; _ = scaledDelta; _ = unscaledDelta; }
}
