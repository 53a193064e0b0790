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
public sealed class BushStageKind() : StageObjectKind<BushConfig>("bush")
{
    protected override BushConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        float size = fields.Float("size", BushConfig.DefaultSize);
        if (!(size >= BushConfig.MinSize && size <= BushConfig.MaxSize))
            throw fields.Fail("size", $"{ObjectFields.Format(size)} is not a bush size (from {ObjectFields.Format(BushConfig.MinSize)} to {ObjectFields.Format(BushConfig.MaxSize)} tiles across)");
        return new BushConfig(size);
    }

    protected override void Build(StageBuildContext context, StageObject o, BushConfig config) => BushBuilder.Build(o.At, config.Size, o.Id);
}
