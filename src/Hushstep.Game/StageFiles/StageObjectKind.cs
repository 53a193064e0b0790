using System.Numerics;

namespace Hushstep.Game.StageFiles;

/// <summary>
/// One kind of stage object as a stage file names it: how its fields are read and checked (once, when the file is
/// parsed; the result is kept on the object as its config), what it links to and where it stands (for the checks of
/// the whole file), and how it is built into a stage scene. A new kind is one subclass, listed in
/// <see cref="StageKinds"/>; a kind without a builder does not compile.
/// </summary>
public abstract class StageObjectKind
{
    protected StageObjectKind(string name, IReadOnlyList<StageField> fields)
    {
        Name = name;
        Fields = [StageField.At, .. fields];
    }

    /// <summary>The "kind" of the object in the stage file.</summary>
    public string Name { get; }

    /// <summary>
    /// Every field an object of this kind may have ("at" first; "id" and "kind" are every object's), with its type,
    /// default and range: the kind reads its fields through these, and a tool lists them from here.
    /// </summary>
    public IReadOnlyList<StageField> Fields { get; }

    /// <summary>The field of that name, or null.</summary>
    public StageField? Field(string name) => Fields.FirstOrDefault(f => f.Name == name);

    /// <summary>Reads and checks the object's own fields into its config; fails through <see cref="ObjectFields.Fail"/>.</summary>
    public abstract object Read(ObjectFields fields, StageFile stage);

    /// <summary>Where the object stands (its "at" field unless the kind says otherwise): each must be walkable floor.</summary>
    public virtual IEnumerable<(string Field, Vector3 At)> Places(StageObject o) => [("at", o.At)];

    /// <summary>The other objects this one names (a key its door, a hole its partner), checked once the whole file is read.</summary>
    public virtual IEnumerable<StageLink> Links(StageObject o) => [];

    /// <summary>
    /// Ways across the plan that are not floor steps (a hole to its partner): the reachability check walks them,
    /// from the first position to the second.
    /// </summary>
    public virtual IEnumerable<(Vector3 From, Vector3 To)> Passages(StageObject o) => [];

    /// <summary>
    /// The radius of the solid body the object stands on the floor with, 0 for none: no body may overlap the player's
    /// at the start, nor another object's.
    /// </summary>
    public virtual float BodyRadius => 0f;

    /// <summary>
    /// Floor cells this object keeps shut until the player has reached another object (a door until its key): the
    /// reachability check steps onto a shut cell only once the cell of the object that opens it has been reached.
    /// </summary>
    public virtual IEnumerable<StageGate> Gates(StageObject o) => [];

    /// <summary>
    /// Floor cells this object fills for good (a solid crate standing on its tile): the reachability check never
    /// steps onto the cell under any of these positions.
    /// </summary>
    public virtual IEnumerable<Vector3> BlockedCells(StageObject o) => [];

    /// <summary>True for the kinds the player must be able to reach from the start (the goal).</summary>
    public virtual bool MustBeReachable => false;

    /// <summary>Builds the object into the stage scene from its config.</summary>
    public abstract void Build(StageBuildContext context, StageObject o);
}

/// <summary>A kind whose config is of type <typeparamref name="TConfig"/>.</summary>
public abstract class StageObjectKind<TConfig>(string name, params StageField[] fields) : StageObjectKind(name, fields) where TConfig : class
{
    public sealed override object Read(ObjectFields fields, StageFile stage) => ReadConfig(fields, stage);

    public sealed override void Build(StageBuildContext context, StageObject o) => Build(context, o, o.ConfigAs<TConfig>());

    protected abstract TConfig ReadConfig(ObjectFields fields, StageFile stage);

    protected abstract void Build(StageBuildContext context, StageObject o, TConfig config);
}

/// <summary>
/// A field of one object naming another: the named object must exist and be of one of <paramref name="Kinds"/>;
/// with <paramref name="BackField"/>, the named object must name this one back in that field.
/// </summary>
public sealed record StageLink(string Field, string TargetId, IReadOnlyList<string> Kinds, string? BackField = null);

/// <summary>
/// A floor cell (the one under <paramref name="Shut"/>) that stays closed to the reachability walk until the cell of
/// the object with the id <paramref name="OpenedBy"/> has been reached.
/// </summary>
public sealed record StageGate(Vector3 Shut, string OpenedBy);

/// <summary>One object of a stage file: its id, kind, position and the config its kind read from its fields.</summary>
public sealed class StageObject
{
    internal StageObject(int index, string id, StageObjectKind kind, Vector3 at, object config)
    {
        Index = index;
        Id = id;
        Kind = kind;
        At = at;
        Config = config;
    }

    /// <summary>Its place in the file's "objects" list, from 0.</summary>
    public int Index { get; }
    public string Id { get; }
    public StageObjectKind Kind { get; }
    public string KindName => Kind.Name;
    /// <summary>The "at" field: where it stands.</summary>
    public Vector3 At { get; }
    public object Config { get; }

    public T ConfigAs<T>() where T : class =>
        Config as T ?? throw new InvalidOperationException($"object '{Id}' ({KindName}) holds a {Config.GetType().Name}, not a {typeof(T).Name}");
}
