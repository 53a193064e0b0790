using System.Numerics;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Alarm;

/// <summary>An alarm unit of a stage file: where it stands (on a floor tile or on top of a wall), which way it faces, how far it is heard, and the id of its button.</summary>
public sealed record AlarmConfig(Vector3 At, bool OnWall, float Facing, float NoiseRadius, string Button)
{
    public const float DefaultNoiseRadius = 5f;
    public const float MaxNoiseRadius = 15f;
}

/// <summary>An alarm button of a stage file: where it lies and the id of the alarm it rings.</summary>
public sealed record AlarmButtonConfig(string Alarm);

/// <summary>
/// The alarm unit as a stage-object kind. It may stand on a wall; its button must lie on walkable floor, and the
/// two name each other.
/// </summary>
public sealed class AlarmStageKind() : StageObjectKind<AlarmConfig>(KindName, Facing, NoiseRadius, Button)
{
    public const string KindName = "alarm";

    public static readonly StageField Facing = StageField.Facing();
    public static readonly StageField NoiseRadius = StageField.Number("noiseRadius", AlarmConfig.DefaultNoiseRadius, "how far its ringing calls guards (default 5)")
        with { Least = 0f, LeastExcluded = true, Most = AlarmConfig.MaxNoiseRadius, Noun = "a noise radius" };
    public static readonly StageField Button = StageField.Link("button", "its alarm button", "the id of its alarmButton, which names it back",
        [AlarmButtonStageKind.KindName], backField: "alarm");

    protected override AlarmConfig ReadConfig(ObjectFields fields, StageFile stage)
    {
        var at = fields.Point(StageField.At);
        var cell = stage.KindAt(at);
        if (cell is not (CellKind.Floor or CellKind.Blocked))
            throw fields.Fail("at", $"({ObjectFields.Format(at.X)}, {ObjectFields.Format(at.Z)}) is neither floor nor wall");
        float radius = fields.Number(NoiseRadius);
        return new AlarmConfig(at, cell == CellKind.Blocked, fields.Number(Facing), radius, fields.Link(Button));
    }

    // the unit may stand on a wall: where it stands was checked as it was read
    public override IEnumerable<(string Field, Vector3 At)> Places(StageObject o) => [];

    public override IEnumerable<StageLink> Links(StageObject o) =>
        [Button.LinkTo(o.ConfigAs<AlarmConfig>().Button)];

    protected override void Build(StageBuildContext context, StageObject o, AlarmConfig config) => AlarmBuilder.Build(context, o, config);
}

/// <summary>The alarm button as a stage-object kind; it links itself to the alarm it names.</summary>
public sealed class AlarmButtonStageKind() : StageObjectKind<AlarmButtonConfig>(KindName, Alarm)
{
    public const string KindName = "alarmButton";

    public static readonly StageField Alarm = StageField.Link("alarm", "the alarm this button rings", "the id of its alarm, which names it back",
        [AlarmStageKind.KindName], backField: "button");

    protected override AlarmButtonConfig ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Link(Alarm));

    public override IEnumerable<StageLink> Links(StageObject o) => [Alarm.LinkTo(o.ConfigAs<AlarmButtonConfig>().Alarm)];

    protected override void Build(StageBuildContext context, StageObject o, AlarmButtonConfig config) => AlarmBuilder.BuildButton(context, o, config);
}
