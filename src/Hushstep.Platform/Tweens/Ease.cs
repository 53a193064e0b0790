namespace Hushstep.Platform.Tweens;

/// <summary>How a tween's progress maps to its value. Tweens default to <see cref="OutQuad"/>, sequences to <see cref="Linear"/>.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    /// <summary>Pulls back 10% below the start (at about 0.42) before going on.</summary>
    InBack,
    /// <summary>Overshoots 10% past the end (at about 0.58) and settles.</summary>
    OutBack,
    InOutBack,
}
