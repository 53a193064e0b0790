/*
 * Checks how the camera follows an object, sways with the player's heading, zooms between views
 * and shakes. A test opens a stage through PlayerStage, whose static Follow, Cam and Hero give the
 * camera script, the camera and the player, then steps the host's clock and compares the camera
 * with values worked out by hand. A frame lasts 1/60 s unless a test sets another length. Timed
 * effects are looked at shortly before and shortly after the moment they should start or end, so
 * both a late and an early one fail.
 */
using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using static Hushstep.Game.Tests.Player.PlayerStage;

namespace Hushstep.Game.Tests.Player;

public class CameraMoveTests
{
    /// <summary>Re-points the camera at a marker some way off the player, so its target jumps.</summary>
    private static SceneObject PointAtMarker(PlayerStage s, Vector3 offset)
    {
        var marker = new SceneObject(s.Host.Runtime, "Marker");
        marker.Transform.Position = s.Position + offset;
        // Only the followed object changes. The offset kept in ori_dist stays, so the camera's new
        // target is the marker's position plus that offset.
        Follow.chaseObj = marker;
        return marker;
    }

    /// <summary>
    /// The fraction is five times the frame time, held to at most 1: 0.1 s gives 0.5, while 0.25 s
    /// would give 1.25 and is cut to 1. Without the limit, a long frame would throw the camera past
    /// its target.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 5f / 60f)] // a frame at 60 per second closes 5/60 of the gap
    [InlineData(0.1, 0.5f)]
    [InlineData(0.25, 1f)] // past 0.2 s the factor clamps: the camera lands on its target
    public void The_camera_glides_after_the_followed_object_by_five_times_the_frame_time(double frame, float fraction)
    {
        using var s = Open();
        var marker = PointAtMarker(s, new Vector3(3f, 0f, 2f));
        Vector3 target = marker.Transform.Position + Follow.ori_dist;
        Vector3 before = Cam.Transform.Position;
        s.Host.Clock.SetNextDelta(frame);
        s.Host.Step();
        // The gap is measured from where the camera stood before the step, so a single frame is
        // enough to check the fraction.
        Vector3 expected = before + (target - before) * fraction;
        Assert.Equal(0f, Vector3.Distance(expected, Cam.Transform.Position), 4);
    }

    [Fact]
    public void With_the_clock_stopped_before_the_start_tap_the_camera_neither_moves_turns_nor_zooms()
    {
        using var s = Open(start: false);
        Assert.Equal(0f, s.Host.Runtime.Time.TimeScale);
        // Compared without tolerance below, since on a stopped clock not even a small drift is
        // allowed.
        var pose = (Cam.Transform.Position, Cam.Transform.Rotation, Cam.FieldOfView);
        PointAtMarker(s, new Vector3(2f, 0f, 2f));
        Hero.Transform.EulerAngles = new Vector3(0f, 120f, 0f); // a new sway target
        s.Host.StepSeconds(3.0); // the idle zoom would have begun by now on a running clock
        Assert.Equal(pose, (Cam.Transform.Position, Cam.Transform.Rotation, Cam.FieldOfView));
    }

