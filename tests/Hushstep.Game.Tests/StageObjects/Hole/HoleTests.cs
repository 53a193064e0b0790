/*
 * Plays the journey through a pair of linked holes in a running stage and checks the player, lids,
 * overlay, sounds, haptics and guards along the way. The usual path is StepOnto to trigger the
 * entry, FramesUntil the partner's isInHole, Press to climb out, then FramesUntil the player is
 * enabled again; Travel bundles these steps. The order matters, because a press before isInHole is
 * ignored and the wait for the landing would then run out. Both holes carry isJustUse through the
 * journey and for half a second after it, and several tests turn on that window.
 */
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Game.StageObjects.Hole;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Tests.StageObjects.Hole;

public class HoleTests
{
    // hole a at (2, 0) leads to hole b at (-3, 3)
    private const string Pair = """
        { "id": "a", "kind": "hole", "at": [2, 0], "pair": "b" },
        { "id": "b", "kind": "hole", "at": [-3, 3], "pair": "a" }
        """;

    /// <summary>
    /// Built once and shared by the tests that need only the two holes. Tests with guards or
    /// further holes build their own text, some by appending to Pair.
    /// </summary>
    private static readonly string Stage = StageRun.Open(Pair);

    /// <summary>
    /// Throws on an unknown id or an object without a HoleObj, so a mistyped id stops the test here
    /// instead of weakening a later assertion.
    /// </summary>
    private static HoleObj Hole(StageRun run, string id) => run.Host.Runtime.FindObject(id)!.GetComponent<HoleObj>()!;

    /// <summary>
    /// The pose is read from the animator's clip parameter, so the tests check what the animation
    /// was told to play, not a flag on the player.
    /// </summary>
    private static int Pose(StageRun run) => run.Player._ani!.GetInteger(Animator.ClipParameter);

    private static Collider Volume(StageRun run) => run.Player.GetComponent<Collider>()!;

    /// <summary>
    /// Goes through the static SoundManager and not through a run, so a stage has to be started
    /// before this is called.
    /// </summary>
    private static bool SoundPlaying(int id) => SoundManager.instance!.sounds[id].Source!.IsPlaying;

    /// <summary>Puts the player on the hole's tile and runs the physics step that finds them there.</summary>
    private static void StepOnto(StageRun run, HoleObj hole)
    {
        // Placing alone triggers nothing the tests can see; the entry is found by the physics step
        // that follows, so the two calls belong together.
        run.Place(hole.Transform.Position);
        run.PhysicsSteps(1);
    }

    /// <summary>Frames of 1/60 s until <paramref name="done"/>; fails past <paramref name="max"/>.</summary>
    private static int FramesUntil(StageRun run, Func<bool> done, int max = 600)
    {
        // Steps before it tests, so at least one frame runs even if the condition already holds,
        // and the smallest result is 1. The default of 600 frames is ten seconds of play.
        for (int n = 1; n <= max; n++)
        {
            run.Host.Step();
            if (done()) return n;
        }
        throw new Xunit.Sdk.XunitException($"not done within {max} frames");
    }

    private static void Press(StageRun run, float x = 270, float y = 700)
    {
        // The frame between down and up lets the game see the pointer held. The release comes
        // after that frame, so effects checked right after Press come from the touch going down.
        run.Host.PointerDown(x, y);
        run.Host.Step();
        run.Host.PointerUp();
    }

