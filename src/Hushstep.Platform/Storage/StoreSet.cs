using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Storage;

/// <summary>The save store and the preferences store of one data directory.</summary>
public sealed class StoreSet
{
    public const string SaveFileName = "save.json";
    public const string PreferencesFileName = "prefs.json";

    private StoreSet(SaveStore saves, PreferencesStore prefs, string? dataDirectory)
    {
        Saves = saves;
        Prefs = prefs;
        DataDirectory = dataDirectory;
    }

    public SaveStore Saves { get; }
    public PreferencesStore Prefs { get; }
    /// <summary>The folder of the two files; null for stores kept in memory.</summary>
    public string? DataDirectory { get; }

    /// <summary>Opens save.json and prefs.json in <paramref name="dataDir"/> (created if missing).</summary>
    /// <param name="clock">Names a damaged file moved aside; without it the file's own last-write time is used.</param>
    /// <param name="writeBehind">
    /// Each change is written on a worker thread rather than the caller's (the game's frame does not wait for the
    /// disk); <see cref="Flush"/> waits for the writes still to come.
    /// </param>
    public static StoreSet Open(string dataDir, ILogSink log, TimeProvider? clock = null, bool writeBehind = false)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        string dir = Path.GetFullPath(dataDir);
        var saves = new SaveStore(Path.Combine(dir, SaveFileName), log, clock);
        var prefs = new PreferencesStore(Path.Combine(dir, PreferencesFileName), log, clock);
        saves.File.WriteBehind = writeBehind;
        prefs.File.WriteBehind = writeBehind;
        return new StoreSet(saves, prefs, dir);
    }

    /// <summary>Waits until every change made so far is written (stores that write at once have none waiting).</summary>
    public void Flush()
    {
        Saves.File.Flush();
        Prefs.File.Flush();
    }

    /// <summary>
    /// The same preferences with a save store of its own in memory, empty: a stage played on its own keeps its
    /// progress there and leaves the campaign's save as it was.
    /// </summary>
    public StoreSet WithSavesInMemory(ILogSink? log = null)
    {
        var memory = InMemory(log);
        return new StoreSet(memory.Saves, Prefs, DataDirectory);
    }

    /// <summary>Empty stores that never touch the disk (tests, throw-away headless runs).</summary>
    public static StoreSet InMemory(ILogSink? log = null) => InMemory(null, null, log);

    /// <summary>
    /// Stores in memory that start from the bytes of a save file and a preferences file (null: none), read as the
    /// files on disk would be, damaged ones included: a replay plays against the stores its run started from and
    /// leaves the player's own untouched.
    /// </summary>
    public static StoreSet InMemory(byte[]? save, byte[]? prefs, ILogSink? log = null)
    {
        var fs = new MemoryFileSystem();
        if (save is not null) fs.Put("/memory/" + SaveFileName, save);
        if (prefs is not null) fs.Put("/memory/" + PreferencesFileName, prefs);
        log ??= new MemoryLogSink();
        return new StoreSet(
            new SaveStore("/memory/" + SaveFileName, log, null, fs),
            new PreferencesStore("/memory/" + PreferencesFileName, log, null, fs),
            null);
    }
}

/// <summary>
/// The stores of the running game (<see cref="Runtime.Stores"/> of the current runtime), as the game reads them
/// through <see cref="Saves"/> and <see cref="Prefs"/>.
/// </summary>
public static class Stores
{
    /// <summary>The current runtime's stores, or null when there is no runtime or it has none.</summary>
    public static StoreSet? Current => Runtime.HasCurrent && Runtime.Current.HasStores ? Runtime.Current.Stores : null;

    internal static StoreSet Require() => Runtime.Current.Stores;
}

/// <summary>The save store of the running game, as the game reads it.</summary>
public static class Saves
{
    private static SaveStore S => Stores.Require().Saves;

    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetBool(string key, bool value) => S.SetBool(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => S.GetBool(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
}

/// <summary>The preferences store of the running game, as the game reads it.</summary>
public static class Prefs
{
    private static PreferencesStore S => Stores.Require().Prefs;

    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
