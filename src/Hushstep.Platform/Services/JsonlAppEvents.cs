using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop's app events: each logged event is appended to events.jsonl in the data directory as one line,
/// <c>{"time":"2026-03-05T10:00:01.250Z","name":"try","valueToSum":1,"parameters":{"retention":0,"stage":1,"FastRun":0}}</c>,
/// the time from the run's wall clock (UTC) when the event is logged, the parameters in the order given. The line
/// is made during the call; the writing is a worker's, in the order logged, so the main loop never waits on the
/// disk. Each line is written whole in one write and flushed to the disk; a line torn by a crash in the middle of a
/// write is closed off with a line break before the next event, so it never spoils the line after it.
/// <see cref="Flush"/> waits until every event logged is on the disk; <see cref="Dispose"/> does that and stops the
/// worker (the host calls it at exit; an event logged after it is written during its call). It starts at once
/// (the callback still comes on the main loop, as from a real service). A failed write is logged once until a
/// write works again, never thrown.
/// </summary>
public sealed class JsonlAppEvents : IAppEvents, IDisposable
{
    public const string FileName = "events.jsonl";

    private readonly Runtime _runtime;
    private readonly ILogSink _log;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _writer;
    private bool _failing;
    private bool _tailChecked;

    // the lines waiting for the worker, in the order logged; _gate guards them and the worker's state
    private readonly Queue<(byte[] Bytes, int Length)> _pending = new(16);
    private readonly object _gate = new();
    private readonly object _file = new();
    private Thread? _worker;
    private bool _writing;
    private bool _closed;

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
        (byte[] Bytes, int Length) line;
        lock (_line)
        {
            Format(name, valueToSum, parameters);
            // a pooled copy, handed back once written, so logging an event makes nothing once warm
            line = (ArrayPool<byte>.Shared.Rent(_line.WrittenCount), _line.WrittenCount);
            _line.WrittenSpan.CopyTo(line.Bytes);
            // queued under the same lock as the line was made, so the file keeps the order the events were logged
            lock (_gate)
            {
                if (!_closed)
                {
                    _pending.Enqueue(line);
                    if (_worker is null)
                    {
                        _worker = new Thread(WriteQueued) { IsBackground = true, Name = "app events" };
                        _worker.Start();
                    }
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
        }
        Write(line);
    }

    /// <summary>Waits until every event logged so far is written (or its write has failed).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_pending.Count > 0 || _writing) Monitor.Wait(_gate);
        }
    }

    /// <summary>Writes what is waiting and stops the worker; later events are written during their call.</summary>
    public void Dispose()
    {
        Thread? worker;
        lock (_gate)
        {
            _closed = true;
            worker = _worker;
            Monitor.PulseAll(_gate);
        }
        worker?.Join();
    }

    private void WriteQueued()
    {
        while (true)
        {
            (byte[] Bytes, int Length) line;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_closed) Monitor.Wait(_gate);
                if (_pending.Count == 0) return;
                line = _pending.Dequeue();
                _writing = true;
            }
            try
            {
                Write(line);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Appends the line and gives its buffer back to the pool.</summary>
    private void Write((byte[] Bytes, int Length) line)
    {
        lock (_file)
        {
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
                file.Write(line.Bytes, 0, line.Length);
                file.Flush(flushToDisk: true);
                _failing = false;
            }
            catch (Exception e)
            {
                // whatever goes wrong with the disk, the worker lives on: a throw here would end the process
                if (_failing) return;
                _failing = true;
                _log.Write($"app events: could not write {Path} ({e.Message}); events are dropped until it works again");
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(line.Bytes);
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
        // one writer, reset for each line, and the time formatted on the stack: a line costs nothing on the heap
        Utf8JsonWriter w = _writer ??= new Utf8JsonWriter(_line);
        w.Reset(_line);
        Span<char> time = stackalloc char[32];
        _runtime.WallClock.GetUtcNow().UtcDateTime.TryFormat(time, out int timeLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("time", time[..timeLength]);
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
        w.Flush();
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
