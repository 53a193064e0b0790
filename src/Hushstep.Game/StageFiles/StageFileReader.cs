/*
 * Turns stage JSON text into a checked StageFile through static methods that keep no state between
 * calls. Parse leads: it tests the size and the syntax, scans for undecodable text, then reads the
 * top fields, legend, floor, camera and objects, and hands the result to StageChecks last. The
 * order counts: the floor needs the legend, the hint needs the tutorial number, and each object's
 * kind is handed the stage built before it. The reading helpers report a problem by throwing
 * StageFileException; Parse's local Read decides whether that ends the parse or goes into the
 * caller's list. RowLines goes back to the raw text, because parsed elements carry no line
 * numbers.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hushstep.Game.Scenes;
using static Hushstep.Game.StageFiles.StageFile;

namespace Hushstep.Game.StageFiles;

/// <summary>
/// Reads a stage file's JSON into a <see cref="StageFile"/>: the top fields, the floor plan and its legend, the
/// camera, then each object by its kind (through <see cref="ObjectFields"/>), with a message that names the file,
/// line or field for every problem.
/// </summary>
internal static class StageFileReader
{
    /// <summary>
    /// Serves both to refuse unknown names and to word the refusal, so a new top field must be
    /// added here as well as read in Parse; otherwise a file that uses it is refused.
    /// </summary>
    private static readonly string[] TopFields = [SchemaField, "name", "floor", "legend", "camera", "objects", "tutorial", "hint", "swamp", "par"];
    /// <summary>
    /// Plays the same part for the fields inside "camera", and must name each one that Parse looks
    /// up there.
    /// </summary>
    private static readonly string[] CameraFields = ["offset", "pitch", "fov", "shot"];

    /// <summary>
    /// Reads the file. Without <paramref name="problems"/> the first problem throws; with it, a problem that leaves
    /// the rest readable is added and reading goes on (null is returned when any was found), one that does not throws.
    /// </summary>
    internal static StageFile? Parse(string text, string path, StageKinds? kinds, List<string>? problems)
    {
        // A caller that passes no kinds gets the game's own set, which decides the object kinds a
        // file may use.
        kinds ??= StageKinds.Game;
        // a problem of one field or object: thrown on a load, kept on a check
        bool Read(Action read)
        {
            // On a load the exception passes straight through, so false comes back only on a
            // check. Only StageFileException is kept as a problem; another exception type ends the
            // parse in both modes.
            if (problems is null) { read(); return true; }
            try { read(); return true; }
            catch (StageFileException e) { problems.Add(e.Message); return false; }
        }
        // UTF-8 needs at least one byte for each char, so a text with more chars than the limit is
        // too large without counting its bytes. The count matters for shorter texts: 600,000 chars
        // of two bytes each make 1,200,000 bytes, over the limit of 1,048,576.
        if (text.Length > MaxFileBytes || Encoding.UTF8.GetByteCount(text) > MaxFileBytes)
            throw new StageFileException($"{path}: is larger than {MaxFileBytes} bytes");
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so a designer may annotate a stage or end
            // a list with a comma.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // a file cut off at its end is reported at its last line, not the one after it
            long line = Math.Min((e.LineNumber ?? 0) + 1, LineCount(text));
            throw new StageFileException($"{path}:{line}: not valid JSON: {FirstSentence(e.Message)}");
        }
        // The elements read below are views into doc and throw once it is disposed, so whatever
        // outlives this block has to be held as plain values, not as a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new StageFileException($"{path}:1: a stage file is one JSON object");
            // Has to come before the first name or text is decoded: decoding a lone surrogate
            // throws InvalidOperationException, which Read does not turn into a problem.
            RefuseBrokenTexts(root, path);
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(TopFields, p.Name) < 0)
                    Read(() => throw new StageFileException($"{path}: field '{Cut(p.Name)}': {FieldNames.Unknown(p.Name, TopFields)}"));
            // the schema an editor checks the file against: the game only needs it to be text
            if (root.TryGetProperty(SchemaField, out var schema) && schema.ValueKind != JsonValueKind.String)
                Read(() => throw new StageFileException($"{path}: field '{SchemaField}': {Short(schema)} is not text (the address of the stage-file schema)"));

            // The file name without its extension stands in when the file gives no name.
            string name = System.IO.Path.GetFileNameWithoutExtension(path);
            if (root.TryGetProperty("name", out var n))
            {
                Read(() =>
                {
                    // The name is assigned before its length is tested, so on a check a too long
                    // name stays in the variable; the noted problem still keeps the stage from
                    // being returned.
                    name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new StageFileException($"{path}: field 'name': {Short(n)} is not text");
                    if (name.Length > MaxNameLength) throw new StageFileException($"{path}: field 'name': {name.Length} characters; a name has at most {MaxNameLength}");
                });
            }

            // Legend and floor run outside Read, so a problem in either ends the parse even on a
            // check. The cells and the start they give are required by the stage that the objects
            // are read against.
            var legend = ReadLegend(root, path);
            var (cells, startCol, startRow) = ReadFloor(root, text, path, legend);

            // A default JsonElement has the kind Undefined, which marks a missing camera here and
            // below without a separate flag.
            var camera = root.TryGetProperty("camera", out var cam) ? cam : default;
            if (camera.ValueKind != JsonValueKind.Undefined)
            {
                if (camera.ValueKind != JsonValueKind.Object)
                {
                    Read(() => throw new StageFileException($"{path}: field 'camera': {Short(camera)} is not an object {{ \"offset\", \"pitch\", \"fov\", \"shot\" }}"));
                    // Reached only on a check, since a load has thrown by now. Resetting the
                    // element makes the code below skip the camera's fields.
                    camera = default;
                }
                else
                    foreach (var p in camera.EnumerateObject())
                        if (Array.IndexOf(CameraFields, p.Name) < 0)
                            Read(() => throw new StageFileException($"{path}: field 'camera.{Cut(p.Name)}': {FieldNames.Unknown(p.Name, CameraFields)}"));
            }
            // These locals start at the values for fields left out. Each helper below throws
            // before its assignment happens, so on a check a refused field keeps its default and
            // reading can go on.
            Vector3 cameraOffset = DefaultCameraOffset;
            float cameraPitch = DefaultCameraPitch, cameraFov = DefaultCameraFieldOfView;
            var shot = CameraShot.Follow;
            int tutorial = NoTutorial;
            string? hint = null;
            bool swamp = false;
            float? par = null;
            if (camera.ValueKind == JsonValueKind.Object)
            {
                if (camera.TryGetProperty("offset", out var off)) Read(() => cameraOffset = ReadVector(off, path, "camera.offset", MaxCameraOffset));
                if (camera.TryGetProperty("pitch", out var pitch)) Read(() => cameraPitch = ReadNumber(pitch, path, "camera.pitch", -MaxCameraPitch, MaxCameraPitch));
                if (camera.TryGetProperty("fov", out var fov)) Read(() => cameraFov = ReadNumber(fov, path, "camera.fov", MinCameraFieldOfView, MaxCameraFieldOfView));
                if (camera.TryGetProperty("shot", out var shotValue)) Read(() => shot = ReadShot(shotValue, path));
            }
            if (root.TryGetProperty("tutorial", out var tut)) Read(() => tutorial = ReadTutorial(tut, path));
            // Must follow the tutorial read, because ReadHint refuses a hint beside a tutorial
            // panel. If the tutorial was refused on a check, the number is still NoTutorial and no
            // clash is reported.
            if (root.TryGetProperty("hint", out var hn)) Read(() => hint = ReadHint(hn, path, tutorial));
            if (root.TryGetProperty("swamp", out var sw)) Read(() => swamp = ReadBool(sw, path, "swamp"));
            if (root.TryGetProperty("par", out var pr)) Read(() => par = ReadPar(pr, path));
            var objects = new List<StageObject>();
            // Built while the objects list is still empty, because reading an object needs the
            // stage. Objects refers to that same list, so the objects added below appear in the
            // stage without building it again.
            var stage = new StageFile
            {
                Path = path,
                Name = name,
                Cells = cells,
                StartColumn = startCol,
                StartRow = startRow,
                CameraOffset = cameraOffset,
                CameraPitch = cameraPitch,
                CameraFieldOfView = cameraFov,
                Shot = shot,
                Objects = objects,
                TutorialIndex = tutorial,
                Hint = hint,
                IsSwamp = swamp,
                Par = par,
            };
            bool allRead = true;
            if (root.TryGetProperty("objects", out var list))
            {
                // A value that is not a list, or a list that is too long, ends the parse in both
                // modes, before a single object is read.
                if (list.ValueKind != JsonValueKind.Array) throw new StageFileException($"{path}: field 'objects': {Short(list)} is not a list");
                if (list.GetArrayLength() > MaxObjects)
                    throw new StageFileException($"{path}: field 'objects': {list.GetArrayLength()} objects; a stage holds at most {MaxObjects}");
                int i = 0;
                foreach (var o in list.EnumerateArray())
                {
                    // The number is taken before the read, so an object that fails still uses up
                    // its place: if objects[1] is refused, the next one is still reported as
                    // objects[2].
                    int index = i++;
                    allRead &= Read(() => objects.Add(ReadObject(o, index, stage, kinds)));
                }
            }
            // the checks of the whole file need every object: a check with one missing would name false problems
            if (!allRead || problems is { Count: > 0 }) return null;
            // With a null list the code after this call returns the stage, so a load ends in a
            // stage or an exception; that is why Load and the public Parse can treat the result as
            // not null.
            StageChecks.Run(stage, problems);
            return problems is { Count: > 0 } ? null : stage;
        }
    }

    /// <summary>
    /// Reads one entry of "objects". Messages place it by index until the id is known and by id
    /// afterwards. The whole method runs inside one Read call, so on a check an object adds at most
    /// one problem, the first it meets, and is then left out of the list.
    /// </summary>
    private static StageObject ReadObject(JsonElement o, int index, StageFile stage, StageKinds kinds)
    {
        string path = stage.Path;
        string where = $"{path}: objects[{index}]";
        if (o.ValueKind != JsonValueKind.Object) throw new StageFileException($"{where}: an object is {{ \"id\": …, \"kind\": …, … }}, not {Short(o)}");
        if (!o.TryGetProperty("id", out var idv)) throw new StageFileException($"{where}: field 'id' is missing");
        if (idv.ValueKind != JsonValueKind.String) throw new StageFileException($"{where}: field 'id': {Short(idv)} is not text");
        string id = idv.GetString()!;
        if (id.Length > MaxNameLength) throw new StageFileException($"{where}: field 'id': {id.Length} characters; an id has at most {MaxNameLength}");
        if (!o.TryGetProperty("kind", out var kv)) throw new StageFileException($"{path}: object '{id}': field 'kind' is missing");
        if (kv.ValueKind != JsonValueKind.String) throw new StageFileException($"{path}: object '{id}': field 'kind': {Short(kv)} is not text");
        string kindName = kv.GetString()!;
        // The name is looked up in the kinds given to Parse, and the refusal lists that same set,
        // so it fits a caller's own kinds too.
        var kind = kinds.Find(kindName) ?? throw new StageFileException(
            $"{path}: object '{id}': unknown kind '{Cut(kindName)}' (known: {string.Join(", ", kinds.Names)})");
        var fields = new ObjectFields(path, id, kindName, o);
        var at = fields.Point(StageField.At);
        // The config comes from the kind itself, so this reader needs no knowledge of a kind's
        // fields. The stage passed in already has its plan, start and camera, but holds only the
        // objects read before this one.
        object config = kind.Read(fields, stage);
        // Comes after the position and the kind's own fields, so a problem in one of those is
        // reported ahead of a field the kind does not know.
        fields.RefuseUnknownFields();
        return new StageObject(index, id, kind, at, config);
    }

    /// <summary>
    /// Builds the grid as [column, row] with row 0 the first text row. Rows may differ in length:
    /// the longest sets the width and shorter ones are filled with Empty on the right. Exactly one
    /// start mark must be present, and its cell becomes Floor.
    /// </summary>
    private static (CellKind[,] Cells, int StartColumn, int StartRow) ReadFloor(JsonElement root, string text, string path, Dictionary<char, CellKind> legend)
    {
        if (!root.TryGetProperty("floor", out var floor) || floor.ValueKind != JsonValueKind.Array || floor.GetArrayLength() == 0)
            throw new StageFileException($"{path}: field 'floor' is missing or empty: give the floor plan as a list of text rows");
        int count = floor.GetArrayLength();
        if (count > MaxRows) throw new StageFileException($"{path}: field 'floor': {count} rows; a floor plan has at most {MaxRows}");
        // Asked for only after the row count has passed its limit; entry n is the file line of row
        // n, used in the messages below.
        int[] rowLines = RowLines(text, count);
        var rows = new List<string>(count);
        foreach (var row in floor.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.String) throw new StageFileException($"{path}: field 'floor': every row is text, found {Short(row)}");
            string line = row.GetString()!;
            // The row is not yet added, so rows.Count is its index from 0 and rows.Count + 1 its
            // number in the message.
            if (line.Length > MaxColumns)
                throw new StageFileException($"{path}:{rowLines[rows.Count]}: floor row {rows.Count + 1} is {line.Length} characters long; a row has at most {MaxColumns}");
            rows.Add(line);
        }
        // With the rows "##P" and "#" the width is 3, and the second row becomes floor, empty,
        // empty.
        int width = rows.Max(r => r.Length);
        if (width == 0) throw new StageFileException($"{path}: field 'floor': every row is empty");
        var cells = new CellKind[width, rows.Count];
        int startCol = -1, startRow = -1;
        for (int r = 0; r < rows.Count; r++)
        {
            int line = rowLines[r];
            for (int c = 0; c < width; c++)
            {
                char ch = c < rows[r].Length ? rows[r][c] : ' ';
                // Space and the start mark are handled before the legend is asked; ReadLegend
                // refuses both as keys, so a legend cannot give them another meaning.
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
                    throw new StageFileException($"{path}:{line}: {Show(ch)} at column {c + 1} of floor row {r + 1} is not in the legend");
                cells[c, r] = kind;
            }
        }
        if (startCol < 0) throw new StageFileException($"{path}: the floor plan has no player start '{StartMark}'");
        return (cells, startCol, startRow);
    }

    /// <summary>
    /// Gives the meaning of the plan's characters: the three built-in ones when the file has no
    /// legend, or else just the file's own.
    /// </summary>
    private static Dictionary<char, CellKind> ReadLegend(JsonElement root, string path)
    {
        var legend = new Dictionary<char, CellKind> { ['#'] = CellKind.Floor, ['X'] = CellKind.Blocked, ['.'] = CellKind.Empty };
        if (!root.TryGetProperty("legend", out var l)) return legend;
        if (l.ValueKind != JsonValueKind.Object) throw new StageFileException($"{path}: field 'legend': {Short(l)} is not an object mapping one character to floor, blocked or empty");
        // A legend in the file replaces the built-in one and does not add to it. With { "~":
        // "floor" } alone, a '#' in the plan is refused as not in the legend.
        legend.Clear();
        foreach (var p in l.EnumerateObject())
        {
            // Length counts UTF-16 units, so a character stored as a surrogate pair has length 2
            // and is refused; the floor is read one char at a time and could not match it.
            if (p.Name.Length != 1 || p.Name[0] == StartMark || p.Name[0] == ' ')
                throw new StageFileException($"{path}: legend key '{Cut(p.Name)}' must be one character other than '{StartMark}' and space");
            // A value that is not text becomes null and falls to the last case with the unknown
            // words. A key given twice keeps its later meaning.
            legend[p.Name[0]] = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null) switch
            {
                "floor" => CellKind.Floor,
                "blocked" => CellKind.Blocked,
                "empty" => CellKind.Empty,
                _ => throw new StageFileException($"{path}: legend {Show(p.Name[0])}: {Short(p.Value)} is not floor, blocked or empty"),
            };
        }
        return legend;
    }

    /// <summary>
    /// Needs exactly three numbers, each from -limit to limit. Each is read under its own name, so
    /// a bad second value is reported as camera.offset[1].
    /// </summary>
    private static Vector3 ReadVector(JsonElement v, string path, string field, float limit)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new StageFileException($"{path}: field '{field}': expected [x, y, z], found {Short(v)}");
        var a = v.EnumerateArray().Select((e, i) => ReadNumber(e, path, $"{field}[{i}]", -limit, limit)).ToArray();
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>
    /// Reads a finite float with both ends of the range allowed, so a pitch of exactly 90 passes.
    /// The IsFinite test refuses a number such as 1e39, which can be read as infinity.
    /// </summary>
    private static float ReadNumber(JsonElement v, string path, string field, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new StageFileException($"{path}: field '{field}': {Short(v)} is not a number");
        if (!(f >= min && f <= max))
            throw new StageFileException($"{path}: field '{field}': {Short(v)} is out of range (from {ObjectFields.Format(min)} to {ObjectFields.Format(max)})");
        return f;
    }

    /// <summary>
    /// Refuses a text or field name that cannot be text: an escaped half of a surrogate pair on its own ("\ud800"),
    /// which JSON lets through but no string may hold. Checked once for the whole file, so every later read is safe.
    /// </summary>
    private static void RefuseBrokenTexts(JsonElement root, string path)
    {
        if (BrokenText(root) is not (string field, bool inName)) return;
        string what = inName ? "a field name in it" : "its text";
        throw new StageFileException($"{path}: field '{(field.Length == 0 ? "(top)" : Cut(field))}': {what} holds half of a surrogate pair (\\uD800 to \\uDFFF) without the other half");
    }

    /// <summary>Where the first text that cannot be decoded stands, as a field path, and whether it is a field name.</summary>
    private static (string Field, bool InName)? BrokenText(JsonElement e)
    {
        // Goes depth first and stops at the first broken text, building its path on the way back
        // up. For a bad id in the third object the string gives "", its object "id", the list
        // "[2].id" and the root "objects[2].id"; a part that starts with '[' is joined without a
        // dot. A broken field name cannot be shown, so the path then names the object holding it.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return ("", true); }
                    if (BrokenText(p.Value) is (string inner, bool inName))
                        return (inner.Length == 0 || inner[0] == '[' ? name + inner : $"{name}.{inner}", inName);
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (BrokenText(item) is (string inner, bool inName))
                        return (inner.Length == 0 || inner[0] == '[' ? $"[{i}]{inner}" : $"[{i}].{inner}", inName);
                    i++;
                }
                return null;
            case JsonValueKind.String:
                try { _ = e.GetString(); }
                catch (InvalidOperationException) { return ("", false); }
                return null;
            default:
                return null;
        }
    }

    /// <summary>A character for a message: itself in quotes, or its code when it would not show (a control or a half pair).</summary>
    private static string Show(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : $"'{c}'";

    /// <summary>A name from the file for a message, cut short when it is long (never between the halves of a pair).</summary>
    internal static string Cut(string s, int max = 40)
    {
        if (s.Length <= max) return s;
        int keep = max - 3;
        // With max 40 the text keeps 37 chars and three dots. If the 37th is the first half of a
        // pair it is dropped too, leaving 39 in all.
        if (char.IsHighSurrogate(s[keep - 1])) keep--;
        return s[..keep] + "...";
    }

    private static CameraShot ReadShot(JsonElement v, string path)
    {
        // The index in ShotNames is cast to the enum, so "swoop" gives 1 and CameraShot.Swoop. The
        // two must stay in the same order, or a file would fly the wrong shot without an error.
        int i = v.ValueKind == JsonValueKind.String ? IndexOf(ShotNames, v.GetString()!) : -1;
        return i >= 0 ? (CameraShot)i
            : throw new StageFileException($"{path}: field 'camera.shot': {Short(v)} is not a shot ({string.Join(", ", ShotNames.Select(s => $"\"{s}\""))})");
    }

    /// <summary>
    /// Gives the first exact match, upper and lower case told apart, or -1 when there is none.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The number of one of the tutorial panels the stage screen has.</summary>
    private static int ReadTutorial(JsonElement v, string path)
    {
        // The upper end follows the number of panels, so with 5 panels the file may say 0 to 4.
        // NoTutorial is -1 and cannot be written in a file; leaving the field out is how a stage
        // has none.
        int last = StageScreen.TutorialTexts.Count - 1;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int index) || index < 0 || index > last)
            throw new StageFileException($"{path}: field 'tutorial': {Short(v)} is not a tutorial panel (a whole number from 0 to {last})");
        return index;
    }

    /// <summary>The name of a device card; a stage opens one panel at its start, so not beside a tutorial panel.</summary>
    private static string ReadHint(JsonElement v, string path, int tutorial)
    {
        var names = Scenes.DeviceCards.Names;
        if (v.ValueKind != JsonValueKind.String)
            throw new StageFileException($"{path}: field 'hint': {Short(v)} is not a device card (one of {string.Join(", ", names)})");
        string name = v.GetString()!;
        // The refusal offers the nearest card name when FieldNames finds one, and otherwise lists
        // the names there are.
        if (IndexOf(names, name) < 0)
            throw new StageFileException(FieldNames.Nearest(name, names.ToArray()) is string near
                ? $"{path}: field 'hint': '{Cut(name)}' is not a device card (did you mean '{near}'?)"
                : $"{path}: field 'hint': '{Cut(name)}' is not a device card (one of {string.Join(", ", names)})");
        if (tutorial != NoTutorial)
            throw new StageFileException($"{path}: field 'hint': the stage already opens tutorial panel {tutorial}; a stage opens one panel at its start");
        return name;
    }

    /// <summary>A par time: seconds, more than 0 and at most an hour.</summary>
    private static float ReadPar(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new StageFileException($"{path}: field 'par': {Short(v)} is not a number of seconds");
        // Unlike the ranges of ReadNumber this one leaves out its lower end: 0 is refused and 3600
        // is taken.
        if (!(f > 0f && f <= MaxPar))
            throw new StageFileException($"{path}: field 'par': {Short(v)} is not a par time (more than 0 seconds, at most {ObjectFields.Format(MaxPar)})");
        return f;
    }

    /// <summary>
    /// Only the JSON literals count: the text "true" and the number 1 are refused.
    /// </summary>
    private static bool ReadBool(JsonElement v, string path, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new StageFileException($"{path}: field '{field}': {Short(v)} is not true or false"),
    };

    /// <summary>A value as it stands in the file, cut short when it is long.</summary>
    internal static string Short(JsonElement v) => Cut(v.GetRawText());

    private static long LineCount(string text)
    {
        if (text.Length == 0) return 1;
        long newlines = text.AsSpan().Count('\n');
        return text[^1] == '\n' ? Math.Max(newlines, 1) : newlines + 1;
    }

    /// <summary>
    /// Keeps what stands before " Path:"; a message without that mark comes back whole.
    /// </summary>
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
        // An entry stays 0 until its row's text is found.
        var lines = new int[count];
        int at = text.IndexOf("\"floor\"", StringComparison.Ordinal);
        if (at < 0) return lines;
        int i = text.IndexOf('[', at);
        // Counting starts at the line of the opening bracket. When there is none, i is -1:
        // Math.Max keeps the slice valid and the loop below is not entered.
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
                // Moves to the closing quote, so a ']' inside a row does not end the list. A
                // backslash skips the char after it, which keeps an escaped quote from ending the
                // row early. Valid JSON has no raw newline inside a text, so no line is missed
                // here.
                for (i++; i < text.Length && text[i] != '"'; i++)
                    if (text[i] == '\\') i++;
            }
        }
        return lines;
    }
}
