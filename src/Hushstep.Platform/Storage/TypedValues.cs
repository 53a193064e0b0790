using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Storage;

/// <summary>
/// The keyed values behind both stores: the map in memory, its file and the lock. Reads come from memory; every
/// change is written at once through the store file.
/// </summary>
internal sealed class TypedValues
{
    private readonly object _gate = new();
    private readonly Dictionary<string, StoreValue> _values;

    public TypedValues(string path, string format, string what, StoreValueKind[] kinds, ILogSink log, TimeProvider? clock, IStoreFileSystem fs)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        File = new StoreFile(path, format, what, kinds, log, clock, fs);
        _values = File.Load();
    }

    public StoreFile File { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) File.Save(_values);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            File.Save(_values);
        }
    }

    public void Set(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // refused before it is kept: text that cannot be written as UTF-8 would fail this write and every later one
        if (!JsonText.IsValid(key)) throw new ArgumentException("a key must be text without lone surrogates", nameof(key));
        if (value.Kind == StoreValueKind.String && !JsonText.IsValid(value.Text!))
            throw new ArgumentException("a string value must be text without lone surrogates", nameof(value));
        lock (_gate)
        {
            // the same value again costs no disk work, unless the last write failed and this is its retry
            if (_values.TryGetValue(key, out var old) && old.SameAs(value) && !File.WriteFailing) return;
            _values[key] = value;
            File.Save(_values);
        }
    }

    public bool TryGet(string key, StoreValueKind kind, out StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out value) && value.Kind == kind;
    }
}
