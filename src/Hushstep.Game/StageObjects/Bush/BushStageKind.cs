using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Bush;

/// <summary>A bush of a stage file: how wide its clump of leaves is across, in tiles.</summary>
public sealed record BushSpec(float Size)
{
    public const float DefaultSize = 1f;
    public const float MinSize = 0.5f;
    public const float MaxSize = 4f;
}

/// <summary>The bush as a stage-object kind: it stands on walkable floor and is walked into.</summary>
public sealed class BushStageKind() : StageObjectKind<BushSpec>("bush")
{
    protected override BushSpec ReadSpec(ObjectFields fields, StageFile stage)
    {
        float size = fields.Float("size", BushSpec.DefaultSize);
        if (!(size >= BushSpec.MinSize && size <= BushSpec.MaxSize))
            throw fields.Fail("size", $"{ObjectFields.Format(size)} is not a bush size (from {ObjectFields.Format(BushSpec.MinSize)} to {ObjectFields.Format(BushSpec.MaxSize)} tiles across)");
        return new BushSpec(size);
    }

    protected override void Build(StageBuildContext context, StageObject o, BushSpec spec) => BushBuilder.Build(o.At, spec.Size, o.Id);
}
