using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using static Hushstep.Game.Tests.Player.PlayerStage;

namespace Hushstep.Game.Tests.Player;

/// <summary>The two recorded shots, flown by the camera of a stage file that asks for one instead of the follow camera.</summary>
public class RecordedShotTests
{
    private static string Stage(string shot) => PlayerStage.Room.Replace("\"name\": \"room\",", $"\"name\": \"room\", \"camera\": {{ \"shot\": \"{shot}\" }},", StringComparison.Ordinal);

    /// <summary>The stage opened and its start tap made: game time runs from here.</summary>
    private static (PlayerStage Stage, double Start) Filmed(string shot)
    {
        var s = Open(Stage(shot), start: false);
        s.Press(X0, Y0);
        // the frame of the tap's release is the first the clock runs in
        double start = s.Host.Runtime.Time.GameTime;
        s.Release();
        return (s, start);
    }

    private static void StepTo(PlayerStage s, double start, double seconds)
    {
        while (s.Host.Runtime.Time.GameTime - start < seconds - 1e-6) s.Host.Step();
    }

    private static void AssertPose(Vector3 position, Vector3 euler, float fov, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(position, Cam.Transform.Position) <= tolerance, $"at {Cam.Transform.Position}, not {position}");
        Vector3 e = Cam.Transform.EulerAngles;
        Assert.True(MathF.Abs(Maths.DeltaAngle(euler.X, e.X)) < 0.05f && MathF.Abs(Maths.DeltaAngle(euler.Y, e.Y)) < 0.05f && MathF.Abs(Maths.DeltaAngle(euler.Z, e.Z)) < 0.05f,
            $"turned to {e}, not {euler}");
        Assert.Equal(fov, Cam.FieldOfView, 2);
    }

    [Fact]
    public void The_swoop_holds_low_and_wide_for_two_seconds_rises_and_zooms_for_one_then_shakes_about_its_end_from_three_point_two()
    {
        var (s, t0) = Filmed("swoop");
        using var _ = s;
        Assert.Null(Cam.GetComponent<CameraMove>());
        AssertPose(new(2, 2, 2), new(0, 230, 0), 90);
        StepTo(s, t0, 1.98);
        AssertPose(new(2, 2, 2), new(0, 230, 0), 90);
        // halfway through the swoop the default easing (out-quad) has covered three quarters of the way, the move and
        // the zoom alike (within a frame: the tweens take their first step in the frame the wait ends)
        StepTo(s, t0, 2.5);
        Vector3 way = new Vector3(6.8f, 10, 1.5f) - new Vector3(2, 2, 2);
        float moved = Vector3.Dot(Cam.Transform.Position - new Vector3(2, 2, 2), way) / way.LengthSquared();
        Assert.InRange(moved, 0.75f, 0.77f);
        Assert.Equal(0f, Vector3.Distance(new Vector3(2, 2, 2) + moved * way, Cam.Transform.Position), 3);
        Assert.Equal(90 + moved * (20 - 90), Cam.FieldOfView, 2);
        StepTo(s, t0, 3.0);
        AssertPose(new(6.8f, 10, 1.5f), new(26, 240, 0), 20);
        StepTo(s, t0, 3.15);
        AssertPose(new(6.8f, 10, 1.5f), new(26, 240, 0), 20);

        // the shake: round the swoop's end, no farther than its strength on each axis, the view's turn and zoom kept
        var seen = new List<Vector3>();
        StepTo(s, t0, 3.25);
        while (s.Host.Runtime.Time.GameTime - t0 < 6.15)
        {
            seen.Add(Cam.Transform.Position - new Vector3(6.8f, 10, 1.5f));
            if (MathF.Abs((float)(s.Host.Runtime.Time.GameTime - t0) - 4.2f) < 0.01f)
                AssertPose(Cam.Transform.Position, new(26, 240, 0), 20);
            s.Host.Step();
        }
        Assert.All(seen, d => Assert.True(MathF.Abs(d.X) <= 0.1001f && MathF.Abs(d.Y) <= 0.1001f && MathF.Abs(d.Z) <= 0.1001f, $"shaken {d} away"));
        Assert.True(seen.Max(d => d.Length()) > 0.03f, "the camera did not shake");
        // three seconds on, without fading, it comes to rest where the swoop ended
        StepTo(s, t0, 6.3);
        AssertPose(new(6.8f, 10, 1.5f), new(26, 240, 0), 20);
    }

    [Fact]
    public void The_pull_back_starts_where_the_swoop_ends_and_moves_to_the_low_wide_view_between_two_and_three_seconds()
    {
        var (s, t0) = Filmed("pullBack");
        using var _ = s;
        AssertPose(CTRCameraMove.HighPosition, CTRCameraMove.HighEuler, CTRCameraMove.HighFieldOfView);
        StepTo(s, t0, 1.98);
        AssertPose(new(6.8f, 10, 1.5f), new(26, 240, 0), 20);
        StepTo(s, t0, 3.0);
        AssertPose(new(4, 6, 4), new(35, 225, 0), 40);
        StepTo(s, t0, 4.2);
        AssertPose(new(4, 6, 4), new(35, 225, 0), 40);
    }

    [Theory]
    [InlineData("swoop", 2f, 90f)]
    [InlineData("pullBack", 10f, 20f)]
    public void Before_the_start_tap_the_stopped_clock_holds_a_shot_at_its_first_pose(string shot, float y, float fov)
    {
        using var s = Open(Stage(shot), start: false);
        Assert.Equal(0f, s.Host.Runtime.Time.TimeScale);
        var pose = (Cam.Transform.Position, Cam.Transform.Rotation, Cam.FieldOfView);
        s.Host.StepSeconds(5.0);
        Assert.Equal(pose, (Cam.Transform.Position, Cam.Transform.Rotation, Cam.FieldOfView));
        Assert.Equal((y, fov), (pose.Position.Y, pose.FieldOfView));
    }
}
