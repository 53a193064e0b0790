/*
 * Pins down the limits and the defaults of the guard fields in a stage file. The limit test writes
 * a one-guard stage with a single field under test and expects StageFile.Parse to take it or
 * throw. The default test starts a run with one bare guard of each kind and reads the values off
 * the built components. The last test steps a run to see that a patrolling guard's leg moves.
 */
using Hushstep.Game.Guards;
using Hushstep.Game.StageFiles;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Navigation;

namespace Hushstep.Game.Tests.StageFiles;

public class GuardFieldLimitTests
{
    /// <summary>
    /// The value comes as text and goes into the JSON unchanged, so the error message can be
    /// compared with the same characters.
    /// </summary>
    private static string Stage(string kind, string field, string value)
    {
        // Only the patrolling guard gets a route: it fails to load without one, and a post guard
        // is refused for having one.
        string route = kind == "patrolGuard" ? """, "route": [[-1, 1]]""" : "";
        return $$"""
            { "floor": ["XXXXX", "X###X", "X#P#X", "X#..X", "XXXXX"], "objects": [
              { "id": "g", "kind": "{{kind}}", "at": [1, 1]{{route}}, "{{field}}": {{value}} } ] }
            """;
    }

    /// <summary>Each limit of each guard field, with a value just inside it and one just outside.</summary>
    [Theory]
    [InlineData("postGuard", "speed", "0", false)]
    [InlineData("postGuard", "speed", "0.01", true)]
    [InlineData("postGuard", "speed", "10", true)]
    [InlineData("postGuard", "speed", "10.01", false)]
    [InlineData("sleepingGuard", "speed", "10.01", false)]
    [InlineData("patrolGuard", "speed", "-0.01", false)]
    [InlineData("turningGuard", "rotateSpeed", "20", true)]
    [InlineData("turningGuard", "rotateSpeed", "21", false)]
    [InlineData("turningGuard", "rotateSpeed", "-20", true)]
    [InlineData("turningGuard", "rotateSpeed", "-21", false)]
    [InlineData("turningGuard", "rotateSpeed", "0", true)]
    [InlineData("postGuard", "viewRange", "0", false)]
    [InlineData("patrolGuard", "viewRange", "0", false)]
    [InlineData("turningGuard", "viewRange", "0", false)]
    [InlineData("postGuard", "viewRange", "0.49", false)]
    [InlineData("postGuard", "viewRange", "0.5", true)]
    [InlineData("postGuard", "viewRange", "10", true)]
    [InlineData("postGuard", "viewRange", "10.01", false)]
    [InlineData("sleepingGuard", "viewRange", "0", true)]
    [InlineData("sleepingGuard", "viewRange", "0.2", false)]
    [InlineData("sleepingGuard", "viewRange", "-0.01", false)]
    [InlineData("sleepingGuard", "viewRange", "10", true)]
    [InlineData("sleepingGuard", "viewRange", "10.01", false)]
    [InlineData("postGuard", "viewAngle", "0", false)]
    [InlineData("postGuard", "viewAngle", "4.99", false)]
    [InlineData("postGuard", "viewAngle", "5", true)]
    [InlineData("postGuard", "viewAngle", "180", true)]
    [InlineData("postGuard", "viewAngle", "180.01", false)]
    [InlineData("postGuard", "catchRadius", "0", false)]
    [InlineData("postGuard", "catchRadius", "0.01", true)]
    [InlineData("postGuard", "catchRadius", "3", true)]
    [InlineData("postGuard", "catchRadius", "3.01", false)]
    public void A_guard_field_is_taken_up_to_its_limit_and_refused_just_past_it(string kind, string field, string value, bool accepted)
    {
        // The cases set these ranges: speed above 0 and up to 10, turning speed -20 to 20, cone
        // length 0.5 to 10, cone angle 5 to 180, catch radius above 0 and up to 3. A sleeping
        // guard may also have length 0, meaning no cone, but 0.2 is still refused.
        string json = Stage(kind, field, value);
        if (accepted)
        {
            Assert.Single(StageFile.Parse(json, "stages/09-x.json").Objects);
            return;
        }
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "stages/09-x.json"));
        // The space after the value closes it off: without it, a message about 0.49 would also
        // pass where 0 is expected.
        Assert.StartsWith($"stages/09-x.json: object 'g' ({kind}), field '{field}': {value} ", e.Message);
    }

    /// <summary>One guard of each kind with only the fields it must have, in the corners away from the player.</summary>
    private const string Bare = """
        { "id": "walker", "kind": "patrolGuard", "at": [-5, 5], "facing": 180, "route": [[-4, 5]] },
        { "id": "post", "kind": "postGuard", "at": [5, 5], "facing": 180 },
        { "id": "turner", "kind": "turningGuard", "at": [-5, -5] },
        { "id": "sleeper", "kind": "sleepingGuard", "at": [5, -5] }
        """;

    [Theory]
    [InlineData("walker", 1f, 4.5f)]
    [InlineData("post", 1f, 4.5f)]
    [InlineData("turner", 1f, 4.5f)]
    [InlineData("sleeper", 1.3f, 0f)]
    public void A_guard_given_none_of_its_optional_fields_is_built_with_the_defaults(string id, float speed, float viewRange)
    {
        using var run = StageRun.Start(new[] { StageRun.Entry("test/01-stage.json", StageRun.Open(Bare)) }, tap: false);
        var guard = run.Guard<EnemyController>(id);
        Assert.Equal(speed, guard.GetComponent<NavAgent>()!.Speed);
        Assert.Equal(0.75f, guard.catchCollider!.Radius);
        // Inactive children are searched too, so null means that no cone was built, not that it is
        // hidden.
        var fan = guard.GetComponentInChildren<ViewFan>(includeInactive: true);
        if (viewRange == 0f)
        {
            Assert.Null(fan); // a sleeper has no eyes unless its stage gives it a cone
        }
        else
        {
            Assert.Equal(viewRange, fan!.range);
            Assert.Equal(70f, fan.angle);
            Assert.InRange(fan.Transform.Position.Y, 0.01f, 0.05f); // drawn on the floor, not at the guard's waist
        }
        // Only the turner reaches this check; the other rows pass it by.
        if (guard is StayAroundEnemy turning) Assert.Equal(1, turning.rotateSpeed);
    }

    [Fact]
    public void A_built_patrolling_guard_swings_its_legs_as_it_walks()
    {
        // Facing 90 points the guard along +X at its first route point, ten units away, so it
        // starts on a long straight walk.
        using var run = StageRun.Start(new[] { StageRun.Entry("test/01-stage.json", StageRun.Open(
            """{ "id": "walker", "kind": "patrolGuard", "at": [-5, 5], "facing": 90, "route": [[5, 5], [-5, 5]] }""")) });
        var leg = run.Guard<WalkEnemy>("walker").Transform.Find($"{GuardClips.FigurePart}/{GuardClips.LegL}")!;
        var poses = new List<System.Numerics.Quaternion>();
        for (int i = 0; i < 30; i++)
        {
            // The leg is sampled after every second step, 60 steps in all.
            run.Host.Step(2);
            poses.Add(leg.LocalRotation);
        }
        // Distinct compares rotations exactly, so a still leg counts as one pose, and six
        // different ones are enough to pass.
        Assert.True(poses.Distinct().Count() > 5, "the leg keeps one pose while the guard walks");
    }
}
