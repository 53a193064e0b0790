using System.Numerics;
using Hushstep.Game.Scenes;

namespace Hushstep.Game.StageFiles;

/// <summary>
/// The checks of a whole stage file, run once every object has been read: ids are unique, links name objects of
/// the right kind (and name back where they must), every object stands on walkable floor, no two bodies overlap
/// (the player's at the start among them), and the goal can be reached from the player's start. Each failure names the file, the object and the field.
/// </summary>
public static class StageChecks
{
    public static void Run(StageFile stage) => Run(stage, null);

    /// <summary>
    /// Runs the checks; without <paramref name="problems"/> the first failure throws, with it each object's
    /// failures are added and the checks go on with the next object.
    /// </summary>
    public static void Run(StageFile stage, List<string>? problems)
    {
        void Check(Action check)
        {
            if (problems is null) { check(); return; }
            try { check(); }
            catch (StageFileException e) { problems.Add(e.Message); }
        }
        Dictionary<string, StageObject> byId = null!;
        int before = problems?.Count ?? 0;
        Check(() => byId = UniqueIds(stage));
        // links are looked up by id: with two objects of one id they cannot be told apart
        if (problems is not null && problems.Count > before) return;
        foreach (var o in stage.Objects)
        {
            Check(() =>
            {
                foreach (var (field, at) in o.Kind.Places(o))
                    if (stage.KindAt(at) != CellKind.Floor)
                        throw Fail(stage, o, field, $"({ObjectFields.Format(at.X)}, {ObjectFields.Format(at.Z)}) is off the floor");
            });
            foreach (var link in o.Kind.Links(o)) Check(() => CheckLink(stage, o, link, byId));
        }
        Check(() => NoBodiesOverlap(stage));
        var reached = ReachableFromStart(stage);
        foreach (var o in stage.Objects)
        {
            if (!o.Kind.MustBeReachable || stage.CellAt(o.At) is not (int c, int r)) continue;
            if (!reached[c, r])
                Check(() => throw Fail(stage, o, "at", $"({ObjectFields.Format(o.At.X)}, {ObjectFields.Format(o.At.Z)}) cannot be reached from the player's start over the floor"));
        }
    }

    private static StageFileException Fail(StageFile stage, StageObject o, string field, string what) =>
        new($"{stage.Path}: object '{o.Id}' ({o.KindName}), field '{field}': {what}");

    private static Dictionary<string, StageObject> UniqueIds(StageFile stage)
    {
        var byId = new Dictionary<string, StageObject>(StringComparer.Ordinal);
        foreach (var o in stage.Objects)
        {
            if (o.Id.Length == 0) throw Fail(stage, o, "id", "an id is not empty");
            if (!byId.TryAdd(o.Id, o))
                throw Fail(stage, o, "id", $"'{o.Id}' is used twice: objects[{byId[o.Id].Index}] and objects[{o.Index}]");
        }
        return byId;
    }

    /// <summary>
    /// Two solid bodies that overlap at the start are pushed apart by nothing sensible (one on the other's centre
    /// has no direction to go), so the file may not place them so: not on the player's start, not on each other.
    /// </summary>
    private static void NoBodiesOverlap(StageFile stage)
    {
        var solids = stage.Objects.Where(o => o.Kind.BodyRadius > 0f).ToList();
        for (int i = 0; i < solids.Count; i++)
        {
            var o = solids[i];
            float reach = o.Kind.BodyRadius + PlayerBuilder.BodyRadius;
            if (FlatDistance(o.At, Vector3.Zero) < reach - Touching)
                throw Fail(stage, o, "at", $"({ObjectFields.Format(o.At.X)}, {ObjectFields.Format(o.At.Z)}) is on the player's start: keep a body at least {ObjectFields.Format(reach)} from it");
            for (int j = 0; j < i; j++)
            {
                var other = solids[j];
                float apart = o.Kind.BodyRadius + other.Kind.BodyRadius;
                if (FlatDistance(o.At, other.At) < apart - Touching)
                    throw Fail(stage, o, "at", $"({ObjectFields.Format(o.At.X)}, {ObjectFields.Format(o.At.Z)}) is on '{other.Id}': keep two bodies at least {ObjectFields.Format(apart)} apart");
            }
        }
    }

    /// <summary>Bodies this little in each other only touch: a distance written in the file as the sum of the radii passes.</summary>
    private const float Touching = 1e-4f;

