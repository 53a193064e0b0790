using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop's app events: each logged event is appended to events.jsonl in the data directory as one line,
/// <c>{"time":"2026-03-05T10:00:01.250Z","name":"try","valueToSum":1,"parameters":{"retention":0,"stage":1,"FastRun":0}}</c>,
/// the time from the run's wall clock (UTC), the parameters in the order given. Each line is written whole in one
/// write and flushed to the disk before the call returns, so an event logged is kept even if the game dies right
/// after; a line torn by a crash in the middle of a write is closed off with a line break before the next event,
/// so it never spoils the line after it. It starts at once (the callback still comes on the main loop, as from a
/// real service). A failed write is logged once until a write works again, never thrown.
/// </summary>
public sealed class JsonlAppEvents : IAppEvents
{
    public const string FileName = "events.jsonl";

    private readonly Runtime _runtime;
    private readonly ILogSink _log;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private bool _failing;
    private bool _tailChecked;

    public JsonlAppEvents(string path, Runtime runtime, ILogSink log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.GetFullPath(path);
        _runtime = runtime;
        _log = log;
    }

    /// <summary>events.jsonl in <paramref name="dataDir"/>.</summary>
    public static JsonlAppEvents InDataDirectory(string dataDir, Runtime runtime, ILogSink log) =>
        new(System.IO.Path.Combine(dataDir, FileName), runtime, log);

    public string Path { get; }
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action onInitialized, Action<bool>? onGameShown = null)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        // nothing on the desktop covers the game, so onGameShown is never called
        IsInitialized = true;
        _runtime.Post(onInitialized);
    }

    public void MarkActivated() => Activations++;

    public void LogEvent(string name, float? valueToSum, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        lock (_line)
        {
            Format(name, valueToSum, parameters);
            try
            {
                using var file = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                if (!_tailChecked && EndsTorn(file))
                {
                    file.Seek(0, SeekOrigin.End);
                    file.Write("\n"u8);
                }
                _tailChecked = true;
                file.Seek(0, SeekOrigin.End);
                file.Write(_line.WrittenSpan);
                file.Flush(flushToDisk: true);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (_failing) return;
                _failing = true;
                _log.Write($"app events: could not write {Path} ({e.Message}); events are dropped until it works again");
            }
        }
    }

    /// <summary>Whether the file's last byte is not a line break: a line a crash cut short.</summary>
    private static bool EndsTorn(FileStream file)
    {
        if (file.Length == 0) return false;
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() != '\n';
    }

    private void Format(string name, float? valueToSum, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        _line.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_line))
        {
            w.WriteStartObject();
            w.WriteString("time", _runtime.WallClock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WritePropertyName("valueToSum");
            if (valueToSum is float v) WriteNumber(w, v);
            else w.WriteNullValue();
            w.WriteStartObject("parameters");
            for (int i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                w.WritePropertyName(p.Key);
                WriteValue(w, p.Value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        _line.Write("\n"u8);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short or sbyte or byte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case float f: WriteNumber(w, f); break;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            case decimal m: w.WriteNumberValue(m); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private static void WriteNumber(Utf8JsonWriter w, float f)
    {
        // JSON has no NaN or infinity
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }
}
