using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Storage;

/// <summary>
/// The file behind a store: reads it once at open, and writes the whole map atomically after each change (a
/// temporary file in the same folder, flushed to the disk, renamed over the old one), so a crash at any point leaves
/// either the old file or the new one, whole. A file that cannot be read is moved aside, never overwritten.
/// </summary>
/// <remarks>
/// The format:
/// <code>
/// {
///   "format": "hushstep-save",
///   "version": 1,
///   "values": {
///     "StageIndex": { "int": 4 },
///     "isSoundUse": { "bool": true }
///   }
/// }
/// </code>
/// Keys are written in ordinal order so that two saves of the same values give the same bytes.
/// </remarks>
internal sealed class StoreFile
{
    public const int Version = 1;
    public const string TempSuffix = ".tmp";
    /// <summary>
    /// The largest file a store reads, and so the largest it writes: a file past it is damage, never read whole
    /// (a store holds a few dozen small values).
    /// </summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private readonly IStoreFileSystem _fs;
    private readonly ILogSink _log;
    private readonly TimeProvider? _clock;
    private readonly string _format;
    private readonly string _storeName;
    private readonly StoreValueKind[] _kinds;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private Utf8JsonWriter? _json;
    private readonly List<string> _sortedKeys = new();
    private volatile bool _writeFailing;
    private bool _tooLargeLogged;

    public StoreFile(string path, string format, string storeName, StoreValueKind[] kinds, ILogSink log,
        TimeProvider? clock, IStoreFileSystem fs)
    {
        Path = System.IO.Path.GetFullPath(path);
        _format = format;
        _storeName = storeName;
        _kinds = kinds;
        _log = log;
        _clock = clock;
        _fs = fs;
    }

