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
public sealed class BranchStageKind() : StageObjectKind<BranchConfig>("branch", NoiseRadius, Facing)
{
    public static readonly StageField NoiseRadius = StageField.Number("noiseRadius", BranchConfig.DefaultNoiseRadius, "how far its snap calls guards (default 3.5)")
        with { Least = 0f, LeastExcluded = true, Most = BranchConfig.MaxNoiseRadius, Noun = "a noise radius" };
    public static readonly StageField Facing = StageField.Facing();

    protected override BranchConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        float radius = fields.Number(NoiseRadius);
        return new BranchConfig(fields.Point(StageField.At), fields.Number(Facing), radius);
    }

    protected override void Build(StageBuildContext context, StageObject o, BranchConfig config) => BranchBuilder.Build(config, o.Id);
}
