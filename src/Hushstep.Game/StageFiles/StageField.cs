namespace Hushstep.Game.StageFiles;

/// <summary>What a field of a stage object holds.</summary>
public enum StageFieldType
{
    /// <summary>A number, e.g. a facing in degrees or a radius in tiles.</summary>
    Number,
    /// <summary>A whole number, e.g. a physics layer.</summary>
    Whole,
    /// <summary>True or false.</summary>
    TrueOrFalse,
    /// <summary>Text.</summary>
    Text,
    /// <summary>The id of another object of the stage (a door's key, a hole's partner).</summary>
    Id,
    /// <summary>A position: [x, z] on the floor or [x, y, z].</summary>
    Position,
    /// <summary>A list of positions, e.g. a patrol route.</summary>
    Positions,
}

/// <summary>
/// One field a stage-object kind reads from its objects: its name, what it holds, its default (none when the file
/// must give it), the range a number must keep to, and for an id the kinds of object it may name. The kind reads the
/// field through <see cref="ObjectFields"/> with this, so the checks and their messages are the same for every kind,
/// and a tool (the stage editor) lists a kind's fields from <see cref="StageObjectKind.Fields"/>.
/// </summary>
public sealed record StageField(string Name, StageFieldType Type, string About)
{
    /// <summary>The value taken when the file leaves the field out: a float, an int, a bool, a string or an empty list of positions; null when the field must be given.</summary>
    public object? Default { get; init; }

    public bool Required => Default is null;

    /// <summary>The least value a number may take (or, with <see cref="LeastExcluded"/>, the value it must be more than).</summary>
    public float? Least { get; init; }
    public bool LeastExcluded { get; init; }
    /// <summary>The most value a number may take.</summary>
    public float? Most { get; init; }
    /// <summary>One value taken outside the range (a sleeping guard's cone length of 0: no cone at all).</summary>
    public float? AlsoAllowed { get; init; }

    /// <summary>What a value of the field is, for the refusal: "{value} is not a noise radius (…)".</summary>
    public string Noun { get; init; } = "a value";
    /// <summary>The unit written after the range ("from 5 to 180 degrees").</summary>
    public string Unit { get; init; } = "";
    /// <summary>Written inside the range's brackets, after the range.</summary>
    public string Note { get; init; } = "";
    /// <summary>The range in words, when "more than …, at most …" or "from … to …" does not say it best.</summary>
    public string? RangeWords { get; init; }
    /// <summary>The whole refusal after "{value} is ", when "not {noun} ({range})" does not say it best.</summary>
    public string? Refusal { get; init; }

    /// <summary>For an id: the kinds of object it may name.</summary>
    public IReadOnlyList<string> Names { get; init; } = [];
    /// <summary>For an id: the field in which the named object must name this one back, if it must.</summary>
    public string? BackField { get; init; }
    /// <summary>For an id: the object it names, in words, for the refusal of an empty id.</summary>
    public string Named { get; init; } = "another object";
    /// <summary>For an id: the refusal of an empty one, when the usual words do not say it best.</summary>
    public string? EmptyRefusal { get; init; }

    /// <summary>Every object's place on the plan.</summary>
    public static StageField At { get; } = new("at", StageFieldType.Position, "a position: [x, z] on the floor or [x, y, z], in tiles from the player's start");

    /// <summary>The usual facing: any number of degrees, 0 when left out.</summary>
    public static StageField Facing(string about = "degrees the object is turned from the far end") => Number("facing", 0f, about);

    public static StageField Number(string name, float? @default, string about) => new(name, StageFieldType.Number, about) { Default = @default };

    public static StageField Whole(string name, int? @default, string about) => new(name, StageFieldType.Whole, about) { Default = @default };

    public static StageField TrueOrFalse(string name, bool? @default, string about) => new(name, StageFieldType.TrueOrFalse, about) { Default = @default };

    public static StageField Text(string name, string? @default, string about) => new(name, StageFieldType.Text, about) { Default = @default };

    /// <summary>A list of positions; one left out of a field that is not required is an empty list.</summary>
    public static StageField Positions(string name, string about, bool required = true) =>
        new(name, StageFieldType.Positions, about) { Default = required ? null : Array.Empty<System.Numerics.Vector3>() };

    /// <summary>A field naming another object: never empty, of one of <paramref name="kinds"/>.</summary>
    public static StageField Link(string name, string named, string about, string[] kinds, string? backField = null) =>
        new(name, StageFieldType.Id, about) { Named = named, Names = kinds, BackField = backField };

    /// <summary>The link this field makes from an object to the id it holds, checked once the whole file is read.</summary>
    public StageLink LinkTo(string targetId) => Type == StageFieldType.Id
        ? new StageLink(Name, targetId, Names, BackField)
        : throw new InvalidOperationException($"field '{Name}' holds no id");

    /// <summary>True when a number keeps to the field's range.</summary>
    public bool Takes(float value) =>
        value == AlsoAllowed
        || ((Least is not float least || (LeastExcluded ? value > least : value >= least))
            && (Most is not float most || value <= most));

    /// <summary>The words after "{value} is " for a number out of range.</summary>
    public string Refuses()
    {
        if (Refusal is not null) return Refusal;
        string range = RangeWords ?? (LeastExcluded
            ? $"more than {F(Least)}, at most {F(Most)}{Unit}"
            : $"from {F(Least)} to {F(Most)}{Unit}");
        return $"not {Noun} ({range}{Note})";
    }

    private static string F(float? v) => v is float f ? ObjectFields.Format(f) : "any";
}
