using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.SecurityCameras;

/// <summary>A security camera of a stage file: which way its beam points and how far it reaches.</summary>
public sealed record CctvConfig(float Facing, float Range)
{
    public const float DefaultRange = 6f;
    public const float MaxRange = 30f;
}

/// <summary>The security camera as a stage-object kind.</summary>
public sealed class CctvStageKind() : StageObjectKind<CctvConfig>("cctv")
{
    protected override CctvConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        float range = fields.Float("range", CctvConfig.DefaultRange);
        if (!(range > 0f && range <= CctvConfig.MaxRange))
            throw fields.Fail("range", $"{ObjectFields.Format(range)} is not a beam length (more than 0, at most {ObjectFields.Format(CctvConfig.MaxRange)})");
        return new(fields.Float("facing", 0f), range);
    }

    protected override void Build(StageBuildContext context, StageObject o, CctvConfig config) => CctvBuilder.BuildCamera(context.Stage, o, config);
}
