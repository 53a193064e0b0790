using Hushstep.Platform.Maths;

namespace Hushstep.Game.StageFiles;

/// <summary>
/// The colour a linked pair of objects shares (a door and its key, a camera and its button, two holes), told apart
/// from the stage's other pairs of the kind: the pairs are counted in the order the file first names them.
/// </summary>
public static class StagePairs
{
    /// <summary>
    /// Which pair of <paramref name="kind"/> the object <paramref name="id"/> belongs to, from 0. Objects of the kind
    /// that name each other (two holes) are one pair; each other object of the kind is a pair of its own.
    /// </summary>
    public static int Number(StageFile stage, string kind, string id)
    {
        var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in stage.Objects)
        {
            if (o.KindName != kind || numbers.ContainsKey(o.Id)) continue;
            int n = numbers.Count == 0 ? 0 : numbers.Values.Max() + 1;
            numbers[o.Id] = n;
            foreach (var link in o.Kind.Links(o))
                if (link.Kinds.Contains(kind)) numbers.TryAdd(link.TargetId, n);
        }
        return numbers.GetValueOrDefault(id);
    }

    /// <summary>The pair's colour from <paramref name="palette"/>, which starts over once every colour is used.</summary>
    public static Colour Colour(IReadOnlyList<Colour> palette, StageFile stage, string kind, string id) =>
        palette[Number(stage, kind, id) % palette.Count];
}
