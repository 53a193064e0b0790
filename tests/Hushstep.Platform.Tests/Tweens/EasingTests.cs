/*
 * Checks the easing curves as plain functions from progress to eased progress, with no host or
 * clock. Known points fix the shape of each listed curve, a sweep over the enum fixes the ends and
 * the clamping, and a fine scan finds how far the Back curves overshoot. Tweens place their values
 * by these results, so an inexact end would show as a target missed.
 */
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// An Out curve is its In curve turned about the centre: OutBack at 0.5 is 1 + 0.0876975.
    /// InOutBack is not two half-size Back curves, though: half of InBack's -0.0877 would be
    /// -0.0438, while the row at 0.25 expects -0.0997.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    public void Curves_give_the_known_values(Ease ease, float x, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, x), 5);
    }

    /// <summary>
    /// Reads the enum itself, so a newly added curve is held to the end and clamping rules without
    /// a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_and_ends_exactly_and_clamps_outside(Ease ease)
    {
        // a finished tween must sit on its end value, not one float step off it
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN is neither below 0 nor above 1, so two plain range checks would let it through into
        // the value; it must count as the start.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [InlineData(Ease.OutBack, 1.1f, 0.58f)]
    [InlineData(Ease.InBack, -0.1f, 0.42f)]
    public void Back_curves_swing_ten_percent_past_the_end_or_before_the_start(Ease ease, float extreme, float at)
    {
        float best = Easing.Evaluate(ease, 0f);
        float bestX = 0f;
        // Walks the inside of the range in steps of 0.0001, keeping the highest or lowest point by
        // the sign of the expected extreme. The curve is flat there, so the place is compared to
        // two decimals and the height to four.
        for (int i = 1; i < 10_000; i++)
        {
            float x = i / 10_000f;
            float y = Easing.Evaluate(ease, x);
            if (extreme > 0 ? y > best : y < best) { best = y; bestX = x; }
        }
        Assert.Equal(extreme, best, 4);
        Assert.Equal(at, bestX, 2);
    }
}
