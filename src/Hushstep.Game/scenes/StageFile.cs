/*
 * Turns a stage's JSON text into a checked StageFile, or stops at the first error with a
 * StageFileException. Load reads the text and passes it to Parse, which takes the legend, the
 * floor plan and the camera, then the objects, since each object is tested against the finished
 * cells. The static constructor fills KnownKinds and KindChecks, which Parse consults for every
 * object. A StageObject keeps its JSON and converts a field only when asked, so a kind's check and
 * its builder can read the same fields through the same tests. One cell is one world unit, with
 * the start cell at the origin and earlier rows at greater z.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Hushstep.Game.Scenes;

/// <summary>What one cell of a floor plan holds.</summary>
public enum CellKind { Empty, Floor, Blocked }

/// <summary>A stage file could not be used: the message names the file, the place and what is wrong.</summary>
public sealed class StageFileException(string message) : Exception(message);

/// <summary>One object of a stage file: its id, kind and the rest of its fields, read with checks.</summary>
public sealed class StageObject
{
    /// <summary>
    /// Must be a clone: Parse disposes its document before the caller reads these fields.
    /// </summary>
    private readonly JsonElement _data;
    private readonly string _file;

    internal StageObject(string file, string id, string kind, JsonElement data)
    {
        _file = file;
        Id = id;
        Kind = kind;
        _data = data;
    }

    public string Id { get; }
    public string Kind { get; }

    /// <summary>
    /// Only builds the exception; the caller has to throw it. That lets it stand on the right of ??
    /// and in switch arms.
    /// </summary>
    private StageFileException Error(string field, string what) =>
        new($"{_file}: object '{Id}' ({Kind}), field '{field}': {what}");

    /// <summary>
    /// A field set to null still counts as present here, and the typed readers then reject it.
    /// </summary>
    public bool Has(string field) => _data.TryGetProperty(field, out _);

    /// <summary>
    /// The fallback covers only an absent field; a present value of the wrong type fails even when
    /// a fallback is given. Without a fallback the field is required. The other typed readers
    /// follow the same rule.
    /// </summary>
    public float Float(string field, float? fallback = null)
    {
        if (!_data.TryGetProperty(field, out var v))
            return fallback ?? throw Error(field, "missing");
        // A number too large for a float, such as 1e99, can come out as infinity, so the finite
        // test is needed besides TryGetSingle.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Error(field, $"{v.GetRawText()} is not a number");
        return f;
    }

    public int Int(string field, int? fallback = null)
    {
        if (!_data.TryGetProperty(field, out var v))
            return fallback ?? throw Error(field, "missing");
        // TryGetInt32 wants plain integer digits in range: 3 passes, while 3.5, 3.0 and 3000000000
        // fail.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw Error(field, $"{v.GetRawText()} is not a whole number");
        return i;
    }

    public bool Bool(string field, bool? fallback = null)
    {
        if (!_data.TryGetProperty(field, out var v))
            return fallback ?? throw Error(field, "missing");
        // No conversion is made, so 0, 1 and "true" in quotes all fail.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(field, $"{v.GetRawText()} is not true or false"),
        };
    }

    public string Text(string field, string? fallback = null)
    {
        if (!_data.TryGetProperty(field, out var v))
            return fallback ?? throw Error(field, "missing");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(field, $"{v.GetRawText()} is not text");
    }

    /// <summary>A position: [x, z] on the floor (y 0) or [x, y, z].</summary>
    public Vector3 Point(string field, Vector3? fallback = null)
    {
        if (!_data.TryGetProperty(field, out var v))
            return fallback ?? throw Error(field, "missing");
        return ReadPoint(v, field);
    }

    /// <summary>A list of positions, e.g. a patrol route.</summary>
    public List<Vector3> Points(string field, bool required = true)
    {
        var list = new List<Vector3>();
        if (!_data.TryGetProperty(field, out var v))
        {
            // Only an absent field fails as missing; an empty array is returned as an empty list
            // even when the field is required.
            if (required) throw Error(field, "missing");
            return list;
        }
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, "expected a list of positions");
        int i = 0;
        // The index goes into the field name, so a bad third entry of "route" is reported as
        // route[2].
        foreach (var p in v.EnumerateArray()) list.Add(ReadPoint(p, $"{field}[{i++}]"));
        return list;
    }

    private Vector3 ReadPoint(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, $"{v.GetRawText()} is not a position [x, z] or [x, y, z]");
        var n = new List<float>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
                throw Error(field, $"{e.GetRawText()} is not a number");
            n.Add(f);
        }
        // The count decides the meaning of the second number: [3, -2] gives (3, 0, -2), while [3,
        // 1, -2] gives (3, 1, -2).
        return n.Count switch
        {
            2 => new Vector3(n[0], 0, n[1]),
            3 => new Vector3(n[0], n[1], n[2]),
            _ => throw Error(field, $"a position has 2 or 3 numbers, not {n.Count}"),
        };
    }

    /// <summary>Fails with this object's place in the file.</summary>
    public StageFileException Fail(string field, string what) => Error(field, what);
}

/// <summary>
/// A stage as a designer writes it: a floor plan of characters (one a tile, with the legend in the file), the
/// world origin at the player's start, a camera, and a list of objects.
/// </summary>
public sealed class StageFile
{
    /// <summary>
    /// Reserved in every plan: ReadLegend refuses it as a key, and Parse makes its cell floor.
    /// </summary>
    public const char StartMark = 'P';

    public required string Path { get; init; }
    public required string Name { get; init; }
    public required CellKind[,] Cells { get; init; } // [column, row], row 0 the far (top) line
    public required int StartColumn { get; init; }
    public required int StartRow { get; init; }
    /// <summary>
    /// Parse repeats this default and those of the pitch and field of view, because its initializer
    /// assigns these properties whether or not the file has them. Change both places together.
    /// </summary>
    public Vector3 CameraOffset { get; init; } = new(0, 11f, -4.5f);
    public float CameraPitch { get; init; } = 64f;
    public float CameraFieldOfView { get; init; } = 50f;
    public IReadOnlyList<StageObject> Objects { get; init; } = Array.Empty<StageObject>();
    /// <summary>
    /// Stays -1 when the file has no "tutorial" field. Parse casts from float, so a fraction is cut
    /// off: 2.7 becomes 2.
    /// </summary>
    public int TutorialIndex { get; init; } = -1;

    public int Width => Cells.GetLength(0);
    public int Height => Cells.GetLength(1);

    /// <summary>World position (x, 0, z) of a cell's centre.</summary>
    public Vector3 CellCenter(int column, int row) => new(column - StartColumn, 0, StartRow - row);

    /// <summary>The cell under a world position, or null when it is outside the plan.</summary>
    public (int Column, int Row)? CellAt(Vector3 world)
    {
        // Inverse of CellCenter: rounding picks the nearest centre, so a cell reaches half a unit
        // each way. With the start at column 4, row 6, world (1.4, 0, 2.6) gives column 4 + 1 = 5
        // and row 6 - 3 = 3. Exact halves round to the even number, so 0.5 goes to 0 and 1.5 to 2.
        int c = (int)MathF.Round(world.X) + StartColumn;
        int r = StartRow - (int)MathF.Round(world.Z);
        return c >= 0 && r >= 0 && c < Width && r < Height ? (c, r) : null;
    }

    /// <summary>
    /// Outside the plan counts as Empty, so callers need no separate bounds test. The height of the
    /// position plays no part.
    /// </summary>
    public CellKind KindAt(Vector3 world) => CellAt(world) is (int c, int r) ? Cells[c, r] : CellKind.Empty;

    /// <summary>Objects of a kind this build knows how to place. Later stage objects add theirs.</summary>
    public static readonly HashSet<string> KnownKinds = new(StringComparer.Ordinal);

    /// <summary>
    /// A kind's own checks of its fields (a route on the floor, a speed that is a speed), run as the object is
    /// read; they throw through <see cref="StageObject.Fail"/>.
    /// </summary>
    public static readonly Dictionary<string, Action<StageFile, StageObject>> KindChecks = new(StringComparer.Ordinal);

    // the kinds must be known before the first file is read
    static StageFile() => StageKinds.RegisterGuardsAndGoal();

    /// <summary>
    /// A missing file or refused access becomes a StageFileException like any content error; other
    /// exceptions pass through unchanged.
    /// </summary>
    public static StageFile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StageFileException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Does not touch the disk: the path serves for messages, for the stored Path and for the name
    /// when the file gives none.
    /// </summary>
    public static StageFile Parse(string text, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0 and editors count from 1, hence the added 1; an unknown
            // line is reported as 1.
            throw new StageFileException($"{path}:{(e.LineNumber ?? 0) + 1}: not valid JSON: {FirstSentence(e.Message)}");
        }
        // Elements are valid only inside this block, so whatever the stage keeps must be a copied
        // value, a string or a clone.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new StageFileException($"{path}:1: a stage file is one JSON object");
            // A name that is absent or not text is no error; the file name without its extension
            // takes its place.
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : System.IO.Path.GetFileNameWithoutExtension(path);

            var legend = ReadLegend(root, path);
            if (!root.TryGetProperty("floor", out var floor) || floor.ValueKind != JsonValueKind.Array || floor.GetArrayLength() == 0)
                throw new StageFileException($"{path}: field 'floor' is missing or empty: give the floor plan as a list of text rows");
            var rows = new List<string>();
            foreach (var row in floor.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.String) throw new StageFileException($"{path}: field 'floor': every row is text, found {row.GetRawText()}");
                rows.Add(row.GetString()!);
            }
            // The longest row sets the width. The check above guarantees at least one row, without
            // which Max would throw.
            int width = rows.Max(r => r.Length);
            var cells = new CellKind[width, rows.Count];
            int startCol = -1, startRow = -1;
            int[] rowLines = RowLines(text, rows.Count);
            for (int r = 0; r < rows.Count; r++)
            {
                int line = rowLines[r];
                for (int c = 0; c < width; c++)
                {
                    // Shorter rows are filled with spaces on the right, so a designer can leave
                    // off trailing blanks.
                    char ch = c < rows[r].Length ? rows[r][c] : ' ';
                    // Space and the start mark are settled before the legend lookup, as the legend
                    // can hold neither.
                    if (ch == ' ') { cells[c, r] = CellKind.Empty; continue; }
                    if (ch == StartMark)
                    {
                        if (startCol >= 0) throw new StageFileException($"{path}:{line}: a second player start '{StartMark}' at column {c + 1}; a stage has one");
                        startCol = c;
                        startRow = r;
                        cells[c, r] = CellKind.Floor;
                        continue;
                    }
                    if (!legend.TryGetValue(ch, out var kind))
                        throw new StageFileException($"{path}:{line}: '{ch}' at column {c + 1} of floor row {r + 1} is not in the legend");
                    cells[c, r] = kind;
                }
            }
            if (startCol < 0) throw new StageFileException($"{path}: the floor plan has no player start '{StartMark}'");

            // The default element has ValueKind Undefined, so one test for Object below sends both
            // a missing camera and one of another type to the defaults.
            var camera = root.TryGetProperty("camera", out var cam) ? cam : default;
            var objects = new List<StageObject>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            // Built before the objects are read because KindAt and the kind checks need its cells.
            // It holds the same list that the loop fills, so a check sees only the objects listed
            // earlier in the file.
            var stage = new StageFile
            {
                Path = path,
                Name = name,
                Cells = cells,
                StartColumn = startCol,
                StartRow = startRow,
                CameraOffset = camera.ValueKind == JsonValueKind.Object && camera.TryGetProperty("offset", out var off) ? ReadVector(off, path, "camera.offset") : new Vector3(0, 11f, -4.5f),
                CameraPitch = camera.ValueKind == JsonValueKind.Object && camera.TryGetProperty("pitch", out var pitch) ? ReadNumber(pitch, path, "camera.pitch") : 64f,
                CameraFieldOfView = camera.ValueKind == JsonValueKind.Object && camera.TryGetProperty("fov", out var fov) ? ReadNumber(fov, path, "camera.fov") : 50f,
                Objects = objects,
                TutorialIndex = root.TryGetProperty("tutorial", out var tut) ? (int)ReadNumber(tut, path, "tutorial") : -1,
            };
            if (root.TryGetProperty("objects", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new StageFileException($"{path}: field 'objects' must be a list");
                int i = 0;
                foreach (var o in list.EnumerateArray())
                {
                    string where = $"{path}: objects[{i}]";
                    if (o.ValueKind != JsonValueKind.Object) throw new StageFileException($"{where}: an object is {{ \"id\": …, \"kind\": …, … }}");
                    // The id is read before the kind so that later messages can name the object by
                    // id instead of by index.
                    string id = o.TryGetProperty("id", out var idv) && idv.ValueKind == JsonValueKind.String ? idv.GetString()! : throw new StageFileException($"{where}: field 'id' is missing");
                    if (!ids.Add(id)) throw new StageFileException($"{where}: id '{id}' is used twice");
                    string kind = o.TryGetProperty("kind", out var kv) && kv.ValueKind == JsonValueKind.String ? kv.GetString()! : throw new StageFileException($"{path}: object '{id}': field 'kind' is missing");
                    if (!KnownKinds.Contains(kind))
                        throw new StageFileException($"{path}: object '{id}': unknown kind '{kind}'" + (KnownKinds.Count > 0 ? $" (known: {string.Join(", ", KnownKinds.Order())})" : ""));
                    // Clone detaches the data from the document, which is disposed on return.
                    var obj = new StageObject(path, id, kind, o.Clone());
                    // No fallback is given, so every object needs "at", whatever its kind.
                    var at = obj.Point("at");
                    if (stage.KindAt(at) != CellKind.Floor)
                        throw obj.Fail("at", $"({Fmt(at.X)}, {Fmt(at.Z)}) is off the floor");
                    // Runs before the object joins the list and throws to reject it; a kind
                    // without an entry needs only a position on the floor.
                    if (KindChecks.TryGetValue(kind, out var check)) check(stage, obj);
                    objects.Add(obj);
                    i++;
                }
            }
            return stage;
        }
    }

    private static Dictionary<char, CellKind> ReadLegend(JsonElement root, string path)
    {
        var legend = new Dictionary<char, CellKind> { ['#'] = CellKind.Floor, ['X'] = CellKind.Blocked, ['.'] = CellKind.Empty };
        if (!root.TryGetProperty("legend", out var l)) return legend;
        if (l.ValueKind != JsonValueKind.Object) throw new StageFileException($"{path}: field 'legend' maps one character to floor, blocked or empty");
        // A legend in the file replaces the default one instead of adding to it: if it leaves out
        // '#', a '#' in the plan is an error.
        legend.Clear();
        foreach (var p in l.EnumerateObject())
        {
            if (p.Name.Length != 1 || p.Name[0] == StartMark || p.Name[0] == ' ')
                throw new StageFileException($"{path}: legend key '{p.Name}' must be one character other than '{StartMark}' and space");
            // Assigning through the indexer means a repeated key does not fail; the last one wins.
            // Values must match in lower case.
            legend[p.Name[0]] = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null) switch
            {
                "floor" => CellKind.Floor,
                "blocked" => CellKind.Blocked,
                "empty" => CellKind.Empty,
                _ => throw new StageFileException($"{path}: legend '{p.Name}': {p.Value.GetRawText()} is not floor, blocked or empty"),
            };
        }
        return legend;
    }

    private static Vector3 ReadVector(JsonElement v, string path, string field)
    {
        // Unlike an object's position, this has no two-number form, since a camera offset needs
        // its height.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new StageFileException($"{path}: field '{field}': expected [x, y, z]");
        var a = v.EnumerateArray().Select((e, i) => ReadNumber(e, path, $"{field}[{i}]")).ToArray();
        return new Vector3(a[0], a[1], a[2]);
    }

    private static float ReadNumber(JsonElement v, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new StageFileException($"{path}: field '{field}': {v.GetRawText()} is not a number");
        return f;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine: 1.256 shows as 1.26 and 2 as
    /// 2.
    /// </summary>
    private static string Fmt(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

    private static string FirstSentence(string message)
    {
        // Drops the text from " Path:" on; a message without it is returned whole, however many
        // sentences it has.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// The file line of every floor row: the text literals that follow the "floor" key, in order, however the
    /// rows are spread over lines.
    /// </summary>
    private static int[] RowLines(string text, int count)
    {
        // Entries start at 0, which remains as the line of any row whose literal the scan does not
        // reach.
        var lines = new int[count];
        int at = text.IndexOf("\"floor\"", StringComparison.Ordinal);
        if (at < 0) return lines;
        int i = text.IndexOf('[', at);
        // Max keeps the span valid when no bracket is found and i is -1; the loop condition then
        // skips the scan.
        int line = text.AsSpan(0, Math.Max(i, 0)).Count('\n') + 1;
        int found = 0;
        for (; i >= 0 && i < text.Length && found < count; i++)
        {
            char ch = text[i];
            if (ch == '\n') line++;
            else if (ch == ']') break;
            else if (ch == '"')
            {
                lines[found++] = line;
                // Steps over the row's text so that a ']' inside it does not end the scan. A
                // backslash also skips the character after it, so an escaped quote does not close
                // the literal. The loop stops on the closing quote, and the outer i++ moves past
                // it.
                for (i++; i < text.Length && text[i] != '"'; i++)
                    if (text[i] == '\\') i++;
            }
        }
        return lines;
    }
}
