using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.Bush;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Services;
using Hushstep.Platform.UI;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.StageObjects.Bush;

[Collection(FrameAllocationCollection.Name)]
public class BushTests
{
    // a bush one tile across at (0, 2): the player hides once their middle is within 0.7 of its middle
    private static readonly Vector3 InBush = new(0.2f, 0, 2f);
    private static readonly Vector3 BesideBush = new(-2f, 0, 2f);

    private static readonly string OneBush = StageRun.Open("""{ "id": "bush", "kind": "bush", "at": [0, 2] }""");

    private static BushObj Bush(StageRun run, string id = "bush") => run.Host.Runtime.FindObject(id)!.GetComponent<BushObj>()!;
    private static Image Tint => GameManager.instace!.bushFocus!;
    private static UiRect[] Leaves => GameManager.instace!.bushImage;
    private static Colour PlayerColour(StageRun run) => run.Player._meshRenderer!.SharedMaterial!.Color;
    private static Vector2[] LeafPlaces => Leaves.Select(l => l.AnchoredPosition).ToArray();
    private static readonly Vector2[] LeavesIn = { new(-250, 0), new(250, 0), new(0, -150) };
    private static readonly Vector2[] LeavesOut = { new(-800, 0), new(800, 0), new(0, -800) };

    [Fact]
    public void Walking_in_hides_the_player_behind_the_whole_look_and_walking_out_puts_everything_back()
    {
        using var run = StageRun.Start(OneBush);
        run.HoldPlayer(BesideBush);
        run.PhysicsSteps(2);
        var bush = Bush(run);
        Vector3 restPosition = bush.Transform.LocalPosition;
        Vector3 restScale = bush.Transform.LocalScale;
        Assert.Equal(new Vector3(BushObj.RestScale), restScale);
        // the screen's leaves wait out of sight, the tint is hidden; the bush moves the controller's own leaves
        Assert.Same(GameManager.instace!.bushImage, bush.bushImage);
        Assert.Equal(LeavesOut, LeafPlaces);
        Assert.False(Tint.Object.ActiveSelf);
        // something else has tinted the player since the bush started: walking out returns the colour of the start
        Assert.Equal(PlayerBuilder.Body, bush.ori_color);
        run.Player._meshRenderer!.SharedMaterial!.Color = new Colour(1f, 0f, 0f);
        var rustle = SoundManager.instance!.sounds[SoundId.BushRustle].Source!;

        run.Place(InBush);
        run.PhysicsSteps(1);
        Assert.True(run.Player.isHide);
        Assert.True(rustle.IsPlaying);
        Assert.Equal(new[] { HapticKind.Light }, run.Haptics.Played);
        Assert.True(bush.BushEffect!.ActiveSelf);
        Assert.Equal(run.Player.Transform.Position, bush.BushEffect.Transform.Position);
        Assert.True(Tint.Object.ActiveSelf);

        // the bush swells to its pulse and back, never below its rest scale, while the look settles in
        float largest = 0f;
        for (int i = 0; i < 36; i++)
        {
            run.Host.Step();
            Vector3 s = bush.Transform.LocalScale;
            Assert.True(s.X == s.Y && s.Y == s.Z);
            Assert.InRange(s.X, BushObj.RestScale, BushObj.PulseScale);
            largest = MathF.Max(largest, s.X);
        }
        Assert.Equal(BushObj.PulseScale, largest, 3);
        Assert.Equal(0.3f, Tint.Color.A, 5);
        Assert.Equal(LeavesIn, LeafPlaces);
        Assert.Equal(Colour.Black, PlayerColour(run));
        // the leaf burst shows for 0.7 s
        Assert.True(bush.BushEffect.ActiveSelf);
        run.Host.StepSeconds(0.1);
        Assert.False(bush.BushEffect.ActiveSelf);
        Assert.NotEqual(restPosition, bush.Transform.LocalPosition); // still shaking

        // out, mid-pulse and mid-shake: the bush is exactly back at once, the rest fades and slides away
        rustle.Stop();
        run.Place(BesideBush);
        run.PhysicsSteps(1);
        Assert.False(run.Player.isHide);
        Assert.Equal(restPosition, bush.Transform.LocalPosition);
        Assert.Equal(restScale, bush.Transform.LocalScale);
        run.Host.StepSeconds(0.6);
        Assert.Equal(restPosition, bush.Transform.LocalPosition);
        Assert.Equal(restScale, bush.Transform.LocalScale);
        Assert.False(Tint.Object.ActiveSelf);
        Assert.Equal(0f, Tint.Color.A);
        Assert.Equal(LeavesOut, LeafPlaces);
        Assert.Equal(PlayerBuilder.Body, PlayerColour(run));
        // leaving is silent and felt not at all
        Assert.False(rustle.IsPlaying);
        Assert.Single(run.Haptics.Played);
    }

