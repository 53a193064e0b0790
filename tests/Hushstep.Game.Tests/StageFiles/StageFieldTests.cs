using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Tests.StageFiles;

/// <summary>
/// The fields each kind lists (what a stage editor offers) are the fields its objects are read with: the same names,
/// types, ranges and links as the schema beside the stage files, each read when an object is loaded, and every
/// field naming another object refusing an empty id.
/// </summary>
public class StageFieldTests
{
    private static readonly JsonNode Schema = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "stages", StageCatalog.SchemaFileName)))!;

    // the room the schema's examples stand in: 30 tiles by 7, the start in its corner
    private static readonly StageFile Room = StageFile.Parse(
        new JsonObject { ["floor"] = new JsonArray(Enumerable.Range(0, 7).Select(r => (JsonNode)((r == 6 ? "P" : "#") + new string('#', 29))).ToArray()) }.ToJsonString(), "t.json");

    private static JsonNode Resolve(JsonNode prop) =>
        prop["$ref"] is JsonValue r ? Schema["$defs"]![r.GetValue<string>().Split('/')[^1]]! : prop;

    [Fact]
    public void Every_kind_lists_the_fields_the_schema_gives_it_with_the_same_type_range_and_words()
    {
        var wrong = new List<string>();
        foreach (string name in StageKinds.Game.Names)
        {
            var kind = StageKinds.Game.Find(name)!;
            var def = Schema["$defs"]!["kinds"]![name]!;
            var props = def["properties"]!.AsObject().Where(p => p.Key is not ("id" or "kind")).ToDictionary(p => p.Key, p => p.Value!);
            var required = def["required"]!.AsArray().Select(n => n!.GetValue<string>()).ToHashSet();
            if (!props.Keys.Order().SequenceEqual(kind.Fields.Select(f => f.Name).Order()))
                wrong.Add($"{name}: lists {string.Join(", ", kind.Fields.Select(f => f.Name))}; the schema {string.Join(", ", props.Keys)}");
            foreach (var f in kind.Fields)
            {
                if (!props.TryGetValue(f.Name, out var prop)) continue;
                var p = Resolve(prop);
                string? about = prop["description"]?.GetValue<string>() ?? p["description"]?.GetValue<string>();
                if (about != f.About) wrong.Add($"{name}.{f.Name}: about '{f.About}', the schema '{about}'");
                if (required.Contains(f.Name) != f.Required) wrong.Add($"{name}.{f.Name}: required {f.Required}, the schema {!f.Required}");
                string type = prop["$ref"]?.GetValue<string>() switch
                {
                    "#/$defs/id" => "id",
                    "#/$defs/point" => "point",
                    _ => p["type"]?.GetValue<string>() ?? "anyOf",
                };
                string expected = f.Type switch
                {
                    StageFieldType.Number => f.AlsoAllowed is null ? "number" : "anyOf",
                    StageFieldType.Whole => "integer",
                    StageFieldType.Id => "id",
                    StageFieldType.Position => "point",
                    StageFieldType.Positions => "array",
                    _ => f.Type.ToString(),
                };
                if (type != expected) wrong.Add($"{name}.{f.Name}: a {f.Type}, the schema a {type}");
                // a sleeper's cone: either 0 or a range, the range in the second choice
                var range = p["anyOf"] is JsonArray choices ? choices[1]! : p;
                float? least = (float?)(range["minimum"] ?? range["exclusiveMinimum"])?.GetValue<double>();
                float? most = (float?)range["maximum"]?.GetValue<double>();
                if (least != f.Least || most != f.Most || (range["exclusiveMinimum"] is not null) != f.LeastExcluded)
                    wrong.Add($"{name}.{f.Name}: range {f.Least}..{f.Most}{(f.LeastExcluded ? " (least excluded)" : "")}, the schema {least}..{most}");
                // the words an editor shows say the default the loader takes
                int at = f.About.IndexOf("(default ", StringComparison.Ordinal);
                if (at >= 0 && f.Default is float or int)
                {
                    string said = f.About[(at + 9)..].Split(')', ':')[0];
                    string value = Convert.ToSingle(f.Default, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
                    if (said != value) wrong.Add($"{name}.{f.Name}: the words say default {said}, the loader takes {value}");
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_listed_field_is_read_when_an_object_of_its_kind_is_loaded()
    {
        const string path = "t.json";
        var unread = new List<string>();
        foreach (string name in StageKinds.Game.Names)
        {
            var kind = StageKinds.Game.Find(name)!;
            var example = Schema["$defs"]!["kinds"]![name]!["examples"]![0]!;
            using var doc = JsonDocument.Parse(example.ToJsonString());
            var fields = new ObjectFields(path, "x", name, doc.RootElement);
            fields.Point(StageField.At);
            kind.Read(fields, Room);
            unread.AddRange(kind.Fields.Select(f => f.Name).Except(fields.Asked).Select(f => $"{name}.{f}"));
        }
        Assert.Empty(unread);
    }

    public static TheoryData<string, string> LinkFields()
    {
        var rows = new TheoryData<string, string>();
        foreach (string name in StageKinds.Game.Names)
            foreach (var f in StageKinds.Game.Find(name)!.Fields.Where(f => f.Type == StageFieldType.Id))
                rows.Add(name, f.Name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(LinkFields))]
    public void A_field_naming_another_object_refuses_an_empty_id(string kind, string field)
    {
        // the schema's own example of the kind, with the one link emptied
        var example = Schema["$defs"]!["kinds"]![kind]!["examples"]![0]!.DeepClone().AsObject();
        example["at"] = new JsonArray(1, 0);
        example[field] = "";
        string text = $$"""{ "floor": ["#P##"], "objects": [{{example.ToJsonString()}}] }""";
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(text, "t.json"));
        Assert.StartsWith($"t.json: object '{example["id"]}' ({kind}), field '{field}': ", e.Message);
        Assert.Contains("give the id of", e.Message);
    }

    [Theory]
    // (value, least, most, least excluded, also allowed, taken)
    [InlineData(0f, 0f, 15f, true, null, false)]
    [InlineData(0.01f, 0f, 15f, true, null, true)]
    [InlineData(15f, 0f, 15f, true, null, true)]
    [InlineData(15.01f, 0f, 15f, true, null, false)]
    [InlineData(0.5f, 0.5f, 4f, false, null, true)]
    [InlineData(0.49f, 0.5f, 4f, false, null, false)]
    [InlineData(0f, 0.5f, 10f, false, 0f, true)]
    [InlineData(0.2f, 0.5f, 10f, false, 0f, false)]
    public void A_number_field_takes_its_range_and_its_one_extra_value(float value, float least, float most, bool excluded, float? also, bool taken)
    {
        var f = StageField.Number("n", 1f, "") with { Least = least, Most = most, LeastExcluded = excluded, AlsoAllowed = also };
        Assert.Equal(taken, f.Takes(value));
    }

    [Theory]
    [InlineData("bush", "size", "4.5", "4.5 is not a bush size (from 0.5 to 4 tiles across)")]
    [InlineData("cctv", "range", "0", "0 is not a beam length (more than 0, at most 30)")]
    [InlineData("speedPad", "facing", "-361", "-361 is not a facing (from -360 to 360 degrees)")]
    [InlineData("door", "layer", "32", "32 is not a physics layer (0 to 31)")]
    [InlineData("door", "layer", "1.5", "1.5 is not a whole number")]
    [InlineData("turningGuard", "rotateSpeed", "-21", "-21 is too fast (at most 20 either way)")]
    [InlineData("postGuard", "viewRange", "0", "0 is not a cone length (from 0.5 to 10; 0 only for a sleepingGuard, which then has no cone)")]
    [InlineData("obstacleDoor", "startHeight", "3.5", "3.5 is not a start height (from -3 to 3)")]
    public void A_value_out_of_its_range_is_refused_in_the_words_of_its_field(string kind, string field, string value, string message)
    {
        var example = Schema["$defs"]!["kinds"]![kind]!["examples"]![0]!.DeepClone().AsObject();
        example[field] = JsonNode.Parse(value);
        var fields = new ObjectFields("t.json", "x", kind, JsonDocument.Parse(example.ToJsonString()).RootElement);
        var e = Assert.Throws<StageFileException>(() => StageKinds.Game.Find(kind)!.Read(fields, Room));
        Assert.Equal($"t.json: object 'x' ({kind}), field '{field}': {message}", e.Message);
    }
}
