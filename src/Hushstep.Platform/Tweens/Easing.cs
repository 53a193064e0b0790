namespace Hushstep.Platform.Tweens;

/// <summary>The easing curves: progress x in [0, 1] to eased progress (which the back curves take outside [0, 1]).</summary>
public static class Easing
{
    /// <summary>The back curves' overshoot: 1.70158 gives exactly a 10% swing past the end.</summary>
    public const float Overshoot = 1.70158f;

    // the in-out back curve swings each half by the same 10%, which takes a larger constant
    private const float InOutOvershoot = Overshoot * 1.525f;

    /// <summary>
    /// The eased value of <paramref name="x"/>. Progress outside [0, 1] is clamped, and the ends are exact (0 at 0, 1
    /// at 1) so that a finished tween sits on its end value and a rewound one on its start.
    /// </summary>
    public static float Evaluate(Ease ease, float x)
    {
        if (!(x > 0f)) return 0f;
        if (x >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return x;
            case Ease.InQuad:
                return x * x;
            case Ease.OutQuad:
                return -x * (x - 2f);
            case Ease.InOutQuad:
                return x < 0.5f ? 2f * x * x : -1f + (4f - 2f * x) * x;
            case Ease.InCubic:
                return x * x * x;
            case Ease.OutCubic:
            {
                float y = x - 1f;
                return y * y * y + 1f;
            }
            case Ease.InOutCubic:
            {
                if (x < 0.5f) return 4f * x * x * x;
                float y = 2f * x - 2f;
                return 0.5f * y * y * y + 1f;
            }
            case Ease.InSine:
                return 1f - MathF.Cos(x * (MathF.PI / 2f));
            case Ease.OutSine:
                return MathF.Sin(x * (MathF.PI / 2f));
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * x) - 1f);
            case Ease.InBack:
                return x * x * ((Overshoot + 1f) * x - Overshoot);
            case Ease.OutBack:
            {
                float y = x - 1f;
                return y * y * ((Overshoot + 1f) * y + Overshoot) + 1f;
            }
            case Ease.InOutBack:
            {
                float y = x * 2f;
                if (y < 1f) return 0.5f * (y * y * ((InOutOvershoot + 1f) * y - InOutOvershoot));
                y -= 2f;
                return 0.5f * (y * y * ((InOutOvershoot + 1f) * y + InOutOvershoot) + 2f);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing");
        }
    }
}