    [Fact]
    public void Walking_in_and_out_again_makes_nothing_and_looks_the_same_each_time()
    {
        using var run = StageRun.Start(OneBush);
        run.HoldPlayer(BesideBush);
        run.PhysicsSteps(2);
        var bush = Bush(run);
        long bytes = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                run.Host.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        for (int round = 0; round < 3; round++)
        {
            // the first round is the warm-up (the leaf burst's first showing, the trigger pass's first pair); the
            // recorder of haptics is the test's, not the game's
            if (round == 1) bytes = 0;
            run.Haptics.Clear();
            run.Place(InBush);
            Frames(50);
            Assert.True(run.Player.isHide);
            Assert.Equal(LeavesIn, LeafPlaces);
            Assert.Equal(BushObj.TintAlpha, Tint.Color.A, 3);
            Assert.Equal(Colour.Black, PlayerColour(run));
            Assert.False(bush.BushEffect!.ActiveSelf); // the burst is over after 0.7 s
            run.Place(BesideBush);
            Frames(40);
            Assert.False(run.Player.isHide);
            Assert.Equal(LeavesOut, LeafPlaces);
            Assert.False(Tint.Object.ActiveSelf);
            Assert.Equal(new Vector3(BushObj.RestScale), bush.Transform.LocalScale);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Leaving_during_the_fade_in_fades_out_from_there_and_a_quick_second_entry_moves_the_leaf_burst_for_a_fresh_moment()
    {
        using var run = StageRun.Start(OneBush);
        run.HoldPlayer(BesideBush);
        run.PhysicsSteps(2);
        var effect = Bush(run).BushEffect!;
        run.Place(InBush);
        run.PhysicsSteps(1);
        run.Host.StepSeconds(0.2);
        float reached = Tint.Color.A;
        Assert.InRange(reached, 0.1f, 0.29f);

        run.Place(BesideBush);
        run.PhysicsSteps(1);
        Assert.InRange(Tint.Color.A, 0.01f, reached);
        Assert.True(effect.ActiveSelf); // the burst is not cut short by leaving

        var second = new Vector3(-0.3f, 0, 1.6f);
        run.Host.StepSeconds(0.2);
        run.Place(second);
        run.PhysicsSteps(1);
        Assert.Equal(new Vector3(second.X, 1f, second.Z), effect.Transform.Position);
        // past the end of the first burst's moment, the second one still shows
        run.Host.StepSeconds(0.4);
        Assert.True(effect.ActiveSelf);
        run.Host.StepSeconds(0.3);
        Assert.False(effect.ActiveSelf);
        Assert.True(Tint.Object.ActiveSelf); // the second entry called the fade-out off
        Assert.Equal(0.3f, Tint.Color.A, 5);
    }

    [Fact]
    public void A_second_entry_without_a_leave_between_still_leaves_the_bush_exactly_as_it_stood()
    {
        using var run = StageRun.Start(OneBush);
        run.HoldPlayer(BesideBush);
        run.PhysicsSteps(2);
        var bush = Bush(run);
        Vector3 restPosition = bush.Transform.LocalPosition;
        run.Place(InBush);
        run.PhysicsSteps(1);
        run.Host.StepSeconds(0.3);
        Assert.NotEqual(new Vector3(BushObj.RestScale), bush.Transform.LocalScale);

        // the player's body switched off inside the bush and on again, as a hole does: the pair ends with no leave
        var body = run.Player.GetComponent<Platform.Physics.Collider>()!;
        body.Enabled = false;
        run.PhysicsSteps(1);
        body.Enabled = true;
        run.PhysicsSteps(1);
        Assert.Equal(2, run.Haptics.Played.Count); // a second entry
        run.Host.StepSeconds(0.3);

        run.Place(BesideBush);
        run.PhysicsSteps(1);
        Assert.Equal(new Vector3(BushObj.RestScale), bush.Transform.LocalScale);
        Assert.Equal(restPosition, bush.Transform.LocalPosition);
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_bushes_shows_the_player_again_while_still_inside_the_other()
    {
        // "a" at (0, 2) and "b" at (0.8, 2) overlap; the post guard's cone covers them both
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "a", "kind": "bush", "at": [0, 2] },
            { "id": "b", "kind": "bush", "at": [0.8, 2] },
            { "id": "g", "kind": "postGuard", "at": [0, 5], "facing": 180, "viewRange": 4.5, "viewAngle": 90, "speed": 0.1 }
            """));
        run.HoldPlayer(new Vector3(0.4f, 0, 2f));
        var guard = run.Guard<StayEnemy>("g");
        var a = Bush(run, "a");
        var b = Bush(run, "b");
        run.PhysicsSteps(10);
        Assert.True(run.Player.isHide);
        Assert.False(guard.isWatchingPlayer);
        Assert.Equal(_state.Idle, guard.stateIndex);
        Assert.NotEqual(new Vector3(BushObj.RestScale), a.Transform.LocalScale); // both pulse

        // out of "a" only
        run.Place(new Vector3(1.1f, 0, 2f));
        run.PhysicsSteps(1);
        Assert.False(run.Player.isHide);
        Assert.Equal(new Vector3(BushObj.RestScale), a.Transform.LocalScale);
        Assert.NotEqual(new Vector3(BushObj.RestScale), b.Transform.LocalScale); // "b" still pulses, knowing nothing
        run.PhysicsSteps(2);
        Assert.True(guard.isWatchingPlayer);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
        run.Host.StepSeconds(0.6);
        Assert.False(Tint.Object.ActiveSelf);
        Assert.Equal(LeavesOut, LeafPlaces);
    }

    [Theory]
    [InlineData(true)] // a patrolling guard walks through the bush
    [InlineData(false)] // the running player's noise sphere overlaps it
    public void Nothing_but_the_player_walks_into_a_bush(bool guard)
    {
        using var run = StageRun.Start(StageRun.Open(guard
            ? """
              { "id": "bush", "kind": "bush", "at": [0, 2] },
              { "id": "w", "kind": "patrolGuard", "at": [-4, 2], "facing": 90, "route": [[4, 2], [-4, 2]], "viewRange": 1, "viewAngle": 20, "speed": 2 }
              """
            : """{ "id": "bush", "kind": "bush", "at": [0, 2] }"""));
        var bush = Bush(run);
        run.HoldPlayer(guard ? new Vector3(-4, 0, -4) : new Vector3(0, 0, -0.5f), run: !guard);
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
        Assert.False(run.Player.isHide);
        Assert.False(bush.BushEffect!.ActiveSelf);
        Assert.False(Tint.Object.ActiveSelf);
        Assert.Equal(new Vector3(BushObj.RestScale), bush.Transform.LocalScale);
        Assert.Equal(PlayerBuilder.Body, PlayerColour(run));
        Assert.Empty(run.Haptics.Played);
        Assert.Null(run.Outcome);
    }

    [Fact]
    public void A_guard_walking_through_the_bush_the_player_hides_in_leaves_them_hidden_and_their_leaving_shows_them()
    {
        // a bush two tiles across; the guard's route crosses it clear of the player's body
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "bush", "kind": "bush", "at": [0, 2], "size": 2 },
            { "id": "w", "kind": "patrolGuard", "at": [-4, 2.6], "facing": 90, "route": [[4, 2.6], [-4, 2.6]], "viewRange": 1, "viewAngle": 20, "speed": 2 }
            """));
        var bush = Bush(run);
        run.HoldPlayer(new Vector3(0, 0, 1.6f));
        run.PhysicsSteps(2);
        Assert.True(run.Player.isHide);
        var walker = run.Guard<WalkEnemy>("w");
        Assert.True(run.Host.StepUntil(() => walker.Transform.Position.X > 3f, 600), "the guard walks through the bush and out");
        run.Host.StepSeconds(1);
        // still hidden, still behind the tint, the leaves and the dark shirt
        Assert.True(run.Player.isHide);
        Assert.True(bush.HoldsPlayer);
        Assert.True(Tint.Object.ActiveSelf);
        Assert.Equal(LeavesIn, LeafPlaces);
        Assert.Equal(Colour.Black, PlayerColour(run));

        run.Place(new Vector3(0, 0, -2f));
        run.PhysicsSteps(2);
        Assert.False(run.Player.isHide);
        Assert.False(bush.HoldsPlayer);
        run.Host.StepSeconds(1);
        Assert.False(Tint.Object.ActiveSelf);
        Assert.Equal(PlayerBuilder.Body, PlayerColour(run));
    }

