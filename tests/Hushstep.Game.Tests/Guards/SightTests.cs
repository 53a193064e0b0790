/*
 * Checks when a posted guard notices the player by sight, what its chase then follows, and when
 * touching the player counts as a catch. All but the ten-unit test start from Room, which places a
 * held player in a room with one wall tile in the guard's view. Each test then moves the player or
 * flips isHide and steps physics, because the guard reacts only as steps run. isWatchingPlayer and
 * stateIndex are read apart, since the mark comes a step before the chase.
 */
using Hushstep.Game.StageFiles;
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Platform.Hosting;
using Hushstep.Game.Guards;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Maths;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

public class SightTests
{
    // a posted guard at (0, 4) looking down the room at the player's start, a wall tile at (0, 2) between them;
    // it chases slowly, so it stays near its post while a test looks
    private const string WalledRoom = """
        { "name": "walled", "floor": [
            "XXXXXXXXXXX", "X#########X", "X#########X", "X#########X", "X#########X", "X#########X",
            "X####X####X", "X#########X", "X####P####X", "X#########X", "X#########X", "XXXXXXXXXXX"],
          "objects": [ { "id": "g", "kind": "postGuard", "at": [0, 4], "facing": 180, "viewRange": 6, "viewAngle": 120, "speed": 0.1 } ] }
        """;

    /// <summary>
    /// The offset from the guard is (1.6, -4): 4.3 units away and about 22° off its facing, within
    /// the 60° half angle. The straight line between them passes the tile's near face (z = 2.5) at
    /// x = 0.6, just clear of its edge at 0.5, so a small change here can block the view.
    /// </summary>
    private static readonly Vector3 InSight = new(1.6f, 0, 0);
    private static readonly Vector3 BehindWall = new(0, 0, 0);
    /// <summary>
    /// The offset (4.5, -0.5) is about 84° off the facing, so the angle keeps the player out, not
    /// the distance of 4.5.
    /// </summary>
    private static readonly Vector3 OutOfCone = new(4.5f, 0, 3.5f);

    /// <summary>
    /// The player's start is (0, 0), behind the wall, so the guard cannot see it during the frames
    /// Start runs. No physics step follows the placing: the caller steps, and disposes the run.
    /// </summary>
    private static (StageRun Run, StayEnemy Guard) Room(Vector3 player, bool hide = false)
    {
        var run = StageRun.Start(WalledRoom);
        run.HoldPlayer(player, hide: hide);
        return (run, run.Guard<StayEnemy>("g"));
    }

    [Theory]
    [InlineData(1.6f, 0f, false, true)] // in the cone, clear line: seen
    [InlineData(1.6f, 0f, true, false)] // the same place hidden in a bush
    [InlineData(0f, 0f, false, false)] // in the cone behind the wall
    [InlineData(4.5f, 3.5f, false, false)] // beside the cone
    public void The_guard_sees_an_unhidden_player_in_its_cone_with_a_clear_line(float x, float z, bool hidden, bool seen)
    {
        var (run, guard) = Room(new Vector3(x, 0, z), hidden);
        using var _ = run;
        // Marking takes one step and the chase another, so four cover both and give a wrong
        // sighting time to show in the unseen rows.
        run.PhysicsSteps(4);
        Assert.Equal(seen, guard.isWatchingPlayer);
        Assert.Equal(seen ? _state.GotoPos : _state.Idle, guard.stateIndex);
        Assert.Equal(seen, guard.SurprisedEffect!.ActiveSelf);
    }

    [Fact]
    public void Entering_the_cone_marks_the_guard_watching_and_the_chase_starts_on_the_next_step()
    {
        var (run, guard) = Room(OutOfCone);
        using var _ = run;
        // The start point already lies inside the cone, so the player first spends steps outside
        // it; placing it in sight is then a real entry.
        run.PhysicsSteps(3);
        run.Place(InSight);
        run.PhysicsSteps(1);
        Assert.True(guard.isWatchingPlayer);
        Assert.Equal(_state.Idle, guard.stateIndex);
        run.PhysicsSteps(1);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        Assert.Equal(run.Player.Transform.Position, guard.goalPos);
        Assert.Equal(guard.HearFloattemp, guard.HearFloatTimer);
    }

