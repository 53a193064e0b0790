/*
 * Checks TweenShakePosition against a path worked out separately. ExpectedPath repeats the random
 * draws from an equal seed, and the first test steps the host to the time of each waypoint and
 * compares positions, which works only while both sides draw the same numbers in the same order.
 * The other tests cover repeatability by seed, through Record, then whole-number snapping and a
 * shake of zero duration.
 */
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Tweens;

public class ShakeTests
{
    /// <summary>The waypoints of a shake, worked out from its description with the same seeded source.</summary>
    private static (Vector3[] Points, double[] Ends) ExpectedPath(int seed, Vector3 start, float duration, float strength,
        int vibrato, float randomness, bool fadeOut)
    {
        var random = new Random(seed);
        // One draw from the source per call, so adding, dropping or reordering calls shifts every
        // later waypoint.
        float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
        // At least two points: one swing and the return to the start.
        int n = Math.Max(2, (int)(vibrato * duration));
        var points = new Vector3[n];
        var ends = new double[n];
        // Fading out weights segment i by i + 1, so swings slow down as they shrink: with n = 10
        // the total is 55, the first segment takes 1/55 of the duration and the last 10/55.
        double total = fadeOut ? n * (n + 1) / 2.0 : n;
        double at = 0;
        for (int i = 0; i < n; i++)
        {
            at += duration * (fadeOut ? i + 1 : 1) / total;
            ends[i] = at;
        }
        float angle = Range(0, 360);
        float m = strength;
        for (int i = 0; i < n - 1; i++)
        {
            // Swings to the opposite side, give or take the randomness. The first point keeps the
            // opening angle and makes no draw here.
            if (i > 0) angle = angle - 180 + Range(-randomness, randomness);
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Range(-randomness, randomness) * MathF.PI / 180f);
            float a = angle * MathF.PI / 180f;
            // The tilt about Y only rotates the offset, so its length stays m; the reach check in
            // the test depends on that.
            points[i] = start + Vector3.Transform(new Vector3(m * MathF.Cos(a), m * MathF.Sin(a), 0), q);
            if (fadeOut) m -= strength / n;
        }
        points[n - 1] = start;
        return (points, ends);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shake_passes_through_its_seeded_waypoints_on_time_and_ends_exactly_at_the_start(bool fadeOut)
    {
        var host = TweenFixture.Host();
        var parent = new SceneObject("rig").Transform;
        // The waypoints are local, so a shake that wrote world positions would miss them by this
        // offset.
        parent.Position = new Vector3(5, 0, 5);
        var cam = new SceneObject("camera", parent).Transform;
        var start = new Vector3(0.3f, 1.7f, -2.2f);
        cam.LocalPosition = start;
        host.Runtime.Random = new Random(42);
        // an easing would bend the timing of the swings: the shake keeps linear
        var shake = cam.TweenShakePosition(1f, strength: 2f, vibrato: 10, fadeOut: fadeOut).SetEase(Ease.InBack);
        // The 90 degrees must match the randomness the shake uses when the call above leaves it
        // out.
        var (points, ends) = ExpectedPath(42, start, 1f, 2f, 10, 90f, fadeOut);

        double now = 0;
        for (int i = 0; i < points.Length; i++)
        {
            // The difference between neighbouring ends makes this frame finish on the waypoint
            // itself, not between two of them.
            host.Clock.SetNextDelta(ends[i] - now);
            host.Step();
            now = ends[i];
            Assert.True(Vector3.Distance(points[i], cam.LocalPosition) < 1e-3f, $"waypoint {i}: expected {points[i]}, got {cam.LocalPosition}");
            // the swing's reach: the full strength, or shrinking by a tenth each swing when fading out
            float reach = i == points.Length - 1 ? 0f : fadeOut ? 2f * (1f - i / 10f) : 2f;
            Assert.Equal(reach, Vector3.Distance(start, cam.LocalPosition), 3);
        }
        // frame times summed in floats may stop a hair short of the end; one more frame finishes it
        host.Step();
        Assert.True(shake.IsComplete);
        Assert.Equal(start, cam.LocalPosition);
        Assert.False(shake.IsActive);
    }

    private static List<Vector3> Record(int seed)
    {
        var host = new HeadlessHost(seed: seed);
        var t = new SceneObject("cam").Transform;
        t.TweenShakePosition(0.5f, strength: 0.4f);
        var path = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            path.Add(t.LocalPosition);
        }
        return path;
    }

    [Fact]
    public void Same_seed_shakes_the_same_way()
    {
        Assert.Equal(Record(7), Record(7));
        Assert.NotEqual(Record(7), Record(8));
    }

    [Fact]
    public void Snapping_keeps_every_position_whole()
    {
        // 40 frames of 1/60 s last about 0.67 s, so the 0.5 s shake is over before the final
        // check.
        var host = TweenFixture.Host(step: 1.0 / 60);
        var t = new SceneObject("crate").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.TweenShakePosition(0.5f, strength: 3f, snapping: true);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            var p = t.LocalPosition;
            Assert.Equal(p, new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)));
            seen.Add(p);
        }
        // Guards against a shake that passes the rounding check by hardly moving.
        Assert.True(seen.Count > 2);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
    }

    [Fact]
    public void A_shake_of_no_time_is_no_tween()
    {
        var host = TweenFixture.Host();
        var t = new SceneObject("cam").Transform;
        // The chained setters must still accept a tween that is not active, and a completion here
        // would throw.
        var shake = t.TweenShakePosition(0f).SetLoops(3).OnComplete(() => throw new InvalidOperationException("never"));
        host.Step();
        Assert.False(shake.IsActive);
        Assert.Equal(0, Tween.Count);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }
}
