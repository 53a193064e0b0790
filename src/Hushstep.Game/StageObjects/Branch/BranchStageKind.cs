using System.Numerics;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Branch;

/// <summary>A branch of a stage file: where it lies, the way it points, and how far its snap is heard.</summary>
public sealed record BranchConfig(Vector3 At, float Facing, float NoiseRadius)
{
    public const float DefaultNoiseRadius = 3.5f;
    public const float MaxNoiseRadius = 15f;
}

/// <summary>The branch as a stage-object kind; it lies on walkable floor.</summary>
public sealed class BranchStageKind() : StageObjectKind<BranchConfig>("branch")
{
    protected override BranchConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        float radius = fields.Float("noiseRadius", BranchConfig.DefaultNoiseRadius);
        if (!(radius > 0f && radius <= BranchConfig.MaxNoiseRadius))
            throw fields.Fail("noiseRadius", $"{ObjectFields.Format(radius)} is not a noise radius (more than 0, at most {ObjectFields.Format(BranchConfig.MaxNoiseRadius)})");
        return new BranchConfig(fields.Point("at"), fields.Float("facing", 0f), radius);
    }

    protected override void Build(StageBuildContext context, StageObject o, BranchConfig config) => BranchBuilder.Build(config, o.Id);
}