    [Fact]
    public void A_watching_guard_keeps_watching_behind_a_wall_but_stops_at_once_when_the_player_hides_or_leaves()
    {
        var (run, guard) = Room(InSight);
        using var _ = run;
        run.PhysicsSteps(4);
        Assert.True(guard.isWatchingPlayer);
        Vector3 lastSeen = guard.goalPos;

        // This point is still inside the cone, so only the line of sight is cut.
        run.Place(BehindWall);
        run.PhysicsSteps(5);
        Assert.True(guard.isWatchingPlayer);
        Assert.Equal(lastSeen, guard.goalPos); // not seen, so not followed

        run.Player.isHide = true;
        run.PhysicsSteps(1);
        Assert.False(guard.isWatchingPlayer);

        run.Player.isHide = false;
        run.Place(InSight);
        run.PhysicsSteps(3);
        Assert.True(guard.isWatchingPlayer);
        // The left side is used because the goal lies to the right. For a guard turned toward
        // (1.6, 0), the point at x = 4.5 is only about 62° off its facing, barely past the 60°
        // half angle, while x = -4 is about 105° off.
        run.Place(OutOfCone with { X = -4 });
        run.PhysicsSteps(1);
        Assert.False(guard.isWatchingPlayer);
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)] // inside a longer cone, past the sight ray's reach
    public void No_guard_sees_farther_than_ten_units(float distance, bool seen)
    {
        using var run = StageRun.Start(StageRun.Open(""));
        // The diagonal gives the needed length: 10.5 units from the corner end near (2.4, -2.4),
        // still on the floor, while a row from x = -5 to 5 spans only 10.
        var dir = Vector3.Normalize(new Vector3(1, 0, -1));
        var at = new Vector3(-5, 1, 5);
        EnemyController guard = null!;
        run.Host.Build(() => guard = GuardBuilder.Build(new GuardConfig(GuardKind.Post, at, 135f, 0.1f, [], 0, 12f, 40f, 0.75f), "far"));
        run.HoldPlayer(at + dir * distance);
        run.PhysicsSteps(4);
        Assert.Equal(seen, guard.isWatchingPlayer);
        Assert.Equal(seen ? _state.GotoPos : _state.Idle, guard.stateIndex);
    }

    [Fact]
    public void A_running_guard_does_not_pop_its_mark_or_replay_its_sound_when_it_sees_the_player_again()
    {
        var (run, guard) = Room(InSight);
        using var _ = run;
        run.PhysicsSteps(4);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        var surprisedSound = SoundManager.instance!.sounds[SoundId.GuardSpots].Source!;
        Assert.True(surprisedSound.IsPlaying);
        run.Host.StepSeconds(2); // the sound and the pop are over
        Assert.False(surprisedSound.IsPlaying);
        Assert.Equal(new Vector3(2f), guard.SurprisedEffect!.Transform.LocalScale);

        // out of the cone and back in sight: a fresh enter and fresh sightings
        run.Place(OutOfCone with { X = -4 });
        run.PhysicsSteps(2);
        run.Place(InSight);
        run.PhysicsSteps(3);
        Assert.Equal(run.Player.Transform.Position, guard.goalPos);
        // A sound restarted within the last three steps would still be playing, and a restarted
        // pop would leave the scale below 2, since it grows from small.
        Assert.False(surprisedSound.IsPlaying);
        Assert.Equal(new Vector3(2f), guard.SurprisedEffect.Transform.LocalScale);
        // The recorder covers the whole run, so a single entry means the second sighting gave no
        // haptic.
        Assert.Single(run.Haptics.Played, Platform.Services.HapticKind.Medium);
    }

    [Fact]
    public void A_hidden_player_is_not_caught_and_the_same_player_unhidden_is()
    {
        var (run, guard) = Room(InSight);
        using var _ = run;
        run.PhysicsSteps(3);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        // hidden where it stands: the guard runs on to it and its catch sphere touches the player
        run.Player.isHide = true;
        Assert.True(run.Host.StepUntil(() => Vector3.Distance(guard.Transform.Position, run.Player.Transform.Position) < 0.9f, 600));
        run.PhysicsSteps(3);
        // The catch sphere is on, so hiding alone explains the missing outcome.
        Assert.True(guard.catchCollider!.Object.ActiveSelf);
        Assert.Null(run.Outcome);

        // The touch began while the player was hidden, so the catch must also work on a contact
        // already under way.
        run.Player.isHide = false;
        run.PhysicsSteps(2);
        Assert.Equal(AttemptOutcome.Caught, run.Outcome);
        Assert.Equal(_state.Catch, guard.stateIndex);
        Assert.True(guard.isEnd);
        Assert.Equal(0f, guard._navMesh!.Speed);

        // it turns to face the player about the vertical axis only, and then stands
        run.Host.StepSeconds(0.25);
        Vector3 toPlayer = Vector3.Normalize((run.Player.Transform.Position - guard.Transform.Position) with { Y = 0 });
        // toPlayer is level, so a tilted guard would lower the product too; 0.999 allows about
        // 2.6°.
        Assert.True(Vector3.Dot(guard.Transform.Forward, toPlayer) > 0.999f);
        Vector3 stood = guard.Transform.Position;
        run.Host.StepSeconds(0.5);
        Assert.Equal(stood, guard.Transform.Position);
    }
}
