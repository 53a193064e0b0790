namespace Hushstep.Platform.Services;

/// <summary>Remote flags a test sets by hand; <see cref="CompleteUpdate"/> raises the update at once.</summary>
public sealed class FakeRemoteSettings : IRemoteSettings
{
    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);

    public event Action? Updated;

    public bool GetBool(string key, bool defaultValue) => _values.TryGetValue(key, out bool v) ? v : defaultValue;

    public void Set(string key, bool value) => _values[key] = value;
    public void Remove(string key) => _values.Remove(key);

    /// <summary>As the service does when a fetch completes; call it on the main loop.</summary>
    public void CompleteUpdate() => Updated?.Invoke();

    public int SubscriberCount => Updated?.GetInvocationList().Length ?? 0;
}
