using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Tests.StageFiles;

/// <summary>
/// Stage files made by a generator: mostly well-formed plans and objects of every kind, with the fields each kind
/// lists and the partners its links name (so that many parse and get played), with fields now and then at the edges
/// of what the format takes, past them, of the wrong type, unknown, missing or nested deep. Places are fractions of
/// the plan, so a shrunk case keeps its objects on the plan.
/// </summary>
internal sealed class StageGen
{
    /// <summary>
    /// Stage files of every mix: most with every field in range (they get played), some with a few odd values, some
    /// with many.
    /// </summary>
    public static Gen<string> Any => LazyAny.Value;

    private static readonly Lazy<Gen<string>> LazyAny = new(() =>
        Gen.Frequency((5, new StageGen(0).Stage), (4, new StageGen(1).Stage), (2, new StageGen(4).Stage)));

    /// <summary>How much weight odd values get against the usual ones (0: never).</summary>
    private readonly int _odd;

    /// <summary>The usual values with weight <paramref name="usual"/>, the odd ones with <see cref="_odd"/> times <paramref name="odd"/>.</summary>
    private Gen<T> Mix<T>(int usual, Gen<T> usualGen, int odd, Gen<T> oddGen) =>
        _odd == 0 ? usualGen : Gen.Frequency((usual, usualGen), (odd * _odd, oddGen));

    /// <summary>A number field: usually inside <paramref name="lo"/>..<paramref name="hi"/>, sometimes extreme or not a number.</summary>
    private Gen<string> Num(double lo, double hi) =>
        Mix(24, Gen.Double[lo, hi].Select(d => d.ToString("0.###", CultureInfo.InvariantCulture)), 1, Gen.Frequency((2, Extreme), (1, WrongType)));

    private Gen<string> WholeNum(int lo, int hi) =>
        Mix(24, Gen.Int[lo, hi].Select(i => i.ToString(CultureInfo.InvariantCulture)), 1, Gen.Frequency((2, Extreme), (1, WrongType)));

    public static readonly Gen<string> Extreme = Gen.OneOf(
        "1e38", "-1e38", "1e-45", "-1e-45", "0", "-0", "0.0", "1e39", "-1e39", "3.4028235e38", "-3.4028235e38", "3.4028236e38",
        "1.7976931348623157e308", "4.9e-324", "1E400", "99999999999999999999999", "2147483647", "2147483648", "-2147483649",
        "16777217", "0.1e1", "1e0", "-1", "-2");

    public static readonly Gen<string> WrongType = Gen.Frequency(
        (20, Gen.OneOf("\"1\"", "\"NaN\"", "\"Infinity\"", "true", "null", "[]", "{}", "[1, 2]", "[[1]]", "{\"x\": 1}",
            "\"" + new string('x', 5000) + "\"", new string('[', 60) + new string(']', 60))),
        (1, Gen.OneOf(new string('[', 70) + new string(']', 70), new string('[', 2000) + new string(']', 2000))));

    private static Gen<string> Point(double fx, double fz) => Gen.Const($"@{fx.ToString("R", CultureInfo.InvariantCulture)},{fz.ToString("R", CultureInfo.InvariantCulture)}");

    /// <summary>A place: a cell of the plan (resolved when the file is written), or a value of its own.</summary>
    private Gen<string> At => Mix(
        28, Gen.Select(Gen.Double.Unit, Gen.Double.Unit).SelectMany(p => Point(p.Item1, p.Item2)),
        1, Gen.OneOf(Gen.Select(Extreme, Extreme, (x, z) => $"[{x}, {z}]"), Gen.OneOf("[0, 0]", "[0, 1, 0]", "[0]", "[0, 0, 0, 0]", "[]", "[\"0\", 0]", "\"here\"", "null", "[0.4999, -0.5]", "[1e-45, 1e-45]")));

    private Gen<string> Route => Mix(
        16, At.Array[1, 6].Select(ps => "[" + string.Join(", ", ps) + "]"),
        1, Gen.OneOf("[]", "null", "[[0, 0], \"x\"]", "{}", "[" + string.Join(", ", Enumerable.Repeat("[0, 0]", 500)) + "]"));

    private static readonly string[] GuardKinds = ["patrolGuard", "postGuard", "turningGuard", "sleepingGuard"];

