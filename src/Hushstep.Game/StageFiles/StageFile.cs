using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hushstep.Game.Scenes;

namespace Hushstep.Game.StageFiles;

/// <summary>What one cell of a floor plan holds.</summary>
public enum CellKind { Empty, Floor, Blocked }

/// <summary>
/// A stage as a designer writes it: a floor plan of characters (one a tile, with the legend in the file), the
/// world origin at the player's start, a camera, and a list of objects, each read by its kind. The file is checked
/// whole once every object is read (<see cref="StageChecks"/>).
/// </summary>
public sealed class StageFile
{
    public const char StartMark = 'P';

    /// <summary>Where the stage camera sits when the file does not say: above and behind the start, looking down.</summary>
    public static readonly Vector3 DefaultCameraOffset = new(0, 11f, -4.5f);
    public const float DefaultCameraPitch = 64f;
    public const float DefaultCameraFieldOfView = 50f;
    /// <summary>No tutorial panel opens before play.</summary>
    public const int NoTutorial = -1;

    private static readonly string[] TopFields = ["name", "floor", "legend", "camera", "objects", "tutorial", "swamp"];
    private static readonly string[] CameraFields = ["offset", "pitch", "fov"];

    public required string Path { get; init; }
    public required string Name { get; init; }
    public required CellKind[,] Cells { get; init; } // [column, row], row 0 the far (top) line
    public required int StartColumn { get; init; }
    public required int StartRow { get; init; }
    public Vector3 CameraOffset { get; init; } = DefaultCameraOffset;
    public float CameraPitch { get; init; } = DefaultCameraPitch;
    public float CameraFieldOfView { get; init; } = DefaultCameraFieldOfView;
    public IReadOnlyList<StageObject> Objects { get; init; } = Array.Empty<StageObject>();
    public int TutorialIndex { get; init; } = NoTutorial;
    /// <summary>The floor is a swamp: footsteps squelch.</summary>
    public bool IsSwamp { get; init; }

    public int Width => Cells.GetLength(0);
    public int Height => Cells.GetLength(1);

    /// <summary>The stage's number from its file name (NN of NN-name.json), or null when the name has none.</summary>
    public int? Number => NumberOf(Path);

    public static int? NumberOf(string path)
    {
        string file = System.IO.Path.GetFileName(path);
        int digits = 0;
        while (digits < file.Length && char.IsAsciiDigit(file[digits])) digits++;
        return digits > 0 && digits <= 6 && digits < file.Length && file[digits] == '-' &&
               int.TryParse(file.AsSpan(0, digits), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : null;
    }

    /// <summary>World position (x, 0, z) of a cell's centre.</summary>
    public Vector3 CellCenter(int column, int row) => new(column - StartColumn, 0, StartRow - row);

    /// <summary>The cell under a world position, or null when it is outside the plan.</summary>
    public (int Column, int Row)? CellAt(Vector3 world)
    {
        int c = (int)MathF.Round(world.X) + StartColumn;
        int r = StartRow - (int)MathF.Round(world.Z);
        return c >= 0 && r >= 0 && c < Width && r < Height ? (c, r) : null;
    }

    public CellKind KindAt(Vector3 world) => CellAt(world) is (int c, int r) ? Cells[c, r] : CellKind.Empty;

    public static StageFile Load(string path, StageKinds? kinds = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StageFileException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path, kinds);
    }

