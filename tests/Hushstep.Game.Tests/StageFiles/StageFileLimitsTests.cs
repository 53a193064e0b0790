using System.Text;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Tests.StageFiles;

/// <summary>
/// What a careless or hostile stage file meets: limits a designer never comes near, refused by name before anything
/// large is made; text that cannot be text; a file that is not a regular UTF-8 file.
/// </summary>
public class StageFileLimitsTests
{
    /// <summary>
    /// The start mark counts towards the length: Row(5) is "P####". The length must be at least 1,
    /// as a negative repeat count throws.
    /// </summary>
    private static string Row(int length) => "P" + new string('#', length - 1);

    /// <summary>
    /// Each '#' in obj becomes the object's index, which keeps ids apart ("g#" gives g0, g1 and so
    /// on), so obj can hold no '#' meant literally. The floor is "P####", so positions from [0, 0]
    /// to [4, 0] are on it.
    /// </summary>
    private static string Objects(int count, string obj) =>
        $$"""{ "floor": ["{{Row(5)}}"], "objects": [{{string.Join(", ", Enumerable.Range(0, count).Select(i => obj.Replace("#", i.ToString())))}}] }""";

    public static TheoryData<string, string> OverTheLimits() => new()
    {
        { $$"""{ "floor": [{{string.Join(", ", Enumerable.Repeat("\"#\"", StageFile.MaxRows))}}, "P"] }""", "t.json: field 'floor': 129 rows; a floor plan has at most 128" },
        { "{ \"floor\": [\"###\",\n \"" + Row(StageFile.MaxColumns + 1) + "\"] }", "t.json:2: floor row 2 is 129 characters long; a row has at most 128" },
        { $$"""{ "name": "{{Row(1 << 20)}}", "floor": ["P"] }""", "t.json: is larger than 1048576 bytes" },
        { Objects(StageFile.MaxObjects + 1, """{ "id": "g#", "kind": "goal", "at": [1, 0] }"""), "t.json: field 'objects': 513 objects; a stage holds at most 512" },
        { Objects(1, $$"""{ "id": "w", "kind": "patrolGuard", "at": [2, 0], "route": [{{string.Join(", ", Enumerable.Repeat("[3, 0]", 65))}}] }"""),
            "t.json: object 'w' (patrolGuard), field 'route': 65 positions; a list holds at most 64" },
        { $$"""{ "name": "{{new string('n', 65)}}", "floor": ["P"] }""", "t.json: field 'name': 65 characters; a name has at most 64" },
        { Objects(1, $$"""{ "id": "{{new string('i', 65)}}", "kind": "goal", "at": [1, 0] }"""), "t.json: objects[0]: field 'id': 65 characters; an id has at most 64" },
    };

