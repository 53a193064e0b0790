/*
 * Checks the faults that StageFile reports and the exact words it uses for them. Two small kinds,
 * Paired and Crate, are added to the game's own set so that links and blocked cells can be tested
 * without leaning on a shipped kind. Most tests build a short JSON stage around a few objects and
 * pass it to StageFile.Parse, which throws a StageFileException, or to StageFile.Problems, which
 * returns the messages as a list. Coordinates count from the P in the floor plan, with x to the
 * right and z up the rows.
 */
using System.Numerics;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Tests.StageFiles;

/// <summary>The checks of a whole file, run after every object is read: they name the file, the object and the field.</summary>
public class StageChecksTests
{
    /// <summary>A kind of the tests' own that names a partner, which must name it back (as a pair of holes does).</summary>
    private sealed class Paired() : StageObjectKind<Paired.Config>("paired", Partner)
    {
        public sealed record Config(string Partner);

        /// <summary>
        /// Naming "paired" as the allowed kind and "partner" as the back field is what sets off the
        /// two link checks: the target must be of that kind, and its own partner field must name
        /// this object.
        /// </summary>
        private static readonly StageField Partner = StageField.Link("partner", "the partner", "", ["paired"], backField: "partner");

        /// <summary>
        /// Only the id is read here. The partner may come later in the file, so whether it exists
        /// can be settled only after every object has been read.
        /// </summary>
        protected override Config ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Link(Partner));

        /// <summary>
        /// LinkTo ties the id to the field it came from, which lets a message name the field as
        /// well as the object.
        /// </summary>
        public override IEnumerable<StageLink> Links(StageObject o) => [Partner.LinkTo(o.ConfigAs<Config>().Partner)];

        /// <summary>
        /// A pair opens no way for the player, so the search for a path to the goal gains nothing
        /// from it.
        /// </summary>
        public override IEnumerable<(Vector3 From, Vector3 To)> Passages(StageObject o) => [];

