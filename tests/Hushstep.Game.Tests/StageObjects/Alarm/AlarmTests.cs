/*
 * Plays the alarm and its button inside a running stage and checks what the player would see, hear
 * and feel. Start opens a stage with the pair and any extra guards and holds the player away from
 * the button. A test then places the player on it, runs a physics step so that the trigger is
 * noticed, and advances the host by frames or seconds to look at each moment. Sounds and the
 * camera are reached through statics, so those helpers are of use only once a run has started.
 */
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Game.StageObjects.Alarm;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.StageObjects.Alarm;

public class AlarmTests
{
    // the alarm at (3, 3) heard 5 units round; its button at (0, 2); the player waits hidden in a corner
    private const string Pair = """
        { "id": "alarm", "kind": "alarm", "at": [3, 3], "noiseRadius": 5, "button": "btn" },
        { "id": "btn", "kind": "alarmButton", "at": [0, 2], "alarm": "alarm" }
        """;

    /// <summary>
    /// The plan's "at" gives x and z, so the button's [0, 2] is (0, 0, 2) here. The corner is about
    /// 11.3 units from the alarm, well outside its 5.
    /// </summary>
    private static readonly Vector3 Button = new(0, 0, 2), Corner = new(-5, 0, -5);

    /// <summary>
    /// Takes guards as JSON objects parted by commas, with no comma in front, since one is added
    /// only when there is something to follow the pair. The caller owns the run and must dispose of
    /// it.
    /// </summary>
    private static StageRun Start(string guards = "")
    {
        var run = StageRun.Start(StageRun.Open(guards.Length == 0 ? Pair : Pair + "," + guards));
        run.HoldPlayer(Corner, hide: true);
        run.PhysicsSteps(2);
        return run;
    }

    private static AlarmObj Alarm(StageRun run) => run.Host.Runtime.FindFirst<AlarmObj>()!;
    private static AlarmButton Btn(StageRun run) => run.Host.Runtime.FindFirst<AlarmButton>()!;
    private static AudioSource Sound(int i) => SoundManager.instance!.sounds[i].Source!;
    private static CameraMove Follow => Camera.Main!.GetComponent<CameraMove>()!;
    private static Colour Emission(AlarmObj a) => a._material!.Material.EmissionColor;
    /// <summary>
    /// True only with both lights lit. Its negation would pass with one still burning, so the tests
    /// for darkness ask about each light instead.
    /// </summary>
    private static bool LightsOn(AlarmObj a) => a.alarmLight[0].ActiveSelf && a.alarmLight[1].ActiveSelf;

    /// <summary>Stops a sound so that the next play of it shows.</summary>
    private static void Hush(params int[] ids)
    {
        foreach (int i in ids) Sound(i).Stop();
    }

    private static Platform.Tweens.TweenManager Tweens(StageRun run) => run.Host.Runtime.Tweens;

    /// <summary>
    /// Counts from the start of the run and is never reset, so a test compares it with an earlier
    /// count or with the one pulse a ringing gives.
    /// </summary>
    private static int Lights(StageRun run) => run.Haptics.Played.Count(h => h == HapticKind.Light);

