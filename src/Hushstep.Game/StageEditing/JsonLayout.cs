using System.Text;
using System.Text.Json;

namespace Hushstep.Game.StageEditing;

/// <summary>A run of a file's bytes, from <see cref="Start"/> up to (not including) <see cref="End"/>.</summary>
public readonly record struct ByteSpan(int Start, int End)
{
    public int Length => End - Start;
}

/// <summary>One field of a JSON object: where its name starts and where its value stands.</summary>
public sealed record FieldSpan(string Name, int NameStart, ByteSpan Value);

/// <summary>A JSON object of the file: its braces and its fields in file order.</summary>
public sealed record ObjectSpan(ByteSpan Whole, IReadOnlyList<FieldSpan> Fields)
{
    public FieldSpan? Field(string name)
    {
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }
}

/// <summary>
/// Where the parts an editor rewrites stand in a stage file's bytes: the top-level object and its fields, the
/// floor rows' literals, and the objects of the "objects" list with their fields. Everything else of the file is
/// left to be copied byte for byte around an edit.
/// </summary>
public sealed class JsonLayout
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public required ObjectSpan Root { get; init; }
    /// <summary>The literal of each floor row, quotes included; empty when the file has no floor list.</summary>
    public required IReadOnlyList<ByteSpan> FloorRows { get; init; }
    /// <summary>The "objects" list's brackets, or null when the file has none.</summary>
    public ByteSpan? ObjectList { get; init; }
    /// <summary>Each entry of the "objects" list that is a JSON object, in order; null for an entry that is not.</summary>
    public required IReadOnlyList<ObjectSpan?> Objects { get; init; }
    /// <summary>Where every entry of the "objects" list stands, objects or not, in order.</summary>
    public required IReadOnlyList<ByteSpan> Entries { get; init; }

    /// <summary>The layout of the file, or null with the reason when its bytes are no JSON object.</summary>
    public static JsonLayout? Read(byte[] file, out string? why)
    {
        why = null;
        int bom = file.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var reader = new Utf8JsonReader(file.AsSpan(bom), Options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                why = "the file is not one JSON object";
                return null;
            }
            var rows = new List<ByteSpan>();
            var objects = new List<ObjectSpan?>();
            var entries = new List<ByteSpan>();
            ByteSpan? list = null;
            var root = ReadObject(ref reader, bom, (string name, ref Utf8JsonReader r) =>
            {
                if (name == "floor" && r.TokenType == JsonTokenType.StartArray)
                {
                    rows.Clear();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        if (r.TokenType == JsonTokenType.String) rows.Add(new ByteSpan(bom + (int)r.TokenStartIndex, bom + (int)r.BytesConsumed));
                        else r.Skip();
                    }
                    return true;
                }
                if (name == "objects" && r.TokenType == JsonTokenType.StartArray)
                {
                    int start = bom + (int)r.TokenStartIndex;
                    objects.Clear();
                    entries.Clear();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        int entry = bom + (int)r.TokenStartIndex;
                        if (r.TokenType == JsonTokenType.StartObject) objects.Add(ReadObject(ref r, bom, null));
                        else
                        {
                            r.Skip();
                            objects.Add(null);
                        }
                        entries.Add(new ByteSpan(entry, bom + (int)r.BytesConsumed));
                    }
                    list = new ByteSpan(start, bom + (int)r.BytesConsumed);
                    return true;
                }
                return false;
            });
            while (reader.Read()) { }
            return new JsonLayout { Root = root, FloorRows = rows, ObjectList = list, Objects = objects, Entries = entries };
        }
        catch (JsonException e)
        {
            why = $"not valid JSON (line {(e.LineNumber ?? 0) + 1})";
            return null;
        }
        catch (InvalidOperationException)
        {
            why = "a field name holds half of a surrogate pair";
            return null;
        }
    }

    private delegate bool InnerReader(string name, ref Utf8JsonReader reader);

    /// <summary>Reads an object whose '{' the reader stands on, up to its '}'; <paramref name="inner"/> may read a field's value itself.</summary>
    private static ObjectSpan ReadObject(ref Utf8JsonReader r, int bom, InnerReader? inner)
    {
        int start = bom + (int)r.TokenStartIndex;
        var fields = new List<FieldSpan>();
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            string name = r.GetString()!;
            int nameStart = bom + (int)r.TokenStartIndex;
            r.Read();
            int valueStart = bom + (int)r.TokenStartIndex;
            if (inner is null || !inner(name, ref r))
                if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
            fields.Add(new FieldSpan(name, nameStart, new ByteSpan(valueStart, bom + (int)r.BytesConsumed)));
        }
        return new ObjectSpan(new ByteSpan(start, bom + (int)r.BytesConsumed), fields);
    }

    /// <summary>The file with <paramref name="span"/> replaced by <paramref name="text"/>.</summary>
    public static byte[] Replace(byte[] file, ByteSpan span, string text)
    {
        byte[] middle = Encoding.UTF8.GetBytes(text);
        var result = new byte[file.Length - span.Length + middle.Length];
        file.AsSpan(0, span.Start).CopyTo(result);
        middle.CopyTo(result.AsSpan(span.Start));
        file.AsSpan(span.End).CopyTo(result.AsSpan(span.Start + middle.Length));
        return result;
    }

    /// <summary>The file with each span replaced by its text; the spans do not overlap.</summary>
    public static byte[] ReplaceAll(byte[] file, IEnumerable<(ByteSpan Span, string Text)> edits)
    {
        // from the end backwards, so that each span's offsets still hold when it is replaced
        foreach (var (span, text) in edits.OrderByDescending(e => e.Span.Start))
            file = Replace(file, span, text);
        return file;
    }

    /// <summary>The bytes of a span as text.</summary>
    public static string Text(byte[] file, ByteSpan span) => Encoding.UTF8.GetString(file, span.Start, span.Length);

    /// <summary>
    /// What stands between two neighbouring entries of a list (the comma, a line break and the indent): taken from
    /// the first two entries, else from the first entry's indent, else ", ".
    /// </summary>
    public static string Separator(byte[] file, IReadOnlyList<ByteSpan> entries)
    {
        if (entries.Count > 1)
        {
            string gap = Text(file, new ByteSpan(entries[0].End, entries[1].Start));
            int comma = gap.IndexOf(',', StringComparison.Ordinal);
            // a comment between them stays with its entry
            if (comma >= 0 && !gap.Contains('/', StringComparison.Ordinal)) return gap[comma..];
        }
        if (entries.Count > 0)
        {
            int lineStart = entries[0].Start;
            while (lineStart > 0 && file[lineStart - 1] is (byte)' ' or (byte)'\t') lineStart--;
            if (lineStart > 0 && file[lineStart - 1] == '\n')
            {
                string lineEnd = lineStart > 1 && file[lineStart - 2] == '\r' ? "\r\n" : "\n";
                return "," + lineEnd + Text(file, new ByteSpan(lineStart, entries[0].Start));
            }
        }
        return ", ";
    }
}
