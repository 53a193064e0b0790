using System.Numerics;
using System.Text.Json;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageEditing;

/// <summary>One object of the file as the editor sees it, whether or not the game would accept it.</summary>
public sealed record DraftObject(int Index, string Id, string Kind, Vector3 At, float Facing, IReadOnlyList<Vector3> Route,
    IReadOnlyDictionary<string, string> Fields)
{
    /// <summary>A field's value as text: the text itself for a JSON string, the raw JSON else; null when absent.</summary>
    public string? Value(string field) => Fields.GetValueOrDefault(field);

    public float? Number(string field) =>
        Fields.TryGetValue(field, out string? raw) && float.TryParse(raw, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : null;
}

/// <summary>
/// A stage file read leniently for the editor: the floor as cells (an unknown character shows as empty), the start,
/// the legend's characters and every object with its place, facing, route and fields, even in a file the game
/// refuses. Null parts stand for what cannot be read at all.
/// </summary>
public sealed class DraftView
{
    public required CellKind[,] Cells { get; init; }
    public required IReadOnlyList<string> Rows { get; init; }
    /// <summary>Where the player starts; (-1, -1) without a 'P'.</summary>
    public required int StartColumn { get; init; }
    public required int StartRow { get; init; }
    public required IReadOnlyList<DraftObject> Objects { get; init; }
    /// <summary>The character the file writes for each kind of cell.</summary>
    public required IReadOnlyDictionary<CellKind, char> Marks { get; init; }
    public float CameraPitch { get; init; } = StageFile.DefaultCameraPitch;
    public Vector3 CameraOffset { get; init; } = StageFile.DefaultCameraOffset;
    public float CameraFieldOfView { get; init; } = StageFile.DefaultCameraFieldOfView;

    public int Width => Cells.GetLength(0);
    public int Height => Cells.GetLength(1);
    public bool HasStart => StartColumn >= 0;

    /// <summary>World position (x, 0, z) of a cell's centre: the start is the origin.</summary>
    public Vector3 CellCenter(int column, int row) => new(column - StartColumn, 0, StartRow - row);

    /// <summary>The cell under a world position, which may lie outside the plan.</summary>
    public (int Column, int Row) CellAt(Vector3 world) =>
        ((int)MathF.Round(world.X) + StartColumn, StartRow - (int)MathF.Round(world.Z));

    public CellKind KindAt(int column, int row) =>
        column >= 0 && row >= 0 && column < Width && row < Height ? Cells[column, row] : CellKind.Empty;

    public DraftObject? Find(string id)
    {
        foreach (var o in Objects)
            if (o.Id == id) return o;
        return null;
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The view of a file's text, or null when it is no JSON object with a floor list.</summary>
    public static DraftView? Read(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException) { return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            try { return Read(root); }
            catch (InvalidOperationException) { return null; } // a text that cannot be decoded
        }
    }

    private static DraftView Read(JsonElement root)
    {
        var legend = new Dictionary<char, CellKind> { ['#'] = CellKind.Floor, ['X'] = CellKind.Blocked, ['.'] = CellKind.Empty };
        if (root.TryGetProperty("legend", out var l) && l.ValueKind == JsonValueKind.Object)
        {
            legend.Clear();
            foreach (var p in l.EnumerateObject())
                if (p.Name.Length == 1 && p.Value.ValueKind == JsonValueKind.String)
                {
                    CellKind? kind = p.Value.GetString() switch { "floor" => CellKind.Floor, "blocked" => CellKind.Blocked, "empty" => CellKind.Empty, _ => null };
                    if (kind is CellKind k) legend[p.Name[0]] = k;
                }
        }
        var marks = new Dictionary<CellKind, char>();
        foreach (var (ch, kind) in legend) marks.TryAdd(kind, ch);
        marks.TryAdd(CellKind.Empty, ' ');

        var rows = new List<string>();
        if (root.TryGetProperty("floor", out var floor) && floor.ValueKind == JsonValueKind.Array)
            foreach (var r in floor.EnumerateArray())
                rows.Add(r.ValueKind == JsonValueKind.String ? r.GetString()! : "");
        int width = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => r.Length));
        var cells = new CellKind[width, Math.Max(1, rows.Count)];
        int startC = -1, startR = -1;
        for (int r = 0; r < rows.Count; r++)
        for (int c = 0; c < rows[r].Length; c++)
        {
            char ch = rows[r][c];
            if (ch == StageFile.StartMark)
            {
                if (startC < 0) (startC, startR) = (c, r);
                cells[c, r] = CellKind.Floor;
            }
            else cells[c, r] = legend.GetValueOrDefault(ch, CellKind.Empty);
        }

        var objects = new List<DraftObject>();
        if (root.TryGetProperty("objects", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var o in list.EnumerateArray())
            {
                int index = i++;
                if (o.ValueKind != JsonValueKind.Object) continue;
                var fields = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in o.EnumerateObject())
                    fields[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                var route = new List<Vector3>();
                if (o.TryGetProperty("route", out var rt) && rt.ValueKind == JsonValueKind.Array)
                    foreach (var p in rt.EnumerateArray())
                        if (Point(p) is Vector3 v) route.Add(v);
                objects.Add(new DraftObject(index,
                    fields.GetValueOrDefault("id", ""),
                    fields.GetValueOrDefault("kind", ""),
                    o.TryGetProperty("at", out var at) && Point(at) is Vector3 a ? a : Vector3.Zero,
                    o.TryGetProperty("facing", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float facing) ? facing : 0f,
                    route, fields));
            }
        }
        var view = new DraftView { Cells = cells, Rows = rows, StartColumn = startC, StartRow = startR, Objects = objects, Marks = marks };
        if (root.TryGetProperty("camera", out var cam) && cam.ValueKind == JsonValueKind.Object)
        {
            float pitch = cam.TryGetProperty("pitch", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : StageFile.DefaultCameraPitch;
            float fov = cam.TryGetProperty("fov", out var fv) && fv.ValueKind == JsonValueKind.Number ? fv.GetSingle() : StageFile.DefaultCameraFieldOfView;
            Vector3 offset = cam.TryGetProperty("offset", out var off) && off.ValueKind == JsonValueKind.Array && off.GetArrayLength() == 3
                && off.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number)
                ? new Vector3(off[0].GetSingle(), off[1].GetSingle(), off[2].GetSingle()) : StageFile.DefaultCameraOffset;
            return new DraftView
            {
                Cells = cells, Rows = rows, StartColumn = startC, StartRow = startR, Objects = objects, Marks = marks,
                CameraPitch = pitch, CameraFieldOfView = fov, CameraOffset = offset,
            };
        }
        return view;
    }

    private static Vector3? Point(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (2 or 3)) return null;
        Span<float> c = stackalloc float[3];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) return null;
            c[i++] = f;
        }
        return i == 2 ? new Vector3(c[0], 0, c[1]) : new Vector3(c[0], c[1], c[2]);
    }
}
