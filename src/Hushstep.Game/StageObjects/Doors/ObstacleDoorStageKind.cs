using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>A gate in the floor of a stage file: which way it faces, the height it lies at, its physics layer.</summary>
public sealed record ObstacleDoorConfig(float Facing, float StartHeight, int Layer)
{
    /// <summary>Just below the floor: only its top shows, level with the tiles.</summary>
    public const float DefaultStartHeight = -0.45f;
    public const float MinStartHeight = -3f;
    public const float MaxStartHeight = 3f;
}

/// <summary>
/// The gate as a stage-object kind. It lets the player through before it rises, so the reachability check walks
/// over its tile as over any floor.
/// </summary>
public sealed class ObstacleDoorStageKind() : StageObjectKind<ObstacleDoorConfig>("obstacleDoor", Facing, StartHeight, DoorFields.Layer)
{
    public static readonly StageField Facing = StageField.Facing();
    public static readonly StageField StartHeight = StageField.Number("startHeight", ObstacleDoorConfig.DefaultStartHeight, "where the gate starts below or above the floor (default -0.45)")
        with { Least = ObstacleDoorConfig.MinStartHeight, Most = ObstacleDoorConfig.MaxStartHeight, Noun = "a start height" };

    protected override ObstacleDoorConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        float start = fields.Number(StartHeight);
        return new(fields.Number(Facing), start, fields.Whole(DoorFields.Layer));
    }

    protected override void Build(StageBuildContext context, StageObject o, ObstacleDoorConfig config) => ObstacleDoorBuilder.Build(o.Id, o.At, config);
}
