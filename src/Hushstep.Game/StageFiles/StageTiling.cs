using System.Numerics;
using System.Text;
using System.Text.Json;
using Hushstep.Game.GameFlow;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.StageFiles;

/// <summary>
/// The tiling tool over a stage file: the file's floor is laid out as tiles, <see cref="MapMakeManager"/> runs over
/// them, and the blocked tiles it leaves are written back into the floor rows. Only the rows' text changes; every
/// other byte of the file (keys, order, spacing, comments) stays as it was. Where the floor reaches the edge of the
/// plan, the blocked cells beyond it grow the plan by a row or a column (the world origin stays at the player's
/// start, so no object moves).
/// </summary>
public static class StageTiling
{
    /// <summary>The file's bytes after a step of the tool, and how many cells of the plan it changed.</summary>
    public sealed record Result(byte[] File, int Changed);

    /// <summary>The stage file with the floor closed off by blocked cells.</summary>
    public static Result Tile(byte[] file, string path, StageKinds? kinds = null) => Run(file, path, kinds, make: true);

    /// <summary>The stage file with every blocked cell made empty.</summary>
    public static Result Untile(byte[] file, string path, StageKinds? kinds = null) => Run(file, path, kinds, make: false);

    private static Result Run(byte[] file, string path, StageKinds? kinds, bool make)
    {
        string text = BoundedFile.Decode(file, path);
        var stage = StageFile.Parse(text, path, kinds);
        var (blockedMark, emptyMark) = Marks(text, path);
        var blocked = RunTool(stage, make);

        // the plan's new bounds: the old ones, grown to hold every blocked cell
        int minC = 0, minR = 0, maxC = stage.Width - 1, maxR = stage.Height - 1;
        foreach (var (c, r) in blocked)
        {
            minC = Math.Min(minC, c);
            maxC = Math.Max(maxC, c);
            minR = Math.Min(minR, r);
            maxR = Math.Max(maxR, r);
        }
        var rows = ReadRows(text, path);
        var lines = new List<StringBuilder>();
        for (int r = minR; r <= maxR; r++)
        {
            var sb = new StringBuilder();
            if (r >= 0 && r < rows.Count)
            {
                // a column added on the left shifts every row of the plan, so that the columns stay in line
                sb.Append(emptyMark, -minC);
                sb.Append(rows[r].Text);
            }
            lines.Add(sb);
        }
        int changed = 0;
        for (int r = 0; r < stage.Height; r++)
        for (int c = 0; c < stage.Width; c++)
            if (stage.Cells[c, r] == CellKind.Blocked && !blocked.Contains((c, r)))
            {
                Put(lines[r - minR], c - minC, emptyMark, emptyMark);
                changed++;
            }
        foreach (var (c, r) in blocked)
        {
            bool wasBlocked = c >= 0 && r >= 0 && c < stage.Width && r < stage.Height && stage.Cells[c, r] == CellKind.Blocked;
            // a cell blocked already keeps its own character (a legend may name more than one for blocked)
            if (wasBlocked) continue;
            Put(lines[r - minR], c - minC, blockedMark, emptyMark);
            changed++;
        }
        if (changed == 0) return new Result(file, 0);

        var newRows = lines.Select(l => l.ToString()).ToList();
        byte[] result = Splice(file, rows, newRows, -minR);
        // the result must be a stage the game plays: a step that would break it (a plan grown past its limits, an
        // alarm left on no wall) writes nothing
        try { StageFile.Parse(BoundedFile.Decode(result, path), path, kinds); }
        catch (StageFileException e) { throw new StageFileException($"{path}: {(make ? "tiling" : "untiling")} would break the stage: {e.Message}"); }
        return new Result(result, changed);
    }

    private static void Put(StringBuilder row, int column, char mark, char fill)
    {
        if (row.Length <= column) row.Append(fill, column + 1 - row.Length);
        row[column] = mark;
    }

