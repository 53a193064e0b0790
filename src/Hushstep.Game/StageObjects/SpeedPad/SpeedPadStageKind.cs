using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.SpeedPad;

/// <summary>A speed pad of a stage file: the way its arrows point, in degrees clockwise from the far end.</summary>
public sealed record SpeedPadConfig(float Facing)
{
    public const float MaxFacing = 360f;
}

/// <summary>The speed pad as a stage-object kind: a plate on walkable floor.</summary>
public sealed class SpeedPadStageKind() : StageObjectKind<SpeedPadConfig>("speedPad")
{
    protected override SpeedPadConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        float facing = fields.Float("facing", 0f);
        if (MathF.Abs(facing) > SpeedPadConfig.MaxFacing)
            throw fields.Fail("facing", $"{ObjectFields.Format(facing)} is not a facing (from -{ObjectFields.Format(SpeedPadConfig.MaxFacing)} to {ObjectFields.Format(SpeedPadConfig.MaxFacing)} degrees)");
        return new SpeedPadConfig(facing);
    }

    protected override void Build(StageBuildContext context, StageObject o, SpeedPadConfig config) => SpeedPadBuilder.Build(o.At, config.Facing, o.Id);
}