    public static StageFile Parse(string text, string path, StageKinds? kinds = null)
    {
        kinds ??= StageKinds.Game;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // a file cut off at its end is reported at its last line, not the one after it
            long line = Math.Min((e.LineNumber ?? 0) + 1, LineCount(text));
            throw new StageFileException($"{path}:{line}: not valid JSON: {FirstSentence(e.Message)}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new StageFileException($"{path}:1: a stage file is one JSON object");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(TopFields, p.Name) < 0) throw new StageFileException($"{path}: field '{p.Name}': {FieldNames.Unknown(p.Name, TopFields)}");

            string name = System.IO.Path.GetFileNameWithoutExtension(path);
            if (root.TryGetProperty("name", out var n))
                name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new StageFileException($"{path}: field 'name': {n.GetRawText()} is not text");

            var legend = ReadLegend(root, path);
            var (cells, startCol, startRow) = ReadFloor(root, text, path, legend);

            var camera = root.TryGetProperty("camera", out var cam) ? cam : default;
            if (camera.ValueKind != JsonValueKind.Undefined)
            {
                if (camera.ValueKind != JsonValueKind.Object) throw new StageFileException($"{path}: field 'camera': {camera.GetRawText()} is not an object {{ \"offset\", \"pitch\", \"fov\" }}");
                foreach (var p in camera.EnumerateObject())
                    if (Array.IndexOf(CameraFields, p.Name) < 0) throw new StageFileException($"{path}: field 'camera.{p.Name}': {FieldNames.Unknown(p.Name, CameraFields)}");
            }
            var objects = new List<StageObject>();
            var stage = new StageFile
            {
                Path = path,
                Name = name,
                Cells = cells,
                StartColumn = startCol,
                StartRow = startRow,
                CameraOffset = camera.ValueKind == JsonValueKind.Object && camera.TryGetProperty("offset", out var off) ? ReadVector(off, path, "camera.offset") : DefaultCameraOffset,
                CameraPitch = camera.ValueKind == JsonValueKind.Object && camera.TryGetProperty("pitch", out var pitch) ? ReadNumber(pitch, path, "camera.pitch") : DefaultCameraPitch,
                CameraFieldOfView = camera.ValueKind == JsonValueKind.Object && camera.TryGetProperty("fov", out var fov) ? ReadNumber(fov, path, "camera.fov") : DefaultCameraFieldOfView,
                Objects = objects,
                TutorialIndex = root.TryGetProperty("tutorial", out var tut) ? ReadTutorial(tut, path) : NoTutorial,
                IsSwamp = root.TryGetProperty("swamp", out var swamp) && ReadBool(swamp, path, "swamp"),
            };
            if (root.TryGetProperty("objects", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new StageFileException($"{path}: field 'objects': {Short(list)} is not a list");
                int i = 0;
                foreach (var o in list.EnumerateArray()) objects.Add(ReadObject(o, i++, stage, kinds));
            }
            StageChecks.Run(stage);
            return stage;
        }
    }

    private static StageObject ReadObject(JsonElement o, int index, StageFile stage, StageKinds kinds)
    {
        string path = stage.Path;
        string where = $"{path}: objects[{index}]";
        if (o.ValueKind != JsonValueKind.Object) throw new StageFileException($"{where}: an object is {{ \"id\": …, \"kind\": …, … }}, not {Short(o)}");
        if (!o.TryGetProperty("id", out var idv)) throw new StageFileException($"{where}: field 'id' is missing");
        if (idv.ValueKind != JsonValueKind.String) throw new StageFileException($"{where}: field 'id': {idv.GetRawText()} is not text");
        string id = idv.GetString()!;
        if (!o.TryGetProperty("kind", out var kv)) throw new StageFileException($"{path}: object '{id}': field 'kind' is missing");
        if (kv.ValueKind != JsonValueKind.String) throw new StageFileException($"{path}: object '{id}': field 'kind': {kv.GetRawText()} is not text");
        string kindName = kv.GetString()!;
        var kind = kinds.Find(kindName) ?? throw new StageFileException(
            $"{path}: object '{id}': unknown kind '{kindName}' (known: {string.Join(", ", kinds.Names)})");
        var fields = new ObjectFields(path, id, kindName, o);
        var at = fields.Point("at");
        object spec = kind.Read(fields, stage);
        fields.RefuseUnknownFields();
        return new StageObject(index, id, kind, at, spec);
    }

    private static (CellKind[,] Cells, int StartColumn, int StartRow) ReadFloor(JsonElement root, string text, string path, Dictionary<char, CellKind> legend)
    {
        if (!root.TryGetProperty("floor", out var floor) || floor.ValueKind != JsonValueKind.Array || floor.GetArrayLength() == 0)
            throw new StageFileException($"{path}: field 'floor' is missing or empty: give the floor plan as a list of text rows");
        var rows = new List<string>();
        foreach (var row in floor.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.String) throw new StageFileException($"{path}: field 'floor': every row is text, found {Short(row)}");
            rows.Add(row.GetString()!);
        }
        int width = rows.Max(r => r.Length);
        if (width == 0) throw new StageFileException($"{path}: field 'floor': every row is empty");
        var cells = new CellKind[width, rows.Count];
        int startCol = -1, startRow = -1;
        int[] rowLines = RowLines(text, rows.Count);
        for (int r = 0; r < rows.Count; r++)
        {
            int line = rowLines[r];
            for (int c = 0; c < width; c++)
            {
                char ch = c < rows[r].Length ? rows[r][c] : ' ';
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
        return (cells, startCol, startRow);
    }

    private static Dictionary<char, CellKind> ReadLegend(JsonElement root, string path)
    {
        var legend = new Dictionary<char, CellKind> { ['#'] = CellKind.Floor, ['X'] = CellKind.Blocked, ['.'] = CellKind.Empty };
        if (!root.TryGetProperty("legend", out var l)) return legend;
        if (l.ValueKind != JsonValueKind.Object) throw new StageFileException($"{path}: field 'legend': {Short(l)} is not an object mapping one character to floor, blocked or empty");
        legend.Clear();
        foreach (var p in l.EnumerateObject())
        {
            if (p.Name.Length != 1 || p.Name[0] == StartMark || p.Name[0] == ' ')
                throw new StageFileException($"{path}: legend key '{p.Name}' must be one character other than '{StartMark}' and space");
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
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new StageFileException($"{path}: field '{field}': expected [x, y, z], found {Short(v)}");
        var a = v.EnumerateArray().Select((e, i) => ReadNumber(e, path, $"{field}[{i}]")).ToArray();
        return new Vector3(a[0], a[1], a[2]);
    }

    private static float ReadNumber(JsonElement v, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new StageFileException($"{path}: field '{field}': {Short(v)} is not a number");
        return f;
    }

    /// <summary>The number of one of the tutorial panels the stage screen has.</summary>
    private static int ReadTutorial(JsonElement v, string path)
    {
        int last = StageScreen.TutorialTexts.Count - 1;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int index) || index < 0 || index > last)
            throw new StageFileException($"{path}: field 'tutorial': {Short(v)} is not a tutorial panel (a whole number from 0 to {last})");
        return index;
    }

    private static bool ReadBool(JsonElement v, string path, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new StageFileException($"{path}: field '{field}': {Short(v)} is not true or false"),
    };

    /// <summary>A value as it stands in the file, cut short when it is long.</summary>
    private static string Short(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private static long LineCount(string text)
    {
        if (text.Length == 0) return 1;
        long newlines = text.AsSpan().Count('\n');
        return text[^1] == '\n' ? Math.Max(newlines, 1) : newlines + 1;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// The file line of every floor row: the text literals that follow the "floor" key, in order, however the
    /// rows are spread over lines.
    /// </summary>
    private static int[] RowLines(string text, int count)
    {
        var lines = new int[count];
        int at = text.IndexOf("\"floor\"", StringComparison.Ordinal);
        if (at < 0) return lines;
        int i = text.IndexOf('[', at);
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
                for (i++; i < text.Length && text[i] != '"'; i++)
                    if (text[i] == '\\') i++;
            }
        }
        return lines;
    }
}