    /// <summary>Every kind the game reads, with the fields it lists.</summary>
    private static readonly StageObjectKind[] Kinds = StageKinds.Game.Names.Select(n => StageKinds.Game.Find(n)!).ToArray();

    private static readonly string[] OtherKinds = Kinds.Select(k => k.Name).Where(n => n != "goal" && !GuardKinds.Contains(n)).ToArray();

    private Gen<string> KindName => Mix(
        22, Gen.Frequency((3, Gen.Const("goal")), (8, Gen.OneOf(GuardKinds)), (8, Gen.OneOf(OtherKinds))),
        1, Gen.OneOf("dragon", "Goal", "", "goal ", "patrolguard"));

    // ids a case names twice now and then, so that the check of unique ids is reached too
    private Gen<string> Id => Mix(20, Gen.Int[1, 30].Select(i => $"o{i}"), 1, Gen.OneOf("", "goal", "o1", "\u0000", "阶段", new string('i', 3000)));

    /// <summary>One field of an object: its name and its value as JSON (or null to leave it out).</summary>
    private static Gen<(string, string)> Field(string name, Gen<string> value) =>
        Gen.Frequency((3, value.Select(v => (name, v))), (1, Gen.Const((name, (string)null!))));

    /// <summary>A value for a field of a kind, inside its range as the kind lists it (a facing anywhere in two turns).</summary>
    private Gen<string> Value(StageField f) => f.Type switch
    {
        StageFieldType.Number => Num((f.Least ?? -720f) + (f.LeastExcluded ? 0.001 : 0), f.Most ?? 720f),
        StageFieldType.Whole => WholeNum((int)(f.Least ?? -20f), (int)(f.Most ?? 20f)),
        StageFieldType.Positions => Route,
        StageFieldType.Position => At,
        StageFieldType.TrueOrFalse => Gen.OneOf("true", "false"),
        _ => Gen.Const("\"x\""),
    };

    /// <summary>
    /// One object of <paramref name="kind"/>: each field it lists, a required one always (unless odd), an optional one
    /// now and then; a field naming another object names the one in <paramref name="links"/>, or the partner made with it.
    /// </summary>
    private Gen<string> ObjectOf(StageObjectKind? kind, string kindName, string id, IReadOnlyDictionary<string, string> links)
    {
        var fields = Gen.Const(new List<string> { $"\"id\": {Quote(id)}", $"\"kind\": {Quote(kindName)}" });
        foreach (var f in kind?.Fields ?? [StageField.At])
        {
            if (f.Type == StageFieldType.Id)
            {
                string target = links.TryGetValue(f.Name, out var to) ? to : $"{id}-{f.Name}";
                var linked = Mix(40, Gen.Const(Quote(target)), 1, Gen.OneOf("\"\"", "\"nobody\"", "3", Quote(id)));
                fields = Gen.Select(fields, linked, (l, v) => { l.Add($"\"{f.Name}\": {v}"); return l; });
                continue;
            }
            var value = f.Required || f.Name == "at" ? Mix(40, Value(f), 1, Gen.Const((string)null!)) : Field(f.Name, Value(f)).Select(p => p.Item2);
            fields = Gen.Select(fields, value, (l, v) => { if (v is not null) l.Add($"\"{f.Name}\": {v}"); return l; });
        }
        // now and then a field the kind does not take, or a second id, kind or place
        var extra = Mix(40, Gen.Const(""), 1, Gen.OneOf("\"facin\": 1", "\"colour\": \"red\"", "\"at\": [1, 1]", "\"kind\": \"goal\"", "\"id\": 3",
            "\"route\": [[0, 0]]", "\"rotateSpeed\": 3", "\"pair\": \"o1\""));
        return Gen.Select(fields, extra, (l, e) => "{ " + string.Join(", ", e.Length > 0 ? l.Append(e) : l) + " }");
    }

