using Hushstep.Game.StageFiles;
using Hushstep.Game.Scenes;
using Hushstep.Platform;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.StageFiles;

public class StageFileTests
{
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
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), s.CellCenter(1, 2));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 1), s.CellCenter(2, 1));
        Assert.Equal(CellKind.Empty, s.KindAt(new System.Numerics.Vector3(1, 0, 1)));
        Assert.Equal(CellKind.Floor, s.KindAt(new System.Numerics.Vector3(0, 0, 1)));
        Assert.Equal(CellKind.Blocked, s.KindAt(new System.Numerics.Vector3(-1, 0, 0)));
        Assert.Equal(CellKind.Empty, s.KindAt(new System.Numerics.Vector3(9, 0, 9)));
    }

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
    [InlineData("{ \"floor\": [\"#P#\"], \"objects\": [ { \"id\": \"a\", \"kind\": \"dragon\", \"at\": [0, 0] } ] }", "t.json: object 'a': unknown kind 'dragon'")]
    public void A_broken_file_is_refused_with_the_place_and_the_fault(string json, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "t.json"));
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_tutorial_names_one_of_the_panels_of_the_stage_screen(int index)
    {
        var s = StageFile.Parse($$"""{ "floor": ["#P#"], "tutorial": {{index}} }""", "t.json");
        Assert.Equal(index, s.TutorialIndex);
    }

    /// <summary>A kind of the tests' own: a speed and a route, read with the shared field checks.</summary>
    private sealed class TestThing() : StageObjectKind<TestThing.Spec>("test-thing")
    {
        public sealed record Spec(float Speed, IReadOnlyList<System.Numerics.Vector3> Route);

        protected override Spec ReadSpec(ObjectFields fields, StageFile stage) =>
            new(fields.Float("speed", 2.5f), fields.Points("route", required: false));

        protected override void Build(StageBuildContext context, StageObject o, Spec spec) { }
    }

    private static readonly StageKinds WithTestThing = StageKinds.Game.With(new TestThing());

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
        Assert.Equal(new System.Numerics.Vector3(1, 0, 1), a.At);
        Assert.Equal(2.5f, a.SpecAs<TestThing.Spec>().Speed);
    }

    [Fact]
    public void Every_shipped_stage_loads()
    {
        var entries = StageCatalog.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "stages"));
        Assert.True(entries.Count >= 3);
        Assert.All(entries, e => Assert.Null(e.Error));
    }

    /// <summary>A kind that fails as the loader does not expect: while its object is read, or while it is built.</summary>
    private sealed class Faulty(bool whileReading) : StageObjectKind<Faulty.Spec>("faulty")
    {
        public sealed record Spec;

        protected override Spec ReadSpec(ObjectFields fields, StageFile stage) =>
            whileReading ? throw new InvalidOperationException("broken on purpose") : new Spec();

        protected override void Build(StageBuildContext context, StageObject o, Spec spec) =>
            throw new InvalidOperationException("broken on purpose");
    }

    private const string WithFaulty = """{ "floor": ["###", "#P#", "###"], "objects": [ { "id": "f", "kind": "faulty", "at": [1, 1] } ] }""";

    [Fact]
    public void A_stage_file_that_fails_in_any_way_is_one_broken_stage_and_the_others_load()
    {
        var dir = Directory.CreateTempSubdirectory("hushstep-stages-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "01-good.json"), Plain);
            File.WriteAllText(Path.Combine(dir.FullName, "02-spin.json"),
                """{ "floor": ["###", "#P#", "###"], "objects": [ { "id": "t", "kind": "turningGuard", "at": [1, 1], "rotateSpeed": -2147483648 } ] }""");
            string faulty = Path.Combine(dir.FullName, "03-faulty.json");
            File.WriteAllText(faulty, WithFaulty);

            var entries = StageCatalog.LoadDirectory(dir.FullName, StageKinds.Game.With(new Faulty(whileReading: true)));

            Assert.Equal(3, entries.Count);
            Assert.Null(entries[0].Error);
            Assert.Contains("object 't' (turningGuard), field 'rotateSpeed': -2147483648 is too fast", entries[1].Error);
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
        stages.Insert(0, failsWhileBuilding
            ? new StageEntry("test/01-faulty.json", StageFile.Parse(WithFaulty, "test/01-faulty.json", StageKinds.Game.With(new Faulty(whileReading: false))), null)
            : StageCatalog.LoadOne("/nowhere/01-missing.json"));
        // as the shipped game runs: a fault is logged, not thrown
        using var run = GameRun.Start(firstScene: 1, stages: stages, faults: FaultPolicy.Log);
        var host = run.Host;
        host.Step(2);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(global::Hushstep.Game.GameFlow.GameManager.instace);
        Assert.Null(host.Runtime.FindObject("Player")); // nothing of a half-built stage is left
        var shown = host.Runtime.FindAll<Text>().Single(t => t.Name == "Message");
        Assert.Equal(message, shown.Value.Replace("\n", " "));
        Assert.Contains("Stage not started: " + message, host.Log.Lines);
        host.PointerDown(270, 480);
        host.Step(2);
        Assert.Equal(3, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0, run.Stores.Saves.GetInt("StageIndex")); // nothing saved was lost
    }
}
