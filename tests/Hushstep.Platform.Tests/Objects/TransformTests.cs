/*
 * Checks that a transform rejects NaN, infinite and zero-length values whichever setter they come
 * through, and keeps its old state. The second test lets a behaviour make the same mistake during
 * a frame, to show that the fault is logged and the other behaviours still run.
 */
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// The string is the word the error message must use for the value, so a world-space or
    /// relative setter has to report the same kind as the local one.
    /// </summary>
    public static TheoryData<string, Action<Transform>> NonFinite() => new()
    {
        { "position", t => t.LocalPosition = new Vector3(float.NaN, 0, 0) },
        { "position", t => t.Position = new Vector3(0, float.PositiveInfinity, 0) },
        { "position", t => t.Translate(new Vector3(0, 0, float.NegativeInfinity)) },
        { "rotation", t => t.LocalRotation = new Quaternion(float.NaN, 0, 0, 1) },
        { "rotation", t => t.LocalRotation = default }, // length 0: no direction to normalise to
        { "rotation", t => t.EulerAngles = new Vector3(0, float.NaN, 0) },
        { "rotation", t => t.Rotate(new Vector3(float.PositiveInfinity, 0, 0)) },
        { "scale", t => t.LocalScale = new Vector3(1, float.NaN, 1) },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_value_is_refused_and_the_old_one_kept(string what, Action<Transform> set)
    {
        var host = new HeadlessHost();
        var parent = new SceneObject(host.Runtime, "parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        var o = new SceneObject(host.Runtime, "o", parent.Transform);
        var t = o.Transform;
        t.LocalPosition = new Vector3(4, 5, 6);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(2);
        // None of these are defaults, so a reset would be told apart from a kept value. The
        // version is included because a refused write must not count as a change.
        var (position, rotation, scale, version) = (t.LocalPosition, t.LocalRotation, t.LocalScale, t.Version);

        var e = Assert.Throws<ArgumentException>(() => set(t));

        Assert.Contains($"'o': a {what} must be finite", e.Message);
        Assert.Equal((position, rotation, scale, version), (t.LocalPosition, t.LocalRotation, t.LocalScale, t.Version));
    }

    [Fact]
    public void A_behaviour_that_sets_a_nan_has_its_fault_logged_and_the_frame_goes_on()
    {
        // Under this policy the exception from the setter is counted and does not escape Step.
        var host = new HeadlessHost(faults: FaultPolicy.Log);
        var journal = new List<string>();
        Probe bad = null!;
        host.Build(() =>
        {
            bad = new SceneObject("bad").AddComponent<Probe>();
            bad.Journal = journal;
            bad.Label = "bad";
            bad.OnFrameAction = p => p.Transform.Position = new Vector3(float.NaN);
            var after = new SceneObject("after").AddComponent<Probe>();
            after.Journal = journal;
            after.Label = "after";
        });
        host.Step();
        Assert.Equal(1, host.Runtime.FaultCount);
        // This probe was built after the faulty one, and its frame callback still has to run.
        Assert.Contains("after.frame", journal);
        Assert.Equal(Vector3.Zero, bad.Transform.Position);
    }
}
