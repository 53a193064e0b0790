using System.Globalization;
using System.Numerics;
using System.Text;
using Hushstep.Game.Languages;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageEditing;

/// <summary>An edit the file cannot take as it stands (no JSON, no character for a kind of cell); the message says why.</summary>
public sealed class EditRefusedException(string message) : Exception(message);

/// <summary>
/// The edits of a stage file, each from the file's bytes to new bytes: only the text the edit is about changes (a
/// floor row's literal, an object's entry, one field's value); every other byte, comments and spacing included,
/// is copied as it stood.
/// </summary>
public static class DraftEdits
{
    private static JsonLayout Layout(byte[] file) =>
        JsonLayout.Read(file, out string? why) ?? throw new EditRefusedException(Tr.Format("editor.refused.json", why ?? ""));

    private static DraftView View(byte[] file) =>
        DraftView.Read(StageDraft.TextOf(file)) ?? throw new EditRefusedException(Tr.Format("editor.refused.json", "the file is not a stage's JSON object"));

    /// <summary>A number as the stage files write it: short when exact.</summary>
    public static string Number(float f) => ObjectFields.Format(f);

    /// <summary>A position as the stage files write it: [x, z], or [x, y, z] off the floor.</summary>
    public static string Point(Vector3 p) =>
        p.Y == 0f ? $"[{Number(p.X)}, {Number(p.Z)}]" : $"[{Number(p.X)}, {Number(p.Y)}, {Number(p.Z)}]";

    public static string Points(IEnumerable<Vector3> points) => "[" + string.Join(", ", points.Select(Point)) + "]";

