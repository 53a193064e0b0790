using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Hushstep.Game.StageFiles;

/// <summary>
/// The fields of one object of a stage file, read with checks while its kind parses it. Every field asked for is
/// remembered, so that a field nobody asked for (a misspelling) can be refused once the kind has read the object.
/// </summary>
public sealed class ObjectFields
{
    /// <summary>The most positions a list of positions (a patrol route) holds.</summary>
    public const int MaxPoints = 64;

    private readonly JsonElement _data;
    private readonly string _file;
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal) { "id", "kind" };

    internal ObjectFields(string file, string id, string kind, JsonElement data)
    {
        _file = file;
        Id = id;
        Kind = kind;
        _data = data;
    }

    public string Id { get; }
    public string Kind { get; }

    /// <summary>Every field asked for so far (the ones a kind reads, and id and kind).</summary>
    internal IReadOnlyCollection<string> Asked => _asked;

    /// <summary>Fails with this object's place in the file.</summary>
    public StageFileException Fail(string field, string what) => new($"{_file}: object '{Id}' ({Kind}), field '{field}': {what}");

    public bool Has(string field)
    {
        _asked.Add(field);
        return _data.TryGetProperty(field, out _);
    }

    private bool TryGet(string field, out JsonElement value)
    {
        _asked.Add(field);
        return _data.TryGetProperty(field, out value);
    }

    /// <summary>A number field: its default when left out, refused outside its range.</summary>
    public float Number(StageField field)
    {
        Expect(field, StageFieldType.Number);
        float f = TryGet(field.Name, out var v) ? Number(v, field.Name) : (float?)field.Default ?? throw Fail(field.Name, "missing");
        return field.Takes(f) ? f : throw Fail(field.Name, $"{Format(f)} is {field.Refuses()}");
    }

    /// <summary>A whole-number field: its default when left out, refused outside its range.</summary>
    public int Whole(StageField field)
    {
        Expect(field, StageFieldType.Whole);
        int i;
        if (!TryGet(field.Name, out var v)) i = (int?)field.Default ?? throw Fail(field.Name, "missing");
        else if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out i))
            throw Fail(field.Name, $"{StageFileReader.Short(v)} is not a whole number");
        return field.Takes(i) ? i : throw Fail(field.Name, $"{i.ToString(CultureInfo.InvariantCulture)} is {field.Refuses()}");
    }

    public bool Bool(StageField field)
    {
        Expect(field, StageFieldType.TrueOrFalse);
        if (!TryGet(field.Name, out var v)) return (bool?)field.Default ?? throw Fail(field.Name, "missing");
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(field.Name, $"{StageFileReader.Short(v)} is not true or false"),
        };
    }

    public string Text(StageField field)
    {
        Expect(field, StageFieldType.Text);
        if (!TryGet(field.Name, out var v)) return (string?)field.Default ?? throw Fail(field.Name, "missing");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(field.Name, $"{StageFileReader.Short(v)} is not text");
    }

    /// <summary>A field naming another object; an empty id names nothing and is refused.</summary>
    public string Link(StageField field)
    {
        Expect(field, StageFieldType.Id);
        if (!TryGet(field.Name, out var v)) throw Fail(field.Name, "missing");
        if (v.ValueKind != JsonValueKind.String) throw Fail(field.Name, $"{StageFileReader.Short(v)} is not text");
        string id = v.GetString()!;
        if (id.Length == 0) throw Fail(field.Name, field.EmptyRefusal ?? $"an empty id names nothing: give the id of {field.Named}");
        return id;
    }

    /// <summary>A position: [x, z] on the floor (y 0) or [x, y, z].</summary>
    public Vector3 Point(StageField field)
    {
        Expect(field, StageFieldType.Position);
        if (!TryGet(field.Name, out var v)) throw Fail(field.Name, "missing");
        return ReadPoint(v, field.Name);
    }

    /// <summary>A list of positions, e.g. a patrol route; empty when left out of a field that is not required.</summary>
    public List<Vector3> Points(StageField field)
    {
        Expect(field, StageFieldType.Positions);
        var list = new List<Vector3>();
        if (!TryGet(field.Name, out var v)) return field.Required ? throw Fail(field.Name, "missing") : list;
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field.Name, $"{StageFileReader.Short(v)} is not a list of positions");
        if (v.GetArrayLength() > MaxPoints) throw Fail(field.Name, $"{v.GetArrayLength()} positions; a list holds at most {MaxPoints}");
        int i = 0;
        foreach (var p in v.EnumerateArray()) list.Add(ReadPoint(p, $"{field.Name}[{i++}]"));
        return list;
    }

    private static void Expect(StageField field, StageFieldType type)
    {
        if (field.Type != type) throw new InvalidOperationException($"field '{field.Name}' holds a {field.Type}, not a {type}");
    }

    /// <summary>Refuses every field of the object that its kind did not ask for, suggesting the nearest known one.</summary>
    internal void RefuseUnknownFields()
    {
        foreach (var p in _data.EnumerateObject())
            if (!_asked.Contains(p.Name)) throw Fail(StageFileReader.Cut(p.Name), FieldNames.Unknown(p.Name, _asked));
    }

    private float Number(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Fail(field, $"{StageFileReader.Short(v)} is not a number");
        return f;
    }

    private Vector3 ReadPoint(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field, $"{StageFileReader.Short(v)} is not a position [x, z] or [x, y, z]");
        int n = v.GetArrayLength();
        if (n is not (2 or 3)) throw Fail(field, $"a position has 2 or 3 numbers, not {n}");
        Span<float> c = stackalloc float[3];
        int i = 0;
        foreach (var e in v.EnumerateArray()) c[i++] = Number(e, field);
        return n == 2 ? new Vector3(c[0], 0, c[1]) : new Vector3(c[0], c[1], c[2]);
    }

    /// <summary>A number for a message: short when that is exact, else in full (1E-30 must not read as 0, nor 3E+38 as 39 digits).</summary>
    public static string Format(float f)
    {
        string shortForm = f.ToString("0.##", CultureInfo.InvariantCulture);
        bool exact = shortForm.Length <= 12 && float.Parse(shortForm, CultureInfo.InvariantCulture) == f;
        return exact ? shortForm : f.ToString("R", CultureInfo.InvariantCulture);
    }
}
