/*
 * Checks how rotation tweens choose their path, since one end orientation can be reached by
 * different turns. Each test sets a start rotation on a transform, steps the fixture's clock, and
 * compares the orientation partway as well as at the end, because the end alone would not tell the
 * modes apart. Angles are in degrees. Linear easing is set where a halfway value is checked, so
 * the share of time is the share of the turn.
 */
using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Tweens;

public class RotationTweenTests
{
    /// <summary>
    /// Compares the angle between the two orientations and not their Euler angles or quaternion
    /// parts, because several triples, and both q and -q, stand for the same orientation.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"expected {Rotations.ToEuler(expected)}, got {Rotations.ToEuler(actual)}");

    /// <summary>
    /// Relative turns scale the written angle and add it to the start: 90 plus half of 540 is 360,
    /// which is yaw 0. The 720 row is read at a quarter, because at the half it would stand at 360
    /// and look as if it had not moved.
    /// </summary>
    [Theory]
    // the short way round: 0 to 270 turns back through 315
    [InlineData(RotateMode.Fast, false, 0f, 270f, 0.5, 315f)]
    [InlineData(RotateMode.Fast, false, 350f, 10f, 0.5, 0f)]
    // as written: 350 to 10 goes down through 180; 720 spins twice
    [InlineData(RotateMode.FastBeyond360, false, 350f, 10f, 0.5, 180f)]
    [InlineData(RotateMode.FastBeyond360, false, 0f, 720f, 0.25, 180f)]
    // relative Euler turns add to the start angles, however far
    [InlineData(RotateMode.Fast, true, 0f, 270f, 0.5, 135f)]
    [InlineData(RotateMode.FastBeyond360, true, 90f, 540f, 0.5, 0f)]
    public void Euler_modes_turn_about_y_as_the_mode_says(RotateMode mode, bool relative, float startYaw, float yaw, double at, float expectedYaw)
    {
        var host = TweenFixture.Host();
        var t = new SceneObject("guard").Transform;
        t.Rotation = Rotations.Euler(0, startYaw, 0);
        t.TweenRotate(new Vector3(0, yaw, 0), 1f, mode).SetEase(Ease.Linear).SetRelative(relative);
        host.StepSeconds(at);
        AssertSameRotation(Rotations.Euler(0, expectedYaw, 0), t.Rotation);
    }

    /// <summary>
    /// The order of multiplication is the whole difference: a turn about the object's own axes goes
    /// on the right of the start rotation, and one about the world's axes on the left. The tilt of
    /// 90 about x is needed to tell them apart, since from an upright start both give the same
    /// result.
    /// </summary>
    [Fact]
    public void Add_modes_turn_about_the_objects_own_axes_or_the_world_axes()
    {
        var host = TweenFixture.Host();
        Quaternion tilted = Rotations.Euler(90, 0, 0);
        var local = new SceneObject("local").Transform;
        var world = new SceneObject("world").Transform;
        local.Rotation = tilted;
        world.Rotation = tilted;
        local.TweenRotate(new Vector3(0, 90, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        world.TweenRotate(new Vector3(0, 90, 0), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear);

        host.StepSeconds(0.5);
        AssertSameRotation(tilted * Rotations.Euler(0, 45, 0), local.Rotation);
        AssertSameRotation(Rotations.Euler(0, 45, 0) * tilted, world.Rotation);
        host.StepSeconds(0.5);
        // the same as turning the transform itself about its own axes, or the world's
        var byHand = new SceneObject("by hand").Transform;
        byHand.Rotation = tilted;
        byHand.Rotate(new Vector3(0, 90, 0));
        AssertSameRotation(byHand.Rotation, local.Rotation);
        byHand.Rotation = tilted;
        byHand.RotateWorld(new Vector3(0, 90, 0));
        AssertSameRotation(byHand.Rotation, world.Rotation);
        // Guards the test itself: if both modes did the same thing, the start would not be telling
        // them apart.
        Assert.True(Rotations.Angle(local.Rotation, world.Rotation) > 30f);
    }

    /// <summary>
    /// The second turn is created inside the first one's completion, so it must read the finished
    /// pose as its start: 90 + 30 = 120, then 120 - 60 = 60. It also ends within the 2 s stepped,
    /// so chaining costs no extra frame.
    /// </summary>
    [Fact]
    public void Look_around_turns_chain_from_where_the_last_one_ended()
    {
        var host = TweenFixture.Host();
        var guard = new SceneObject("guard").Transform;
        guard.LocalRotation = Rotations.Euler(0, 90, 0);
        guard.TweenLocalRotate(new Vector3(0, 30, 0), 1f, RotateMode.LocalAxisAdd)
            .OnComplete(() => guard.TweenLocalRotate(new Vector3(0, -60, 0), 2f, RotateMode.LocalAxisAdd));

        host.StepSeconds(1);
        AssertSameRotation(Rotations.Euler(0, 120, 0), guard.LocalRotation);
        host.StepSeconds(2);
        AssertSameRotation(Rotations.Euler(0, 60, 0), guard.LocalRotation);
        Assert.False(Tween.IsTweening(guard));
    }

    /// <summary>
    /// Each loop starts from the end of the one before: two full turns of 90 and half of a third
    /// make 225, where plain restarting would show 45. Forty more loops add 3600 degrees, ten whole
    /// circles, so the same pose must come back without visible drift.
    /// </summary>
    [Fact]
    public void Incremental_spin_keeps_adding_its_turn_every_loop()
    {
        var host = TweenFixture.Host();
        var t = new SceneObject("fan").Transform;
        t.TweenRotate(new Vector3(0, 90, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        host.StepSeconds(2.5);
        AssertSameRotation(Rotations.Euler(0, 225, 0), t.Rotation);
        host.StepSeconds(40);
        AssertSameRotation(Rotations.Euler(0, 225 + 40 * 90, 0), t.Rotation);
    }

    /// <summary>
    /// A turn to yaw 270 is 90 backward by the shorter way, so halfway is -45, or 315. The end is
    /// held to a tighter tolerance than the path.
    /// </summary>
    [Fact]
    public void Quaternion_tween_interpolates_the_shorter_way_and_ends_on_the_target()
    {
        var host = TweenFixture.Host();
        var t = new SceneObject("head").Transform;
        var end = Rotations.Euler(0, 270, 0);
        t.TweenRotate(end, 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5);
        AssertSameRotation(Rotations.Euler(0, 315, 0), t.Rotation);
        host.StepSeconds(0.5);
        Assert.True(Rotations.Angle(end, t.Rotation) < 1e-3f);
    }

    /// <summary>
    /// The start is tilted about all three axes, so getting back only the yaw would not pass.
    /// </summary>
    [Fact]
    public void Rewind_restores_the_start_rotation()
    {
        var host = TweenFixture.Host();
        var t = new SceneObject("door").Transform;
        var start = Rotations.Euler(10, 20, 30);
        t.Rotation = start;
        t.TweenRotate(new Vector3(0, 100, 0), 1f, RotateMode.WorldAxisAdd);
        host.StepSeconds(0.5);
        Tween.RewindTarget(t, kill: true);
        Assert.True(Rotations.Angle(start, t.Rotation) < 1e-3f);
    }
}