    public string Path { get; }
    public string TempPath => Path + TempSuffix;
    /// <summary>False when the file could neither be read nor moved aside: this run keeps its changes in memory.</summary>
    public bool Writable { get; private set; } = true;
    /// <summary>The last write failed; the file lags behind memory.</summary>
    public bool WriteFailing => _writeFailing;
    /// <summary>Where the unreadable file went at open, if it was moved aside.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Reads the file; a damaged or foreign one is moved aside and the store starts empty.</summary>
    public Dictionary<string, StoreValue> Load()
    {
        var values = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) _fs.CreateDirectory(dir);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // the first write reports it; reading may still work
        }
        RemoveLeftoverTemp();
        if (!_fs.Exists(Path)) return values;

        byte[] bytes;
        try
        {
            bytes = _fs.ReadAllBytes(Path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            SetAside($"{e.GetType().Name}: {e.Message}");
            return values;
        }

        string? problem = Parse(bytes, values);
        if (problem is not null)
        {
            values.Clear();
            SetAside(problem);
        }
        return values;
    }

    private void RemoveLeftoverTemp()
    {
        try
        {
            if (!_fs.Exists(TempPath)) return;
            _fs.Delete(TempPath);
            _log.Write($"{_storeName}: removed {TempPath}, left by a write that did not finish; {Path} is as it was before it");
        }
        catch (Exception e) when (IsFileError(e))
        {
            // the next write truncates it anyway
        }
    }

    private void SetAside(string problem)
    {
        string stamp = (_clock?.GetUtcNow().UtcDateTime ?? SafeLastWrite()).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{Path}.damaged-{stamp}";
        for (int n = 2; _fs.Exists(aside); n++) aside = $"{Path}.damaged-{stamp}-{n}";
        try
        {
            _fs.MoveAside(Path, aside);
            MovedAsidePath = aside;
            _log.Write($"{_storeName}: could not read {Path} ({JsonText.OneLine(problem)}); moved it to {aside} and started empty");
        }
        catch (Exception e) when (IsFileError(e))
        {
            Writable = false;
            _log.Write($"{_storeName}: could not read {Path} ({JsonText.OneLine(problem)}) nor move it aside ({JsonText.OneLine(e.Message)}); " +
                       "it is left untouched and this run's changes stay in memory");
        }
    }

    private DateTime SafeLastWrite()
    {
        try { return _fs.LastWriteTimeUtc(Path); }
        catch (Exception e) when (IsFileError(e)) { return DateTime.UnixEpoch; }
    }

    /// <summary>Fills <paramref name="values"/>; returns what is wrong with the file, or null.</summary>
    private string? Parse(byte[] bytes, Dictionary<string, StoreValue> values)
    {
        if (bytes.Length == 0) return "the file is empty";
        JsonDocument doc;
        try
        {
            // strict UTF-8, a leading byte-order mark allowed: a broken byte is damage, found here with its place
            string text = BoundedFile.Decode(bytes, Path);
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (BoundedFileException e)
        {
            return e.Message.StartsWith(Path + ":", StringComparison.Ordinal) ? "line " + e.Message[(Path.Length + 1)..] : e.Message;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {JsonText.OneLine(e.Message)}";
        }
        using (doc)
        {
            var root = doc.RootElement;
            // checked once here, so that no name looked up nor string taken below can fail
            if (!JsonText.AllText(root)) return "a name or string that is not text (an escaped lone surrogate)";
            if (root.ValueKind != JsonValueKind.Object) return "not a store file: the top level is not an object";
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String)
                return "not a store file: no format marker";
            string formatName = format.GetString()!;
            if (formatName != _format) return $"a {JsonText.Quote(formatName)} file, not '{_format}'";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
                return "no format version";
            if (v != Version) return $"format version {v}; this build reads version {Version}";
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                return "no values object";
            foreach (var entry in entries.EnumerateObject())
            {
                string? problem = ParseEntry(entry, out var value);
                if (problem is not null) return $"value {JsonText.Quote(entry.Name)}: {problem}";
                if (!values.TryAdd(entry.Name, value)) return $"key {JsonText.Quote(entry.Name)} appears twice";
            }
        }
        return null;
    }

    private string? ParseEntry(JsonProperty entry, out StoreValue value)
    {
        value = default;
        var e = entry.Value;
        if (e.ValueKind != JsonValueKind.Object) return "not a typed entry";
        JsonProperty typed = default;
        int count = 0;
        foreach (var p in e.EnumerateObject()) { typed = p; count++; }
        if (count != 1) return "a typed entry holds exactly one type and value";
        StoreValueKind? kind = null;
        foreach (var k in _kinds)
            if (StoreValue.TypeName(k) == typed.Name) kind = k;
        if (kind is null) return $"{JsonText.Quote(typed.Name)} is not a type this store holds";
        var raw = typed.Value;
        switch (kind.Value)
        {
            case StoreValueKind.Int:
                if (raw.ValueKind != JsonValueKind.Number || !raw.TryGetInt32(out int i)) return "not a 32-bit integer";
                value = StoreValue.Of(i);
                return null;
            case StoreValueKind.Bool:
                if (raw.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "not true or false";
                value = StoreValue.Of(raw.GetBoolean());
                return null;
            case StoreValueKind.Float:
                if (raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out float f) && float.IsFinite(f))
                {
                    value = StoreValue.Of(f);
                    return null;
                }
                if (raw.ValueKind == JsonValueKind.String && TryParseNonFinite(raw.GetString(), out f))
                {
                    value = StoreValue.Of(f);
                    return null;
                }
                return "not a 32-bit float";
            default:
                if (raw.ValueKind != JsonValueKind.String) return "not a string";
                value = StoreValue.Of(raw.GetString()!);
                return null;
        }
    }

    // JSON has no numbers for these, so they are written as text
    private static bool TryParseNonFinite(string? s, out float f)
    {
        f = s switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>
    /// Writes every value atomically (at once, or on a worker when <see cref="WriteBehind"/>). Never throws: a failure
    /// is logged (once until a write works again).
    /// </summary>
    public void Save(Dictionary<string, StoreValue> values)
    {
        if (!Writable) return;
        ReadOnlySpan<byte> bytes = Serialize(values);
        if (bytes.Length > MaxBytes)
        {
            // a file this size would be set aside as damage at the next start: the last one that fits stays
            if (!_tooLargeLogged)
            {
                _tooLargeLogged = true;
                _log.Write($"{_storeName}: the values take {bytes.Length} bytes, more than a store holds ({MaxBytes}); " +
                           $"{Path} keeps the last values that fitted and these stay in memory");
            }
            return;
        }
        _tooLargeLogged = false;
        if (!WriteBehind)
        {
            WriteNow(bytes);
            return;
        }
        // the values as they are now; a write still waiting is replaced, the newest one is what lands
        byte[] copy = bytes.ToArray();
        lock (_gate)
        {
            _pending = copy;
            _writer ??= Task.Run(WritePending);
        }
    }

    /// <summary>
    /// Writes on a worker thread instead of the caller's, the newest values first waiting: a game's frame does not
    /// wait for the disk. <see cref="Flush"/> waits for what is still to be written.
    /// </summary>
    public bool WriteBehind { get; set; }

    private readonly object _gate = new();
    private byte[]? _pending;
    private Task? _writer;

    private void WritePending()
    {
        bool done = false;
        try
        {
            while (true)
            {
                byte[] next;
                lock (_gate)
                {
                    if (_pending is null)
                    {
                        _writer = null;
                        done = true;
                        return;
                    }
                    next = _pending;
                    _pending = null;
                }
                WriteNow(next);
            }
        }
        finally
        {
            // a fault of ours ends this writer; the next change starts another
            if (!done) lock (_gate) _writer = null;
        }
    }

    /// <summary>Waits until every change made so far is on the disk (or its failure logged).</summary>
    public void Flush()
    {
        while (true)
        {
            Task? writing;
            lock (_gate) writing = _writer;
            if (writing is null) return;
            writing.Wait();
        }
    }

    private void WriteNow(ReadOnlySpan<byte> bytes)
    {
        Stream? temp = null;
        try
        {
            temp = _fs.CreateTemp(TempPath);
            _fs.Write(temp, bytes);
            _fs.FlushToDisk(temp);
            var closing = temp;
            temp = null;
            _fs.Close(closing);
            _fs.Replace(TempPath, Path);
            if (_writeFailing)
            {
                _writeFailing = false;
                _log.Write($"{_storeName}: {Path} written again");
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            if (temp is not null)
            {
                try { _fs.Close(temp); } catch (Exception e2) when (IsFileError(e2)) { }
            }
            try { _fs.Delete(TempPath); } catch (Exception e2) when (IsFileError(e2)) { }
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log.Write($"{_storeName}: could not write {Path} ({e.GetType().Name}: {e.Message}); " +
                           "the values stay in memory and the next change tries again");
            }
        }
    }

    private ReadOnlySpan<byte> Serialize(Dictionary<string, StoreValue> values)
    {
        _buffer.ResetWrittenCount();
        _sortedKeys.Clear();
        foreach (var key in values.Keys) _sortedKeys.Add(key);
        _sortedKeys.Sort(StringComparer.Ordinal);
        // one writer for the store's life, reset onto the emptied buffer each time
        if (_json is null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _json.Reset(_buffer);
        var w = _json;
        {
            w.WriteStartObject();
            w.WriteString("format", _format);
            w.WriteNumber("version", Version);
            w.WriteStartObject("values");
            foreach (var key in _sortedKeys)
            {
                var v = values[key];
                w.WriteStartObject(key);
                string type = StoreValue.TypeName(v.Kind);
                switch (v.Kind)
                {
                    case StoreValueKind.Int: w.WriteNumber(type, v.Int); break;
                    case StoreValueKind.Bool: w.WriteBoolean(type, v.Bool); break;
                    case StoreValueKind.Float:
                        if (float.IsFinite(v.Float)) w.WriteNumber(type, v.Float);
                        else w.WriteString(type, float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default: w.WriteString(type, v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
        }
        _buffer.Write("\n"u8);
        return _buffer.WrittenSpan;
    }

    /// <summary>The failures a disk can give; anything else is a fault of ours and is not hidden.</summary>
    internal static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException;
}