    /// <summary>An object with the partners its links name, each naming it back where its kind must.</summary>
    private Gen<string[]> Group => Gen.Select(Id, KindName).SelectMany(p =>
    {
        var (id, name) = p;
        var kind = StageKinds.Game.Find(name);
        var parts = new List<Gen<string>> { ObjectOf(kind, name, id, new Dictionary<string, string>()) };
        foreach (var f in kind?.Fields.Where(f => f.Type == StageFieldType.Id) ?? [])
        {
            var partner = StageKinds.Game.Find(f.Names[0])!;
            var back = f.BackField is string b ? new Dictionary<string, string> { [b] = id } : new Dictionary<string, string>();
            parts.Add(ObjectOf(partner, partner.Name, $"{id}-{f.Name}", back));
        }
        return parts.Aggregate(Gen.Const(Array.Empty<string>()), (all, g) => Gen.Select(all, g, (a, o) => a.Append(o).ToArray()));
    });

    private static readonly Gen<char> Cell = Gen.Frequency(
        (30, Gen.Const('#')), (4, Gen.Const('X')), (2, Gen.Const('.')), (1, Gen.Const(' ')));

    /// <summary>Now and then one cell of a character the legend may not know (or a second start).</summary>
    private Gen<string> OddCell => Mix(
        24, Gen.Const(""),
        1, Gen.Select(Gen.OneOf('P', 'é', '\t', '"', '\\', '\u0000', '?', '\uD800', 'o'), Gen.Double.Unit, Gen.Double.Unit,
            (c, x, y) => $"{c}@{x.ToString("R", CultureInfo.InvariantCulture)},{y.ToString("R", CultureInfo.InvariantCulture)}"));

    /// <summary>A plan: rows of cells, with the start put at a place given as fractions (or, rarely, left out).</summary>
    private Gen<string[]> Plan => Gen.Select(
        Gen.Frequency((20, Gen.Int[1, 14]), (1, Gen.Int[15, 120])),
        Gen.Frequency((20, Gen.Int[1, 14]), (1, Gen.Int[15, 120])),
        Gen.Double.Unit, Gen.Double.Unit, Mix(40, Gen.Const(true), 1, Gen.Const(false)),
        Gen.Frequency((6, Gen.Const(true)), (1, Gen.Const(false))), Cell.Array[256],
        (w, h, px, py, start, walled, cells) =>
        {
            var rows = new string[h];
            for (int r = 0; r < h; r++)
            {
                var sb = new StringBuilder(w);
                for (int c = 0; c < w; c++)
                {
                    bool edge = r == 0 || c == 0 || r == h - 1 || c == w - 1;
                    sb.Append(walled && edge && w > 2 && h > 2 ? 'X' : cells[(r * 31 + c * 7) % cells.Length]);
                }
                rows[r] = sb.ToString();
            }
            // the start on a cell of its own (inside the walls when there are any)
            int sc = Math.Min(w - 1, (int)(px * w)), sr = Math.Min(h - 1, (int)(py * h));
            if (walled && w > 2 && h > 2) (sc, sr) = (Math.Clamp(sc, 1, w - 2), Math.Clamp(sr, 1, h - 2));
            if (start) rows[sr] = rows[sr][..sc] + 'P' + rows[sr][(sc + 1)..];
            return rows;
        });

    private Gen<string> Legend => Mix(
        18, Gen.Frequency((2, Gen.Const("")), (1, Gen.Const("\"legend\": { \"#\": \"floor\", \"X\": \"blocked\", \".\": \"empty\", \"o\": \"floor\" }"))),
        1, Gen.OneOf("\"legend\": { \"#\": \"floor\" }", "\"legend\": { \"ab\": \"floor\" }", "\"legend\": { \"P\": \"floor\" }",
            "\"legend\": { \"o\": \"lava\" }", "\"legend\": { \"o\": 1 }", "\"legend\": []", "\"legend\": { \"\": \"floor\" }",
            "\"legend\": { \"#\": \"empty\", \"X\": \"floor\", \"o\": \"blocked\", \".\": \"floor\" }"));

    private Gen<string> Camera => Mix(
        18, Gen.Frequency((2, Gen.Const("")), (1, Gen.Select(Num(-30, 30), Num(0.5, 40), Num(-30, 30), Num(5, 89), Num(10, 120),
            (x, y, z, pitch, fov) => $"\"camera\": {{ \"offset\": [{x}, {y}, {z}], \"pitch\": {pitch}, \"fov\": {fov} }}"))),
        1, Gen.OneOf("\"camera\": { \"offset\": [0, 0, 0], \"pitch\": 0, \"fov\": 0 }", "\"camera\": { \"pitch\": 90, \"fov\": 180 }",
            "\"camera\": { \"offset\": [0, 1e38, 0], \"pitch\": -90, \"fov\": 1e-45 }", "\"camera\": { \"zoom\": 2 }", "\"camera\": []",
            "\"camera\": { \"offset\": [0, 1] }", "\"camera\": { \"fov\": 179.99 }", "\"camera\": { \"pitch\": 1e38 }"));

