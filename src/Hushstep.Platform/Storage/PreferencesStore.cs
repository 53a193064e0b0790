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

    private readonly TypedValues _store;

    /// <summary>Opens the store at <paramref name="path"/>; a file that cannot be read is moved aside (logged).</summary>
    /// <param name="clock">Names a file moved aside; without it the file's own last-write time is used.</param>
    public PreferencesStore(string path, ILogSink log, TimeProvider? clock = null)
        : this(path, log, clock, DiskFileSystem.Instance) { }

    internal PreferencesStore(string path, ILogSink log, TimeProvider? clock, IStoreFileSystem fs)
    {
        _store = new TypedValues(path, "hushstep-prefs", "preferences store", Kinds, log, clock, fs);
    }

    public string Path => _store.File.Path;

    internal StoreFile File => _store.File;
    /// <summary>Where an unreadable file went when the store opened, or null.</summary>
    public string? MovedAsidePath => _store.File.MovedAsidePath;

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
    public bool HasKey(string key) => _store.HasKey(key);

    public void DeleteKey(string key) => _store.DeleteKey(key);

    private void Set(string key, StoreValue value) => _store.Set(key, value);

    private bool TryGet(string key, StoreValueKind kind, out StoreValue value) => _store.TryGet(key, kind, out value);
}
