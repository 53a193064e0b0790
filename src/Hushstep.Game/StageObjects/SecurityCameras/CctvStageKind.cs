using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.SecurityCameras;

/// <summary>A security camera of a stage file: which way its beam points and how far it reaches.</summary>
public sealed record CctvConfig(float Facing, float Range)
{
    public const float DefaultRange = 6f;
    public const float MaxRange = 30f;
}

/// <summary>The security camera as a stage-object kind.</summary>
public sealed class CctvStageKind() : StageObjectKind<CctvConfig>(KindName, Facing, Range)
{
    public const string KindName = "cctv";

    public static readonly StageField Facing = StageField.Facing("degrees its beam is turned (0: along +z)");
    public static readonly StageField Range = StageField.Number("range", CctvConfig.DefaultRange, "how far its beam reaches (default 6)")
        with { Least = 0f, LeastExcluded = true, Most = CctvConfig.MaxRange, Noun = "a beam length" };

    protected override CctvConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        float range = fields.Number(Range);
        return new(fields.Number(Facing), range);
    }

    protected override void Build(StageBuildContext context, StageObject o, CctvConfig config) => CctvBuilder.BuildCamera(context, o, config);
}