    [Fact]
    public void The_player_hops_into_one_hole_waits_under_the_other_and_climbs_out_on_the_next_press()
    {
        using var run = StageRun.Start(Stage);
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        var focus = GameManager.instace!.HoleFocus!;
        Assert.False(focus.Object.ActiveSelf);
        // Set by hand so that the check after the entry proves the hole clears it; a player who
        // never ran would pass without that.
        run.Player.isRun = true;

        StepOnto(run, a);
        Assert.False(run.Player.isRun);
        Assert.False(Volume(run).Enabled);
        Assert.False(run.Player.Enabled);
        // Both are marked although only a was entered: the climb ends inside b's trigger, and
        // without the mark on b that landing would count as a new entry.
        Assert.True(a.isJustUse && b.isJustUse);
        Assert.Equal(PlayerPose.Jump, Pose(run));
        Assert.True(SoundPlaying(SoundId.HoleDrop));
        Assert.Equal(HapticKind.Light, run.Haptics.Played.Last());
        Assert.True(focus.Object.ActiveSelf);

        // the hop: up to 2 over the hole's centre, with the lid swinging open
        run.Host.StepSeconds(0.45);
        var at = run.Player.Transform.Position;
        Assert.True(at.Y > 1.9f, $"the hop is at {at.Y}");
        Assert.Equal(2f, at.X, 1);
        Assert.Equal(0f, at.Z, 1);
        Assert.Equal(-135f, Signed(a.doors[0]!.Transform.LocalEulerAngles.Z), 0);
        Assert.Equal(135f, Signed(a.doors[1]!.Transform.LocalEulerAngles.Z), 0);

        // a press during the drop does nothing; the arrival comes all the same
        Press(run);
        FramesUntil(run, () => b.isInHole);
        // An exact comparison: the player must be put precisely on b's centre, at height -1 under
        // the floor, against height 1 when standing after the climb.
        Assert.Equal(new Vector3(-3, -1, 3), run.Player.Transform.Position);
        Assert.Equal(PlayerPose.LieInHole, Pose(run));
        Assert.Equal(Vector3.Zero, a.doors[0]!.Transform.LocalEulerAngles);
        Assert.True(b._sprite!.ActiveSelf);
        Assert.Equal(45f, b._sprite.Transform.EulerAngles.Y, 2);
        Assert.False(a._sprite!.ActiveSelf);
        Assert.Equal(HoleObj.DirtColour, focus.Color);
        // the press made no difference: the hint blinks for as long as the player lies there
        // sampled between the changes, half a second apart: one frame or the other, never both, each time the other one
        run.Host.StepSeconds(0.25);
        var seen = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            Assert.NotEqual(b._dooropen_sprite!.ActiveSelf, b._doorclose_sprite!.ActiveSelf);
            seen.Add(b._dooropen_sprite.ActiveSelf);
            run.Host.StepSeconds(0.5);
        }
        // Comparing with the first sample makes the check independent of the phase the blink
        // starts in: open, closed, open and closed, open, closed both become true, false, true.
        Assert.Equal([true, false, true, false, true, false], seen.Select(open => open == seen[0]));
        // More than three seconds have passed since the arrival (0.25 s plus six times 0.5 s), so
        // the press made during the drop was dropped, not kept for later.
        Assert.True(b.isInHole);
        Assert.False(run.Player.Enabled);
        Assert.False(Volume(run).Enabled);

