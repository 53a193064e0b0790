using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>A door's key in a stage file: the door it opens.</summary>
public sealed record KeyConfig(string Door);

/// <summary>The key as a stage-object kind; it names its door, which must name it back.</summary>
public sealed class KeyStageKind() : StageObjectKind<KeyConfig>("key")
{
    protected override KeyConfig ReadConfig(ObjectFields fields, StageFile stage) => new(DoorFields.Id(fields, "door", "the door this key opens"));

    public override IEnumerable<StageLink> Links(StageObject o) => [new("door", o.ConfigAs<KeyConfig>().Door, ["door"], BackField: "key")];

    protected override void Build(StageBuildContext context, StageObject o, KeyConfig config) => DoorBuilder.BuildKey(context.Stage, o, config);
}
