using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.SpeedPad;

/// <summary>A speed pad of a stage file: the way its arrows point, in degrees clockwise from the far end.</summary>
public sealed record SpeedPadConfig(float Facing)
{
    public const float MaxFacing = 360f;
}

/// <summary>The speed pad as a stage-object kind: a plate on walkable floor.</summary>
public sealed class SpeedPadStageKind() : StageObjectKind<SpeedPadConfig>("speedPad", Facing)
{
    public static readonly StageField Facing = StageField.Facing("degrees its arrows turn from the far end (default 0)")
        with { Least = -SpeedPadConfig.MaxFacing, Most = SpeedPadConfig.MaxFacing, Noun = "a facing", Unit = " degrees" };

    protected override SpeedPadConfig ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Number(Facing));

    protected override void Build(StageBuildContext context, StageObject o, SpeedPadConfig config) => SpeedPadBuilder.Build(o.At, config.Facing, o.Id);
}