    /// <summary>
    /// Lays the stage's floor out as tiles under one parent and its blocked cells as tiles of an earlier run under
    /// another, runs the tool, and gives the cells (column, row of the plan) of the blocked tiles left.
    /// </summary>
    private static HashSet<(int, int)> RunTool(StageFile stage, bool make)
    {
        var previous = Runtime.HasCurrent ? Runtime.Current : null;
        var runtime = new Runtime(log: new MemoryLogSink());
        try
        {
            MapMakeManager tool = null!;
            runtime.Build(() =>
            {
                var walkable = new SceneObject(runtime, "Walkable tiles");
                var disabled = new SceneObject(runtime, "Blocked tiles");
                var template = new SceneObject(runtime, "Blocked tile");
                template.SetActive(false);
                for (int r = 0; r < stage.Height; r++)
                for (int c = 0; c < stage.Width; c++)
                {
                    var kind = stage.Cells[c, r];
                    if (kind == CellKind.Empty) continue;
                    bool floor = kind == CellKind.Floor;
                    var tile = new SceneObject(runtime, floor ? "Tile" : "Blocked tile", (floor ? walkable : disabled).Transform);
                    tile.Transform.Position = stage.CellCenter(c, r) + (floor ? Vector3.Zero : new Vector3(0, MapMakeManager.BlockedTileHeight, 0));
                }
                tool = new SceneObject(runtime, "Map maker").AddComponent<MapMakeManager>();
                tool.MapWalkDisableTile = template;
                tool.walkAbleTileTransform = walkable.Transform;
                tool.walkDisableTileTransform = disabled.Transform;
            });
            if (make) tool.MakeDisableTiling();
            else tool.MakeDelete();
            var cells = new HashSet<(int, int)>();
            foreach (var t in tool.walkDisableTileTransform!.Children)
            {
                Vector3 p = t.Position;
                cells.Add(((int)MathF.Round(p.X) + stage.StartColumn, stage.StartRow - (int)MathF.Round(p.Z)));
            }
            return cells;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>The characters the file's legend uses for a blocked and for an empty cell (space when none is empty).</summary>
    private static (char Blocked, char Empty) Marks(string text, string path)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("legend", out var legend)) return ('X', '.');
        char? blocked = null, empty = null;
        foreach (var p in legend.EnumerateObject())
        {
            string? v = p.Value.GetString();
            if (v == "blocked") blocked ??= p.Name[0];
            else if (v == "empty") empty ??= p.Name[0];
        }
        return (blocked ?? throw new StageFileException($"{path}: field 'legend': no character stands for a blocked cell; add one (e.g. \"X\": \"blocked\")"),
            empty ?? ' ');
    }

    /// <summary>One floor row of the file: its text and where its literal stands in the file's bytes (after a BOM).</summary>
    private readonly record struct Row(string Text, int Start, int Length);

    private static List<Row> ReadRows(string text, string path)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        List<Row>? rows = null;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1 || !reader.ValueTextEquals("floor"u8))
            {
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= 1) reader.Skip();
                continue;
            }
            if (rows is not null) throw new StageFileException($"{path}: field 'floor' is given twice; the tool rewrites one plan");
            rows = [];
            reader.Read();
            while (reader.Read() && reader.TokenType == JsonTokenType.String)
                rows.Add(new Row(reader.GetString()!, (int)reader.TokenStartIndex, reader.ValueSpan.Length + 2));
        }
        return rows ?? throw new StageFileException($"{path}: field 'floor' is missing");
    }

    /// <summary>
    /// The file with each floor row's literal replaced by its new text (a row left as it was keeps its bytes), rows
    /// added above the first and below the last, spaced like the first two rows are.
    /// </summary>
    private static byte[] Splice(byte[] file, List<Row> oldRows, List<string> newRows, int firstOld)
    {
        int bom = file.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        int length = file.Length - bom;
        string separator = oldRows.Count > 1
            ? Separator(Encoding.UTF8.GetString(file, bom + oldRows[0].Start + oldRows[0].Length, oldRows[1].Start - oldRows[0].Start - oldRows[0].Length))
            : ", ";
        var output = new MemoryStream(file.Length + 256);
        output.Write(file, 0, bom);
        int at = 0;
        void Copy(int upTo)
        {
            output.Write(file, bom + at, upTo - at);
            at = upTo;
        }
        void Text(string s) => output.Write(Encoding.UTF8.GetBytes(s));

        Copy(oldRows[0].Start);
        for (int i = 0; i < firstOld; i++) Text(Literal(newRows[i]) + separator);
        for (int i = 0; i < oldRows.Count; i++)
        {
            var row = oldRows[i];
            Copy(row.Start);
            string now = newRows[firstOld + i];
            if (now == row.Text) Copy(row.Start + row.Length);
            else
            {
                Text(Literal(now));
                at = row.Start + row.Length;
            }
        }
        for (int i = firstOld + oldRows.Count; i < newRows.Count; i++) Text(separator + Literal(newRows[i]));
        Copy(length);
        return output.ToArray();
    }

    /// <summary>
    /// What goes between two added rows, from what stands between the first two: the comma and the line break and
    /// indent, without a comment that follows a row.
    /// </summary>
    private static string Separator(string gap)
    {
        int newline = gap.LastIndexOf('\n');
        if (newline < 0) return gap.Contains('/', StringComparison.Ordinal) ? ", " : gap;
        int indent = newline + 1;
        while (indent < gap.Length && gap[indent] is ' ' or '\t') indent++;
        string lineEnd = newline > 0 && gap[newline - 1] == '\r' ? "\r\n" : "\n";
        return "," + lineEnd + gap[(newline + 1)..indent];
    }

    /// <summary>A row as a JSON text literal: quotes, backslashes and control characters escaped, all else as it is.</summary>
    private static string Literal(string row)
    {
        var sb = new StringBuilder(row.Length + 2).Append('"');
        foreach (char ch in row)
        {
            if (ch is '"' or '\\') sb.Append('\\').Append(ch);
            else if (ch < ' ') sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }
}
