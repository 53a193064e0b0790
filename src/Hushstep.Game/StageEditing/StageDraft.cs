using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Hushstep.Game.Languages;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.StageEditing;

/// <summary>
/// One problem of the stage as it stands, with what it is about: the object (by id and place in the list), the
/// floor cell, or the point (a route's) that the editor marks.
/// </summary>
public sealed record DraftProblem(string Message, string? ObjectId, int? ObjectIndex, (int Column, int Row)? Cell, Vector3? At);

/// <summary>
/// A stage file being edited: its bytes as they stand, the undo and redo histories (each step the whole file as it
/// was, so an undo gives back every byte), the problems the loader finds in it after every change, and its saving.
/// A stage the game would refuse can still be saved; its problems are kept beside it.
/// </summary>
public sealed partial class StageDraft
{
    private readonly List<(byte[] Bytes, string What)> _undo = [];
    private readonly List<(byte[] Bytes, string What)> _redo = [];
    private readonly StageKinds _kinds;
    private byte[]? _saved;
    private byte[]? _gestureStart;

    private StageDraft(string path, byte[] bytes, bool onDisk, StageKinds kinds)
    {
        Path = path;
        Bytes = bytes;
        _saved = onDisk ? bytes : null;
        _kinds = kinds;
        Check();
    }

    public string Path { get; }
    public byte[] Bytes { get; private set; }
    /// <summary>The file does not exist yet: it is written at the first save.</summary>
    public bool IsNew => _saved is null;
    /// <summary>There is something a save would write.</summary>
    public bool Unsaved => _saved is null ? _undo.Count > 0 : !_saved.AsSpan().SequenceEqual(Bytes);
    public IReadOnlyList<DraftProblem> Problems { get; private set; } = [];
    /// <summary>The stage as the editor draws it; null when the file is no stage's JSON object at all.</summary>
    public DraftView? View { get; private set; }
    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;
    public string? NextUndo => _undo.Count > 0 ? _undo[^1].What : null;
    public string? NextRedo => _redo.Count > 0 ? _redo[^1].What : null;
    public StageKinds Kinds => _kinds;