    private Gen<string> Tutorial => Mix(
        18, Gen.Frequency((2, Gen.Const("")), (1, Gen.Int[-2, 6].Select(i => $"\"tutorial\": {i}"))),
        1, Gen.OneOf(Extreme, WrongType).Select(e => $"\"tutorial\": {e}"));

    private Gen<string> Top => Mix(
        16, Gen.Frequency((3, Gen.Const("")), (1, Gen.Const("\"swamp\": true"))),
        1, Gen.OneOf("\"swamp\": true", "\"swamp\": 1", "\"name\": 7", "\"name\": \"" + new string('n', 20_000) + "\"",
            "\"name\": \"\\u0000\\ud800\"", "\"objekts\": []", "\"objects\": {}", "\"deep\": " + new string('[', 100) + new string(']', 100)));

    private StageGen(int odd) => _odd = odd;

    /// <summary>A whole stage file as text.</summary>
    private Gen<string> Stage => Gen.Select(Plan, Legend, Camera, Tutorial, Top, Group.Array[0, 5], OddCell,
        (plan, legend, camera, tutorial, top, groups, odd) =>
        {
            var objects = groups.SelectMany(g => g).ToArray();
            // with a legend that knows 'o', every third floor cell is written as one
            if (legend.Contains("\"o\": \"floor\"", StringComparison.Ordinal))
                plan = plan.Select(r => new string(r.Select((c, i) => c == '#' && i % 3 == 1 ? 'o' : c).ToArray())).ToArray();
            if (odd.Length > 0)
            {
                string[] f = odd[2..].Split(',');
                int row = Math.Min(plan.Length - 1, (int)(double.Parse(f[1], CultureInfo.InvariantCulture) * plan.Length));
                int col = Math.Min(plan[row].Length - 1, (int)(double.Parse(f[0], CultureInfo.InvariantCulture) * plan[row].Length));
                if (plan[row][col] != 'P') plan[row] = plan[row][..col] + odd[0] + plan[row][(col + 1)..];
            }
            var parts = new List<string> { "\"name\": \"fuzz\"" };
            foreach (var p in new[] { legend, camera, tutorial, top }) if (p.Length > 0) parts.Add(p);
            parts.Add("\"floor\": [\n    " + string.Join(",\n    ", plan.Select(r => JsonSerializer.Serialize(r))) + "\n  ]");
            parts.Add("\"objects\": [\n    " + string.Join(",\n    ", objects.Select(o => Resolve(o, plan))) + "\n  ]");
            return "{\n  " + string.Join(",\n  ", parts) + "\n}\n";
        });

    /// <summary>Turns each place written as fractions (@fx,fz) into the world position [x, z] of that cell of the plan.</summary>
    private static string Resolve(string obj, string[] plan)
    {
        int h = plan.Length, w = plan.Max(r => r.Length);
        int startRow = Array.FindIndex(plan, r => r.Contains('P'));
        int startCol = startRow >= 0 ? plan[startRow].IndexOf('P') : 0;
        startRow = Math.Max(startRow, 0);
        var sb = new StringBuilder();
        for (int i = 0; i < obj.Length; i++)
        {
            if (obj[i] != '@') { sb.Append(obj[i]); continue; }
            int comma = obj.IndexOf(',', i);
            int end = comma + 1;
            while (end < obj.Length && (char.IsAsciiDigit(obj[end]) || obj[end] is '.' or 'E' or 'e' or '-')) end++;
            string[] f = [obj[(i + 1)..comma], obj[(comma + 1)..end]];
            int c = Math.Min(w - 1, (int)(double.Parse(f[0], CultureInfo.InvariantCulture) * w));
            int r = Math.Min(h - 1, (int)(double.Parse(f[1], CultureInfo.InvariantCulture) * h));
            sb.Append(CultureInfo.InvariantCulture, $"[{c - startCol}, {startRow - r}]");
            i = end - 1;
        }
        return sb.ToString();
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s);
}