    // the post guard at (0, 4) looks down at a bush at (0, 2) from 2 away: in its cone and well inside its hearing
    private static readonly string WatchedBush = StageRun.Open("""
        { "id": "bush", "kind": "bush", "at": [0, 2] },
        { "id": "g", "kind": "postGuard", "at": [0, 4], "facing": 180, "viewRange": 4.5, "viewAngle": 90 }
        """);

    [Fact]
    public void A_player_hidden_in_a_bush_inside_a_guards_cone_is_not_seen_and_not_heard_running()
    {
        using var run = StageRun.Start(WatchedBush);
        var guard = run.Guard<StayEnemy>("g");
        run.HoldPlayer(new Vector3(0, 0, 1.8f), run: true);
        run.PhysicsSteps(60);
        Assert.True(run.Player.isHide);
        Assert.False(guard.isWatchingPlayer);
        Assert.Equal(_state.Idle, guard.stateIndex);
        Assert.Equal(0f, guard.HearFloatTimer);
        Assert.False(guard.SurprisedEffect!.ActiveSelf);
        Assert.False(guard.QuestionEffect!.ActiveSelf);

        // one step out of the leaves, in the same cone: seen at once
        run.Place(new Vector3(0, 0, 1f));
        run.PhysicsSteps(2);
        Assert.False(run.Player.isHide);
        Assert.Equal(_state.GotoPos, guard.stateIndex);
    }

