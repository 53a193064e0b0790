using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.SecurityCameras;

/// <summary>A camera's floor button in a stage file: the camera it switches off.</summary>
public sealed record CctvButtonConfig(string Cctv);

/// <summary>The camera button as a stage-object kind; it names a cctv.</summary>
public sealed class CctvButtonStageKind() : StageObjectKind<CctvButtonConfig>("cctvButton")
{
    protected override CctvButtonConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        string cctv = fields.Text("cctv");
        if (cctv.Length == 0) throw fields.Fail("cctv", "an empty id names nothing: give the id of the camera this button switches off");
        return new(cctv);
    }

    public override IEnumerable<StageLink> Links(StageObject o) => [new("cctv", o.ConfigAs<CctvButtonConfig>().Cctv, ["cctv"])];

    protected override void Build(StageBuildContext context, StageObject o, CctvButtonConfig config) => CctvBuilder.BuildButton(context.Stage, o, config);
}
