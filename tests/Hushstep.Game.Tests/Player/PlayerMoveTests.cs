using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;
using static Hushstep.Game.Tests.Player.PlayerStage;

namespace Hushstep.Game.Tests.Player;

[Collection(FrameAllocationCollection.Name)]
public class PlayerMoveTests
{
    private static int Animation => Hero._ani!.GetInteger(Animator.ClipParameter);

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * Maths.Rad2Deg;

    internal static void AssertColour(Colour expected, Colour actual, int precision = 3)
    {
        Assert.Equal(expected.R, actual.R, precision);
        Assert.Equal(expected.G, actual.G, precision);
        Assert.Equal(expected.B, actual.B, precision);
        Assert.Equal(expected.A, actual.A, precision);
    }

    [Theory]
    [InlineData(false, 200f, 0.018f)]
    [InlineData(true, 150f, 0.027f)]
    public void Set_up_hides_the_effects_and_reads_the_easy_control_flag_for_the_rim(bool easy, float bound, float trailPerUnit)
    {
        using var s = Open(beforeStart: r => r.Remote.Set("EasyControl", easy), start: false);
        var p = Hero;
        Assert.Equal((bound, trailPerUnit), (p.joyStickBound, p.joystickz));
        Assert.Equal(1f, p.slowSpeed);
        Assert.False(p.JoyStickBack!.Object.ActiveSelf);
        Assert.False(p.focusPanel!.Object.ActiveSelf);
        Assert.Equal(Colour.Clear, p.focusPanel.Color);
        foreach (var o in new[] { p.walkStepWaveL, p.walkStepWaveR, p.runStepWaveL, p.runStepWaveR, p.GoalEffect })
            Assert.False(o!.ActiveSelf);
        Assert.All(p.speedupEffect, e => Assert.False(e.ActiveSelf));
        Assert.Equal(new Colour(1, 1, 1, 0), p.runSpriteImage!.Color);
        // the base's rim is where running begins
        Assert.Equal(2f * bound, p.JoyStickBack.SizeDelta.X);
    }

