using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>A door's key in a stage file: the door it opens.</summary>
public sealed record KeyConfig(string Door);

/// <summary>The key as a stage-object kind; it names its door, which must name it back.</summary>
public sealed class KeyStageKind() : StageObjectKind<KeyConfig>(KindName, Door)
{
    public const string KindName = "key";

    public static readonly StageField Door = StageField.Link("door", "the door this key opens", "the id of the door it opens, which names this key back",
        [DoorStageKind.KindName], backField: "key");

    protected override KeyConfig ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Link(Door));

    public override IEnumerable<StageLink> Links(StageObject o) => [Door.LinkTo(o.ConfigAs<KeyConfig>().Door)];

    protected override void Build(StageBuildContext context, StageObject o, KeyConfig config) => DoorBuilder.BuildKey(context, o, config);
}
