using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Storage;

/// <summary>
/// The preferences store (prefs.json), apart from the save store: text and integers by key. Reading a key as the
/// other type gives the default. Reads come from memory; every change is written at once, atomically, and a failed
/// write is logged, never thrown.
/// </summary>
public sealed class PreferencesStore
{
    private static readonly StoreValueKind[] Kinds = [StoreValueKind.Int, StoreValueKind.String];

    private readonly object _gate = new();
    private readonly Dictionary<string, StoreValue> _values;
    private readonly StoreFile _file;

    /// <summary>Opens the store at <paramref name="path"/>; a file that cannot be read is moved aside (logged).</summary>
    /// <param name="clock">Names a file moved aside; without it the file's own last-write time is used.</param>
    public PreferencesStore(string path, ILogSink log, TimeProvider? clock = null)
        : this(path, log, clock, DiskFileSystem.Instance) { }

    internal PreferencesStore(string path, ILogSink log, TimeProvider? clock, IStoreFileSystem fs)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        _file = new StoreFile(path, "hushstep-prefs", "preferences store", Kinds, log, clock, fs);
        _values = _file.Load();
    }

    public string Path => _file.Path;
    /// <summary>Where an unreadable file went when the store opened, or null.</summary>
    public string? MovedAsidePath => _file.MovedAsidePath;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoreValue.Of(value));
    }

    public void SetInt(string key, int value) => Set(key, StoreValue.Of(value));

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoreValueKind.String, out var v) ? v.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoreValueKind.Int, out var v) ? v.Int : defaultValue;

    /// <summary>Whether the key holds a value of either type.</summary>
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
            if (_values.Remove(key)) _file.Save(_values);
        }
    }

    private void Set(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // the same value again costs no disk work, unless the last write failed and this is its retry
            if (_values.TryGetValue(key, out var old) && old.SameAs(value) && !_file.WriteFailing) return;
            _values[key] = value;
            _file.Save(_values);
        }
    }

    private bool TryGet(string key, StoreValueKind kind, out StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out value) && value.Kind == kind;
    }
}
