using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Goal;

/// <summary>The goal of a stage file: where it stands and which way its arch faces.</summary>
public sealed record GoalConfig(float Facing);

/// <summary>The goal as a stage-object kind; the player must be able to walk to it from the start.</summary>
public sealed class GoalStageKind() : StageObjectKind<GoalConfig>("goal", Facing)
{
    public static readonly StageField Facing = StageField.Facing();

    public override bool MustBeReachable => true;

    protected override GoalConfig ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Number(Facing));

    protected override void Build(StageBuildContext context, StageObject o, GoalConfig config) => GoalBuilder.Build(o.At, config.Facing);
}
