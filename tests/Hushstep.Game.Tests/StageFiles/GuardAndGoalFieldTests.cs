/*
 * Checks how guard and goal objects in a stage file are read, and what is built from them. The
 * first two tests hand a five-by-five stage to StageFile.Parse and look at the exception it throws
 * or the configs it returns. The last two start a StageRun as well, so the parsed values are seen
 * on the goal, and on a guard, in a running stage.
 */
using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.Goal;
using Hushstep.Game.Tests.Guards;

namespace Hushstep.Game.Tests.StageFiles;

public class GuardAndGoalFieldTests
{
    /// <summary>
    /// The P tile is the origin, x grows to the right and z towards the first row. A dot is no
    /// floor: (0, -1) is the third character of the fourth row and so is off the floor, while (-1,
    /// -1) is the '#' beside it. Doubled braces take the object text in; single ones stay plain
    /// JSON.
    /// </summary>
    private static string Stage(string obj) =>
        $$"""{ "floor": ["XXXXX", "X###X", "X#P#X", "X#..X", "XXXXX"], "objects": [{{obj}}] }""";

    /// <summary>
    /// Each case has one object with one wrong field. A fault within a list carries its index,
    /// counted from 0, so [[-1, 1], [0, -1]] is reported at 'route[1]'. Positions as far out as
    /// -3e38 must be reported like any near miss.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "w", "kind": "patrolGuard", "at": [1, 1] }""", "object 'w' (patrolGuard), field 'route': missing")]
    [InlineData("""{ "id": "w", "kind": "patrolGuard", "at": [1, 1], "route": [] }""", "object 'w' (patrolGuard), field 'route': a patrolling guard needs at least one patrol point")]
    [InlineData("""{ "id": "w", "kind": "patrolGuard", "at": [1, 1], "route": [[-1, 1], [0, -1]] }""", "object 'w' (patrolGuard), field 'route[1]': (0, -1) is off the floor")]
    [InlineData("""{ "id": "w", "kind": "patrolGuard", "at": [1, 1], "route": [[-1, 1], [9, 9]] }""", "field 'route[1]': (9, 9) is off the floor")]
    [InlineData("""{ "id": "w", "kind": "patrolGuard", "at": [1, 1], "route": [[-1, "x"]] }""", "field 'route[0]': \"x\" is not a number")]
    [InlineData("""{ "id": "w", "kind": "patrolGuard", "at": [1, 1], "route": 5 }""", "object 'w' (patrolGuard), field 'route': 5 is not a list of positions")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "route": [[-1, 1]] }""", "object 's' (postGuard), field 'route': only a patrolGuard walks a route")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "rotateSpeed": 2 }""", "field 'rotateSpeed': only a turningGuard turns")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "speed": 0 }""", "field 'speed': 0 is not a walking speed")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "viewRange": 0 }""", "field 'viewRange': 0 is not a cone length")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "viewRange": 12 }""", "field 'viewRange': 12 is not a cone length")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "viewAngle": 200 }""", "field 'viewAngle': 200 is not a cone angle")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "viewRange": 0.49 }""", "field 'viewRange': 0.49 is not a cone length")]
    [InlineData("""{ "id": "z", "kind": "sleepingGuard", "at": [1, 1], "viewRange": 0.2 }""", "field 'viewRange': 0.2 is not a cone length")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "viewAngle": 4.9 }""", "field 'viewAngle': 4.9 is not a cone angle")]
    [InlineData("""{ "id": "t", "kind": "turningGuard", "at": [1, 1], "rotateSpeed": 21 }""", "field 'rotateSpeed': 21 is too fast")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 1], "catchRadius": -1 }""", "field 'catchRadius': -1 is not a catch radius")]
    [InlineData("""{ "id": "t", "kind": "turningGuard", "at": [1, 1], "rotateSpeed": 1.5 }""", "field 'rotateSpeed': 1.5 is not a whole number")]
    [InlineData("""{ "id": "z", "kind": "sleepingGuard", "at": [1, 1], "facing": "north" }""", "field 'facing': \"north\" is not a number")]
    [InlineData("""{ "id": "g", "kind": "goal", "at": [-3e38, 3e9] }""", "object 'g' (goal), field 'at': (-3E+38, 3000000000) is off the floor")]
    [InlineData("""{ "id": "g", "kind": "goal", "at": [0, -1] }""", "object 'g' (goal), field 'at': (0, -1) is off the floor")]
    [InlineData("""{ "id": "g", "kind": "goal", "at": [0, 1], "facing": "north" }""", "object 'g' (goal), field 'facing': \"north\" is not a number")]
    public void A_wrong_guard_or_goal_field_fails_naming_the_file_the_object_and_the_field(string obj, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage(obj), "stages/09-x.json"));
        Assert.StartsWith("stages/09-x.json: ", e.Message);
        // Contains rather than Equal, because several expected texts begin at the field and leave
        // out the object.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Guards_and_goal_with_their_defaults_load()
    {
        var stage = StageFile.Parse(Stage("""
            { "id": "w", "kind": "patrolGuard", "at": [1, 1], "route": [[-1, 1], [1, 0]] },
            { "id": "s", "kind": "postGuard", "at": [-1, 0], "facing": 90 },
            { "id": "t", "kind": "turningGuard", "at": [1, 0], "rotateSpeed": -2, "viewRange": 3, "viewAngle": 50 },
            { "id": "z", "kind": "sleepingGuard", "at": [-1, -1] },
            { "id": "g", "kind": "goal", "at": [0, 1] }
            """), "x.json");
        // OfType drops the goal's config and keeps the file's order, so indexes 0 to 3 are w, s, t
        // and z.
        var configs = stage.Objects.Select(o => o.Config).OfType<GuardConfig>().ToList();
        Assert.Equal(new[] { GuardKind.Patrol, GuardKind.Post, GuardKind.Turning, GuardKind.Sleeping }, configs.Select(s => s.Kind));
        Assert.Equal(2, configs[0].Route.Count);
        Assert.Equal(-2, configs[2].RotateSpeed);
        Assert.Equal(1, configs[1].RotateSpeed); // the default, unused by a post guard
        Assert.Equal(0f, configs[3].ViewRange); // a sleeper has no cone unless given one
        // Take(3) leaves out the sleeper, whose range of 0 is checked just above.
        Assert.All(configs.Take(3), s => Assert.True(s.ViewRange > 0));
    }

    /// <summary>
    /// Facing 0, which is also the default, looks along +Z, and 90 looks along +X. The case text
    /// brings its own comma, so the empty one leaves the field out and the JSON stays valid.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 1f)]
    [InlineData(""", "facing": 90""", 1f, 0f)]
    public void The_goal_faces_the_way_its_file_gives_and_keeps_its_door_hidden_until_the_clear(string facing, float forwardX, float forwardZ)
    {
        using var run = StageRun.Start(new[] { StageRun.Entry("test/01-stage.json", StageRun.Open($$"""{ "id": "g", "kind": "goal", "at": [0, 4]{{facing}} }""")) }, tap: false);
        var goal = run.Host.Runtime.FindFirst<GoalObj>()!;
        Assert.Equal(new Vector3(0, 0, 4), goal.Transform.Position);
        var forward = goal.Transform.Forward;
        Assert.Equal(forwardX, forward.X, 3);
        Assert.Equal(forwardZ, forward.Z, 3);
        // With tap false the run stays on the start screen, so the stage cannot have been cleared
        // yet.
        Assert.False(goal.transparentDoor!.ActiveSelf);
    }

    /// <summary>
    /// The cases pair the ends of the allowed ranges: shortest with narrowest, shortest with
    /// widest, and Fov.SightRange with widest.
    /// </summary>
    [Theory]
    [InlineData("postGuard", GuardConfig.MinViewRange, GuardConfig.MinViewAngle)]
    [InlineData("turningGuard", GuardConfig.MinViewRange, GuardConfig.MaxViewAngle)]
    [InlineData("postGuard", Fov.SightRange, GuardConfig.MaxViewAngle)]
    public void A_cone_at_the_bounds_builds_and_plays(string kind, float range, float angle)
    {
        // Invariant formatting writes a decimal point whatever the machine's culture; a decimal
        // comma would break the JSON.
        string cone = FormattableString.Invariant($"\"viewRange\": {range}, \"viewAngle\": {angle}");
        using var run = Guards.StageRun.Start(Guards.StageRun.Open($$"""{ "id": "g", "kind": "{{kind}}", "at": [2, 2], {{cone}} }"""));
        run.Host.Step(120);
        // Only faults raised over the 120 steps are counted; what the guard does is not looked at.
        Assert.Equal(0, run.Host.Runtime.FaultCount);
    }
}