        Press(run);
        Assert.False(b.isInHole);
        Assert.False(b._sprite.ActiveSelf);
        Assert.False(b._dooropen_sprite!.ActiveSelf || b._doorclose_sprite!.ActiveSelf);
        Assert.True(b.holeOutEffect!.ActiveSelf);
        Assert.True(SoundPlaying(SoundId.HoleClimb));
        Assert.Equal(PlayerPose.Jump, Pose(run));
        FramesUntil(run, () => run.Player.Enabled);
        Assert.True(Volume(run).Enabled);
        Assert.Equal(new Vector3(-3, 1, 3), run.Player.Transform.Position);
        Assert.Equal(PlayerPose.Idle, Pose(run));
        Assert.False(focus.Object.ActiveSelf);
        // Only the hole climbed out of takes the used colour; the entry hole is white again by
        // now.
        Assert.All(b._mesh, m => Assert.Equal(HoleObj.UsedColour, m.Material.Color));
        Assert.All(a._mesh, m => Assert.Equal(Colour.White, m.Material.Color));
    }

    /// <summary>From stepping onto <paramref name="from"/> to standing on its partner: returns once the player can move again.</summary>
    private static void Travel(StageRun run, HoleObj from)
    {
        var to = from.Partner!;
        StepOnto(run, from);
        // Waiting here is needed because a press during the drop is ignored; the player would stay
        // below and the last wait would fail after 600 frames.
        FramesUntil(run, () => to.isInHole);
        Press(run);
        FramesUntil(run, () => run.Player.Enabled);
    }

    [Fact]
    public void The_journey_takes_a_second_each_way_and_the_pair_takes_the_player_again_half_a_second_after_the_landing()
    {
        using var run = StageRun.Start(Stage);
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        var time = run.Host.Runtime.Time;

        StepOnto(run, a);
        // the tweens of the entry already moved on by the frame it came in
        double entered = time.GameTime - 0.02;
        FramesUntil(run, () => b.isInHole);
        // A frame lasts about 0.017 s, so the upper bound allows one second plus the frame in
        // which the arrival is noticed.
        Assert.InRange(time.GameTime - entered, 0.99, 1.02);

        // Lying in the hole has no time limit here, so the climb is timed from the press and not
        // from the arrival.
        run.Host.StepSeconds(2);
        Press(run);
        // Press has already run one frame, so its length is taken off to get the moment the
        // pointer went down.
        double pressed = time.GameTime - run.Host.Clock.Step;
        FramesUntil(run, () => run.Player.Enabled);
        Assert.InRange(time.GameTime - pressed, 0.99, 1.02);

        double landed = time.GameTime;
        Assert.True(a.isJustUse && b.isJustUse);
        FramesUntil(run, () => !b.isJustUse);
        // Checked in the frame in which b comes free: a must not lag behind its partner.
        Assert.False(a.isJustUse);
        Assert.InRange(time.GameTime - landed, 0.49, 0.52);
    }

    [Fact]
    public void The_exit_hole_ignores_the_landing_on_it_and_stays_gray_until_the_player_walks_off_then_takes_them_back()
    {
        using var run = StageRun.Start(Stage);
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        Travel(run, a);

        // the volume came back on inside b's trigger: an entry, ignored because b is still just used
        run.Host.StepSeconds(1.5);
        // The half second is long over. Had b taken the player when it ended, the player and the
        // volume would be switched off now.
        Assert.False(b.isJustUse);
        Assert.True(run.Player.Enabled);
        Assert.True(Volume(run).Enabled);
        Assert.False(a.isInHole);
        Assert.All(b._mesh, m => Assert.Equal(HoleObj.UsedColour, m.Material.Color));

        // Leaving the trigger does two things: it turns b white again and makes the next step onto
        // it a fresh entry.
        run.Place(new Vector3(-3, 0, 1.5f));
        run.PhysicsSteps(1);
        Assert.All(b._mesh, m => Assert.Equal(Colour.White, m.Material.Color));
        StepOnto(run, b);
        Assert.False(Volume(run).Enabled);
        FramesUntil(run, () => a.isInHole);
    }

    [Fact]
    public void Stepping_back_onto_the_entry_hole_at_once_does_nothing_even_after_the_delay_until_the_player_steps_off_and_on()
    {
        using var run = StageRun.Start(Stage);
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        Travel(run, a);

        // Travel returns on landing, so a is still just used and this entry is ignored. Standing
        // there raises no second entry once the mark clears, which is why the second of waiting
        // below changes nothing.
        StepOnto(run, a);
        Assert.True(Volume(run).Enabled);
        run.Host.StepSeconds(1);
        Assert.False(a.isJustUse);
        Assert.True(run.Player.Enabled);
        Assert.False(b.isInHole);

        run.Place(new Vector3(2, 0, 1.5f));
        run.PhysicsSteps(1);
        StepOnto(run, a);
        Assert.False(Volume(run).Enabled);
        FramesUntil(run, () => b.isInHole);
    }

    [Fact]
    public void A_guard_walking_over_a_hole_or_the_running_noise_over_it_changes_nothing()
    {
        // Pair has no trailing comma, so the appended text starts with one. The walker's route
        // from x = 4 to x = 0 crosses hole a at x = 2.
        using var run = StageRun.Start(StageRun.Open(Pair + """
            , { "id": "walker", "kind": "patrolGuard", "at": [4, 0], "facing": 270, "route": [[0, 0], [4, 0]], "viewRange": 1, "viewAngle": 20, "speed": 2 }
            """));
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        var walker = run.Guard<WalkEnemy>("walker");
        run.HoldPlayer(new Vector3(-4, 0, -4), hide: true);
        Assert.True(run.Host.StepUntil(() => MathF.Abs(walker.Transform.Position.X - 2f) < 0.1f, 300));
        run.Host.StepSeconds(1);

        // the noise sphere of a running player reaches over the hole (and brings the walker running)
        run.HoldPlayer(new Vector3(2, 0, 2), run: true);
        run.PhysicsSteps(50);

        Assert.False(a.isJustUse || b.isJustUse || b.isInHole);
        Assert.False(GameManager.instace!.HoleFocus!.Object.ActiveSelf);
        Assert.Equal(Vector3.Zero, a.doors[0]!.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 1, 2), run.Player.Transform.Position);
    }

    [Fact]
    public void A_chasing_guard_forgets_the_player_on_entry_and_nobody_sees_or_catches_them_until_the_landing()
    {
        // the chaser runs at the player across hole a; the watcher looks straight at hole b
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "a", "kind": "hole", "at": [0, 2], "pair": "b" },
            { "id": "b", "kind": "hole", "at": [-3, -3], "pair": "a" },
            { "id": "chaser", "kind": "postGuard", "at": [0, 4], "facing": 180, "speed": 2 },
            { "id": "watcher", "kind": "postGuard", "at": [-3, 0], "facing": 180 }
            """));
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        var chaser = run.Guard<StayEnemy>("chaser");
        var watcher = run.Guard<StayEnemy>("watcher");
        run.HoldPlayer(new Vector3(0, 0, 1));
        // The chase has to be under way first, or the check that the guard forgets the player
        // would prove nothing.
        Assert.True(run.Host.StepUntil(() => chaser.stateIndex == EnemyController._state.GotoPos, 60));
        Assert.True(chaser.isWatchingPlayer);

        StepOnto(run, a);
        Assert.False(chaser.isWatchingPlayer);
        // Four seconds, checked frame by frame: about one for the drop and the rest lying under b,
        // so a glimpse in a single frame fails too.
        for (int i = 0; i < 240; i++)
        {
            run.Host.Step();
            Assert.False(chaser.isWatchingPlayer || watcher.isWatchingPlayer, $"a guard watches the player {i} frames into the journey");
            Assert.NotEqual(EnemyController._state.GotoPos, watcher.stateIndex);
            Assert.Null(run.Outcome);
        }
        Assert.True(b.isInHole);

        Press(run);
        // Waits for the volume, since its return is what should make the player visible to guards
        // again.
        FramesUntil(run, () => Volume(run).Enabled);
        // standing on b in the watcher's cone: seen again
        Assert.True(run.Host.StepUntil(() => watcher.stateIndex == EnemyController._state.GotoPos, 30));
    }

    [Theory]
    [InlineData(270f, 700f)] // the floor
    [InlineData(85f, 70f)]   // the settings button
    public void The_press_that_climbs_out_may_be_anywhere_on_the_screen(float x, float y)
    {
        using var run = StageRun.Start(Stage);
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        StepOnto(run, a);
        FramesUntil(run, () => b.isInHole);
        run.Host.Step(5);

        Press(run, x, y);
        Assert.False(b.isInHole);
        Assert.True(SoundPlaying(SoundId.HoleClimb));
        Assert.True(b.holeOutEffect!.ActiveSelf);
    }

    [Fact]
    public void The_holes_of_a_pair_share_their_colour_and_each_pair_has_its_own()
    {
        using var run = StageRun.Start(StageRun.Open(Pair + """
            , { "id": "c", "kind": "hole", "at": [4, -4], "pair": "d" },
            { "id": "d", "kind": "hole", "at": [-4, 4], "pair": "c" },
            { "id": "e", "kind": "hole", "at": [4, 4], "pair": "f" },
            { "id": "f", "kind": "hole", "at": [-4, -4], "pair": "e" }
            """));
        // Both helpers read the colour from what is drawn, one from the lid's material and one
        // from the hint sprite.
        Colour Lid(string id) => Hole(run, id).doors[0]!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Color;
        Colour Hint(string id) => Hole(run, id)._doorclose_sprite!.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(Lid("a"), Lid("b"));
        Assert.Equal(Lid("c"), Lid("d"));
        Assert.Equal(Lid("e"), Lid("f"));
        Assert.Equal(3, new[] { Lid("a"), Lid("c"), Lid("e") }.Distinct().Count());
        // Compares across the pair on purpose: the hint over d must match the lid of c, its
        // partner.
        Assert.Equal(Lid("c"), Hint("d"));
        Assert.Same(Hole(run, "b").Object, Hole(run, "a").oppHole);
        Assert.Same(Hole(run, "e").Object, Hole(run, "f").oppHole);
    }

    [Fact]
    public void Stepping_on_at_the_edge_hops_over_the_middle_and_the_way_out_opens_and_shuts_the_exit_lid_with_the_player_walking()
    {
        using var run = StageRun.Start(Stage);
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        // onto the trigger's corner, a quarter tile off the middle both ways
        run.Player.isRun = true;
        run.Place(a.Transform.Position + new Vector3(0.24f, 0f, -0.24f));
        run.PhysicsSteps(1);
        Assert.False(Volume(run).Enabled);
        run.Host.StepSeconds(0.5);
        // The player entered at x = 2.24 and z = -0.24; halfway through the journey both offsets
        // must be gone.
        Assert.Equal(2f, run.Player.Transform.Position.X, 2);
        Assert.Equal(0f, run.Player.Transform.Position.Z, 2);
        FramesUntil(run, () => b.isInHole);
        // Counted after the arrival, so the tap of the entry is included and the climb must add
        // exactly one.
        int haptics = run.Haptics.Played.Count;

        Press(run);
        // the exit's lid swings open for the climb, its dust ring shows, a tap is felt
        run.Host.StepSeconds(0.4);
        Assert.Equal(-135f, Signed(b.doors[0]!.Transform.LocalEulerAngles.Z), 0);
        Assert.Equal(135f, Signed(b.doors[1]!.Transform.LocalEulerAngles.Z), 0);
        Assert.Equal(haptics + 1, run.Haptics.Played.Count);
        FramesUntil(run, () => run.Player.Enabled);
        // shut again behind the landing, and the player walks on: running is not kept from before the hole
        run.Host.StepSeconds(0.6);
        Assert.Equal(0f, Signed(b.doors[0]!.Transform.LocalEulerAngles.Z), 1);
        Assert.Equal(0f, Signed(b.doors[1]!.Transform.LocalEulerAngles.Z), 1);
        Assert.False(run.Player.isRun);
        // the hint has stopped blinking: neither of its frames comes back
        for (int i = 0; i < 4; i++)
        {
            Assert.False(b._sprite!.ActiveSelf || b._dooropen_sprite!.ActiveSelf || b._doorclose_sprite!.ActiveSelf);
            run.Host.StepSeconds(0.3);
        }

        // back in through the exit: the dust ring of the climb out is put away as the player drops in
        Assert.True(b.holeOutEffect!.ActiveSelf);
        // The origin lies clear of both holes. Without this detour b would see no new entry, as
        // the player is still standing on it.
        run.Place(new Vector3(0, 0, 0));
        run.PhysicsSteps(2);
        run.Host.StepSeconds(0.6);
        StepOnto(run, b);
        Assert.False(Volume(run).Enabled);
        Assert.False(b.holeOutEffect.ActiveSelf);
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180, so a lid swung the other way compares simply:
    /// 225 becomes -135, 135 stays, and 359.9 becomes about -0.1, close to shut.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
