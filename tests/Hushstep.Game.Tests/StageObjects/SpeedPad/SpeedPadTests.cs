/*
 * Plays small stages with a speed pad in them and checks what a press does to the player's speed
 * factor, the haptics, the two sounds, and the plate's height and tint. One test drags the player
 * across a room. The others go through Held, which pins the player at a spot, and then use Place
 * to put them on or off the pad while physics steps advance the plate. The helpers read live
 * objects and the static SoundManager, so a stage must be running before they are used. The last
 * theory runs no stage and only parses stage text.
 */
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.SpeedPad;
using Hushstep.Game.Tests.Guards;
using Hushstep.Game.Tests.Player;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Tests.StageObjects.SpeedPad;

public class SpeedPadTests
{
    /// <summary>
    /// Matches the "at" of OnePad: a stage position [x, z] becomes world (x, 0, z). OffPad lies two
    /// units to the side, clear of the plate.
    /// </summary>
    private static readonly Vector3 OnPad = new(0, 0, 2);
    private static readonly Vector3 OffPad = new(-2, 0, 2);

    private static SpeedObj Pad(Platform.Hosting.HeadlessHost host, string id = "pad") =>
        host.Runtime.FindObject(id)!.GetComponentInChildren<SpeedObj>()!;
    /// <summary>
    /// Local height, so a plate at rest reads 0 and a fully pressed one reads SpeedObj.PressedY,
    /// which is negative.
    /// </summary>
    private static float Height(SpeedObj pad) => pad.Transform.LocalPosition.Y;
    private static Colour Tint(SpeedObj pad) => pad._material!.Color;
    private static AudioSource Click => SoundManager.instance!.sounds[SoundId.ButtonPress].Source!;
    private static AudioSource Whoosh => SoundManager.instance!.sounds[SoundId.SpeedUp].Source!;

    /// <summary>
    /// The caller owns the returned run and must dispose it. The two physics steps run with the
    /// player already at the given spot, so each test begins from a held player.
    /// </summary>
    private static StageRun Held(string objects, Vector3 at)
    {
        var run = StageRun.Start(StageRun.Open(objects));
        run.HoldPlayer(at);
        run.PhysicsSteps(2);
        return run;
    }

    private const string OnePad = """{ "id": "pad", "kind": "speedPad", "at": [0, 2] }""";

    [Fact]
    public void A_sprint_over_a_pad_doubles_the_speed_in_the_step_of_contact_and_the_plate_clicks_and_sinks_a_frame_later()
    {
        // Splices the pad in by replacing the text that closes the room's JSON. This depends on "]
        // }" occurring in PlayerStage.Room; without it the room would stay padless and the lookup
        // below would fail on null.
        string room = PlayerStage.Room.Replace("] }", """], "objects": [{ "id": "pad", "kind": "speedPad", "at": [0, 1.5] }] }""");
        using var s = PlayerStage.Open(room);
        var pad = Pad(s.Host);
        var hero = PlayerStage.Hero;
        s.Drag(0f, 260f, holdFrames: 3);
        Assert.Equal(PlayerStage.RunSpeed, s.BodySpeed, 4);

        // StepUntil stops on the frame where isFast turns true, so the checks that follow see the
        // frame of contact: speed and haptic have changed, sounds and plate have not.
        Assert.True(s.Host.StepUntil(() => hero.isFast, 120));
        Assert.Equal(2f, hero.slowSpeed);
        Assert.Equal(new[] { HapticKind.Light }, s.Run.Haptics.Played);
        Assert.False(Click.IsPlaying);
        Assert.False(Whoosh.IsPlaying);
        Assert.Equal(0f, Height(pad));

        s.Host.Step();
        Assert.True(Click.IsPlaying);
        Assert.True(Whoosh.IsPlaying);
        // The upper bound of -0.001 proves the plate has begun to move, and the lower one that it
        // has not overshot. The tint is still white because gray comes only at the bottom.
        Assert.InRange(Height(pad), SpeedObj.PressedY, -0.001f);
        Assert.Equal(Colour.White, Tint(pad));

        // down and gray, then the runner is off the far side and the plate rises, white once up
        Assert.True(s.Host.StepUntil(() => Tint(pad) == SpeedObj.PressedColour, 30));
        Assert.Equal(SpeedObj.PressedY, Height(pad), 5);
        Assert.Equal(2f * PlayerStage.RunSpeed, s.BodySpeed, 4);
        // Waits for the first visible rise above the bottom. The plate must still be gray here,
        // since white returns only when the rise ends.
        Assert.True(s.Host.StepUntil(() => Height(pad) > SpeedObj.PressedY + 0.001f, 60));
        Assert.Equal(SpeedObj.PressedColour, Tint(pad));
        s.Host.StepSeconds(0.45);
        Assert.Equal(0f, Height(pad), 5);
        Assert.Equal(Colour.White, Tint(pad));
        // the release is felt not at all
        Assert.Single(s.Run.Haptics.Played);
    }