    /// <summary>The file's text: UTF-8, a leading byte-order mark left out.</summary>
    public static string TextOf(byte[] bytes) =>
        Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));

    /// <summary>Opens a stage file, or a new stage when there is no file at <paramref name="path"/>.</summary>
    public static StageDraft Open(string path, StageKinds? kinds = null)
    {
        kinds ??= StageKinds.Game;
        if (!File.Exists(path)) return new StageDraft(path, NewStage(path), onDisk: false, kinds);
        byte[] bytes;
        try { bytes = BoundedFile.ReadAllBytes(path, StageFile.MaxFileBytes); }
        catch (BoundedFileException e) { throw new StageFileException(e.Message); }
        return new StageDraft(path, bytes, onDisk: true, kinds);
    }

    /// <summary>A draft of given bytes, as if read from <paramref name="path"/> (for tests and the play copy).</summary>
    public static StageDraft FromBytes(string path, byte[] bytes, StageKinds? kinds = null) => new(path, bytes, onDisk: true, kinds ?? StageKinds.Game);

    /// <summary>The rows of a new stage's plan: an empty field with the start and a little floor in its middle.</summary>
    public const int NewColumns = 15, NewRows = 15;

    /// <summary>
    /// A new stage: the schema named (so a text editor completes its fields), a name from the file's, an empty plan
    /// with the start on a floor cell in its middle, and no objects.
    /// </summary>
    public static byte[] NewStage(string path)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"$schema\": {DraftEdits.Literal(SchemaAddress(path))},\n");
        sb.Append($"  \"name\": {DraftEdits.Literal(NameFor(path))},\n");
        sb.Append("  \"legend\": { \"#\": \"floor\", \"X\": \"blocked\", \".\": \"empty\" },\n");
        sb.Append("  \"floor\": [\n");
        for (int r = 0; r < NewRows; r++)
        {
            var row = new string('.', NewColumns).ToCharArray();
            if (r == NewRows / 2) row[NewColumns / 2] = StageFile.StartMark;
            sb.Append("    \"").Append(row).Append('"').Append(r < NewRows - 1 ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"objects\": []\n");
        sb.Append("}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Where a new file finds the stage-file schema: the one in its own folder, else the nearest stages folder above
    /// it that holds one, else the one shipped beside the game; written relative to the file, with '/'.
    /// </summary>
    public static string SchemaAddress(string path)
    {
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        string? found = null;
        for (string? dir = folder; dir is not null && found is null; dir = System.IO.Path.GetDirectoryName(dir))
        {
            foreach (string candidate in new[] { System.IO.Path.Combine(dir, StageCatalog.SchemaFileName), System.IO.Path.Combine(dir, "stages", StageCatalog.SchemaFileName) })
                if (File.Exists(candidate)) { found = candidate; break; }
        }
        found ??= System.IO.Path.Combine(StageCatalog.DefaultDirectory, StageCatalog.SchemaFileName);
        string relative = System.IO.Path.GetRelativePath(folder, found).Replace('\\', '/');
        return relative.StartsWith('.') || relative.StartsWith('/') ? relative : "./" + relative;
    }

    private static string NameFor(string path)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        int dash = name.IndexOf('-', StringComparison.Ordinal);
        if (dash > 0 && name[..dash].All(char.IsAsciiDigit)) name = name[(dash + 1)..];
        name = name.Replace('-', ' ').Trim();
        if (name.Length == 0) name = "New stage";
        name = char.ToUpperInvariant(name[0]) + name[1..];
        return name.Length > StageFile.MaxNameLength ? name[..StageFile.MaxNameLength] : name;
    }

    /// <summary>
    /// Applies an edit as one step of the history. Inside a gesture (a drag) the changes show at once and the
    /// gesture becomes one step when it ends. A refused edit changes nothing and throws.
    /// </summary>
    public void Apply(string what, Func<byte[], byte[]> edit)
    {
        byte[] before = Bytes;
        byte[] after = edit(before);
        if (after.AsSpan().SequenceEqual(before)) return;
        if (after.Length > StageFile.MaxFileBytes) throw new EditRefusedException(Tr.Format("editor.refused.fileSize", StageFile.MaxFileBytes));
        if (_gestureStart is null)
        {
            _undo.Add((before, what));
            _redo.Clear();
        }
        else _gestureWhat = what;
        Bytes = after;
        Check();
    }

    private string? _gestureWhat;

    /// <summary>Starts a gesture: the edits until <see cref="EndGesture"/> are undone as one.</summary>
    public void BeginGesture() => _gestureStart ??= Bytes;

    public void EndGesture()
    {
        if (_gestureStart is not byte[] start) return;
        _gestureStart = null;
        if (start.AsSpan().SequenceEqual(Bytes)) return;
        _undo.Add((start, _gestureWhat ?? "edit"));
        _redo.Clear();
        _gestureWhat = null;
    }

    public bool Undo()
    {
        EndGesture();
        if (_undo.Count == 0) return false;
        _redo.Add((Bytes, _undo[^1].What));
        Bytes = _undo[^1].Bytes;
        _undo.RemoveAt(_undo.Count - 1);
        Check();
        return true;
    }

    public bool Redo()
    {
        EndGesture();
        if (_redo.Count == 0) return false;
        _undo.Add((Bytes, _redo[^1].What));
        Bytes = _redo[^1].Bytes;
        _redo.RemoveAt(_redo.Count - 1);
        Check();
        return true;
    }

    /// <summary>
    /// Writes the file as it stands, as the other stage tools write theirs (<see cref="FileRewrite"/>: a new file
    /// beside it, renamed over it, so a failure halfway leaves the old file whole; a link written through); a file
    /// not there yet is made new, never through whatever stands at its name. Gives the problems the game would refuse
    /// it for (none for a sound stage). Fails with an <see cref="IOException"/> saying why.
    /// </summary>
    public IReadOnlyList<DraftProblem> Save()
    {
        EndGesture();
        byte[] bytes = Bytes;
        if (FileKinds.Of(Path, followLinks: false) == FileKind.Missing)
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            using var stream = new FileStream(Path, options);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        else FileRewrite.Replace(Path, StageFile.MaxFileBytes, _ => bytes);
        _saved = bytes;
        return Problems;
    }

    /// <summary>Runs the loader's checks over the file as it stands and finds what each problem is about.</summary>
    private void Check()
    {
        string text;
        try { text = BoundedFile.Decode(Bytes, Path); }
        catch (BoundedFileException e)
        {
            View = null;
            Problems = [new DraftProblem(e.Message, null, null, null, null)];
            return;
        }
        View = DraftView.Read(text);
        IReadOnlyList<string> found;
        try { found = StageFile.Problems(text, Path, _kinds); }
#pragma warning disable CA1031 // the loader failing on a half-made stage is reported, never a crash of the editor
        catch (Exception e)
#pragma warning restore CA1031
        {
            found = [StageCatalog.InternalFault(Path, "checking", e)];
        }
        Problems = found.Select(p => About(p, View)).ToList();
    }

    [GeneratedRegex(@"object '(.*?)'(?: \(|:)")]
    private static partial Regex ObjectNamed();

    [GeneratedRegex(@"objects\[(\d+)\]")]
    private static partial Regex ObjectListed();

    [GeneratedRegex(@"column (\d+) of floor row (\d+)")]
    private static partial Regex CellNamed();

    [GeneratedRegex(@"field 'route\[\d+\]': \((-?[\d.E+-]+), (-?[\d.E+-]+)\)")]
    private static partial Regex RoutePoint();

    /// <summary>What a problem's message names: an object by id or by its place in the list, a floor cell, a route point.</summary>
    internal static DraftProblem About(string message, DraftView? view)
    {
        string? id = null;
        int? index = null;
        var named = ObjectNamed().Match(message);
        if (named.Success && view?.Find(named.Groups[1].Value) is { } o)
        {
            id = o.Id;
            index = o.Index;
        }
        else if (ObjectListed().Match(message) is { Success: true } listed && int.TryParse(listed.Groups[1].Value, CultureInfo.InvariantCulture, out int i))
        {
            index = i;
            id = view?.Objects.FirstOrDefault(x => x.Index == i)?.Id;
        }
        (int, int)? cell = null;
        if (CellNamed().Match(message) is { Success: true } c)
            cell = (int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture) - 1, int.Parse(c.Groups[2].Value, CultureInfo.InvariantCulture) - 1);
        Vector3? at = null;
        if (RoutePoint().Match(message) is { Success: true } rp &&
            float.TryParse(rp.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) &&
            float.TryParse(rp.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
            at = new Vector3(x, 0, z);
        return new DraftProblem(message, id, index, cell, at);
    }
}