    [Theory]
    [InlineData(1e30f, 0f)]
    [InlineData(1e19f, 1e19f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    [InlineData(float.NaN, 0f)]
    public void A_drag_far_off_the_screen_never_makes_a_position_that_is_not_a_number(float dx, float dy)
    {
        // past any script's or device's bounds: the joystick's own arithmetic must hold still
        using var s = Open();
        s.Drag(dx, dy, holdFrames: 30);
        var trail = Hero.mousePosTrail!.Transform.LocalPosition;
        Assert.True(float.IsFinite(trail.X) && float.IsFinite(trail.Y) && float.IsFinite(trail.Z), trail.ToString());
        Assert.True(float.IsFinite(s.Position.X) && float.IsFinite(s.Position.Z), s.Position.ToString());
        var knob = Hero.JoyStick!.AnchoredPosition;
        Assert.True(float.IsFinite(knob.X) && float.IsFinite(knob.Y), knob.ToString());
    }

    [Fact]
    public void A_press_opens_the_joystick_under_the_finger_and_moves_nothing()
    {
        using var s = Open();
        var start = s.Position;
        s.Press(X0, Y0);
        Assert.True(Hero.JoyStickBack!.Object.ActiveSelf);
        Assert.True(Hero.mousePosTrail!.ActiveSelf);
        Assert.Equal(new Vector2(X0, 960 - Y0), Hero.JoyStickBack.AnchoredPosition); // pixels from the bottom left
        Assert.Equal(Vector2.Zero, Hero.JoyStick!.AnchoredPosition);
        Assert.Equal(Vector3.Zero, Hero.Speed);

        s.Host.StepSeconds(0.5); // held without moving
        Assert.Equal(start, s.Position);
        Assert.Equal(PlayerPose.Idle, Animation);
    }

    [Theory]
    // the dead zone is a hundredth of the view: 5.4 pixels across its 540-pixel width, 8.3 up the 830 pixels below
    // the top band
    [InlineData(5f, 0f, PlayerPose.Idle, 0f)]
    [InlineData(6f, 0f, PlayerPose.Walk, WalkSpeed)]
    [InlineData(0f, 8f, PlayerPose.Idle, 0f)]
    [InlineData(0f, 9f, PlayerPose.Walk, WalkSpeed)]
    // past it the rim decides, in pixels: exactly on it walks, beyond it runs
    [InlineData(200f, 0f, PlayerPose.Walk, WalkSpeed)]
    [InlineData(201f, 0f, PlayerPose.Run, RunSpeed)]
    [InlineData(0f, 400f, PlayerPose.Run, RunSpeed)]
    [InlineData(-120f, -160f, PlayerPose.Walk, WalkSpeed)]
    public void The_drag_decides_between_standing_walking_and_running(float dx, float dy, int animation, float speed)
    {
        using var s = Open();
        s.Drag(dx, dy);
        Assert.Equal(animation, Animation);
        Assert.Equal(speed, s.BodySpeed, 4);
        Assert.Equal(animation == PlayerPose.Walk, Hero.isWalk);
        Assert.Equal(animation == 3, Hero.isRun);

        float d = MathF.Sqrt(dx * dx + dy * dy);
        bool steering = animation != 1;
        // the trail follows the raw drag (400 pixels: 7.2 units ahead) while the knob stops on the rim
        Assert.Equal(steering ? d * 0.018f : 0f, Hero.mousePosTrail!.Transform.LocalPosition.Z, 4);
        Assert.Equal(steering ? MathF.Min(d, 200f) : 0f, Hero.JoyStick!.AnchoredPosition.Length(), 3);
    }

    [Theory]
    [InlineData(0f, 100f, 0f)] // up the screen: along the camera's heading
    [InlineData(100f, 0f, 90f)] // to the right: a quarter turn clockwise from it
    [InlineData(0f, -100f, 180f)]
    [InlineData(-100f, 0f, 270f)]
    [InlineData(100f, 100f, 45f)]
    public void The_drag_steers_relative_to_the_camera_heading(float dx, float dy, float turn)
    {
        using var s = Open();
        // a camera turned 30° off the floor plan's axes
        Follow.ori_rot += new Vector3(0, 30, 0);
        Cam.Transform.EulerAngles = Follow.ori_rot;
        s.Host.Step();
        var start = s.Position;

        s.Drag(dx, dy, holdFrames: 0);
        float heading = Cam.Transform.EulerAngles.Y;
        Assert.InRange(Maths.DeltaAngle(heading, 30f), -3f, 3f);
        // the camera sways on by a hair after the player has read it
        Assert.Equal(0f, Maths.DeltaAngle(heading + turn, Hero.Transform.EulerAngles.Y), 0.1f);

        s.Host.StepSeconds(1.0);
        var moved = s.Position - start;
        Assert.Equal(0f, Maths.DeltaAngle(heading + turn, Yaw(moved)), 3f);
        Assert.Equal(WalkSpeed, moved.Length(), 1);
        Assert.Equal(1f, s.Position.Y);
    }

    [Fact]
    public void While_the_clock_is_stopped_the_character_turns_but_nothing_moves_or_fades()
    {
        using var s = Open();
        s.StopClock();
        s.Host.Step();
        var start = s.Position;
        float fov = Cam.FieldOfView;

        s.Drag(100f, 0f, holdFrames: 60);
        Assert.Equal(start, s.Position);
        Assert.Equal(0f, Maths.DeltaAngle(Cam.Transform.EulerAngles.Y + 90f, Hero.Transform.EulerAngles.Y), 0.01f);
        Assert.True(Hero.isWalk);
        // the dim, the trail's colour and the zoom run on game time: they wait
        Assert.True(Hero.focusPanel!.Object.ActiveSelf);
        Assert.Equal(0f, Hero.focusPanel.Color.A);
        Assert.Equal(fov, Cam.FieldOfView);

        s.Host.Runtime.Time.TimeScale = 1f;
        s.Host.StepSeconds(0.5);
        Assert.Equal(WalkSpeed * 0.5f, (s.Position - start).Length(), 1);
    }

    [Fact]
    public void The_trail_is_drawn_from_the_character_to_its_mark_in_the_mark_s_colour_and_hides_with_it()
    {
        using var s = Open();
        s.Drag(0f, 150f, holdFrames: 40);
        var trail = Hero.mousePosTrail!;
        var line = trail.GetComponent<Hushstep.Platform.Rendering.LineRenderer>()!;
        Assert.True(line.Enabled);
        // the band runs back from the mark to the character, in the character's own place on the floor plan
        var toCharacter = trail.Transform.TransformPoint(line.GetPosition(0)) - Hero.Transform.Position;
        Assert.InRange(new Vector2(toCharacter.X, toCharacter.Z).Length(), 0f, 0.01f);
        Assert.Equal(Vector3.Zero, line.GetPosition(1));
        AssertColour(Colour.Black.WithAlpha(0.1f), line.StartColor);
        AssertColour(Colour.Black.WithAlpha(0.85f), line.EndColor);

        Hero.Goal(null); // the mark stops being drawn
        s.Host.Step();
        Assert.False(line.Enabled);
    }

    [Fact]
    public void After_release_the_character_glides_to_a_stop()
    {
        using var s = Open();
        s.Drag(0f, 100f, holdFrames: 30);
        s.Release();
        Assert.False(Hero.JoyStickBack!.Object.ActiveSelf);
        Assert.False(Hero.mousePosTrail!.ActiveSelf);
        Assert.Equal(Vector3.Zero, Hero.mousePosTrail.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, Hero.JoyStick!.AnchoredPosition);
        Assert.Equal(PlayerPose.Idle, Animation);
        var released = s.Position;

        s.Host.Step(59); // one second after the release frame
        float left = Hero.Speed.Length() / WalkSpeed;
        Assert.InRange(left, 1e-6f, 0.002f);
        Assert.InRange((s.Position - released).Z, 0.05f, 0.2f);
    }

    [Fact]
    public void Walking_dims_and_zooms_in_running_clears_and_zooms_out_and_a_resting_finger_holds_the_zoom()
    {
        using var s = Open();
        var p = Hero;
        s.Drag(100f, 0f, holdFrames: 0);
        Assert.Equal(100f / 200f * 0.8f, p.runSpriteImage!.Color.A, 4); // the run indicator fades in with the drag
        s.Host.StepSeconds(0.55);
        Assert.True(p.focusPanel!.Object.ActiveSelf);
        AssertColour(new Colour(0, 0, 0, 0.9f), p.focusPanel.Color);
        AssertColour(Colour.Black, p.mousePosSprite!.Color);
        Assert.Equal(30f, Cam.FieldOfView, 3);
        Assert.Equal(4.5f, Cam.OrthographicSize, 3);

        s.DragTo(X0 + 300f, Y0);
        AssertColour(Colour.White, p.runSpriteImage.Color);
        s.Host.StepSeconds(0.55);
        Assert.False(p.focusPanel.Object.ActiveSelf);
        AssertColour(Colour.Clear, p.focusPanel.Color);
        AssertColour(Colour.Blue, p.mousePosSprite.Color);
        Assert.Equal(37f, Cam.FieldOfView, 3);

        // back under the rim: dimmed and black again
        s.DragTo(X0 + 100f, Y0);
        s.Host.StepSeconds(0.55);
        AssertColour(new Colour(0, 0, 0, 0.9f), p.focusPanel.Color);
        AssertColour(Colour.Black, p.mousePosSprite.Color);

        // the finger rests where it went down: the zoom stays where it was, however long
        s.DragTo(X0, Y0);
        Assert.False(p.isWalk);
        s.Host.StepSeconds(0.25);
        float held = Cam.FieldOfView;
        s.Host.StepSeconds(3.0);
        Assert.Equal(held, Cam.FieldOfView);
        Assert.InRange(p.focusPanel.Color.A, 0f, 0.01f); // and the dim thins away

        // lifted: the dim hides, and the idle zoom-out begins two seconds later and takes three
        s.Release();
        s.Host.StepSeconds(0.55);
        Assert.False(p.focusPanel.Object.ActiveSelf);
        s.Host.StepSeconds(1.4);
        Assert.Equal(held, Cam.FieldOfView);
        s.Host.StepSeconds(0.15);
        Assert.True(Cam.FieldOfView > held);
        s.Host.StepSeconds(3.0);
        Assert.Equal(39f, Cam.FieldOfView, 3);
        Assert.Equal(9f, Cam.OrthographicSize, 3);
    }

    [Fact]
    public void Walking_running_resting_and_letting_go_make_nothing_from_the_first_time()
    {
        using var s = Open();
        s.Host.Step(10);
        long bytes = 0;
        // the frames alone: the test's pointer script keeps the presses it is given
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                s.Host.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        for (int round = 0; round < 2; round++)
        {
            s.Host.PointerDown(X0, Y0);
            Frames(1);
            s.Host.PointerMove(X0 + 100f, Y0); // walk: the dim, the black trail, the close zoom
            Frames(20);
            s.Host.PointerMove(X0 + 300f, Y0); // run: the dim clears, the blue trail, the wide zoom
            Frames(20);
            s.Host.PointerMove(X0, Y0); // rest
            Frames(20);
            s.Host.PointerUp(); // the idle zoom after its wait
            Frames(150);
        }
        Frames(200); // the idle zoom-out through to its end
        Assert.Equal(0, bytes);
        Assert.Equal(39f, Cam.FieldOfView, 3);
    }

    [Fact]
    public void Easy_control_turned_on_mid_stage_changes_the_running_speed_at_once_and_the_rim_at_the_next_stage()
    {
        using var s = Open(stages: 2);
        s.Run.Remote.Set("EasyControl", true);
        s.Run.Remote.CompleteUpdate();
        Assert.True(RemoteSetter.easyControl);

        s.Drag(300f, 0f);
        Assert.Equal(1.35f, s.BodySpeed, 4);
        s.DragTo(X0 + 180f, Y0); // under the old rim still: walks
        s.Host.Step(5);
        Assert.True(Hero.isWalk);
        Assert.Equal(180f * 0.018f, Hero.mousePosTrail!.Transform.LocalPosition.Z, 4);
        s.Release();

        GameManager.instace!.MapChanger();
        s.Run.StepUntilScene(3);
        s.Host.Step();
        s.TapToStart();
        s.Drag(180f, 0f);
        Assert.True(Hero.isRun);
        Assert.Equal(1.35f, s.BodySpeed, 4);
        Assert.Equal(180f * 0.027f, Hero.mousePosTrail!.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void A_second_speed_pad_restarts_the_five_seconds_without_going_past_double_speed()
    {
        using var s = Open();
        var p = Hero;
        p.SpeedUp();
        Assert.True(p.isFast);
        Assert.All(p.speedupEffect, e => Assert.True(e.ActiveSelf));
        s.Drag(0f, 100f);
        Assert.Equal(2f * WalkSpeed, s.BodySpeed, 4);
        s.Release();

        s.Host.StepSeconds(3.0);
        p.SpeedUp();
        Assert.Equal(2f, p.slowSpeed);
        s.Host.StepSeconds(4.9);
        Assert.Equal(2f, p.slowSpeed);
        s.Host.StepSeconds(0.2);
        Assert.Equal(1f, p.slowSpeed);
        Assert.False(p.isFast);
        Assert.All(p.speedupEffect, e => Assert.False(e.ActiveSelf));
        s.Drag(0f, -100f);
        Assert.Equal(WalkSpeed, s.BodySpeed, 4);
    }

    [Fact]
    public void Set_up_clears_whatever_the_player_was_left_with_before_its_first_frame()
    {
        // a player built already walking, running, hidden and sped up, with the dim and the speed-up effects showing
        using var s = Open(start: false, beforeFirstFrame: () =>
        {
            var p = Hero;
            (p.isRun, p.isWalk, p.isFast, p.isHide, p.slowSpeed) = (true, true, true, true, 3f);
            p.focusPanel!.Object.SetActive(true);
            p.focusPanel.Color = new Colour(0, 0, 0, 0.9f);
            foreach (var e in p.speedupEffect) e.SetActive(true);
        });
        var p = Hero;
        Assert.Equal(1, Animation); // standing, not lying as in a hole
        Assert.Equal((false, false, false, false, 1f), (p.isRun, p.isWalk, p.isFast, p.isHide, p.slowSpeed));
        Assert.False(p.focusPanel!.Object.ActiveSelf);
        Assert.Equal(Colour.Clear, p.focusPanel.Color);
        Assert.All(p.speedupEffect, e => Assert.False(e.ActiveSelf));

        // cleared, the first walk dims the screen as it begins
        s.TapToStart();
        s.Drag(100f, 0f, holdFrames: 0);
        Assert.True(p.focusPanel.Object.ActiveSelf);
        Assert.True(Tween.IsTweening(p.focusPanel));
    }

    [Theory]
    [InlineData(100f, WalkSpeed)]
    [InlineData(300f, RunSpeed)]
    public void A_speed_up_doubles_the_walking_and_the_running_speed(float drag, float speed)
    {
        using var s = Open();
        Hero.SpeedUp();
        s.Drag(drag, 0f);
        Assert.Equal(2f * speed, s.BodySpeed, 4);
        s.DragTo(X0 + drag, Y0 - 10f); // and on every frame it steers, not only the first
        s.Host.Step(3);
        Assert.Equal(2f * speed, s.BodySpeed, 4);
    }

    [Fact]
    public void A_finger_back_at_rest_mid_walk_idles_holds_the_zoom_where_it_got_to_and_thins_the_dim()
    {
        using var s = Open();
        var panel = Hero.focusPanel!;
        s.Drag(100f, 0f, holdFrames: 6); // the walking zoom is a fifth of the way in, the dim too
        float dim = panel.Color.A;
        s.DragTo(X0, Y0);
        Assert.Equal(1, Animation);
        Assert.False(Hero.isWalk);
        var held = (Cam.FieldOfView, Cam.OrthographicSize);
        Assert.InRange(held.FieldOfView, 31f, 49f);
        // the dim thins from where it was, frame by frame, and never deepens on to the walking dim
        Assert.True(panel.Object.ActiveSelf);
        Assert.InRange(panel.Color.A, 0.01f, dim);
        s.Host.StepSeconds(0.3);
        Assert.InRange(panel.Color.A, 0f, dim / 2f);
        s.Host.StepSeconds(3.0);
        Assert.Equal(held, (Cam.FieldOfView, Cam.OrthographicSize));
    }

    [Fact]
    public void A_quick_change_of_pace_still_ends_in_the_new_pace_s_dim_and_trail_colour()
    {
        using var s = Open();
        var p = Hero;
        s.Drag(100f, 0f, holdFrames: 3);
        s.DragTo(X0 + 300f, Y0); // running before the walk's dim and black have finished
        s.Host.StepSeconds(0.6);
        Assert.False(p.focusPanel!.Object.ActiveSelf);
        AssertColour(Colour.Blue, p.mousePosSprite!.Color);

        s.DragTo(X0 + 100f, Y0); // and walking before the run's clearing has finished
        s.Host.Step(3);
        s.DragTo(X0 + 300f, Y0);
        s.Host.Step(3);
        s.DragTo(X0 + 100f, Y0);
        s.Host.StepSeconds(0.6);
        Assert.True(p.focusPanel.Object.ActiveSelf);
        AssertColour(new Colour(0, 0, 0, 0.9f), p.focusPanel.Color);
        AssertColour(Colour.Black, p.mousePosSprite.Color);
    }

    [Fact]
    public void Lifting_the_finger_mid_walk_hides_the_run_indicator_and_zooms_out_two_seconds_later()
    {
        using var s = Open();
        s.Drag(150f, 0f, holdFrames: 40);
        Assert.Equal(150f / 200f * 0.8f, Hero.runSpriteImage!.Color.A, 4);
        s.Release();
        Assert.Equal(0f, Hero.runSpriteImage.Color.A);
        s.Host.StepSeconds(1.9);
        Assert.Equal(30f, Cam.FieldOfView, 3);
        s.Host.StepSeconds(3.2);
        Assert.Equal((39f, 9f), (Cam.FieldOfView, Cam.OrthographicSize));
    }

    [Fact]
    public void A_player_taken_out_of_the_scene_is_no_longer_the_stage_s_player()
    {
        using var s = Open();
        SceneObject.Destroy(Hero.Object);
        s.Host.Step();
        Assert.Null(PlayerMove.instance);
    }

    [Fact]
    public void A_stop_mid_run_hides_the_trail_and_the_start_after_it_puts_knob_and_trail_back_home()
    {
        using var s = Open();
        var p = Hero;
        s.Drag(300f, 0f);
        AssertColour(Colour.White, p.runSpriteImage!.Color);
        p.StopMove();
        Assert.False(p.isRun);
        Assert.False(p.mousePosTrail!.ActiveSelf);
        Assert.False(p.JoyStickBack!.Object.ActiveSelf);
        s.Release(); // unheard: the player is stopped, so knob and trail stay where the drag left them
        Assert.Equal(200f, p.JoyStick!.AnchoredPosition.Length(), 3);

        p.StartMove();
        Assert.Equal(Vector2.Zero, p.JoyStick.AnchoredPosition);
        Assert.Equal(Vector3.Zero, p.mousePosTrail.Transform.LocalPosition);
        Assert.True(p.mousePosTrail.ActiveSelf);
        s.Host.StepSeconds(0.25);
        AssertColour(Colour.Black, p.mousePosSprite!.Color); // the running blue is gone
    }

    [Fact]
    public void A_catch_shows_the_curtain_even_when_it_was_hidden_and_fades_it_from_clear_to_black()
    {
        using var s = Open();
        var curtain = GameManager.instace!.startPanel!;
        var image = curtain.GetComponent<Hushstep.Platform.UI.Image>()!;
        curtain.SetActive(false);
        image.Color = Colour.White;
        Hero.GotCatch(null);
        Assert.True(curtain.ActiveSelf);
        AssertColour(Colour.Clear, image.Color);
        s.Host.StepSeconds(1.55);
        AssertColour(Colour.Black, image.Color);
    }

    [Fact]
    public void Walls_stop_the_running_character()
    {
        using var s = Open();
        s.Drag(300f, 0f);
        s.Host.StepSeconds(4.0);
        // the floor ends at x 4.5 and the body is 0.3 wide each way
        Assert.InRange(s.Position.X, 4.1f, 4.21f);
        Assert.InRange(s.Position.Z, -0.3f, 0.3f); // the camera's sway tips "right" by a degree or two
        Assert.Equal(1f, s.Position.Y);
    }

    [Theory]
    [InlineData(-3f, 0f, -3f, 225f)]
    [InlineData(-3f, 2.5f, -3f, 225f)]
    [InlineData(-3f, -3f, -3f, 225f)]
    [InlineData(0f, 2f, 0f, float.NaN)] // straight overhead: no way to turn on the floor, so it keeps its facing
    public void A_catch_stops_the_player_turns_it_upright_to_the_catcher_and_restart_frees_it(float dx, float dy, float dz, float yaw)
    {
        using var s = Open();
        s.Drag(0f, 100f);
        if (float.IsNaN(yaw)) yaw = Hero.Transform.EulerAngles.Y;
        var catcher = new SceneObject(s.Host.Runtime, "Catcher");
        catcher.Transform.Position = s.Position + new Vector3(dx, dy, dz);

        Hero.GotCatch(catcher);
        Assert.False(Hero.Enabled);
        Assert.False(Hero.GetComponent<Hushstep.Platform.Physics.Collider>()!.Enabled);
        Assert.Equal(Vector3.Zero, Hero._rb!.Velocity);
        Assert.Equal(PlayerPose.Caught, Animation);
        var caughtAt = s.Position;
        s.Host.StepSeconds(0.3);
        Assert.Equal(caughtAt, s.Position);
        var e = Hero.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
        Assert.Equal(yaw, e.Y, 2);

        s.Release();
        Hero.ReStart();
        Assert.True(Hero.Enabled);
        Assert.Equal(PlayerPose.Idle, Animation);
        Assert.Equal(PlayerMove.StartPosition, s.Position);
    }

    [Fact]
    public void The_caught_curtain_turns_black_in_real_time_with_the_clock_stopped()
    {
        using var s = Open();
        var curtain = GameManager.instace!.startPanel!;
        var image = curtain.GetComponent<Hushstep.Platform.UI.Image>()!;
        s.StopClock();
        Hero.GotCatch(null);
        Assert.True(curtain.ActiveSelf);
        s.Host.StepSeconds(1.4);
        Assert.InRange(image.Color.A, 0.5f, 0.999f);
        s.Host.StepSeconds(0.1);
        AssertColour(Colour.Black, image.Color);
    }

    [Fact]
    public void At_the_goal_the_player_stops_shows_the_goal_effect_and_no_more_step_waves()
    {
        using var s = Open();
        s.Drag(300f, 0f);
        var goal = new SceneObject(s.Host.Runtime, "Goal");
        Hero.Goal(goal);
        Assert.False(Hero.Enabled);
        Assert.False(Hero.GetComponent<Hushstep.Platform.Physics.Collider>()!.Enabled);
        Assert.True(Hero.GoalEffect!.ActiveSelf);
        Assert.False(Hero.runSprite!.ActiveSelf);
        Assert.False(Hero.mousePosSprite!.Enabled);
        foreach (var wave in new[] { Hero.walkStepWaveL, Hero.walkStepWaveR, Hero.runStepWaveL, Hero.runStepWaveR })
            Assert.Equal(Vector3.Zero, wave!.Transform.LocalScale);
        // it stands at the goal instead of sliding on through it while the screen fades
        var at = s.Position;
        s.Host.StepSeconds(0.5);
        Assert.Equal(at, s.Position);
    }

    [Fact]
    public void A_hole_journey_stops_the_player_and_gives_it_back_with_the_joystick_showing()
    {
        using var s = Open();
        s.Drag(0f, 100f, holdFrames: 40);
        Hero.StopMove();
        var at = s.Position;
        Assert.Equal(Vector3.Zero, Hero._rb!.Velocity);
        Assert.False(Hero.JoyStickBack!.Object.ActiveSelf);
        Assert.False(Hero.runSprite!.ActiveSelf);
        s.Host.StepSeconds(0.5); // the finger still down, but the joystick is off
        Assert.Equal(at, s.Position);
        Assert.True(Hero.isWalk); // a stop leaves the walking state as it was
        s.Release();

        Hero.StartMove();
        Assert.True(Hero.Enabled);
        Assert.True(Hero.JoyStickBack.Object.ActiveSelf); // shown though no finger is down
        Assert.True(Hero.runSprite.ActiveSelf);
        AssertColour(Colour.White, Hero.runSpriteImage!.Color);

        // still walking as far as the player knows: the next walk does not dim or zoom again
        s.Drag(0f, 100f, holdFrames: 0);
        Assert.False(Tween.IsTweening(Hero.focusPanel!));
        Assert.False(Tween.IsTweening(Cam));
        s.Release();
        Assert.False(Hero.JoyStickBack.Object.ActiveSelf);
    }

    private sealed class FootfallRecorder : Behaviour
    {
        public readonly List<string> Calls = new();
        private void LeftWalkStep() => Calls.Add("LeftWalkStep");
        private void RightWalkStep() => Calls.Add("RightWalkStep");
        private void LeftRunStep() => Calls.Add("LeftRunStep");
        private void RightRunStep() => Calls.Add("RightRunStep");
    }

    [Theory]
    [InlineData(0f, 0.9, "")]
    [InlineData(100f, 0.9, "LeftWalkStep RightWalkStep")]
    [InlineData(300f, 0.5, "LeftRunStep RightRunStep")]
    public void Each_walk_or_run_cycle_sets_each_foot_down_once(float drag, double cycle, string footfalls)
    {
        using var s = Open();
        var recorder = Hero.Object.AddComponent<FootfallRecorder>();
        s.Drag(drag, 0f, holdFrames: 0);
        s.Host.StepSeconds(2 * cycle + 0.02);
        var expected = string.IsNullOrEmpty(footfalls) ? Array.Empty<string>() : (footfalls + " " + footfalls).Split(' ');
        Assert.Equal(expected, recorder.Calls);
    }
}