    /// <summary>
    /// Goes through two full turns in quarter degrees. The limit of 0.1 per step would catch a
    /// break where the heading wraps, and the second turn shows that headings above 360 are
    /// accepted.
    /// </summary>
    [Fact]
    public void The_sway_never_passes_three_degrees_and_wraps_at_a_full_turn_without_a_jump()
    {
        float last = CameraMove.Sway(0f);
        for (float heading = 0.25f; heading <= 720f; heading += 0.25f)
        {
            float sway = CameraMove.Sway(heading);
            Assert.InRange(sway, -3f, 3f);
            Assert.True(MathF.Abs(sway - last) < 0.1f, $"the sway jumps at {heading}°");
            last = sway;
        }
        Assert.Equal(CameraMove.Sway(0f), CameraMove.Sway(360f), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(360f)]
    [InlineData(100f)]
    [InlineData(290f)]
    public void The_camera_settles_on_its_start_heading_turned_by_the_sway_of_the_player_heading(float heading)
    {
        using var s = Open();
        Hero.Transform.EulerAngles = new Vector3(0f, heading, 0f);
        // Sixty frames of 0.3 s make 18 seconds, long enough for the turn to settle whatever the
        // heading.
        for (int i = 0; i < 60; i++)
        {
            s.Host.Clock.SetNextDelta(0.3);
            s.Host.Step();
        }
        var e = Cam.Transform.EulerAngles;
        // Angles are compared by their difference around the circle, because 359.99 and 0 degrees
        // are almost the same heading but far apart as numbers.
        Assert.Equal(0f, Maths.DeltaAngle(Follow.ori_rot.Y + CameraMove.Sway(heading), e.Y), 2);
        Assert.Equal(Follow.ori_rot.X, e.X, 2);
        Assert.Equal(0f, Maths.DeltaAngle(0f, e.Z), 2);
    }

    [Fact]
    public void Idle_zoom_asked_every_frame_never_starts_and_starts_two_seconds_after_the_last_ask()
    {
        using var s = Open();
        Follow.FastWalk();
        // The fast-walk zoom takes half a second, so it is complete here and its end values are
        // the ones the idle zoom would start from.
        s.Host.StepSeconds(0.6);
        AssertZoom(37f, 5.5f);
        // 240 frames are four seconds, twice the idle delay. Each ask starts the two-second wait
        // again, so the zoom doesn't begin while the asks keep coming.
        for (int i = 0; i < 240; i++)
        {
            Follow.IdleCamera();
            s.Host.Step();
        }
        // both the field of view and the size wait, whichever of them the camera draws with
        AssertZoom(37f, 5.5f);

        s.Host.StepSeconds(1.95);
        AssertZoom(37f, 5.5f);
        s.Host.StepSeconds(0.15);
        // Both ends are left out of the range: 2.1 s after the last ask, the zoom must have begun
        // but not finished.
        Assert.InRange(Cam.FieldOfView, 37.01f, 38.9f);
        Assert.InRange(Cam.OrthographicSize, 5.51f, 8.9f);
        s.Host.StepSeconds(3.0);
        // Two seconds of waiting and three of zooming are over by now, and the zoom must end
        // exactly on its view, not merely near it.
        Assert.Equal((39f, 9f), (Cam.FieldOfView, Cam.OrthographicSize));
    }

    /// <summary>
    /// Compares to three decimals and checks both values, since a zoom moves the field of view and
    /// the orthographic size together.
    /// </summary>
    private static void AssertZoom(float fov, float size)
    {
        Assert.Equal(fov, Cam.FieldOfView, 3);
        Assert.Equal(size, Cam.OrthographicSize, 3);
    }

    [Fact]
    public void A_stage_opens_on_its_own_view_and_zooms_out_to_the_idle_view_two_seconds_after_the_clock_starts()
    {
        // The stage is opened without the start tap, so the view it begins with can be read before
        // the clock runs.
        using var s = Open(start: false);
        Assert.Equal(50f, Cam.FieldOfView); // the stage's own field of view
        s.Press(X0, Y0);
        s.Release(); // the start tap: the clock runs from here
        s.Host.StepSeconds(1.95);
        Assert.Equal(50f, Cam.FieldOfView);
        s.Host.StepSeconds(0.15);
        // The zoom from 50 to 39 is under way, so the value lies strictly between the two.
        Assert.InRange(Cam.FieldOfView, 39.1f, 49.99f);
        s.Host.StepSeconds(3.0);
        AssertZoom(39f, 9f);
    }

    [Fact]
    public void An_idle_ask_while_the_idle_zoom_is_under_way_holds_it_where_it_got_to()
    {
        using var s = Open();
        Follow.FastWalk();
        s.Host.StepSeconds(0.6);
        Follow.IdleCamera();
        s.Host.StepSeconds(3.5); // 1.5 s into the 3 s zoom-out
        var mid = (Cam.FieldOfView, Cam.OrthographicSize);
        Assert.InRange(mid.FieldOfView, 37.5f, 38.9f);
        // Each ask stops the zoom and begins a new two-second wait. One second of asking is
        // therefore too short for it to go on, and the view stays at the point it had reached.
        for (int i = 0; i < 60; i++)
        {
            Follow.IdleCamera();
            s.Host.Step();
        }
        Assert.Equal(mid.FieldOfView, Cam.FieldOfView, 3);
        Assert.Equal(mid.OrthographicSize, Cam.OrthographicSize, 3);
    }

    [Theory]
    [InlineData("SlowWalk")]
    [InlineData("FastWalk")]
    [InlineData("Goal")]
    [InlineData("GotCatch")]
    [InlineData("ReStart")]
    public void An_idle_ask_in_the_same_frame_as_another_zoom_still_ends_on_the_idle_view(string zoom)
    {
        using var s = Open();
        // The opening idle zoom, two seconds of waiting and three of moving, is let finish first
        // so that it can't be taken for the one tested here.
        s.Host.StepSeconds(5.0); // the opening idle zoom is done
        // The zoom is looked up by its name in the test data, with no parameters, so renaming one
        // of these methods breaks the test only when it runs.
        typeof(CameraMove).GetMethod(zoom, Type.EmptyTypes)!.Invoke(Follow, null);
        Follow.IdleCamera();
        // Covers the wait of two seconds, the zoom of three and a small margin. The idle view must
        // win although the other zoom was begun in the same frame.
        s.Host.StepSeconds(5.1);
        AssertZoom(39f, 9f);
    }

    [Theory]
    [InlineData("SlowWalk", 30f, 4.5f, 0.5f)]
    [InlineData("FastWalk", 37f, 5.5f, 0.5f)]
    [InlineData("Goal", 20f, 3f, 0.2f)]
    [InlineData("GotCatch", 25f, 4f, 0.2f)]
    [InlineData("ReStart", 35f, 5f, 0.2f)]
    public void Each_zoom_cancels_the_last_and_reaches_its_view_in_its_time(string zoom, float fov, float size, float seconds)
    {
        using var s = Open();
        Follow.SlowWalk(); // a zoom under way, to be cancelled
        // Five frames are about 0.08 s of a half-second zoom, so it is still running when the next
        // one replaces it.
        s.Host.Step(5);
        typeof(CameraMove).GetMethod(zoom, Type.EmptyTypes)!.Invoke(Follow, null);
        // The view must not be reached 0.05 s before its time and must be reached exactly 0.05 s
        // after it.
        s.Host.StepSeconds(seconds - 0.05);
        Assert.NotEqual(fov, Cam.FieldOfView, 3);
        s.Host.StepSeconds(0.1);
        Assert.Equal((fov, size), (Cam.FieldOfView, Cam.OrthographicSize));
    }

    [Fact]
    public void After_the_goal_the_heading_holds_while_the_camera_glides_onto_the_goal_at_its_offset()
    {
        using var s = Open();
        var goal = PointAtMarker(s, new Vector3(2f, 0f, 3f));
        Follow.Goal();
        Assert.True(Follow.isGoal);
        var heading = Cam.Transform.Rotation;
        // Turning the player would change the sway if the heading were still followed, so an
        // unchanged rotation proves that the goal holds it.
        Hero.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        s.Host.StepSeconds(3.0);
        Assert.Equal(heading, Cam.Transform.Rotation);
        Assert.Equal(0f, Vector3.Distance(goal.Transform.Position + Follow.ori_dist, Cam.Transform.Position), 3);

        // and back when it is pointed at the player again
        Follow.chaseObj = Hero.Object;
        s.Host.StepSeconds(3.0);
        Assert.Equal(0f, Vector3.Distance(s.Position + Follow.ori_dist, Cam.Transform.Position), 3);
    }

    [Theory]
    [InlineData(null, 0f, 11f, -4.5f)] // a stage that leaves the camera where it usually stands
    [InlineData("[2, 8, -6]", 2f, 8f, -6f)]
    public void The_camera_keeps_to_the_offset_from_the_player_that_the_stage_placed_it_at(string? offset, float x, float y, float z)
    {
        // The camera entry is inserted behind the room's name, so that text must occur in Room in
        // just this form. With null the stage says nothing of a camera and the usual offset
        // applies.
        string json = offset is null ? Room : Room.Replace("\"name\": \"room\",", $"\"name\": \"room\", \"camera\": {{ \"offset\": {offset} }},");
        using var s = Open(json);
        var expected = new Vector3(x, y, z);
        Assert.Equal(0f, Vector3.Distance(s.Position + expected, Cam.Transform.Position), 4);

        s.Drag(300f, 200f, holdFrames: 60);
        s.Release();
        s.Host.StepSeconds(3.0);
        // Makes sure the player really went somewhere; on a player standing still the check of the
        // offset below would prove nothing.
        Assert.True(Vector3.Distance(PlayerMove.StartPosition, s.Position) > 1f);
        Assert.Equal(0f, Vector3.Distance(s.Position + expected, Cam.Transform.Position), 3);
    }

    /// <summary>Where the camera stands against its rest on each of the next <paramref name="frames"/> frames.</summary>
    private static Vector3[] Offsets(PlayerStage s, Vector3 rest, int frames)
    {
        // The rest position must be read before the shake begins. A frame is stepped before each
        // reading, so the entry at index 0 belongs to the first frame after the call.
        var d = new Vector3[frames];
        for (int i = 0; i < frames; i++)
        {
            s.Host.Step();
            d[i] = Cam.Transform.Position - rest;
        }
        return d;
    }

    private static float[] Displacements(PlayerStage s, Vector3 rest, int frames) =>
        Offsets(s, rest, frames).Select(o => o.Length()).ToArray();

    [Fact]
    public void The_sleepers_jolt_shakes_the_camera_by_at_most_its_strength_for_its_time_and_leaves_it_in_place()
    {
        using var s = Open();
        var rest = Cam.Transform.Position;
        Follow.CameraShake(0.05f, 0.03f, true);
        var d = Displacements(s, rest, 3); // 0.05 s
        // The lower limit shows that there was a shake at all, and the upper one is its strength
        // plus a little for rounding.
        Assert.InRange(d.Max(), 0.02f, 0.03f + 1e-5f);
        Assert.Equal(0f, d[^1], 5);
        // For half a second more the camera must stay at its rest, so the shake leaves no offset
        // behind.
        Assert.Equal(0f, Displacements(s, rest, 30).Max(), 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shake_swings_out_ten_times_a_second_and_with_fade_its_swings_shrink(bool fade)
    {
        using var s = Open();
        var rest = Cam.Transform.Position;
        Follow.CameraShake(1f, 0.5f, fade);
        var offsets = Offsets(s, rest, 60);
        var d = offsets.Select(o => o.Length()).ToArray();
        Assert.True(d.Max() <= 0.5f + 1e-4f);
        Assert.Equal(0f, d[^1], 5);
        // At 60 frames per second, the entries from 42 on are the last 18 frames, or 0.3 s.
        float late = d[42..].Max(); // the last 0.3 s
        if (fade)
        {
            Assert.True(d[..12].Max() > 0.4f);
            Assert.True(late < 0.2f, $"the swings end {late} out");
        }
        else
        {
            // out at full strength each tenth of a second, to the end
            for (int k = 1; k < 10; k++) Assert.Equal(0.5f, d[6 * k - 1], 2);
            // and not to and fro along one line: each swing heads back at a random slant
            var first = Vector3.Normalize(offsets[5]);
            // The cross product of two unit vectors has the length of the sine of their angle, so
            // it is 0 for the same and for the opposite direction alike. A value above 0.3 means
            // that at least one swing leaned more than about 17 degrees off the line of the first.
            float slant = Enumerable.Range(2, 8).Max(k => Vector3.Cross(first, Vector3.Normalize(offsets[6 * k - 1])).Length());
            Assert.True(slant > 0.3f, $"the swings stay within {slant} of one line");
        }
    }

    [Fact]
    public void A_new_shake_stops_the_one_under_way()
    {
        using var s = Open();
        var rest = Cam.Transform.Position;
        Follow.CameraShake(3f, 0.5f, false);
        // A quarter of a second into a shake of three seconds, the old one would have plenty of
        // time left to run.
        s.Host.StepSeconds(0.25);
        Follow.CameraShake(0.05f, 0.03f, true);
        s.Host.StepSeconds(1.0);
        // the camera glides back from wherever the old shake left it, and swings no more
        Assert.True(Displacements(s, rest, 30).Max() < 0.01f);
    }
}
