using System.Numerics;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageObjects.Hole;

/// <summary>
/// A hole of a stage file: the id of its partner, and the stage it stands in (so that the walk from the start can
/// find where the partner comes out).
/// </summary>
public sealed record HoleConfig(string Pair, StageFile Stage)
{
    /// <summary>The partner as the file lists it, once the whole file is read; null while it is missing.</summary>
    public StageObject? Partner => Stage.Objects.FirstOrDefault(o => o.Id == Pair && o.KindName == HoleStageKind.KindName);
}

/// <summary>
/// Holes as a stage-object kind: each names its partner in "pair", and the partner must name it back. A pair is a
/// way across the plan: the player goes in at one and comes out of the other.
/// </summary>
public sealed class HoleStageKind() : StageObjectKind<HoleConfig>(KindName, Pair)
{
    public const string KindName = "hole";

    public static readonly StageField Pair = StageField.Link("pair", "the partner hole", "the id of the partner hole, which names this one back",
        [KindName], backField: "pair") with { EmptyRefusal = "give the id of the partner hole" };

    protected override HoleConfig ReadConfig(ObjectFields fields, StageFile stage) => new(fields.Link(Pair), stage);

    public override IEnumerable<StageLink> Links(StageObject o) => [Pair.LinkTo(o.ConfigAs<HoleConfig>().Pair)];

    public override IEnumerable<(Vector3 From, Vector3 To)> Passages(StageObject o)
    {
        if (o.ConfigAs<HoleConfig>().Partner is { } partner) yield return (o.At, partner.At);
    }

    protected override void Build(StageBuildContext context, StageObject o, HoleConfig config) =>
        HoleBuilder.Build(context, o, config);
}