    [Fact]
    public void Stepping_on_the_button_rings_the_alarm_for_two_seconds_with_the_camera_on_it_for_the_first()
    {
        using var run = Start();
        var alarm = Alarm(run);
        var button = Btn(run);
        Assert.False(alarm.IsRinging);
        Assert.False(alarm.alarmLight[0].ActiveSelf || alarm.alarmLight[1].ActiveSelf);
        Assert.Equal(Colour.Black, Emission(alarm));
        Hush(SoundId.ButtonPress, SoundId.AlarmSiren);

        run.Place(Button);
        run.PhysicsSteps(1);
        // the alarm starts in the step the player steps on; the button's clack comes a frame later
        Assert.True(alarm.IsRinging);
        Assert.True(LightsOn(alarm));
        Assert.Equal(AlarmBuilder.GlowColour, Emission(alarm));
        Assert.True(Sound(SoundId.AlarmSiren).IsPlaying);
        Assert.Equal(1, Lights(run));
        Assert.Same(alarm.alarm_obj, Follow.chaseObj);
        Assert.False(Sound(SoundId.ButtonPress).IsPlaying);
        run.Host.Step();
        Assert.True(Sound(SoundId.ButtonPress).IsPlaying);

        // down in 0.2 s, then grey
        run.Host.StepSeconds(0.1);
        // The press runs from 0 to -0.1, so halfway through the height must lie strictly between
        // the two. The colour turns only at the end, hence still Up here.
        Assert.InRange(button.Transform.LocalPosition.Y, -0.09f, -0.01f);
        Assert.Equal(AlarmButton.Up, button._material!.Color);
        run.Host.StepSeconds(0.15);
        Assert.Equal(-0.1f, button.Transform.LocalPosition.Y, 4);
        Assert.Equal(AlarmButton.Down, button._material.Color);

        // the siren again at half a second; the camera back on the player at one
        Hush(SoundId.AlarmSiren);
        // Adds up to about 0.55 s since the step on, just past the siren's repeat at 0.5 s. The
        // later waits bring it to about 1.05 s and 2.1 s, just past the camera's return and the
        // end of the ringing.
        run.Host.StepSeconds(0.3);
        Assert.True(Sound(SoundId.AlarmSiren).IsPlaying);
        Assert.Same(alarm.alarm_obj, Follow.chaseObj);
        run.Host.StepSeconds(0.5);
        Assert.Same(run.Player.Object, Follow.chaseObj);
        Assert.True(alarm.IsRinging);

        run.Host.StepSeconds(1.05);
        Assert.False(alarm.IsRinging);
        Assert.False(alarm.alarmLight[0].ActiveSelf || alarm.alarmLight[1].ActiveSelf);
        Assert.Equal(Colour.Black, Emission(alarm));
        // the player still stands on it: it stays down
        Assert.Equal(AlarmButton.Down, button._material.Color);
        // Still one pulse after the whole ringing: the repeated siren brings no haptic of its own.
        Assert.Equal(1, Lights(run));
    }

    [Fact]
    public void Stepping_off_rises_the_button_with_its_trigger_off_and_it_presses_again_only_once_fully_up_without_restarting_the_ringing()
    {
        using var run = Start();
        var alarm = Alarm(run);
        var button = Btn(run);
        var trigger = button.GetComponent<Collider>()!;
        run.Place(Button);
        run.PhysicsSteps(1);
        // Longer than the 0.2 s press, so the button is fully down before the player leaves it.
        run.Host.StepSeconds(0.3);
        Assert.Equal(AlarmButton.Down, button._material!.Color);

        run.Place(Corner);
        run.PhysicsSteps(1);
        Assert.False(trigger.Enabled);
        // back on at once: the rising button takes no notice
        run.Place(Button);
        // The first press may still be sounding; once it is stopped, a playing sound can only mean
        // a new press.
        Hush(SoundId.ButtonPress);
        run.Host.StepSeconds(0.5);
        Assert.False(Sound(SoundId.ButtonPress).IsPlaying);
        // The rise takes 1.6 s. An even one would stand near -0.069 after 0.5 s, so the range
        // shows it neither finished nor pushed down again.
        Assert.InRange(button.Transform.LocalPosition.Y, -0.08f, -0.02f);
        Assert.Equal(AlarmButton.Down, button._material.Color);

        // fully up 1.6 s and a frame after the step off: white, armed, and pressed at once by the player on it
        int haptics = Lights(run);
        // The step limit turns a trigger that never comes back on into a failed assert rather than
        // an endless loop.
        Assert.True(run.Host.StepUntil(() => trigger.Enabled, 120));
        Assert.Equal(0f, button.Transform.LocalPosition.Y);
        Assert.Equal(AlarmButton.Up, button._material.Color);
        Assert.True(alarm.IsRinging); // 1.9 s into its 2
        run.PhysicsSteps(1);
        run.Host.Step();
        Assert.True(Sound(SoundId.ButtonPress).IsPlaying);
        // The sound alone would not show the button moving; the tween on its transform shows the
        // second press has begun.
        Assert.True(Tweens(run).IsTweening(button.Transform));
        // the ringing was not started over: no haptic, and it ends on time
        Assert.Equal(haptics, Lights(run));
        // Carries the time from 1.9 s to about 2.1 s. Had the second press started the ringing
        // over, it would last until about 3.9 s and the next assert would fail.
        run.Host.StepSeconds(0.2);
        Assert.False(alarm.IsRinging);
        run.Host.StepSeconds(0.2);
        Assert.Equal(AlarmButton.Down, button._material.Color);
    }

