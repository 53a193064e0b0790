using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>A locked door of a stage file: the key that opens it, which way its leaf faces, its physics layer.</summary>
public sealed record DoorConfig(string Key, float Facing, int Layer);

/// <summary>
/// The locked door as a stage-object kind. It names its key, which must name it back; for the reachability check
/// its tile stays shut until the key's tile is reached.
/// </summary>
public sealed class DoorStageKind() : StageObjectKind<DoorConfig>(KindName, Key, Facing, DoorFields.Layer)
{
    public const string KindName = "door";

    public static readonly StageField Key = StageField.Link("key", "the key that opens this door", "the id of the key that opens it, which names this door back",
        [KeyStageKind.KindName], backField: "door");
    public static readonly StageField Facing = StageField.Facing("degrees the leaf is turned (0: it runs along x)");

    protected override DoorConfig ReadConfig(ObjectFields fields, StageFile stage) =>
        new(fields.Link(Key), fields.Number(Facing), fields.Whole(DoorFields.Layer));

    public override IEnumerable<StageLink> Links(StageObject o) => [Key.LinkTo(o.ConfigAs<DoorConfig>().Key)];

    public override IEnumerable<StageGate> Gates(StageObject o) => [new(o.At, o.ConfigAs<DoorConfig>().Key)];

    protected override void Build(StageBuildContext context, StageObject o, DoorConfig config) => DoorBuilder.BuildDoor(context, o, config);
}

/// <summary>The fields the door kinds share.</summary>
public static class DoorFields
{
    /// <summary>Physics layers run from 0 to 31; lasers and sight stop only at layer 0.</summary>
    public const int MaxLayer = 31;

    public static readonly StageField Layer = StageField.Whole("layer", 0, "the physics layer it stands on (default 0); only layer 0 stops a camera's beam")
        with { Least = 0, Most = MaxLayer, Noun = "a physics layer", RangeWords = $"0 to {MaxLayer}" };
}