    /// <summary>Text as a JSON literal: quotes, backslashes and control characters escaped, all else as it is.</summary>
    public static string Literal(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (char ch in text)
        {
            if (ch is '"' or '\\') sb.Append('\\').Append(ch);
            else if (ch < ' ') sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// The floor with each listed cell made <paramref name="kind"/>. A cell beyond the plan grows it by the rows or
    /// columns needed (the start stays the origin, so no object moves); the start's own cell stays the start.
    /// </summary>
    public static byte[] Paint(byte[] file, IEnumerable<(int Column, int Row)> cells, CellKind kind)
    {
        var view = View(file);
        char mark = view.Marks.TryGetValue(kind, out char m) ? m
            : throw new EditRefusedException(Tr.Format("editor.refused.noMark", KindWord(kind)));
        var wanted = cells.Where(c => !(c.Column == view.StartColumn && c.Row == view.StartRow)).ToList();
        if (wanted.Count == 0) return file;
        return WriteRows(file, view, rows =>
        {
            foreach (var (c, r) in wanted) rows.Set(c, r, mark);
        });
    }

    /// <summary>
    /// The start moved to a cell (made floor if it was not): every object's place and route is written again from the
    /// new origin, so each stays on the cell it stood on.
    /// </summary>
    public static byte[] MoveStart(byte[] file, int column, int row)
    {
        var view = View(file);
        if (!view.Marks.TryGetValue(CellKind.Floor, out char floor))
            throw new EditRefusedException(Tr.Format("editor.refused.noMark", KindWord(CellKind.Floor)));
        if (column == view.StartColumn && row == view.StartRow) return file;
        int oldC = view.StartColumn, oldR = view.StartRow;
        // the new origin as a world offset from the old one
        var shift = view.HasStart ? new Vector3(oldC - column, 0, row - oldR) : Vector3.Zero;
        byte[] moved = WriteRows(file, view, rows =>
        {
            if (view.HasStart) rows.Set(oldC, oldR, floor);
            rows.Set(column, row, StageFile.StartMark);
        });
        if (shift == Vector3.Zero) return moved;
        // a column grown on the left moves no object either: world positions are measured from the start
        var layout = Layout(moved);
        var edits = new List<(ByteSpan, string)>();
        foreach (var o in layout.Objects)
        {
            if (o is null) continue;
            if (o.Field("at") is { } at && ParsePoint(JsonLayout.Text(moved, at.Value)) is Vector3 p)
                edits.Add((at.Value, Point(p + shift)));
            if (o.Field("route") is { } route && ParsePoints(JsonLayout.Text(moved, route.Value)) is { } points)
                edits.Add((route.Value, Points(points.Select(q => q + shift))));
        }
        return JsonLayout.ReplaceAll(moved, edits);
    }

    /// <summary>A new object at the end of the "objects" list (the list made when the file has none).</summary>
    public static byte[] AddObject(byte[] file, string objectText)
    {
        var layout = Layout(file);
        var entries = layout.Entries;
        if (layout.ObjectList is ByteSpan list)
        {
            if (entries.Count > 0)
            {
                string sep = JsonLayout.Separator(file, entries);
                return JsonLayout.Replace(file, new ByteSpan(entries[^1].End, entries[^1].End), sep + objectText);
            }
            string indent = FieldIndent(file, layout);
            return JsonLayout.Replace(file, list, $"[\n{indent}{indent}{objectText}\n{indent}]");
        }
        return AddRootField(file, layout, "objects", $"[\n{FieldIndent(file, layout)}{FieldIndent(file, layout)}{objectText}\n{FieldIndent(file, layout)}]");
    }

    /// <summary>The object at <paramref name="index"/> of the list taken out, with the comma that parted it from its neighbour.</summary>
    public static byte[] RemoveObject(byte[] file, int index)
    {
        var layout = Layout(file);
        var entry = Entry(layout, index);
        var entries = layout.Entries;
        if (index > 0) return JsonLayout.Replace(file, new ByteSpan(entries[index - 1].End, entry.Whole.End), "");
        if (entries.Count > 1) return JsonLayout.Replace(file, new ByteSpan(entry.Whole.Start, entries[1].Start), "");
        return JsonLayout.Replace(file, entry.Whole, "");
    }

    /// <summary>
    /// One field of an object set to a JSON value (its old value replaced, or the field added at the end of the
    /// object), or taken out when <paramref name="json"/> is null.
    /// </summary>
    public static byte[] SetField(byte[] file, int index, string field, string? json)
    {
        var layout = Layout(file);
        var entry = Entry(layout, index);
        var existing = entry.Field(field);
        if (json is null)
        {
            if (existing is null) return file;
            int i = IndexOf(entry.Fields, existing);
            // a field after the first goes with the comma before it; the first with the one after it
            if (i > 0) return JsonLayout.Replace(file, new ByteSpan(entry.Fields[i - 1].Value.End, existing.Value.End), "");
            if (entry.Fields.Count > 1) return JsonLayout.Replace(file, new ByteSpan(existing.NameStart, entry.Fields[1].NameStart), "");
            return JsonLayout.Replace(file, new ByteSpan(existing.NameStart, existing.Value.End), "");
        }
        if (existing is not null)
            return JsonLayout.Text(file, existing.Value) == json ? file : JsonLayout.Replace(file, existing.Value, json);
        string pair = $"{Literal(field)}: {json}";
        if (entry.Fields.Count == 0) return JsonLayout.Replace(file, new ByteSpan(entry.Whole.Start + 1, entry.Whole.End - 1), $" {pair} ");
        int end = entry.Fields[^1].Value.End;
        return JsonLayout.Replace(file, new ByteSpan(end, end), ", " + pair);
    }

    private static int IndexOf(IReadOnlyList<FieldSpan> fields, FieldSpan f)
    {
        for (int i = 0; i < fields.Count; i++)
            if (ReferenceEquals(fields[i], f)) return i;
        return -1;
    }

    private static ObjectSpan Entry(JsonLayout layout, int index) =>
        index >= 0 && index < layout.Objects.Count && layout.Objects[index] is { } o ? o
            : throw new EditRefusedException(Tr.Format("editor.refused.notObject", index));

    private static byte[] AddRootField(byte[] file, JsonLayout layout, string name, string json)
    {
        string pair = $"{Literal(name)}: {json}";
        var fields = layout.Root.Fields;
        if (fields.Count == 0) return JsonLayout.Replace(file, new ByteSpan(layout.Root.Whole.Start + 1, layout.Root.Whole.End - 1), $"\n  {pair}\n");
        var spans = fields.Select(f => new ByteSpan(f.NameStart, f.Value.End)).ToList();
        string sep = JsonLayout.Separator(file, spans);
        return JsonLayout.Replace(file, new ByteSpan(spans[^1].End, spans[^1].End), sep + pair);
    }

    /// <summary>The indent of the file's top-level fields (two spaces when it cannot be seen).</summary>
    private static string FieldIndent(byte[] file, JsonLayout layout)
    {
        if (layout.Root.Fields.Count == 0) return "  ";
        int start = layout.Root.Fields[0].NameStart, lineStart = start;
        while (lineStart > 0 && file[lineStart - 1] is (byte)' ' or (byte)'\t') lineStart--;
        return lineStart > 0 && file[lineStart - 1] == '\n' && start > lineStart ? JsonLayout.Text(file, new ByteSpan(lineStart, start)) : "  ";
    }

    private static string KindWord(CellKind kind) => Tr.Get("editor.brush." + kind.ToString().ToLowerInvariant()).ToLowerInvariant();

    /// <summary>The floor rows as the edit leaves them, growing the plan to hold every cell set.</summary>
    private sealed class Rows(List<StringBuilder> rows, char empty)
    {
        public int Left, Top; // rows and columns added above and on the left

        public List<StringBuilder> All => rows;

        public void Set(int column, int row, char mark)
        {
            while (row + Top < 0)
            {
                rows.Insert(0, new StringBuilder());
                Top++;
            }
            while (row + Top >= rows.Count) rows.Add(new StringBuilder());
            if (column + Left < 0)
            {
                int more = -(column + Left);
                foreach (var r in rows) r.Insert(0, new string(empty, more));
                Left += more;
            }
            var line = rows[row + Top];
            int c = column + Left;
            if (line.Length <= c) line.Append(empty, c + 1 - line.Length);
            line[c] = mark;
        }
    }

    private static byte[] WriteRows(byte[] file, DraftView view, Action<Rows> change)
    {
        var layout = Layout(file);
        if (layout.FloorRows.Count == 0) throw new EditRefusedException(Tr.Get("editor.refused.noRows"));
        if (layout.FloorRows.Count != view.Rows.Count) throw new EditRefusedException(Tr.Get("editor.refused.rowsText"));
        var rows = new Rows(view.Rows.Select(r => new StringBuilder(r)).ToList(), view.Marks[CellKind.Empty]);
        change(rows);
        var now = rows.All.Select(r => r.ToString()).ToList();
        if (now.Count > StageFile.MaxRows || now.Max(r => r.Length) > StageFile.MaxColumns)
            throw new EditRefusedException(Tr.Format("editor.refused.tooLarge", StageFile.MaxRows, StageFile.MaxColumns));
        int first = rows.Top, old = layout.FloorRows.Count;
        string sep = JsonLayout.Separator(file, layout.FloorRows);
        var edits = new List<(ByteSpan, string)>();
        for (int i = 0; i < old; i++)
            if (now[first + i] != view.Rows[i]) edits.Add((layout.FloorRows[i], Literal(now[first + i])));
        if (first > 0)
            edits.Add((new ByteSpan(layout.FloorRows[0].Start, layout.FloorRows[0].Start), string.Concat(now.Take(first).Select(r => Literal(r) + sep))));
        if (now.Count > first + old)
            edits.Add((new ByteSpan(layout.FloorRows[^1].End, layout.FloorRows[^1].End), string.Concat(now.Skip(first + old).Select(r => sep + Literal(r)))));
        return JsonLayout.ReplaceAll(file, edits);
    }

    internal static Vector3? ParsePoint(string json)
    {
        var view = ParseNumbers(json);
        return view is { Length: 2 } ? new Vector3(view[0], 0, view[1]) : view is { Length: 3 } ? new Vector3(view[0], view[1], view[2]) : null;
    }

    internal static List<Vector3>? ParsePoints(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array) return null;
            var list = new List<Vector3>();
            foreach (var p in doc.RootElement.EnumerateArray())
                if (ParsePoint(p.GetRawText()) is Vector3 v) list.Add(v);
                else return null;
            return list;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private static float[]? ParseNumbers(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array) return null;
            var list = new List<float>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != System.Text.Json.JsonValueKind.Number || !e.TryGetSingle(out float f)) return null;
                list.Add(f);
            }
            return list.ToArray();
        }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
