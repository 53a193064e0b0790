using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Storage;

/// <summary>
/// The save store (save.json): typed values by key. Each value keeps its type; reading a key as another type gives
/// the default. Reads come from memory; every change is written to the file at once, atomically, and a failed
/// write is logged, never thrown (the value stays in memory and the next change writes it again).
/// </summary>
public sealed class SaveStore
{
    private static readonly StoreValueKind[] Kinds =
        [StoreValueKind.Int, StoreValueKind.Bool, StoreValueKind.Float, StoreValueKind.String];

    private readonly TypedValues _store;

    /// <summary>Opens the store at <paramref name="path"/>; a file that cannot be read is moved aside (logged).</summary>
    /// <param name="clock">Names a file moved aside; without it the file's own last-write time is used.</param>
    public SaveStore(string path, ILogSink log, TimeProvider? clock = null)
        : this(path, log, clock, DiskFileSystem.Instance) { }

    internal SaveStore(string path, ILogSink log, TimeProvider? clock, IStoreFileSystem fs)
    {
        _store = new TypedValues(path, "hushstep-save", "save store", Kinds, log, clock, fs);
    }

    public string Path => _store.File.Path;

    internal StoreFile File => _store.File;
    /// <summary>Where an unreadable file went when the store opened, or null.</summary>
    public string? MovedAsidePath => _store.File.MovedAsidePath;

    public void SetInt(string key, int value) => Set(key, StoreValue.Of(value));
    public void SetBool(string key, bool value) => Set(key, StoreValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, StoreValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoreValue.Of(value));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoreValueKind.Int, out var v) ? v.Int : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, StoreValueKind.Bool, out var v) ? v.Bool : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoreValueKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoreValueKind.String, out var v) ? v.Text! : defaultValue;

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key) => _store.HasKey(key);

    public void DeleteKey(string key) => _store.DeleteKey(key);

    public void DeleteAll() => _store.DeleteAll();

    private void Set(string key, StoreValue value) => _store.Set(key, value);

    private bool TryGet(string key, StoreValueKind kind, out StoreValue value) => _store.TryGet(key, kind, out value);
}
