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
public sealed class ObstacleDoorStageKind() : StageObjectKind<ObstacleDoorConfig>("obstacleDoor")
{
    protected override ObstacleDoorConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        float start = fields.Float("startHeight", ObstacleDoorConfig.DefaultStartHeight);
        if (start is < ObstacleDoorConfig.MinStartHeight or > ObstacleDoorConfig.MaxStartHeight)
            throw fields.Fail("startHeight", $"{ObjectFields.Format(start)} is not a start height (from {ObjectFields.Format(ObstacleDoorConfig.MinStartHeight)} to {ObjectFields.Format(ObstacleDoorConfig.MaxStartHeight)})");
        return new(fields.Float("facing", 0f), start, DoorFields.Layer(fields));
    }

    protected override void Build(StageBuildContext context, StageObject o, ObstacleDoorConfig config) => ObstacleDoorBuilder.Build(o.Id, o.At, config);
}
