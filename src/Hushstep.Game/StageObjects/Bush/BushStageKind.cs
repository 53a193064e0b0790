using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Bush;

/// <summary>A bush of a stage file: how wide its clump of leaves is across, in tiles.</summary>
public sealed record BushConfig(float Size)
{
    public const float DefaultSize = 1f;
    public const float MinSize = 0.5f;
    public const float MaxSize = 4f;
}

/// <summary>The bush as a stage-object kind: it stands on walkable floor and is walked into.</summary>
public sealed class BushStageKind() : StageObjectKind<BushConfig>("bush", Size)
{
    public static readonly StageField Size = StageField.Number("size", BushConfig.DefaultSize, "tiles across (default 1)")
        with { Least = BushConfig.MinSize, Most = BushConfig.MaxSize, Noun = "a bush size", Unit = " tiles across" };

    protected override BushConfig ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Number(Size));

    protected override void Build(StageBuildContext context, StageObject o, BushConfig config) => BushBuilder.Build(o.At, config.Size, o.Id);
}
