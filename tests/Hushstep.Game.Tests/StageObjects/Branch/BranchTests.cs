/*
 * Drives a breakable branch through a full game run and checks what stepping on it does: the snap
 * and its haptic, where the pieces land, the way back to whole, and which guards hear it. Each
 * test builds its own run with Start, which leaves the player hidden in a corner, then usually
 * moves the player on with StepOn and steps the host to a chosen moment. The checks follow the
 * branch's timeline, counted from the snap: the noise sphere listens from 0.3 to 0.4 s, the pieces
 * shrink away from 3 s, and the trigger comes back at 5 s.
 */
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
using Hushstep.Game.StageObjects.Branch;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Services;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.StageObjects.Branch;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with each
/// other or with others in the same collection.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public class BranchTests
{
    // the branch at (0, 2), heard 3 units round; the player waits hidden in a corner
    private const string Branch = """{ "id": "b", "kind": "branch", "at": [0, 2], "noiseRadius": 3 }""";

    private static readonly Vector3 On = new(0, 0, 2), Corner = new(-5, 0, -5);

    /// <summary>
    /// The guards text is one or more JSON objects joined by commas, with no leading or trailing
    /// comma; when it is empty the joining comma is left out too.
    /// </summary>
    private static StageRun Start(string guards = "", int seed = 1)
    {
        string stage = StageRun.Open(guards.Length == 0 ? Branch : Branch + "," + guards);
        var run = StageRun.Start([StageRun.Entry("test/01-stage.json", stage)], seed: seed);
        run.HoldPlayer(Corner, hide: true);
        run.PhysicsSteps(2);
        return run;
    }

    private static BranchObj Obj(StageRun run) => run.Host.Runtime.FindFirst<BranchObj>()!;
    /// <summary>
    /// Looked up through the static SoundManager.instance at each use, so a run must have been
    /// started first.
    /// </summary>
    private static AudioSource Snap => SoundManager.instance!.sounds[SoundId.BranchSnap].Source!;
    /// <summary>
    /// Upper pieces come first, so index upPart.Length is the first lower piece. The query is lazy
    /// and reads the transforms when enumerated, so a snapshot needs ToList.
    /// </summary>
    private static IEnumerable<SceneObject> Pieces(BranchObj b) => b.upPart.Concat(b.downPart);

    /// <summary>Steps the player onto the branch for one physics step, so that it snaps.</summary>
    private static void StepOn(StageRun run)
    {
        // Moving the player does nothing by itself; the trigger notices it in the physics step
        // that follows.
        run.Place(On);
        run.PhysicsSteps(1);
    }

    [Fact]
    public void It_snaps_at_once_and_its_halves_land_apart_the_upper_on_negative_x_and_the_lower_on_positive()
    {
        using var run = Start();
        var branch = Obj(run);
        Snap.Stop();
        StepOn(run);
        Assert.True(Snap.IsPlaying);
        Assert.Equal([HapticKind.Light], run.Haptics.Played);
        Assert.True(branch.soundEffect!.ActiveSelf);
        Assert.False(branch.GetComponent<Collider>()!.Enabled);

        // many breaks, each drawing its own places and twists
        var upper = new List<float>();
        var lower = new List<float>();
        for (int round = 0; round < 60; round++)
        {
            // Round 0 looks at the real snap. The trigger then stays off for five seconds, so
            // later rounds restart the routine directly, stopping the old one first so that two
            // never move the same pieces.
            if (round > 0)
            {
                branch.StopAllRoutines();
                branch.RestartRoutine(branch.DisableCor);
            }
            run.Host.StepSeconds(0.25);
            upper.AddRange(branch.upPart.Select(p => p.Transform.LocalPosition.X));
            lower.AddRange(branch.downPart.Select(p => p.Transform.LocalPosition.X));
            for (int i = 0; i < branch.upPart.Length; i++)
            {
                // twisted by a whole number of degrees from -30 to 29, about its own vertical axis only
                var turn = Quaternion.Inverse(branch.oriRot[i]) * branch.upPart[i].Transform.LocalRotation;
                // A turn by d about Y has Y = sin(d/2) and W = cos(d/2), so twice the arctangent
                // gives d with its sign: Y -0.2588 and W 0.9659 give -30.
                float degrees = 2f * MathF.Atan2(turn.Y, turn.W) * 180f / MathF.PI;
                Assert.InRange(degrees, -30.01f, 29.01f);
                Assert.Equal(MathF.Round(degrees), degrees, 2);
                Assert.Equal((0f, 0f), (MathF.Round(turn.X, 4), MathF.Round(turn.Z, 4)));
                // Back to rest, so that this round's twist cannot add to the angle measured in the
                // next.
                branch.upPart[i].Transform.LocalRotation = branch.oriRot[i];
            }
        }
        Assert.All(upper, x => Assert.InRange(x, -0.15f, -0.01f));
        Assert.All(lower, x => Assert.InRange(x, 0.01f, 0.15f));
        // spread over the whole band, near both of its ends
        Assert.True(upper.Max() > -0.02f && upper.Min() < -0.14f);
        Assert.True(lower.Min() < 0.02f && lower.Max() > 0.14f);
    }

    [Fact]
    public void It_cannot_snap_again_until_it_lies_whole_five_seconds_later_and_every_piece_comes_back_to_its_own_place()
    {
        using var run = Start();
        var branch = Obj(run);
        var trigger = branch.GetComponent<Collider>()!;
        // Copied out before the snap; left lazy, it would later compare the pieces with
        // themselves.
        var rest = Pieces(branch).Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation, p.Transform.LocalScale)).ToList();
        Assert.NotEqual(rest[0].LocalPosition, rest[branch.upPart.Length].LocalPosition); // the halves lie apart
        StepOn(run);
        double snapped = run.Host.Runtime.Time.GameTime;
        run.Host.StepSeconds(1);

        // off and on again while it is broken: nothing
        Snap.Stop();
        run.Place(Corner);
        run.PhysicsSteps(1);
        StepOn(run);
        // With the second above, this is at least 3.5 s after the snap: past the shrinking, before
        // the trigger returns.
        run.Host.StepSeconds(2.5);
        Assert.False(Snap.IsPlaying);
        Assert.Single(run.Haptics.Played);
        // from 3 s the pieces shrink away
        Assert.All(Pieces(branch), p => Assert.True(MathF.Abs(p.Transform.LocalScale.X) < 0.05f));
        Assert.False(trigger.Enabled);

        Assert.True(run.Host.StepUntil(() => trigger.Enabled, 120));
        Assert.InRange(run.Host.Runtime.Time.GameTime - snapped, 4.99, 5.03);
        Assert.False(branch.soundEffect!.ActiveSelf);
        // Scale is left out because the pieces are still growing when the trigger comes back.
        var now = Pieces(branch).Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)).ToList();
        Assert.Equal(rest.Select(r => (r.LocalPosition, r.LocalRotation)), now);

        // armed again with the player still on it: it snaps at the next step
        run.PhysicsSteps(1);
        Assert.True(Snap.IsPlaying);
        Assert.Equal(2, run.Haptics.Played.Count);
        Assert.False(trigger.Enabled);
    }

    [Fact]
    public void Snapping_again_and_again_makes_nothing_and_each_snap_draws_its_own_landings()
    {
        using var run = Start();
        var branch = Obj(run);
        var trigger = branch.GetComponent<Collider>()!;
        var rest = Pieces(branch).Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation, p.Transform.LocalScale)).ToList();
        long bytes = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Only Step is measured, so the lists and assertions of the test itself do not
                // count.
                long before = GC.GetAllocatedBytesForCurrentThread();
                run.Host.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        var landings = new List<List<(Vector3, Quaternion)>>();
        for (int round = 0; round < 3; round++)
        {
            // the first round is the warm-up (the trigger pass's first pair, the sound's first play); the recorder
            // of haptics is the test's, not the game's
            if (round == 1) bytes = 0;
            run.Haptics.Clear();
            run.Place(On);
            Frames(20);
            Assert.False(trigger.Enabled);
            landings.Add(Pieces(branch).Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)).ToList());
            run.Place(Corner);
            // With the 20 frames above this makes 360, six seconds at 60 a second: five until the
            // trigger returns and one for the pieces to reach full scale. The player is away, so
            // nothing snaps again meanwhile.
            Frames(5 * 60 + 40);
            Assert.True(trigger.Enabled);
            Assert.Equal(rest, Pieces(branch).Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation, p.Transform.LocalScale)));
        }
        Assert.Equal(0, bytes);
        Assert.NotEqual(landings[0], landings[1]);
        Assert.NotEqual(landings[1], landings[2]);
    }

    [Fact]
    public void A_piece_growing_back_dips_below_nothing_before_it_reaches_its_rest_scale()
    {
        using var run = Start();
        var branch = Obj(run);
        var piece = branch.downPart[0].Transform;
        Vector3 rest = piece.LocalScale;
        StepOn(run);
        // Left on the branch, the player would snap it again as soon as the trigger returned, and
        // the growth would be cut short.
        run.Place(Corner);
        Assert.True(run.Host.StepUntil(() => branch.GetComponent<Collider>()!.Enabled, 400));
        float lowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            run.Host.Step();
            lowest = MathF.Min(lowest, piece.LocalScale.X);
        }
        // For a rest scale of 1 the lowest point must lie between -0.1 and -0.01, so growth that
        // starts at zero and only rises fails.
        Assert.InRange(lowest, -0.1f * rest.X, -0.01f * rest.X);
        Assert.Equal(rest, piece.LocalScale);
    }

    [Fact]
    public void Only_guards_inside_the_sphere_from_three_to_four_tenths_of_a_second_after_the_snap_are_called()
    {
        // Distances from the branch at (0, 2), against a radius of 3: near 2, sleeper about 2.2,
        // far about 6.4, late about 4.5.
        using var run = Start("""
            { "id": "near", "kind": "postGuard", "at": [2, 2], "facing": 90 },
            { "id": "sleeper", "kind": "sleepingGuard", "at": [-2, 3] },
            { "id": "far", "kind": "postGuard", "at": [4, -3], "facing": 180 },
            { "id": "late", "kind": "postGuard", "at": [4, 4], "facing": 90 }
            """);
        var near = run.Guard<StayEnemy>("near");
        var sleeper = run.Guard<SleepEnemy>("sleeper");
        var far = run.Guard<StayEnemy>("far");
        var late = run.Guard<StayEnemy>("late");
        var sound = Obj(run).soundEffect!;

        StepOn(run);
        // The three waits reach about 0.25, 0.35 and 0.45 s: before, during and after the time the
        // sphere listens.
        run.Host.StepSeconds(0.25);
        // heard only once the sphere listens
        Assert.Equal((_state.Idle, 0f), (near.stateIndex, near.HearFloatTimer));
        Assert.Equal(_state.Sleep, sleeper.stateIndex);
        run.Host.StepSeconds(0.1);
        Assert.Equal(_state.GotoPos, near.stateIndex);
        Assert.Equal(sound.Transform.Position, near.goalPos);
        Assert.True(sleeper.SurprisedEffect!.ActiveSelf);
        Assert.False(sleeper.sleepEffect!.ActiveSelf);
        run.Host.StepSeconds(0.1);
        Assert.False(sound.GetComponent<SphereCollider>()!.Enabled);

        // Now about 1.4 from the branch, well inside the radius, so only the closed sphere keeps
        // this guard idle.
        late._navMesh!.Warp(new Vector3(1, 1, 3));
        run.PhysicsSteps(10);
        Assert.Equal((_state.Idle, 0f), (late.stateIndex, late.HearFloatTimer));
        Assert.Equal((_state.Idle, 0f), (far.stateIndex, far.HearFloatTimer));
    }

    [Fact]
    public void A_guard_walking_over_the_branch_changes_nothing()
    {
        using var run = Start("""{ "id": "w", "kind": "patrolGuard", "at": [-3, 2], "facing": 90, "route": [[3, 2], [-3, 2]], "speed": 2 }""");
        var walker = run.Guard<WalkEnemy>("w");
        var branch = Obj(run);
        var rest = Pieces(branch).Select(p => p.Transform.LocalPosition).ToList();
        Snap.Stop();
        // At speed 2 a frame covers about 0.033, so the 0.1 wide window round the middle cannot be
        // stepped over.
        Assert.True(run.Host.StepUntil(() => MathF.Abs(walker.Transform.Position.X) < 0.05f, 300));
        // Another second carries the guard about 2 units on, clear of the branch.
        run.Host.StepSeconds(1);
        Assert.False(Snap.IsPlaying);
        Assert.False(branch.soundEffect!.ActiveSelf);
        Assert.True(branch.GetComponent<Collider>()!.Enabled);
        Assert.Equal(rest, Pieces(branch).Select(p => p.Transform.LocalPosition));
        Assert.Equal(_state.Patrol, walker.stateIndex);
    }
}
