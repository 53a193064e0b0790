using Hushstep.Game.StageFiles;
using Hushstep.Game.Scenes;
using Hushstep.Platform;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.StageFiles;

public class StageFileTests
{
    /// <summary>
    /// The start is at column 1, row 2, off both the corner and the diagonal, so mixing up columns
    /// and rows or the direction of z shows. It also serves as the good file in the folder test.
    /// </summary>
    private const string Plain = """
        {
          "name": "t",
          "floor": [
            "XXXX",
            "X#.X",
            "XP#X",
            "XXXX"
          ]
        }
        """;

    [Fact]
    public void The_plan_puts_the_origin_on_the_start_and_the_first_row_farthest()
    {
        var s = StageFile.Parse(Plain, "t.json");
        Assert.Equal((4, 4), (s.Width, s.Height));
        // CellCenter takes column, then row, both from 0. With the start at (1, 2), x is column -
        // 1 and z is 2 - row, so column 2, row 1 lies at (1, 0, 1).
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), s.CellCenter(1, 2));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 1), s.CellCenter(2, 1));
        Assert.Equal(CellKind.Empty, s.KindAt(new System.Numerics.Vector3(1, 0, 1)));
        Assert.Equal(CellKind.Floor, s.KindAt(new System.Numerics.Vector3(0, 0, 1)));
        Assert.Equal(CellKind.Blocked, s.KindAt(new System.Numerics.Vector3(-1, 0, 0)));
        // A position outside the plan reads as Empty and does not throw.
        Assert.Equal(CellKind.Empty, s.KindAt(new System.Numerics.Vector3(9, 0, 9)));
    }

    /// <summary>
    /// Floor faults carry the line of the row in the file, others the field or object. Several rows
    /// test that line search: a camera list before the floor, and an escaped quote as a mark, which
    /// counts as one column. Top-level numbers are quoted as the file writes them (1e38, -3e38). In
    /// "#P#" the start is the middle cell, so x runs from -1 to 1 and z is 0; [2, 0] and [0, 1] are
    /// just off the floor. A par of 1e39 is too large for a float, so it is refused as a number
    /// before its range matters.
    /// </summary>
    [Theory]
    [InlineData("{ \"floor\": [\"XPX\"", "t.json:1: not valid JSON")]
    [InlineData("[1]", "t.json:1: a stage file is one JSON object")]
    [InlineData("{ \"name\": \"n\" }", "t.json: field 'floor' is missing or empty")]
    [InlineData("{ \"floor\": [\"###\"] }", "t.json: the floor plan has no player start 'P'")]
    [InlineData("{ \"floor\": [\n\"#P#\",\n\"#P#\"] }", "t.json:3: a second player start 'P' at column 2")]
    [InlineData("{ \"floor\": [\n\"#P#\",\n\"#?#\"] }", "t.json:3: '?' at column 2 of floor row 2 is not in the legend")]
    [InlineData("{ \"legend\": { \"#\": \"lava\" }, \"floor\": [\"#P#\"] }", "t.json: legend '#': \"lava\" is not floor, blocked or empty")]
    [InlineData("{ \"floor\": [\"#P#\"], \"camera\": { \"pitch\": \"high\" } }", "t.json: field 'camera.pitch': \"high\" is not a number")]
    [InlineData("{ \"floor\": [\"#P#\"], \"camera\": { \"fov\": 0 } }", "t.json: field 'camera.fov': 0 is out of range (from 1 to 179)")]
    [InlineData("{ \"floor\": [\"#P#\"], \"camera\": { \"pitch\": 1e38 } }", "t.json: field 'camera.pitch': 1e38 is out of range (from -90 to 90)")]
    [InlineData("{ \"floor\": [\"#P#\"], \"camera\": { \"offset\": [0, -3e38, 0] } }", "t.json: field 'camera.offset[1]': -3e38 is out of range (from -100 to 100)")]
    [InlineData("{ \"floor\": [\"#P#\"], \"tutorial\": 4 }", "t.json: field 'tutorial': 4 is not a tutorial panel (a whole number from 0 to 3)")]
    [InlineData("{ \"floor\": [\"#P#\"], \"tutorial\": -1 }", "t.json: field 'tutorial': -1 is not a tutorial panel")]
    [InlineData("{ \"floor\": [\"#P#\"], \"tutorial\": 1.5 }", "t.json: field 'tutorial': 1.5 is not a tutorial panel")]
    [InlineData("{ \"floor\": [\"#P#\"], \"tutorial\": 1e30 }", "t.json: field 'tutorial': 1e30 is not a tutorial panel")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"kind\": \"goal\" } ] }", "t.json: objects[0]: field 'id' is missing")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\" } ] }", "t.json: object 'a': field 'kind' is missing")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"dragon\", \"at\": [0, 0] } ] }", "t.json: object 'a': unknown kind 'dragon' (known: ")]
    [InlineData("{ \"floor\": \"#P#\" }", "t.json: field 'floor' is missing or empty")]
    [InlineData("{ \"floor\": [] }", "t.json: field 'floor' is missing or empty")]
    [InlineData("{ \"floor\": [\"#P#\", 5] }", "t.json: field 'floor': every row is text, found 5")]
    [InlineData("{\n  \"name\": \"t\",\n  \"floor\": [\n    \"#P#\",\n    \"#?#\" ] }", "t.json:5: '?' at column 2 of floor row 2")]
    [InlineData("{ \"camera\": { \"offset\": [0, 11, -4] },\n  \"floor\": [\n    \"#P#\",\n    \"#?#\" ] }", "t.json:4: '?' at column 2 of floor row 2")]
    [InlineData("{ \"legend\": { \"\\\"\": \"floor\", \"#\": \"floor\" }, \"floor\": [\"\\\"P#\",\n\"#\\\"?\"] }", "t.json:2: '?' at column 3 of floor row 2")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": 5, \"kind\": \"goal\" } ] }", "t.json: objects[0]: field 'id': 5 is not text")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": 3 } ] }", "t.json: object 'a': field 'kind': 3 is not text")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"goal\" } ] }", "t.json: object 'a' (goal), field 'at': missing")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"goal\", \"at\": [2, 0] } ] }", "t.json: object 'a' (goal), field 'at': (2, 0) is off the floor")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"goal\", \"at\": [-2, 0] } ] }", "t.json: object 'a' (goal), field 'at': (-2, 0) is off the floor")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"goal\", \"at\": [0, 1] } ] }", "t.json: object 'a' (goal), field 'at': (0, 1) is off the floor")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"goal\", \"at\": [0, -1] } ] }", "t.json: object 'a' (goal), field 'at': (0, -1) is off the floor")]
    [InlineData("{ \"floor\": [\"P#P\"] }", "t.json:1: a second player start 'P' at column 3")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"goal\", \"at\": [1, 0] }, { \"id\": \"a\", \"kind\": \"goal\", \"at\": [-1, 0] } ] }", "t.json: object 'a' (goal), field 'id': 'a' is used twice: objects[0] and objects[1]")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": { \"id\": \"a\" } }", "t.json: field 'objects': { \"id\": \"a\" } is not a list")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ 3 ] }", "t.json: objects[0]: an object is {")]
    [InlineData("{ \"legend\": [\"#\"], \"floor\": [\"#P#\"] }", "t.json: field 'legend': [\"#\"] is not an object mapping one character to floor, blocked or empty")]
    [InlineData("{ \"legend\": { \"##\": \"floor\" }, \"floor\": [\"#P#\"] }", "t.json: legend key '##' must be one character other than 'P' and space")]
    [InlineData("{ \"legend\": { \"\": \"floor\" }, \"floor\": [\"#P#\"] }", "t.json: legend key '' must be one character")]
    [InlineData("{ \"legend\": { \"P\": \"floor\" }, \"floor\": [\"#P#\"] }", "t.json: legend key 'P' must be one character")]
    [InlineData("{ \"legend\": { \" \": \"floor\" }, \"floor\": [\"#P#\"] }", "t.json: legend key ' ' must be one character")]
    [InlineData("{ \"legend\": { \"#\": 1 }, \"floor\": [\"#P#\"] }", "t.json: legend '#': 1 is not floor, blocked or empty")]
    [InlineData("{ \"legend\": { \"o\": \"floor\" }, \"floor\": [\"oP#\"] }", "t.json:1: '#' at column 3 of floor row 1 is not in the legend")] // a legend replaces the usual marks
    [InlineData("{ \"floor\": [\"#P#\"], \"camera\": { \"offset\": [0, 11] } }", "t.json: field 'camera.offset': expected [x, y, z]")]
    [InlineData("{ \"floor\": [\"#P#\"], \"camera\": { \"offset\": [0, 11, -4, 1] } }", "t.json: field 'camera.offset': expected [x, y, z]")]
    [InlineData("{ \"floor\": [\"#P#\"], \"camera\": { \"offset\": [0, \"up\", -4] } }", "t.json: field 'camera.offset[1]': \"up\" is not a number")]
    [InlineData("{ \"floor\": [\"#P#\"], \"camera\": { \"fov\": [50] } }", "t.json: field 'camera.fov': [50] is not a number")]
    [InlineData("{ \"floor\": [\"#P#\"], \"tutorial\": \"first\" }", "t.json: field 'tutorial': \"first\" is not a tutorial panel")]
    [InlineData("{ \"floor\": [\"#P#\"], \"par\": 0 }", "t.json: field 'par': 0 is not a par time (more than 0 seconds, at most 3600)")]
    [InlineData("{ \"floor\": [\"#P#\"], \"par\": -4.5 }", "t.json: field 'par': -4.5 is not a par time")]
    [InlineData("{ \"floor\": [\"#P#\"], \"par\": 1e39 }", "t.json: field 'par': 1e39 is not a number of seconds")]
    [InlineData("{ \"floor\": [\"#P#\"], \"par\": \"12\" }", "t.json: field 'par': \"12\" is not a number of seconds")]
    [InlineData("{ \"floor\": [\"#P#\"], \"parr\": 12 }", "t.json: field 'parr': ")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"goal\", \"at\": [1] } ] }", "t.json: object 'a' (goal), field 'at': a position has 2 or 3 numbers, not 1")]
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"goal\", \"at\": 1 } ] }", "t.json: object 'a' (goal), field 'at': 1 is not a position [x, z] or [x, y, z]")]
    public void A_broken_file_is_refused_with_the_place_and_the_fault(string json, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "t.json"));
        // Only the start is compared, so a row may stop before a long or changeable tail such as
        // the list of known kinds.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_legend_maps_its_own_marks_and_the_start_may_stand_in_the_first_column()
    {
        // 'P' needs no legend entry and its cell is Floor. At column 0 it also shows that a start
        // index of zero is not taken for a missing start.
        var s = StageFile.Parse("""{ "legend": { "o": "floor", "w": "blocked", "~": "empty" }, "floor": ["Pow~"] }""", "t.json");
        Assert.Equal((0, 0), (s.StartColumn, s.StartRow));
        Assert.Equal(new[] { CellKind.Floor, CellKind.Floor, CellKind.Blocked, CellKind.Empty },
            Enumerable.Range(0, s.Width).Select(c => s.Cells[c, 0]));
    }

    [Fact]
    public void The_plan_is_as_wide_as_its_longest_row_and_spaces_and_short_rows_are_empty()
    {
        // The first row sets the width of 5. Its space is an Empty cell between floor cells, and
        // the second row, one character long, is filled up with four Empty cells.
        var s = StageFile.Parse("""{ "floor": ["#P# #", "#"] }""", "t.json");
        Assert.Equal((5, 2), (s.Width, s.Height));
        Assert.Equal(new[] { CellKind.Floor, CellKind.Floor, CellKind.Floor, CellKind.Empty, CellKind.Floor },
            Enumerable.Range(0, 5).Select(c => s.Cells[c, 0]));
        // Cells is indexed by column, then row, so this reads the whole second row.
        Assert.Equal(new[] { CellKind.Floor, CellKind.Empty, CellKind.Empty, CellKind.Empty, CellKind.Empty },
            Enumerable.Range(0, 5).Select(c => s.Cells[c, 1]));
    }

    [Theory]
    [InlineData("""{ "name": "Yard", "floor": ["#P#"] }""", "Yard")]
    [InlineData("""{ "floor": ["#P#"] }""", "03-yard")]
    [InlineData("{\n  // the yard, first draft\n  \"name\": \"Yard\",\n  \"floor\": [\"#P#\",],\n}", "Yard")] // comments and trailing commas are fine
    public void A_stage_is_named_by_its_file_unless_it_names_itself(string json, string name)
    {
        // The path is only a label here, as the JSON is passed in. Without a "name" the stage
        // takes the file name without folder and extension: "03-yard".
        Assert.Equal(name, StageFile.Parse(json, "stages/03-yard.json").Name);
    }

    /// <summary>
    /// Each camera text starts with its own comma because it is spliced in right after the floor
    /// list; the empty text leaves the field out. The numbers are offset x, y, z, then pitch, then
    /// field of view. Fields fall back one by one: giving only a pitch of 40 keeps the usual offset
    /// and field of view.
    /// </summary>
    public static TheoryData<string, float[]> Cameras() => new()
    {
        { "", new[] { 0f, 11f, -4.5f, 64f, 50f } },
        { """, "camera": {}""", new[] { 0f, 11f, -4.5f, 64f, 50f } },
        { """, "camera": { "pitch": 40 }""", new[] { 0f, 11f, -4.5f, 40f, 50f } },
        { """, "camera": { "offset": [1, 8, -3], "pitch": 55, "fov": 35 }""", new[] { 1f, 8f, -3f, 55f, 35f } },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_camera_takes_what_the_file_gives_and_the_usual_view_for_the_rest(string camera, float[] expected)
    {
        var s = StageFile.Parse($$"""{ "floor": ["#P#"]{{camera}} }""", "t.json");
        Assert.Equal(expected, new[] { s.CameraOffset.X, s.CameraOffset.Y, s.CameraOffset.Z, s.CameraPitch, s.CameraFieldOfView });
    }

    /// <summary>
    /// Panel 0 is a real panel, so "none" has to be -1; code that tests for a tutorial must not
    /// treat 0 as absent.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData(""", "tutorial": 0""", 0)]
    [InlineData(""", "tutorial": 2""", 2)]
    public void A_stage_has_no_tutorial_unless_its_file_names_one(string tutorial, int index)
    {
        Assert.Equal(index, StageFile.Parse($$"""{ "floor": ["#P#"]{{tutorial}} }""", "t.json").TutorialIndex);
    }

    /// <summary>
    /// A missing par is null and not 0, which a file may not give. 3600 is the largest value
    /// allowed, and 12.5 is exact in a float, so plain equality works.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData(""", "par": 12.5""", 12.5f)]
    [InlineData(""", "par": 3600""", 3600f)]
    public void A_stage_has_a_par_time_only_when_its_file_gives_one(string par, float? seconds)
    {
        Assert.Equal(seconds, StageFile.Parse($$"""{ "floor": ["#P#"]{{par}} }""", "t.json").Par);
    }

    /// <summary>A kind of the tests' own that reads one field "f" the way a row asks.</summary>
    private sealed class OneField(string type) : StageObjectKind<object>("one-field")
    {
        protected override object ReadConfig(ObjectFields fields, StageFile stage) => type switch
        {
            "bool" => fields.Bool(StageField.TrueOrFalse("f", null, "")).ToString(),
            "text" => fields.Text(StageField.Text("f", null, "")),
            "bool-or-true" => fields.Bool(StageField.TrueOrFalse("f", true, "")).ToString(),
            "text-or-x" => fields.Text(StageField.Text("f", "x", "")),
            _ => fields.Point(new StageField("f", StageFieldType.Position, "")).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture),
        };

        protected override void Build(StageBuildContext context, StageObject o, object config) { }
    }

    [Theory]
    [InlineData("bool", "true", "True")]
    [InlineData("bool", "false", "False")]
    [InlineData("bool", "1", "1 is not true or false")]
    [InlineData("bool", "\"true\"", "\"true\" is not true or false")]
    [InlineData("bool", "null", "null is not true or false")]
    [InlineData("text", "\"hi\"", "hi")]
    [InlineData("text", "5", "5 is not text")]
    [InlineData("text", "false", "false is not text")]
    [InlineData("point", "[1, 0.5, 0]", "<1, 0.5, 0>")]
    [InlineData("point", "[-1, 0]", "<-1, 0, 0>")]
    [InlineData("bool", null, "missing")]
    [InlineData("text", null, "missing")]
    [InlineData("bool-or-true", null, "True")]
    [InlineData("text-or-x", null, "x")]
    public void A_yes_no_text_or_position_field_is_read_only_from_its_own_type(string type, string? value, string expected)
    {
        // A C# null leaves the field out, while the text "null" writes a JSON null. The two have
        // different outcomes: "missing" against "null is not true or false".
        string field = value is null ? "" : $$""", "f": {{value}}""";
        string json = $$"""{ "floor": ["#P#"], "objects": [ { "id": "g", "kind": "one-field", "at": [1, 0]{{field}} } ] }""";
        var kinds = StageKinds.Game.With(new OneField(type));
        // The expected text itself picks the branch, so a value that should be read must not
        // contain " is not " or be the word "missing".
        if (!expected.Contains(" is not ") && expected != "missing") // a row either reads the value or names the fault
        {
            Assert.Equal(expected, StageFile.Parse(json, "t.json", kinds).Objects[0].Config);
            return;
        }
        // The whole message is compared, so the object's id, its kind and the field must all be
        // named.
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "t.json", kinds));
        Assert.Equal($"t.json: object 'g' (one-field), field 'f': {expected}", e.Message);
    }

    /// <summary>
    /// 0 and 3 are the two ends of the allowed range; the table of broken files holds their
    /// neighbours, -1 and 4.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_tutorial_names_one_of_the_panels_of_the_stage_screen(int index)
    {
        var s = StageFile.Parse($$"""{ "floor": ["#P#"], "tutorial": {{index}} }""", "t.json");
        Assert.Equal(index, s.TutorialIndex);
    }

    /// <summary>A kind of the tests' own: a speed and a route, read with the shared field checks.</summary>
    private sealed class TestThing() : StageObjectKind<TestThing.Config>("test-thing", Speed, Route)
    {
        public sealed record Config(float Speed, IReadOnlyList<System.Numerics.Vector3> Route);

        private static readonly StageField Speed = StageField.Number("speed", 2.5f, "");
        private static readonly StageField Route = StageField.Positions("route", "", required: false);

        protected override Config ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Number(Speed), fields.Points(Route));

        protected override void Build(StageBuildContext context, StageObject o, Config config) { }
    }

    private static readonly StageKinds WithTestThing = StageKinds.Game.With(new TestThing());

    /// <summary>
    /// The start is the centre of a 3 by 3 floor, so x and z run from -1 to 1: [1, 1] is a valid
    /// corner and [4, 0] is outside. List entries count from 0, so the second route position is
    /// route[1], refused for having four numbers.
    /// </summary>
    [Theory]
    [InlineData("\"at\": [4, 0]", "t.json: object 'a' (test-thing), field 'at': (4, 0) is off the floor")]
    [InlineData("\"at\": [1, 1], \"speed\": \"fast\"", "t.json: object 'a' (test-thing), field 'speed': \"fast\" is not a number")]
    [InlineData("\"at\": [1, 1], \"route\": [[0, 0], [5, 5, 5, 5]]", "t.json: object 'a' (test-thing), field 'route[1]': a position has 2 or 3 numbers, not 4")]
    [InlineData("\"at\": [1, 1], \"sped\": 3", "t.json: object 'a' (test-thing), field 'sped': unknown field (did you mean 'speed'?)")]
    public void Object_fields_are_read_once_with_checks_that_name_the_object_and_the_field(string fields, string message)
    {
        string json = $$"""{ "floor": ["###", "#P#", "###"], "objects": [ { "id": "a", "kind": "test-thing", {{fields}} } ] }""";
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "t.json", WithTestThing));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void An_object_keeps_the_spec_its_kind_read()
    {
        var s = StageFile.Parse("""{ "floor": ["###", "#P#", "###"], "objects": [ { "id": "a", "kind": "test-thing", "at": [1, 1] } ] }""", "t.json", WithTestThing);
        var a = s.Objects[0];
        // The two numbers of "at" are x and z; y is filled in as 0.
        Assert.Equal(new System.Numerics.Vector3(1, 0, 1), a.At);
        // No speed is given, so this is the default passed in ReadConfig, reached through the
        // typed view of the stored config.
        Assert.Equal(2.5f, a.ConfigAs<TestThing.Config>().Speed);
    }

    [Fact]
    public void Every_shipped_stage_loads()
    {
        var entries = StageCatalog.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "stages"));
        // Without this count an empty folder would pass, because Assert.All accepts an empty list.
        Assert.True(entries.Count >= 3);
        Assert.All(entries, e => Assert.Null(e.Error));
    }

    /// <summary>A kind that fails as the loader does not expect: while its object is read, or while it is built.</summary>
    private sealed class Faulty(bool whileReading) : StageObjectKind<Faulty.Config>("faulty")
    {
        public sealed record Config;

        /// <summary>
        /// The exception is deliberately not a StageFileException, so it takes the path for
        /// unexpected failures and not the one for refused files.
        /// </summary>
        protected override Config ReadConfig(ObjectFields fields, StageFile stage) =>
            whileReading ? throw new InvalidOperationException("broken on purpose") : new Config();

        /// <summary>
        /// Building throws whatever the flag says; the flag only decides whether a stage gets past
        /// reading at all.
        /// </summary>
        protected override void Build(StageBuildContext context, StageObject o, Config config) =>
            throw new InvalidOperationException("broken on purpose");
    }

    private const string WithFaulty = """{ "floor": ["###", "#P#", "###"], "objects": [ { "id": "f", "kind": "faulty", "at": [1, 1] } ] }""";

    [Fact]
    public void A_stage_file_that_fails_in_any_way_is_one_broken_stage_and_the_others_load()
    {
        var dir = Directory.CreateTempSubdirectory("hushstep-stages-");
        try
        {
            // The number at the front of each file name fixes the order, which the checks on
            // entries[0] to entries[2] rely on.
            File.WriteAllText(Path.Combine(dir.FullName, "01-good.json"), Plain);
            // This one is refused by the loader's own check. The speed is the smallest int, which
            // has no positive counterpart: Math.Abs throws on it, so a limit "either way" has to
            // cope with that.
            File.WriteAllText(Path.Combine(dir.FullName, "02-spin.json"),
                """{ "floor": ["###", "#P#", "###"], "objects": [ { "id": "t", "kind": "turningGuard", "at": [1, 1], "rotateSpeed": -2147483648 } ] }""");
            string faulty = Path.Combine(dir.FullName, "03-faulty.json");
            File.WriteAllText(faulty, WithFaulty);

            // The extra kind must be passed in, or the third file would be refused for an unknown
            // kind and never reach the throw.
            var entries = StageCatalog.LoadDirectory(dir.FullName, StageKinds.Game.With(new Faulty(whileReading: true)));

            Assert.Equal(3, entries.Count);
            Assert.Null(entries[0].Error);
            Assert.Contains("object 't' (turningGuard), field 'rotateSpeed': -2147483648 is too fast", entries[1].Error);
            // An unexpected exception becomes a message with the full path, the exception's type
            // and its text, and the folder still yields three entries.
            Assert.Equal($"{faulty}: the game failed reading this stage (InvalidOperationException: broken on purpose)", entries[2].Error);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData(false, "/nowhere/01-missing.json: no such file")]
    [InlineData(true, "test/01-faulty.json: the game failed building this stage (InvalidOperationException: broken on purpose)")]
    public void A_broken_stage_shows_what_is_wrong_instead_of_starting_and_a_tap_moves_on(bool failsWhileBuilding, string message)
    {
        var stages = TestStages.Plain(2);
        // The broken stage goes in front so that it is the first one met. The faulty one parses
        // without error, since whileReading is false, and fails only when built; the missing file
        // already carries its error in the entry LoadOne returns.
        stages.Insert(0, failsWhileBuilding
            ? new StageEntry("test/01-faulty.json", StageFile.Parse(WithFaulty, "test/01-faulty.json", StageKinds.Game.With(new Faulty(whileReading: false))), null)
            : StageCatalog.LoadOne("/nowhere/01-missing.json"));
        // as the shipped game runs: a fault is logged, not thrown
        using var run = GameRun.Start(firstScene: 1, stages: stages, faults: FaultPolicy.Log);
        var host = run.Host;
        host.Step(2);
        // The game stays on the broken stage's scene, index 2, and does not skip ahead by itself;
        // only the tap below takes it to 3.
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(global::Hushstep.Game.GameFlow.GameManager.instace);
        Assert.Null(host.Runtime.FindObject("Player")); // nothing of a half-built stage is left
        var shown = host.Runtime.FindAll<Text>().Single(t => t.Name == "Message");
        // The screen breaks the message over several lines, so line breaks are turned back into
        // spaces before comparing. The log line checked next holds it unbroken.
        Assert.Equal(message, shown.Value.Replace("\n", " "));
        Assert.Contains("Stage not started: " + message, host.Log.Lines);
        // The press alone is enough, in the middle of the window; no release follows.
        host.PointerDown(270, 480);
        host.Step(2);
        Assert.Equal(3, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0, run.Stores.Saves.GetInt("StageIndex")); // nothing saved was lost
    }
}