    [Fact]
    public void Stepping_off_during_the_press_stops_it_where_it_is_and_the_button_stays_white()
    {
        using var run = Start();
        var button = Btn(run);
        run.Place(Button);
        run.PhysicsSteps(1);
        // Half of the 0.2 s press, so the step off lands while the button is still sinking.
        run.Host.StepSeconds(0.1);
        run.Place(Corner);
        run.PhysicsSteps(1);
        float left = button.Transform.LocalPosition.Y;
        Assert.InRange(left, -0.09f, -0.01f);
        run.Host.Step(2);
        Assert.True(button.Transform.LocalPosition.Y > left); // rising from where it was, not sinking on
        // Outlasts the 1.6 s rise, so the button must be at rest, with its trigger on again.
        run.Host.StepSeconds(2);
        Assert.Equal(0f, button.Transform.LocalPosition.Y);
        Assert.Equal(AlarmButton.Up, button._material!.Color);
        Assert.True(button.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void Only_guards_inside_the_sphere_in_its_first_tenth_of_a_second_are_called_and_a_sleeper_among_them_goes_for_the_player()
    {
        // Distances from the alarm at (3, 3), which is heard 5 units round: near 3, sleeper about
        // 2.2, far about 9.2, late about 6.3. Only the first two are inside when it rings.
        using var run = Start("""
            { "id": "near", "kind": "postGuard", "at": [3, 0], "facing": 180 },
            { "id": "sleeper", "kind": "sleepingGuard", "at": [1, 4] },
            { "id": "far", "kind": "postGuard", "at": [-4, -3], "facing": 180 },
            { "id": "late", "kind": "postGuard", "at": [-3, 5], "facing": 180 }
            """);
        var near = run.Guard<StayEnemy>("near");
        var sleeper = run.Guard<SleepEnemy>("sleeper");
        var far = run.Guard<StayEnemy>("far");
        var late = run.Guard<StayEnemy>("late");
        var sound = Alarm(run).alarm_Sound!;

        run.Place(Button);
        run.PhysicsSteps(1);
        // Past the tenth of a second in which the sphere listens, so its collider must be off
        // again, yet well before the called guards could arrive.
        run.Host.StepSeconds(0.15);
        Assert.False(sound.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(_state.GotoPos, near.stateIndex);
        Assert.Equal(sound.Transform.Position, near.goalPos);
        Assert.True(near.SurprisedEffect!.ActiveSelf);
        // the sleeper is up at once, not stirring first
        Assert.Equal(_state.Idle, sleeper.stateIndex);
        Assert.True(sleeper.SurprisedEffect!.ActiveSelf);
        Assert.False(sleeper.sleepEffect!.ActiveSelf);
        Assert.Equal((_state.Idle, 0f), (far.stateIndex, far.HearFloatTimer));

        // a guard that comes into the sphere after its tenth is not called
        late._navMesh!.Warp(new Vector3(3, 1, 2));
        // The warp put the guard one unit from the alarm in plan. Ten steps give a sphere that was
        // still listening ample time to notice it.
        run.PhysicsSteps(10);
        Assert.Equal((_state.Idle, 0f), (late.stateIndex, late.HearFloatTimer));

        // the called guard arrives at the alarm; the sleeper, up, runs at the player, not at the alarm
        run.Host.StepSeconds(1.8);
        Assert.Equal(_state.GotoPos, sleeper.stateIndex);
        run.Host.Step();
        // The player stands on the button, so this destination tells the sleeper apart from the
        // near guard, whose goal is the alarm's own position.
        Assert.Equal(run.Player.Transform.Position, sleeper._navMesh!.Destination);
        // Heights are dropped so that only the distance over the floor counts. The guard began 3
        // units away, so being within 1.2 means it walked there.
        Assert.True(Vector3.Distance(near.Transform.Position with { Y = 0 }, sound.Transform.Position with { Y = 0 }) < 1.2f);
    }

    [Fact]
    public void The_camera_is_back_on_the_player_a_second_after_the_alarm_even_when_the_player_was_caught_meanwhile()
    {
        // a guard beside the button, facing it, catches the player at the moment the button rings the alarm
        using var run = Start("""{ "id": "g", "kind": "postGuard", "at": [1.2, 2], "facing": 270, "speed": 2 }""");
        var alarm = Alarm(run);
        // Start leaves the player hidden; this test needs him to be caught.
        run.Player.isHide = false;
        var clock = run.Host.Runtime.Time;
        run.Place(Button);
        run.PhysicsSteps(1);
        // Read after the step that set the alarm off, so the second is measured from the ringing
        // and not from placing the player.
        double rang = clock.GameTime;
        Assert.Same(alarm.alarm_obj, Follow.chaseObj);
        Assert.True(run.Host.StepUntil(() => run.Outcome is not null, 40));
        Assert.Equal(AttemptOutcome.Caught, run.Outcome);
        // The catch must come while the camera is still on the alarm, or the test would not cover
        // a return that falls after the attempt has ended.
        Assert.Same(alarm.alarm_obj, Follow.chaseObj);
        Assert.True(run.Host.StepUntil(() => Follow.chaseObj != alarm.alarm_obj, 90));
        Assert.Same(run.Player.Object, Follow.chaseObj);
        Assert.InRange(clock.GameTime - rang, 0.98, 1.04);
    }

    [Fact]
    public void A_guard_on_the_button_changes_nothing()
    {
        // The route runs along z = 2 between x = -3 and 3, so it takes the guard straight over the
        // button at (0, 2).
        using var run = Start("""{ "id": "w", "kind": "patrolGuard", "at": [-3, 2], "facing": 90, "route": [[3, 2], [-3, 2]], "speed": 2 }""");
        var walker = run.Guard<WalkEnemy>("w");
        var button = Btn(run);
        Hush(SoundId.ButtonPress);
        Assert.True(run.Host.StepUntil(() => MathF.Abs(walker.Transform.Position.X) < 0.05f, 300));
        // At speed 2 this is about two units further on, so the asserts cover the guard's stepping
        // off as well as its stepping on.
        run.Host.StepSeconds(1);
        Assert.False(Alarm(run).IsRinging);
        Assert.Equal((0f, AlarmButton.Up), (button.Transform.LocalPosition.Y, button._material!.Color));
        Assert.False(Sound(SoundId.ButtonPress).IsPlaying);
        Assert.Same(run.Player.Object, Follow.chaseObj);
        Assert.Equal(_state.Patrol, walker.stateIndex);
        // the guard has stepped off: the button takes the player's step at once
        run.Place(Button);
        run.PhysicsSteps(2);
        Assert.True(Alarm(run).IsRinging);
    }

    [Fact]
    public void An_alarm_on_a_wall_stands_on_top_of_it_and_calls_guards_to_the_floor_beside_it()
    {
        // the open floor's east wall runs along x = 6
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "alarm", "kind": "alarm", "at": [6, 3], "button": "btn" },
            { "id": "btn", "kind": "alarmButton", "at": [0, 2], "alarm": "alarm" },
            { "id": "g", "kind": "postGuard", "at": [2, 3], "facing": 180 }
            """));
        run.HoldPlayer(Corner, hide: true);
        run.PhysicsSteps(2);
        var alarm = Alarm(run);
        Assert.Equal(new Vector3(6, 1.5f, 3), alarm.Transform.Position);
        Assert.Equal(new Vector3(6, 1, 3), alarm.alarm_obj!.Transform.Position); // the camera keeps its height
        var guard = run.Guard<StayEnemy>("g");
        run.Place(Button);
        run.PhysicsSteps(1);
        run.Host.StepSeconds(0.2);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        run.Host.StepSeconds(3);
        // From x = 2 the guard has come close to the wall line at x = 6 but stopped short of it,
        // and z shows it kept level with the alarm.
        Assert.InRange(guard.Transform.Position.X, 4.6f, 5.5f);
        Assert.Equal(3f, guard.Transform.Position.Z, 1);
    }
}
