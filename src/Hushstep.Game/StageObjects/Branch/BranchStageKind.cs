using System.Numerics;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Branch;

/// <summary>A branch of a stage file: where it lies, the way it points, and how far its snap is heard.</summary>
public sealed record BranchSpec(Vector3 At, float Facing, float NoiseRadius)
{
    public const float DefaultNoiseRadius = 3.5f;
    public const float MaxNoiseRadius = 15f;
}

/// <summary>The branch as a stage-object kind; it lies on walkable floor.</summary>
public sealed class BranchStageKind() : StageObjectKind<BranchSpec>("branch")
{
    protected override BranchSpec ReadSpec(ObjectFields fields, StageFile stage)
    {
        float radius = fields.Float("noiseRadius", BranchSpec.DefaultNoiseRadius);
        if (!(radius > 0f && radius <= BranchSpec.MaxNoiseRadius))
            throw fields.Fail("noiseRadius", $"{ObjectFields.Format(radius)} is not a noise radius (more than 0, at most {ObjectFields.Format(BranchSpec.MaxNoiseRadius)})");
        return new BranchSpec(fields.Point("at"), fields.Float("facing", 0f), radius);
    }

    protected override void Build(StageBuildContext context, StageObject o, BranchSpec spec) => BranchBuilder.Build(spec, o.Id);
}