    private static float FlatDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    private static void CheckLink(StageFile stage, StageObject o, StageLink link, Dictionary<string, StageObject> byId)
    {
        if (!byId.TryGetValue(link.TargetId, out var target))
            throw Fail(stage, o, link.Field, $"no object has the id '{link.TargetId}'");
        if (target == o) throw Fail(stage, o, link.Field, "an object cannot name itself");
        if (!link.Kinds.Contains(target.KindName))
            throw Fail(stage, o, link.Field, $"'{link.TargetId}' is a {target.KindName}, not a {string.Join(" or ", link.Kinds)}");
        if (link.BackField is not string back) return;
        bool namesBack = target.Kind.Links(target).Any(l => l.Field == back && l.TargetId == o.Id);
        if (!namesBack)
            throw Fail(stage, o, link.Field, $"'{link.TargetId}' does not name '{o.Id}' back in its field '{back}'");
    }

    /// <summary>
    /// The floor cells a walk from the start reaches, stepping to the four neighbours and along the passages that
    /// objects open (a hole to its partner). A gated cell (a locked door) is stepped onto only once the cell of the
    /// object that opens it (its key) has been reached; a walk that meets it earlier waits there for the key. A cell
    /// an object fills for good is never stepped onto.
    /// </summary>
    public static bool[,] ReachableFromStart(StageFile stage)
    {
        var passages = new Dictionary<(int, int), List<(int, int)>>();
        foreach (var o in stage.Objects)
        foreach (var (from, to) in o.Kind.Passages(o))
        {
            if (stage.CellAt(from) is not (int fc, int fr) || stage.CellAt(to) is not (int tc, int tr)) continue;
            if (!passages.TryGetValue((fc, fr), out var list)) passages[(fc, fr)] = list = new();
            list.Add((tc, tr));
        }
        var (shut, opens) = Gates(stage);
        var blocked = new HashSet<(int, int)>();
        foreach (var o in stage.Objects)
        foreach (var at in o.Kind.BlockedCells(o))
            if (stage.CellAt(at) is (int bc, int br)) blocked.Add((bc, br));
        var seen = new bool[stage.Width, stage.Height];
        var open = new Queue<(int C, int R)>();
        var waiting = new HashSet<(int, int)>(); // shut cells the walk has come up against

        void Reach((int C, int R) cell)
        {
            if (seen[cell.C, cell.R] || stage.Cells[cell.C, cell.R] != CellKind.Floor || blocked.Contains(cell)) return;
            if (shut.GetValueOrDefault(cell) > 0)
            {
                waiting.Add(cell);
                return;
            }
            seen[cell.C, cell.R] = true;
            open.Enqueue(cell);
            if (!opens.TryGetValue(cell, out var gated)) return;
            foreach (var g in gated)
                if (--shut[g] == 0 && waiting.Remove(g)) Reach(g);
        }

        Reach((stage.StartColumn, stage.StartRow));
        ReadOnlySpan<(int, int)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (open.TryDequeue(out var at))
        {
            foreach (var (dc, dr) in steps)
            {
                int c = at.C + dc, r = at.R + dr;
                if (c >= 0 && r >= 0 && c < stage.Width && r < stage.Height) Reach((c, r));
            }
            if (!passages.TryGetValue(at, out var far)) continue;
            foreach (var cell in far) Reach(cell);
        }
        return seen;
    }

    /// <summary>How many gates keep each cell shut, and the cells each opener's cell opens.</summary>
    private static (Dictionary<(int, int), int> Shut, Dictionary<(int, int), List<(int, int)>> Opens) Gates(StageFile stage)
    {
        var shut = new Dictionary<(int, int), int>();
        var opens = new Dictionary<(int, int), List<(int, int)>>();
        foreach (var o in stage.Objects)
        foreach (var gate in o.Kind.Gates(o))
        {
            if (stage.CellAt(gate.Shut) is not (int c, int r)) continue;
            shut[(c, r)] = shut.GetValueOrDefault((c, r)) + 1;
            // an opener that is missing or off the plan never opens its gate
            var opener = stage.Objects.FirstOrDefault(x => x.Id == gate.OpenedBy);
            if (opener is null || stage.CellAt(opener.At) is not (int oc, int orow)) continue;
            if (!opens.TryGetValue((oc, orow), out var list)) opens[(oc, orow)] = list = new();
            list.Add((c, r));
        }
        return (shut, opens);
    }
}
