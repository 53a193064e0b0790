/*
 * Checks the rotation, interpolation, remainder and parenting helpers against values worked out by
 * hand. Rotations are compared by the angle between them or by where they send a direction, since
 * neither depends on which numbers describe the turn. The parenting test is the only one that
 * needs a host: it builds two objects and moves one pose through three successive parentings, so
 * its steps depend on each other in order.
 */
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using M = Hushstep.Platform.Maths.Maths;

namespace Hushstep.Platform.Tests.Maths;

public class RotationTests
{
    /// <summary>
    /// The comparison is strict, so a NaN in either vector makes it false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // turning right about y maps forward to right
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitching down maps forward to down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void Euler_angles_turn_forward_as_a_left_handed_y_up_world_does(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Rotations.Rotate(Rotations.Euler(x, y, z), Vectors.Forward));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 359, 5)]
    [InlineData(300, 10, 0)]
    public void Euler_angles_read_back_in_0_to_360_and_rebuild_the_rotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // The rebuilt turn is compared as a rotation because x and z may come back as other
        // numbers: an x of 300 is the same pitch as -60.
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.01f);
        Assert.Equal(y, e.Y, 2);
    }

    [Fact]
    public void Z_then_x_then_y_is_the_order_of_euler_angles()
    {
        // A quaternion product applies its rightmost factor first, so this turns 20 about z, then
        // 30 about x, then 40 about y.
        var expected = Rotations.AngleAxis(40, Vectors.Up) * Rotations.AngleAxis(30, Vectors.Right) * Rotations.AngleAxis(20, Vectors.Forward);
        Assert.True(Rotations.Angle(expected, Rotations.Euler(30, 40, 20)) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_and_handles_degenerate_input()
    {
        var q = Rotations.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Rotations.Rotate(q, Vectors.Forward));
        Near(Vectors.Up, Rotations.Rotate(q, Vectors.Up));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
        // Looking straight up makes forward parallel to the up direction, which leaves no sideways
        // axis to derive, yet forward must still land on up.
        Near(Vectors.Up, Rotations.Rotate(Rotations.LookRotation(Vectors.Up), Vectors.Forward));
    }

    [Fact]
    public void Interpolation_clamps_t()
    {
        Near(new Vector3(2, 0, 0), Vectors.Lerp(Vector3.Zero, new Vector3(2, 0, 0), 1.5f));
        Near(Vector3.Zero, Vectors.Lerp(Vector3.Zero, new Vector3(2, 0, 0), -1f));
        var a = Rotations.Euler(0, 10, 0);
        var b = Rotations.Euler(0, 50, 0);
        // A t of 2 must stop at b's 50 degrees, not run on to 90; halfway between 10 and 50 is 30.
        Assert.True(Rotations.Angle(b, Rotations.Lerp(a, b, 2f)) < 0.01f);
        Assert.Equal(30f, Rotations.ToEuler(Rotations.Lerp(a, b, 0.5f)).Y, 1);
    }

    [Theory]
    [InlineData(-1, 360, -1)]
    [InlineData(-370, 360, -10)]
    [InlineData(5, -3, 2)]
    [InlineData(370, 360, 10)]
    public void Fmod_keeps_the_sign_of_the_dividend(float x, float y, float expected) => Assert.Equal(expected, M.Fmod(x, y), 4);

    [Fact]
    public void Repeat_is_floored_and_fmod_by_zero_is_nan()
    {
        // Repeat wraps -1 up into the range as 4, where a signed remainder would stay at -1.
        Assert.Equal(4f, M.Repeat(-1, 5));
        Assert.True(float.IsNaN(M.Fmod(1, 0)));
        Assert.Equal(-170f, M.DeltaAngle(180, 10), 3);
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        var host = new HeadlessHost();
        Transform parent = null!, child = null!;
        host.Build(() =>
        {
            parent = new SceneObject("parent").Transform;
            child = new SceneObject("child").Transform;
        });
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.Position = new Vector3(10, 0, 2);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 2), child.Position);
        Near(new Vector3(-1, 0, 0), child.LocalPosition); // 2 units ahead in the world is 1 unit to the parent's left
        Near(Vector3.One * 0.5f, child.LocalScale);
        Near(Vectors.Forward, child.Forward);

        child.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-1, 0, 0), child.Position);

        // Local (-1, 0, 0) doubles to (-2, 0, 0), turns by 90 to (0, 0, 2) and shifts by the
        // parent's 10 to (10, 0, 2).
        child.SetParent(parent, worldPositionStays: false);
        // the local turn of -90 kept from the first parenting now cancels the parent's +90
        Near(Vectors.Right, child.Right);
        Near(new Vector3(10, 0, 2), child.Position);
        // The child already hangs under the parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