        protected override void Build(StageBuildContext context, StageObject o, Config config) { }
    }

    /// <summary>A solid crate of the tests' own: it fills its tile for good.</summary>
    private sealed class Crate() : StageObjectKind<object>("crate")
    {
        protected override object ReadConfig(ObjectFields fields, StageFile stage) => new();

        /// <summary>
        /// The position is given in stage coordinates, and the path search treats that cell as
        /// closed.
        /// </summary>
        public override IEnumerable<Vector3> BlockedCells(StageObject o) => [o.At];

        protected override void Build(StageBuildContext context, StageObject o, object config) { }
    }

    /// <summary>
    /// Must be passed to the loader explicitly; a call without it does not know "paired" or
    /// "crate".
    /// </summary>
    private static readonly StageKinds Kinds = StageKinds.Game.With(new Paired(), new Crate());

    /// <summary>
    /// The start is at (0, 0) and the second row at z -1. With a crate at (1, 0) the player can
    /// still go along z -1 and up to the goal at (3, 0); a second crate at (1, -1) closes the whole
    /// column x 1.
    /// </summary>
    [Theory]
    // a corridor two tiles wide: one crate leaves a way past, two across it close it
    [InlineData("""{ "id": "c1", "kind": "crate", "at": [1, 0] }""", true)]
    [InlineData("""{ "id": "c1", "kind": "crate", "at": [1, 0] }, { "id": "c2", "kind": "crate", "at": [1, -1] }""", false)]
    public void A_cell_an_object_fills_for_good_is_no_way_to_the_goal(string crates, bool reachable)
    {
        string text = $$"""{ "floor": ["P###", "####"], "objects": [{{crates}}, { "id": "g", "kind": "goal", "at": [3, 0] }] }""";
        var problems = StageFile.Problems(text, "t.json", Kinds);
        if (reachable) Assert.Empty(problems);
        else Assert.Equal(["t.json: object 'g' (goal), field 'at': (3, 0) cannot be reached from the player's start over the floor"], problems);
    }

    // the start in the left room; the right room is walled off
    private static string Stage(string objects) =>
        $$"""{ "floor": ["#####X###", "##P##X###", "#####X###"], "objects": [{{objects}}] }""";

    /// <summary>
    /// In this plan the left room spans x -2 to 2, the wall is at x 3 and the right room spans 4 to
    /// 6, so (3, 0) is off the floor while (5, 0) is floor but out of reach. The distance rows fall
    /// just short: (-0.6, 0.2) is about 0.63 from the start, under 0.65, and (1.5, 1.4) is about
    /// 0.64 from (1, 1), under 0.7. In the chain of three, b and c name each other, so only a is at
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "g", "kind": "goal", "at": [1, 0] }, { "id": "g", "kind": "postGuard", "at": [-1, 0] }""",
        "t.json: object 'g' (postGuard), field 'id': 'g' is used twice: objects[0] and objects[1]")]
    [InlineData("""{ "id": "a", "kind": "paired", "at": [1, 0], "partner": "b" }, { "id": "b", "kind": "paired", "at": [-1, 0], "partner": "c" }, { "id": "c", "kind": "paired", "at": [0, 1], "partner": "b" }""",
        "t.json: object 'a' (paired), field 'partner': 'b' does not name 'a' back in its field 'partner'")]
    [InlineData("""{ "id": "a", "kind": "paired", "at": [1, 0], "partner": "nobody" }""",
        "t.json: object 'a' (paired), field 'partner': no object has the id 'nobody'")]
    [InlineData("""{ "id": "a", "kind": "paired", "at": [1, 0], "partner": "s" }, { "id": "s", "kind": "postGuard", "at": [-1, 0] }""",
        "t.json: object 'a' (paired), field 'partner': 's' is a postGuard, not a paired")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [3, 0] }""",
        "t.json: object 's' (postGuard), field 'at': (3, 0) is off the floor")]
    [InlineData("""{ "id": "w", "kind": "patrolGuard", "at": [1, 0], "route": [[-1, 0], [9, 9]] }""",
        "t.json: object 'w' (patrolGuard), field 'route[1]': (9, 9) is off the floor")]
    [InlineData("""{ "id": "g", "kind": "goal", "at": [5, 0] }""",
        "t.json: object 'g' (goal), field 'at': (5, 0) cannot be reached from the player's start over the floor")]
    [InlineData("""{ "id": "w", "kind": "patrolGuard", "at": [-0.6, 0.2], "route": [[1, 0]] }""",
        "t.json: object 'w' (patrolGuard), field 'at': (-0.6, 0.2) is on the player's start: keep a body at least 0.65 from it")]
    [InlineData("""{ "id": "a", "kind": "postGuard", "at": [1, 1] }, { "id": "b", "kind": "sleepingGuard", "at": [1.5, 1.4] }""",
        "t.json: object 'b' (sleepingGuard), field 'at': (1.5, 1.4) is on 'a': keep two bodies at least 0.7 apart")]
    [InlineData("""{ "id": "s", "kind": "postGuard", "at": [1, 0], "facin": 90 }""",
        "t.json: object 's' (postGuard), field 'facin': unknown field (did you mean 'facing'?)")]
    public void A_file_that_fails_a_whole_file_check_names_the_object_and_the_field(string objects, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage(objects), "t.json", Kinds));
        // The message is compared whole, so a stage here must contain no fault but the one its row
        // is about.
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The accepted side of the limits: the guards at x 5 and 5.7 are just 0.7 apart, and "near"
    /// stands 0.7 from the start, where 0.65 is enough.
    /// </summary>
    [Fact]
    public void Partners_that_name_each_other_and_a_guard_beyond_the_wall_pass()
    {
        // guards may stand where the player cannot walk to, and as near to the start or to each other as their bodies
        // allow; only the goal must be reachable
        var stage = StageFile.Parse(Stage("""
            { "id": "a", "kind": "paired", "at": [1, 0], "partner": "b" }, { "id": "b", "kind": "paired", "at": [5, 0], "partner": "a" },
            { "id": "s", "kind": "postGuard", "at": [5, 1] }, { "id": "t", "kind": "postGuard", "at": [5.7, 1] },
            { "id": "g", "kind": "goal", "at": [-2, 0] }, { "id": "near", "kind": "postGuard", "at": [0, -0.7] }
            """), "t.json", Kinds);
        Assert.Equal(6, stage.Objects.Count);
    }

    /// <summary>
    /// An object is named by its id when that can be read, as in the bad kind, and otherwise by its
    /// place in the list, as in the numeric id. Only the start of the message is compared, because
    /// the JSON fault may carry the parser's own detail after it.
    /// </summary>
    [Theory]
    [InlineData("""{ "floor": ["#P#"], "nmae": "x" }""", "t.json: field 'nmae': unknown field (did you mean 'name'?)")]
    [InlineData("""{ "floor": ["#P#"], "camera": { "pitc": 40 } }""", "t.json: field 'camera.pitc': unknown field (did you mean 'pitch'?)")]
    [InlineData("""{ "floor": ["#P#"], "objects": [ { "id": "a", "kind": 5 } ] }""", "t.json: object 'a': field 'kind': 5 is not text")]
    [InlineData("""{ "floor": ["#P#"], "objects": [ { "id": 7, "kind": "goal" } ] }""", "t.json: objects[0]: field 'id': 7 is not text")]
    [InlineData("""{ "floor": ["#P#"], "name": true }""", "t.json: field 'name': true is not text")]
    [InlineData("""{ "floor": ["#P#"], "swamp": "yes" }""", "t.json: field 'swamp': \"yes\" is not true or false")]
    [InlineData("{ \"floor\": [\"#P#\"],\n  \"objects\": [\n", "t.json:2: not valid JSON")] // cut off after its second line: reported there, not past it
    public void Top_level_faults_say_what_was_expected_on_one_line(string json, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "t.json"));
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_swamp_field_says_whether_footsteps_squelch()
    {
        Assert.True(StageFile.Parse("""{ "floor": ["#P#"], "swamp": true }""", "t.json").IsSwamp);
        // Leaving the field out is allowed and means false.
        Assert.False(StageFile.Parse("""{ "floor": ["#P#"] }""", "t.json").IsSwamp);
    }

    /// <summary>
    /// The number is the digits before a hyphen at the start of the file name, with folders ignored
    /// and leading zeros dropped, so 07 gives 7. Zero does not count as a number, and "7.json"
    /// gives null because no hyphen follows the digit.
    /// </summary>
    [Theory]
    [InlineData("stages/07-crossfire.json", 7)]
    [InlineData("12-x.json", 12)]
    [InlineData("stage.json", null)]
    [InlineData("00-zero.json", null)]
    [InlineData("7.json", null)]
    public void A_stage_takes_its_number_from_its_file_name(string path, int? number) =>
        Assert.Equal(number, StageFile.NumberOf(path));
}