    [Theory]
    [InlineData(true)] // a patrolling guard walks over it
    [InlineData(false)] // the running player's noise sphere covers it
    public void Nothing_but_the_player_presses_a_pad(bool guard)
    {
        // The guard's route along z = 2 crosses the pad at x = 0, while the player waits six units
        // away, beyond its view range of 1. In the other case the player stands at z = 0.5, 1.5
        // units short of the pad's centre.
        using var run = Held(guard
            ? OnePad + """, { "id": "w", "kind": "patrolGuard", "at": [-4, 2], "facing": 90, "route": [[4, 2], [-4, 2]], "viewRange": 1, "viewAngle": 20, "speed": 2 }"""
            : OnePad, guard ? new Vector3(-4, 0, -4) : new Vector3(0, 0, 0.5f));
        var pad = Pad(run.Host);
        // Set by hand because a held player gets no drag that would make it run.
        run.Player.isRun = !guard;
        if (guard)
        {
            var walker = run.Guard<WalkEnemy>("w");
            Assert.True(run.Host.StepUntil(() => MathF.Abs(walker.Transform.Position.X) < 0.1f, 300));
            run.Host.StepSeconds(3);
        }
        else
        {
            run.PhysicsSteps(60);
        }
        Assert.Equal(0f, Height(pad));
        Assert.Equal(Colour.White, Tint(pad));
        Assert.False(run.Player.isFast);
        Assert.Equal(1f, run.Player.slowSpeed);
        Assert.False(Whoosh.IsPlaying);
        Assert.Empty(run.Haptics.Played);
    }

