/*
 * Feeds the same stage text to the loader (StageFile.Problems) and to the schema, and fails where
 * one takes what the other refuses. The schema supplies much of the test data itself: Fixture puts
 * its examples into one stage, WithChanged alters one object of that stage, and the limits to try
 * are read from each field's definition. Faults of a whole file are instead spliced as text into a
 * small base file. The tests share the parsed schema through static fields that they only read, so
 * they need no order among themselves.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hushstep.Game.StageFiles;
using Json.Schema;

namespace Hushstep.Game.Tests.StageFiles;

/// <summary>
/// The JSON Schema shipped beside the stage files (for editors) and the loader agree: a file the game plays is valid
/// under the schema, every kind the loader knows is in it with the same fields, and a field the loader refuses
/// (missing, of the wrong type, out of its range, unknown) the schema refuses too, wherever a schema can say so.
/// </summary>
public class StageSchemaTests
{
    /// <summary>
    /// The label handed to the loader along with each text. Within this class it hides
    /// System.IO.Path, so that class has to be written with its namespace.
    /// </summary>
    private const string Path = "test/01-schema.json";
    /// <summary>
    /// Static fields are set in the order they stand, and the schema fields build on each other:
    /// folder, text, parsed forms, kinds. Moving one above what it needs would hand it a null.
    /// </summary>
    private static readonly string StagesDir = System.IO.Path.Combine(AppContext.BaseDirectory, "stages");
    private static readonly string SchemaText = File.ReadAllText(System.IO.Path.Combine(StagesDir, StageCatalog.SchemaFileName));
    private static readonly JsonSchema Schema = JsonSchema.FromText(SchemaText);
    /// <summary>
    /// The tree form of the text, for looking up examples and limits; Schema only answers whether a
    /// file is valid. Tests share these nodes, so clone one before changing it or placing it in
    /// another tree.
    /// </summary>
    private static readonly JsonNode SchemaNode = JsonNode.Parse(SchemaText)!;
    private static readonly JsonObject KindDefs = SchemaNode["$defs"]!["kinds"]!.AsObject();
    /// <summary>
    /// JsonDocument throws on comments and trailing commas by default; with these options a stage
    /// file may hold both.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Text that is not JSON throws here and does not count as refused, so callers must pass text
    /// that parses.
    /// </summary>
    private static bool SchemaTakes(string text)
    {
        using var doc = JsonDocument.Parse(text, Lenient);
        return Schema.Evaluate(doc.RootElement).IsValid;
    }

    /// <summary>
    /// An empty list means that the loader takes the file; the tests rest on that reading.
    /// </summary>
    private static IReadOnlyList<string> LoaderProblems(string text) => StageFile.Problems(text, Path);

    /// <summary>A long room of floor with the start in its corner, holding the schema's example of every kind.</summary>
    private static JsonObject Fixture()
    {
        // Seven rows of 30 cells, with P first in the last row. Counted from the start as [0, 0],
        // x runs from 0 to 29 and z from 0 to 6, so the place [4, 4] used in the tests below lies
        // on the floor.
        var floor = new JsonArray();
        for (int row = 0; row < 7; row++) floor.Add((row == 6 ? "P" : "#") + new string('#', 29));
        var objects = new JsonArray();
        // The examples of all kinds share one stage, so they must fit together there without a
        // problem. Each is cloned because a JsonNode can have only one parent, and because a
        // test's change would otherwise reach the schema tree.
        foreach (var (_, def) in KindDefs)
            foreach (var example in def!["examples"]!.AsArray())
                objects.Add(example!.DeepClone());
        return new JsonObject { ["$schema"] = "./stage.schema.json", ["name"] = "every kind", ["floor"] = floor, ["objects"] = objects };
    }

    [Fact]
    public void Every_kind_the_loader_knows_is_in_the_schema_with_an_example()
    {
        var listed = SchemaNode["$defs"]!["object"]!["properties"]!["kind"]!["enum"]!.AsArray().Select(n => n!.GetValue<string>()).ToHashSet();
        // A kind without a definition gives null here and lands in the list, so the message names
        // every gap at once.
        var missing = StageKinds.Game.Names.Where(k => !listed.Contains(k) || KindDefs[k]?["examples"] is not JsonArray { Count: > 0 }).ToList();
        Assert.True(missing.Count == 0, $"stage kinds the schema does not describe (add each to $defs.kinds with an example and to the kind list): {string.Join(", ", missing)}");
        // The other direction: the schema must not list a kind that the loader does not know.
        Assert.Empty(listed.Except(StageKinds.Game.Names));
    }

    public static TheoryData<string> FilesTheGamePlays()
    {
        var files = new TheoryData<string>();
        // Files from the folder and its "shots" subfolder, in ordinal order so that the culture of
        // the machine does not matter. Names are kept relative to the stages folder, and the test
        // joins them to it again.
        foreach (string f in StageCatalog.FilesIn(StagesDir).Concat(StageCatalog.FilesIn(System.IO.Path.Combine(StagesDir, "shots"))).Order(StringComparer.Ordinal))
            files.Add(System.IO.Path.GetRelativePath(StagesDir, f));
        // Not a file name but a mark, which the test swaps for the text of Fixture.
        files.Add("(every kind)");
        return files;
    }

    [Theory]
    [MemberData(nameof(FilesTheGamePlays))]
    public void A_file_the_game_plays_is_valid_under_the_schema_and_names_it(string file)
    {
        string text = file == "(every kind)" ? Fixture().ToJsonString() : File.ReadAllText(System.IO.Path.Combine(StagesDir, file));
        // Asked before the schema, so a file that the loader refuses fails with the loader's own
        // problems.
        Assert.Empty(LoaderProblems(text));
        Assert.True(SchemaTakes(text), $"{file} is not valid under the schema");
        using var doc = JsonDocument.Parse(text, Lenient);
        // Only the end is compared, since the relative path before it depends on the file's
        // folder. A file without the field fails too, because GetProperty throws.
        Assert.EndsWith(StageCatalog.SchemaFileName, doc.RootElement.GetProperty(StageFile.SchemaField).GetString(), StringComparison.Ordinal);
    }

    /// <summary>The fixture with the first example of <paramref name="kind"/> changed by <paramref name="change"/>.</summary>
    private static (string Text, string Id) WithChanged(string kind, Action<JsonObject> change)
    {
        // A new stage for each call, so one change never carries over into the next case.
        var stage = Fixture();
        var obj = stage["objects"]!.AsArray().Select(o => o!.AsObject()).First(o => o["kind"]!.GetValue<string>() == kind);
        // Read before the change, which may remove or replace the id.
        string id = obj["id"]!.GetValue<string>();
        change(obj);
        return (stage.ToJsonString(), id);
    }

    [Fact]
    public void Each_field_of_each_kind_is_taken_or_refused_by_the_schema_as_the_loader_does()
    {
        var disagreements = new List<string>();
        // Records a case when the two sides differ, or when both refuse but no loader problem
        // names the object and the field. Both taking it is fine: leaving out an optional field
        // passes that way. For a change to "id" the object need not be named, since the id is the
        // very thing altered.
        void Compare(string kind, string what, Action<JsonObject> change, string field)
        {
            var (text, id) = WithChanged(kind, change);
            var problems = LoaderProblems(text);
            bool loader = problems.Count == 0, schema = SchemaTakes(text);
            if (loader != schema)
                disagreements.Add($"{kind} {what}: the loader {(loader ? "takes" : "refuses")} it ({string.Join(" | ", problems)}), the schema {(schema ? "takes" : "refuses")} it");
            else if (!loader && !problems.Any(p => (p.Contains($"object '{id}'", StringComparison.Ordinal) || field == "id") && p.Contains($"'{field}'", StringComparison.Ordinal)))
                disagreements.Add($"{kind} {what}: refused, but not naming the object and field: {string.Join(" | ", problems)}");
        }

        foreach (var (kind, def) in KindDefs)
        {
            var props = def!["properties"]!.AsObject();
            var required = def["required"]!.AsArray().Select(n => n!.GetValue<string>()).ToHashSet();
            foreach (var (name, prop) in props)
            {
                // The kind decides which fields apply, so it is not varied here; BrokenFiles
                // covers a missing and an unknown one.
                if (name is "kind") continue;
                Compare(kind, $"without '{name}'", o => o.Remove(name), name);
                var resolved = prop!["$ref"] is JsonValue r ? Resolve(r.GetValue<string>()) : prop;
                // Only "string" and "integer" matter below. A string field gets the number 5 as
                // its wrong value, and any other gets the text "5", including one described by
                // anyOf.
                string? type = resolved["type"]?.GetValue<string>() ?? (resolved["anyOf"] is not null ? "number" : null);
                JsonNode wrong = type is "string" ? 5 : "5";
                Compare(kind, $"with '{name}' of the wrong type", o => o[name] = wrong.DeepClone(), name);
                bool whole = type == "integer";
                // A whole field must step by 1: with a most of 3, the value 3.01 would be refused
                // for its fraction and say nothing about the limit, while 4 tests it.
                double step = whole ? 1 : 0.01;
                if (resolved["minimum"] is JsonValue min)
                {
                    double m = min.GetValue<double>();
                    Compare(kind, $"with '{name}' at its least", o => o[name] = m, name);
                    Compare(kind, $"with '{name}' under its least", o => o[name] = m - step, name);
                }
                // The limit itself is already out of range, so no step is taken.
                if (resolved["exclusiveMinimum"] is JsonValue xmin)
                    Compare(kind, $"with '{name}' at its excluded least", o => o[name] = xmin.GetValue<double>(), name);
                if (resolved["maximum"] is JsonValue max)
                {
                    double m = max.GetValue<double>();
                    Compare(kind, $"with '{name}' at its most", o => o[name] = m, name);
                    Compare(kind, $"with '{name}' over its most", o => o[name] = m + step, name);
                }
                // Each item is a good place, so only the count is wrong: a limit of 3 is tried
                // with 4 pairs. For "at" the items would be numbers, so pairs would fail by type;
                // BrokenFiles has a place of four numbers.
                if (resolved["maxItems"] is JsonValue most && name != "at")
                    Compare(kind, $"with '{name}' one item too long", o => o[name] = new JsonArray(Enumerable.Repeat<JsonNode?>(null, most.GetValue<int>() + 1).Select(_ => (JsonNode)new JsonArray(4, 4)).ToArray()), name);
                if (resolved["maxLength"] is JsonValue longest)
                    Compare(kind, $"with '{name}' one character too long", o => o[name] = new string('i', longest.GetValue<int>() + 1), name);
            }
            Compare(kind, "with a field of no kind", o => o["colour"] = "red", "colour");

            // a field the loader reads that the schema leaves out would be refused in a file the game plays
            foreach (string asked in FieldsTheLoaderReads(kind).Where(f => !props.ContainsKey(f)))
            {
                // Values of several shapes: numbers, text, true, a place and a route. One that the
                // loader takes is enough to show that the schema lacks the field.
                JsonNode[] tries = [0, 1, "x", true, new JsonArray(4, 4), new JsonArray(new JsonArray(4, 4))];
                if (tries.Any(v => LoaderProblems(WithChanged(kind, o => o[asked] = v.DeepClone()).Text).Count == 0))
                    disagreements.Add($"{kind}: the loader takes a field '{asked}' the schema does not list");
            }
        }
        Assert.True(disagreements.Count == 0, string.Join("\n", disagreements));
    }

    /// <summary>
    /// Follows a reference inside the schema one name at a time: "#/$defs/object" becomes "$defs",
    /// then "object". It steps through objects only and does not decode escaped characters.
    /// </summary>
    private static JsonNode Resolve(string reference)
    {
        JsonNode node = SchemaNode;
        foreach (string part in reference.TrimStart('#', '/').Split('/')) node = node[part]!;
        return node;
    }

    /// <summary>The fields a kind asks for while it reads its example.</summary>
    private static IEnumerable<string> FieldsTheLoaderReads(string kind)
    {
        string text = Fixture().ToJsonString();
        // The kind's reader wants a stage as well as the fields, so the whole fixture is parsed to
        // provide one.
        var stage = StageFile.Parse(text, Path);
        var example = KindDefs[kind]!["examples"]![0]!.AsObject();
        using var doc = JsonDocument.Parse(example.ToJsonString());
        var fields = new ObjectFields(Path, example["id"]!.GetValue<string>(), kind, doc.RootElement);
        fields.Point(StageField.At);
        StageKinds.Game.Find(kind)!.Read(fields, stage);
        // Asked is complete only once Read has run, and it is copied to a list before the document
        // is disposed.
        return fields.Asked.ToList();
    }

    /// <summary>Changes of a whole file that the loader refuses; each names where in the file it finds the fault.</summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "an unknown top-level field", "\"objekts\": []", "'objekts'" },
        { "a name that is not text", "\"name\": 7", "'name'" },
        { "a name too long", $"\"name\": \"{new string('n', 65)}\"", "'name'" },
        { "a schema address that is not text", "\"$schema\": 1", "'$schema'" },
        { "no floor", "\"floor\": []", "'floor'" },
        { "a floor row that is not text", "\"floor\": [\"P#\", 3]", "'floor'" },
        { "a floor row too long", $"\"floor\": [\"P{new string('#', 128)}\"]", "floor row 1" },
        { "too many floor rows", "\"floor\": [\"P\"" + string.Concat(Enumerable.Repeat(", \"#\"", 128)) + "]", "'floor'" },
        { "a legend key of two characters", "\"legend\": { \"ab\": \"floor\" }", "legend key" },
        { "a legend value that is no cell", "\"legend\": { \"#\": \"lava\" }", "legend" },
        { "a camera that is not an object", "\"camera\": []", "'camera'" },
        { "an unknown camera field", "\"camera\": { \"zoom\": 2 }", "'camera.zoom'" },
        { "a camera offset of two numbers", "\"camera\": { \"offset\": [0, 1] }", "'camera.offset'" },
        { "a camera offset too far", "\"camera\": { \"offset\": [0, 101, 0] }", "'camera.offset[1]'" },
        { "a pitch past straight down", "\"camera\": { \"pitch\": 90.5 }", "'camera.pitch'" },
        { "a field of view too wide", "\"camera\": { \"fov\": 180 }", "'camera.fov'" },
        { "a shot the game does not fly", "\"camera\": { \"shot\": \"orbit\" }", "'camera.shot'" },
        { "a tutorial past the last panel", "\"tutorial\": 4", "'tutorial'" },
        { "a fractional tutorial", "\"tutorial\": 1.5", "'tutorial'" },
        { "a swamp that is not true or false", "\"swamp\": 1", "'swamp'" },
        { "objects that are not a list", "\"objects\": {}", "'objects'" },
        { "too many objects", "\"objects\": [" + string.Join(", ", Enumerable.Range(0, StageFile.MaxObjects + 1).Select(i => $"{{ \"id\": \"g{i}\", \"kind\": \"goal\", \"at\": [1, 1] }}")) + "]", "'objects'" },
        { "an object that is not an object", "\"objects\": [7]", "objects[0]" },
        { "an object without an id", "\"objects\": [{ \"kind\": \"goal\", \"at\": [1, 1] }]", "'id'" },
        { "an object without a kind", "\"objects\": [{ \"id\": \"g\", \"at\": [1, 1] }]", "'kind'" },
        { "an object of an unknown kind", "\"objects\": [{ \"id\": \"g\", \"kind\": \"dragon\", \"at\": [1, 1] }]", "unknown kind" },
        { "an object without a place", "\"objects\": [{ \"id\": \"g\", \"kind\": \"goal\" }]", "'at'" },
        { "a place of four numbers", "\"objects\": [{ \"id\": \"g\", \"kind\": \"goal\", \"at\": [1, 1, 1, 1] }]", "'at'" },
        { "an empty id", "\"objects\": [{ \"id\": \"\", \"kind\": \"goal\", \"at\": [1, 1] }]", "'id'" },
        { "an id too long", $"\"objects\": [{{ \"id\": \"{new string('i', 65)}\", \"kind\": \"goal\", \"at\": [1, 1] }}]", "'id'" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_problem_the_schema_can_express_it_refuses_as_the_loader_does(string what, string field, string place)
    {
        // The field's name with quotes and colon, so "name": 7 gives "name": as the key to look
        // for in the base.
        string key = field[..(field.IndexOf(':') + 1)];
        // The splice relies on this text staying simple. Its values must be strings or lists
        // without an inner closing bracket, or the pattern would stop too early, and "{ " may
        // occur only once, or a joining field would be inserted twice. Dollar signs in the field
        // are doubled because a single one can start a substitution in a Regex replacement.
        string baseFile = "{ \"$schema\": \"./stage.schema.json\", \"name\": \"base\", \"floor\": [\"P##\", \"###\"], \"objects\": [] }";
        // the changed field replaces the base's own, or joins the file
        string text = baseFile.Contains(key, StringComparison.Ordinal)
            ? System.Text.RegularExpressions.Regex.Replace(baseFile, System.Text.RegularExpressions.Regex.Escape(key) + @" (\[[^\]]*\]|""[^""]*"")", field.Replace("$", "$$", StringComparison.Ordinal))
            : baseFile.Replace("{ ", "{ " + field + ", ", StringComparison.Ordinal);
        // The base must be without problems first, so that those found next come from the change.
        Assert.Empty(LoaderProblems(baseFile));
        var problems = LoaderProblems(text);
        Assert.True(problems.Count > 0, $"the loader takes {what}");
        Assert.Contains(problems, p => p.Contains(place, StringComparison.Ordinal));
        Assert.False(SchemaTakes(text), $"the schema takes {what}");
    }
}
