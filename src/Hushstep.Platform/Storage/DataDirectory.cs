namespace Hushstep.Platform.Storage;

/// <summary>Where the game keeps its files: the save store, preferences, the app-event log and the debug log.</summary>
public static class DataDirectory
{
    public const string FolderName = "hushstep";

    /// <summary>$XDG_DATA_HOME/hushstep, else ~/.local/share/hushstep; created if missing. Returns the full path.</summary>
    public static string Default() =>
        Ensure(Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    /// <summary>Creates <paramref name="dir"/> if missing and returns its full path.</summary>
    public static string Ensure(string dir)
    {
        string full = Path.GetFullPath(dir);
        Directory.CreateDirectory(full);
        return full;
    }

    internal static string Resolve(Func<string, string?> env, string home)
    {
        // a relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? "";
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("neither XDG_DATA_HOME nor a home folder is set: pass a data directory");
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
