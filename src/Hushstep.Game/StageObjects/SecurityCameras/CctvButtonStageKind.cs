using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.SecurityCameras;

/// <summary>A camera's floor button in a stage file: the camera it switches off.</summary>
public sealed record CctvButtonConfig(string Cctv);

/// <summary>The camera button as a stage-object kind; it names a cctv.</summary>
public sealed class CctvButtonStageKind() : StageObjectKind<CctvButtonConfig>("cctvButton", Cctv)
{
    public static readonly StageField Cctv = StageField.Link("cctv", "the camera this button switches off", "the id of the camera it switches off",
        [CctvStageKind.KindName]);

    protected override CctvButtonConfig ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Link(Cctv));

    public override IEnumerable<StageLink> Links(StageObject o) => [Cctv.LinkTo(o.ConfigAs<CctvButtonConfig>().Cctv)];

    protected override void Build(StageBuildContext context, StageObject o, CctvButtonConfig config) => CctvBuilder.BuildButton(context, o, config);
}
