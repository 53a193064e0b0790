using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Tweens;

/// <summary>A plain tween target: values the tests read back.</summary>
internal sealed class Box
{
    public float Value;
    public Colour Colour = Colour.White;

    public Tweener To(float end, float duration) => Tween.To(this, () => Value, v => Value = v, end, duration);
}

internal static class TweenFixture
{
    /// <summary>A host whose frames last 1/8 s: sums of eighths are exact, so times can be asserted to the frame.</summary>
    public static HeadlessHost Host(FaultPolicy faults = FaultPolicy.Throw, int seed = 1, double step = 0.125)
    {
        var host = new HeadlessHost(seed: seed, faults: faults);
        host.Clock.Step = step;
        return host;
    }
}