    [Fact]
    public void A_guard_running_onto_a_hidden_player_does_not_catch_them_until_they_step_out_beside_it()
    {
        using var run = StageRun.Start(WatchedBush);
        var guard = run.Guard<StayEnemy>("g");
        run.HoldPlayer(new Vector3(0, 0, 2f));
        run.PhysicsSteps(3);
        Assert.True(run.Player.isHide);
        // sent running at the player's spot, as an alarm does
        guard.HearFloatTimer = 100f;
        guard.HearSound(run.Player.Object);
        Assert.True(run.Host.StepUntil(() => Vector3.Distance(guard.Transform.Position, run.Player.Transform.Position) < 0.9f, 600));
        Assert.True(guard.catchCollider!.Object.ActiveSelf);
        run.PhysicsSteps(5);
        Assert.Null(run.Outcome);

        // out of the bush at the guard's side, still inside its hands
        run.Place(StageRun.Beside(guard, 0.5f, 0f));
        run.PhysicsSteps(2);
        Assert.Equal(AttemptOutcome.Caught, run.Outcome);
    }

    [Theory]
    [InlineData(null, 0.65f, true)] // one tile across unless told
    [InlineData(null, 0.8f, false)]
    [InlineData(2.5f, 1.25f, true)]
    [InlineData(2.5f, 1.35f, false)]
    public void A_bush_hides_the_player_as_far_from_its_middle_as_its_size_says(float? size, float distance, bool hidden)
    {
        string sized = size is null ? "" : $$""", "size": {{size.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}}""";
        using var run = StageRun.Start(StageRun.Open($$"""{ "id": "bush", "kind": "bush", "at": [0, 2]{{sized}} }"""));
        run.HoldPlayer(new Vector3(distance, 0, 2f));
        run.PhysicsSteps(2);
        Assert.Equal(hidden, run.Player.isHide);
    }

    [Theory]
    [InlineData("""{ "id": "b", "kind": "bush", "at": [1, 1], "size": 0.2 }""", "object 'b' (bush), field 'size': 0.2 is not a bush size (from 0.5 to 4 tiles across)")]
    [InlineData("""{ "id": "b", "kind": "bush", "at": [1, 1], "size": 5 }""", "field 'size': 5 is not a bush size")]
    [InlineData("""{ "id": "b", "kind": "bush", "at": [1, 1], "size": "big" }""", "field 'size': \"big\" is not a number")]
    [InlineData("""{ "id": "b", "kind": "bush", "at": [1, 1], "sise": 2 }""", "field 'sise': unknown field (did you mean 'size'?)")]
    [InlineData("""{ "id": "b", "kind": "bush", "at": [0, -1] }""", "object 'b' (bush), field 'at': (0, -1) is off the floor")]
    public void A_wrong_bush_field_fails_naming_the_file_the_object_and_the_field(string obj, string message)
    {
        string stage = $$"""{ "floor": ["XXXXX", "X###X", "X#P#X", "X#..X", "XXXXX"], "objects": [{{obj}}] }""";
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(stage, "stages/09-x.json"));
        Assert.StartsWith("stages/09-x.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
