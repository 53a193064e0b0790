using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.SpeedPad;

/// <summary>A speed pad of a stage file: the way its arrows point, in degrees clockwise from the far end.</summary>
public sealed record SpeedPadSpec(float Facing)
{
    public const float MaxFacing = 360f;
}

/// <summary>The speed pad as a stage-object kind: a plate on walkable floor.</summary>
public sealed class SpeedPadStageKind() : StageObjectKind<SpeedPadSpec>("speedPad")
{
    protected override SpeedPadSpec ReadSpec(ObjectFields fields, StageFile stage)
    {
        float facing = fields.Float("facing", 0f);
        if (MathF.Abs(facing) > SpeedPadSpec.MaxFacing)
            throw fields.Fail("facing", $"{ObjectFields.Format(facing)} is not a facing (from -{ObjectFields.Format(SpeedPadSpec.MaxFacing)} to {ObjectFields.Format(SpeedPadSpec.MaxFacing)} degrees)");
        return new SpeedPadSpec(facing);
    }

    protected override void Build(StageBuildContext context, StageObject o, SpeedPadSpec spec) => SpeedPadBuilder.Build(o.At, spec.Facing, o.Id);
}