    [Theory]
    [MemberData(nameof(OverTheLimits))]
    public void A_file_beyond_a_limit_is_refused_naming_the_limit(string json, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "t.json"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_file_at_every_limit_loads()
    {
        var rows = Enumerable.Repeat(new string('#', StageFile.MaxColumns), StageFile.MaxRows - 1).Prepend(Row(StageFile.MaxColumns));
        var objects = Enumerable.Range(0, StageFile.MaxObjects - 1)
            .Select(i => $$"""{ "id": "g{{i}}", "kind": "postGuard", "at": [{{i % 127 + 1}}, {{-(i / 127) * 2 - 2}}] }""")
            .Append($$"""{ "id": "w", "kind": "patrolGuard", "at": [1, -1], "route": [{{string.Join(", ", Enumerable.Repeat("[5, -1]", ObjectFields.MaxPoints))}}] }""");
        string json = $$"""{ "name": "{{new string('n', StageFile.MaxNameLength)}}", "floor": ["{{string.Join("\", \"", rows)}}"], "objects": [{{string.Join(", ", objects)}}] }""";
        var s = StageFile.Parse(json, "t.json");
        Assert.Equal((StageFile.MaxColumns, StageFile.MaxRows, StageFile.MaxObjects), (s.Width, s.Height, s.Objects.Count));
    }

    [Theory]
    [InlineData("""{ "floor": ["P"], "\ud800": 1 }""", "t.json: field '(top)': a field name in it holds half of a surrogate pair")]
    [InlineData("""{ "floor": ["P#"], "objects": [ { "id": "g", "kind": "goal", "at": [1, 0], "x": ["a", "\ud83d"] } ] }""", "t.json: field 'objects[0].x[1]': its text holds half")]
    [InlineData("""{ "floor": ["P\u0001"] }""", "t.json:1: U+0001 at column 2 of floor row 1 is not in the legend")]
    public void Text_that_cannot_be_text_is_refused_naming_the_field(string json, string message)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "t.json"));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Each fault that mutating the shipped stages once made escape the loader as another exception (or pass it and
    /// fail the build), in its smallest form: now refused on load, naming the place.
    /// </summary>
    [Theory]
    [InlineData("""{ "floor": ["P"], "tutorial": 10 }""", "t.json: field 'tutorial': 10 is not a tutorial panel (a whole number from 0 to 3)")]
    [InlineData("""{ "floor": ["P#"], "objects": [ { "id": "s", "kind": "postGuard", "at": [1, 0], "viewAngle": 1e-45, "viewRange": 0.0001 } ] }""",
        "t.json: object 's' (postGuard), field 'viewRange': 0.0001 is not a cone length (from 0.5 to 10; 0 only for a sleepingGuard, which then has no cone)")]
    [InlineData("""{ "floor": ["P#"], "objects": [ { "id": "s", "kind": "postGuard", "at": [1, 0], "viewAngle": 1e-45 } ] }""",
        "t.json: object 's' (postGuard), field 'viewAngle': 1E-45 is not a cone angle (from 5 to 180 degrees)")]
    [InlineData("""{ "floor": ["P#"], "objects": [ { "id": "t", "kind": "turningGuard", "at": [1, 0], "rotateSpeed": -2147483648 } ] }""",
        "t.json: object 't' (turningGuard), field 'rotateSpeed': -2147483648 is too fast (at most 20 either way)")]
    [InlineData("""{ "floor": ["P#"], "objects": [ { "id": "s", "kind": "postGuard", "at": [0, 1e-30] } ] }""",
        "t.json: object 's' (postGuard), field 'at': (0, 1E-30) is on the player's start: keep a body at least 0.65 from it")]
    [InlineData("""{ "name": "\ud800", "floor": ["P"] }""", "t.json: field 'name': its text holds half of a surrogate pair (\\uD800 to \\uDFFF) without the other half")]
    [InlineData("""{ "floor": ["P\udc00"] }""", "t.json: field 'floor[0]': its text holds half of a surrogate pair (\\uD800 to \\uDFFF) without the other half")]
    [InlineData("""{ "floor": ["P#"], "objects": [ { "id": "\ud800", "kind": "goal", "at": [1, 0] } ] }""", "t.json: field 'objects[0].id': its text holds half")]
    [InlineData("""{ "floor": ["P"], "legend": { "\udfff": "floor" } }""", "t.json: field 'legend': a field name in it holds half")]
    [InlineData("""{ "floor": ["P#"], "legend": { "#": "\udfff" } }""", "t.json: field 'legend.#': its text holds half")]
    [InlineData("""{ "floor": ["P#"], "objects": [ { "id": "g", "kind": "goal", "at": [1, 0], "\ud800": 1 } ] }""", "t.json: field 'objects[0]': a field name in it holds half")]
    [InlineData("""{ "floor": ["P#"], "objects": [ { "\ud800": 0.0001, "id": "g", "kind": "patrolGuard", "at": [1, 0] } ] }""", "t.json: field 'objects[0]': a field name in it holds half")]
    public void Faults_found_by_mutating_the_shipped_stages_are_refused_on_load(string json, string message)
    {
        // The row with both a bad viewAngle and a bad viewRange expects viewRange to be named, so
        // swapping the order of those two checks in the loader fails it.
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "t.json"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_whole_surrogate_pair_is_text_like_any_other()
    {
        var s = StageFile.Parse("""{ "name": "night \ud83c\udf19", "floor": ["P"] }""", "t.json");
        Assert.Equal("night \U0001F319", s.Name);
    }

    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "01-bad-byte.json", Encoding.UTF8.GetBytes("{\n  \"name\": \"caf\u00e9\",\n  \"floor\": [\"P\"] }").Select(b => b == 0xA9 ? (byte)0xFF : b).ToArray(),
            "01-bad-byte.json:2: invalid UTF-8 at column 15 (byte 16, 0xC3)" },
        { "02-huge.json", Encoding.UTF8.GetBytes($$"""{ "floor": ["P"], "name": "{{new string('n', StageFile.MaxFileBytes)}}" }"""), "02-huge.json: is larger than 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_small_utf8_text_is_refused_with_the_place(string name, byte[] bytes, string message)
    {
        var dir = Directory.CreateTempSubdirectory("hushstep-stage-");
        try
        {
            string path = Path.Combine(dir.FullName, name);
            File.WriteAllBytes(path, bytes);
            var e = Assert.Throws<StageFileException>(() => StageFile.Load(path));
            // The expected text starts with the file name, so joining it to the folder gives the
            // full path that opens the message.
            Assert.StartsWith(Path.Combine(dir.FullName, message), e.Message);
            // LoadOne meets the same file without throwing: the refusal comes back in the entry's
            // Error.
            Assert.Contains(name, StageCatalog.LoadOne(path).Error);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_folder_is_not_a_stage_file()
    {
        var dir = Directory.CreateTempSubdirectory("hushstep-stage-");
        try
        {
            var e = Assert.Throws<StageFileException>(() => StageFile.Load(dir.FullName));
            Assert.Equal($"{dir.FullName}: is a folder, not a file", e.Message);
        }
        finally { dir.Delete(recursive: true); }
    }
}