    [Fact]
    public void Stepping_off_before_the_plate_is_down_never_turns_it_gray_and_it_rises_from_where_it_was()
    {
        using var run = Held(OnePad, OffPad);
        var pad = Pad(run.Host);
        run.Place(OnPad);
        run.PhysicsSteps(5);
        float left = Height(pad);
        // Checks the test's own premise: after five steps the plate is partway, at least 0.02 from
        // both ends.
        Assert.InRange(left, SpeedObj.PressedY + 0.02f, -0.02f);

        run.Place(OffPad);
        // the sinking goes on for the frame the release waits, then the plate only climbs
        float lowest = left, last = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            run.PhysicsSteps(1);
            Assert.NotEqual(SpeedObj.PressedColour, Tint(pad));
            // The first two steps may still carry the plate down, so climbing is required only
            // from i = 2, compared with the height stored at i = 1.
            if (i >= 2) Assert.True(Height(pad) >= last);
            last = Height(pad);
            lowest = MathF.Min(lowest, last);
        }
        // Allows one more frame of sinking, at most 0.011, after the player has left.
        Assert.InRange(lowest, left - 0.011f, left);
        Assert.Equal(0f, Height(pad), 5);
        Assert.Equal(Colour.White, Tint(pad));
    }

    [Fact]
    public void Stepping_back_on_while_the_plate_rises_calls_the_release_off_and_it_sinks_again_from_there()
    {
        using var run = Held(OnePad, OffPad);
        var pad = Pad(run.Host);
        run.Place(OnPad);
        run.PhysicsSteps(15);
        Assert.Equal(SpeedObj.PressedColour, Tint(pad));

        run.Place(OffPad);
        run.PhysicsSteps(6);
        float risen = Height(pad);
        // The plate must be caught mid-rise, away from both ends, or stepping back on would not
        // interrupt anything.
        Assert.InRange(risen, SpeedObj.PressedY + 0.01f, -0.01f);
        run.Place(OnPad);
        run.PhysicsSteps(1);
        Assert.Equal(2f, run.Player.slowSpeed); // pressed again, yet never past double
        for (int i = 0; i < 30; i++)
        {
            run.PhysicsSteps(1);
            // The rise may go on for one frame before the new press takes over, hence the 0.011 of
            // slack.
            Assert.True(Height(pad) <= risen + 0.011f);
            Assert.NotEqual(Colour.White, Tint(pad)); // the rise never reached its end
        }
        Assert.Equal(SpeedObj.PressedY, Height(pad), 5);
        Assert.Equal(SpeedObj.PressedColour, Tint(pad));
        Assert.Equal(2, run.Haptics.Played.Count);
    }

    [Fact]
    public void Two_pads_one_after_the_other_keep_double_speed_until_five_seconds_after_the_second()
    {
        // The first pad is pressed at about 0 s and the second at about 2 s. If the first press's
        // five seconds still counted, the speed would drop about 3 s after the second.
        using var run = Held(OnePad + """, { "id": "second", "kind": "speedPad", "at": [2, 2], "facing": 90 }""", OffPad);
        var p = run.Player;
        run.Place(OnPad);
        run.PhysicsSteps(1);
        run.Host.StepSeconds(1);
        // Two units in z from both pads, so the first is released before the second is touched.
        run.Place(new Vector3(1, 0, 0));
        run.Host.StepSeconds(1);
        run.Place(new Vector3(2, 0, 2));
        run.PhysicsSteps(1);
        Assert.Equal(2, run.Haptics.Played.Count); // both pads pressed
        float fastest = 0f;
        // 4.9 s on from the second pad, that is 6.9 s after the first
        for (int i = 0; i < 294; i++)
        {
            run.Host.Step();
            fastest = MathF.Max(fastest, p.slowSpeed);
        }
        // The highest factor over all those frames, so even a brief doubling to 4 would show.
        Assert.Equal(2f, fastest);
        Assert.True(p.isFast);
        Assert.Equal(2f, p.slowSpeed);
        // Goes from 4.9 s to 5.1 s after the second press, just past the five seconds.
        run.Host.StepSeconds(0.2);
        Assert.False(p.isFast);
        Assert.Equal(1f, p.slowSpeed);
    }

    [Theory]
    [InlineData("""{ "id": "p", "kind": "speedPad", "at": [1, 1], "facing": 400 }""", "object 'p' (speedPad), field 'facing': 400 is not a facing (from -360 to 360 degrees)")]
    [InlineData("""{ "id": "p", "kind": "speedPad", "at": [1, 1], "facing": "east" }""", "field 'facing': \"east\" is not a number")]
    [InlineData("""{ "id": "p", "kind": "speedPad", "at": [1, 1], "size": 2 }""", "field 'size': unknown field")]
    [InlineData("""{ "id": "p", "kind": "speedPad", "at": [0, -1] }""", "object 'p' (speedPad), field 'at': (0, -1) is off the floor")]
    public void A_wrong_speed_pad_field_fails_naming_the_file_the_object_and_the_field(string obj, string message)
    {
        // Positions count in tiles from P, with z growing toward the upper rows: [1, 1] lands on a
        // '#', while [0, -1] lands on the '.' below P and is refused.
        string stage = $$"""{ "floor": ["XXXXX", "X###X", "X#P#X", "X#..X", "XXXXX"], "objects": [{{obj}}] }""";
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(stage, "stages/09-x.json"));
        Assert.StartsWith("stages/09-x.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
