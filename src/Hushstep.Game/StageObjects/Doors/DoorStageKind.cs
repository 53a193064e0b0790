using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>A locked door of a stage file: the key that opens it, which way its leaf faces, its physics layer.</summary>
public sealed record DoorConfig(string Key, float Facing, int Layer);

/// <summary>
/// The locked door as a stage-object kind. It names its key, which must name it back; for the reachability check
/// its tile stays shut until the key's tile is reached.
/// </summary>
public sealed class DoorStageKind() : StageObjectKind<DoorConfig>("door")
{
    protected override DoorConfig ReadConfig(ObjectFields fields, StageFile stage) =>
        new(DoorFields.Id(fields, "key", "the key that opens this door"), fields.Float("facing", 0f), DoorFields.Layer(fields));

    public override IEnumerable<StageLink> Links(StageObject o) => [new("key", o.ConfigAs<DoorConfig>().Key, ["key"], BackField: "door")];

    public override IEnumerable<StageGate> Gates(StageObject o) => [new(o.At, o.ConfigAs<DoorConfig>().Key)];

    protected override void Build(StageBuildContext context, StageObject o, DoorConfig config) => DoorBuilder.BuildDoor(context.Stage, o, config);
}

/// <summary>The fields the door kinds share, read with their checks.</summary>
internal static class DoorFields
{
    /// <summary>Physics layers run from 0 to 31; lasers and sight stop only at layer 0.</summary>
    public const int MaxLayer = 31;

    public static int Layer(ObjectFields fields)
    {
        int layer = fields.Int("layer", 0);
        if (layer is < 0 or > MaxLayer) throw fields.Fail("layer", $"{layer} is not a physics layer (0 to {MaxLayer})");
        return layer;
    }

    /// <summary>The id of another object; empty is refused.</summary>
    public static string Id(ObjectFields fields, string field, string what)
    {
        string id = fields.Text(field);
        if (id.Length == 0) throw fields.Fail(field, $"an empty id names nothing: give the id of {what}");
        return id;
    }
}
