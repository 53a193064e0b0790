using System.Collections.Frozen;
using System.Text.Json;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop's remote flags: a JSON object of booleans in a file (the --remote-settings option), such as
/// <c>{"EasyControl": true, "AD3": false}</c>. <see cref="Fetch"/> reads it off the main loop; the new values take
/// effect, and <see cref="Updated"/> is raised, on the main loop. Without a file every flag reads as its default.
/// </summary>
public sealed class FileRemoteSettings : IRemoteSettings
{
    /// <summary>The largest flags file read; a larger one (or a pipe or a device) is refused unread.</summary>
    public const long MaxBytes = 1024 * 1024;

    private readonly string? _path;
    private readonly Runtime _runtime;
    private readonly ILogSink _log;
    private FrozenDictionary<string, bool> _values = FrozenDictionary<string, bool>.Empty;

    public FileRemoteSettings(string? path, Runtime runtime, ILogSink log)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        _path = path is null ? null : Path.GetFullPath(path);
        _runtime = runtime;
        _log = log;
    }

    public event Action? Updated;

    public bool GetBool(string key, bool defaultValue) => _values.TryGetValue(key, out bool v) ? v : defaultValue;

    /// <summary>
    /// Reads the file in the background. The returned task ends once the update is queued for the main loop; it
    /// never faults: a missing or broken file is logged and leaves the flags as they were.
    /// </summary>
    public Task Fetch() => Task.Run(() =>
    {
        FrozenDictionary<string, bool>? read = null;
        try
        {
            read = _path is null ? null : Read(_path);
        }
        finally
        {
            // the game waits on this update, so it comes whatever the file held
            _runtime.Post(() =>
            {
                if (read is not null) _values = read;
                Updated?.Invoke();
            });
        }
    });

    private FrozenDictionary<string, bool>? Read(string path)
    {
        try
        {
            // no file is the usual case (the flags are optional): nothing to tell
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, MaxBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log.Write($"remote settings: {path} is not a JSON object of flags; the flags keep their values");
                return null;
            }
            var values = new Dictionary<string, bool>(StringComparer.Ordinal);
            var leftOut = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // a name that is not text (an escaped lone surrogate) cannot be a flag the game asks for
                string? name = JsonText.NameOf(p);
                if (name is not null && p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) values[name] = p.Value.GetBoolean();
                else leftOut.Add(name is null ? "a name that is not text" : JsonText.Quote(name));
            }
            // one line for the file, however many entries are wrong
            if (leftOut.Count > 0)
            {
                string names = string.Join(", ", leftOut.Take(5)) + (leftOut.Count > 5 ? $" and {leftOut.Count - 5} more" : "");
                _log.Write($"remote settings: {names} in {path} {(leftOut.Count == 1 ? "is" : "are")} not true or false; left out");
            }
            return values.ToFrozenDictionary(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Write($"remote settings: could not read {path} ({JsonText.OneLine(e.Message)}); the flags keep their values");
            return null;
        }
    }
}
