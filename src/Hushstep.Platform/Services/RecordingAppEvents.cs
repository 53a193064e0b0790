namespace Hushstep.Platform.Services;

/// <summary>One logged app event, its parameters copied in the order given.</summary>
public sealed record AppEvent(string Name, float? ValueToSum, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    /// <summary>The value of a parameter, or null.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Key == key) return p.Value;
            return null;
        }
    }

    public override string ToString() => $"{Name} {ValueToSum} {{{string.Join(", ", Parameters.Select(p => $"{p.Key}={p.Value}"))}}}";
}

/// <summary>
/// An app-events double for tests: records every event and activation; starting finishes when the test calls
/// <see cref="CompleteInitialization"/>, and <see cref="SetGameShown"/> plays the service covering the game.
/// </summary>
public sealed class RecordingAppEvents : IAppEvents
{
    private readonly List<AppEvent> _events = new();
    private Action? _onInitialized;
    private Action<bool>? _onGameShown;

    public IReadOnlyList<AppEvent> Events => _events;
    public bool IsInitialized { get; set; }
    public int InitializeCalls { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action onInitialized, Action<bool>? onGameShown = null)
    {
        InitializeCalls++;
        _onInitialized = onInitialized;
        _onGameShown = onGameShown;
    }

    /// <summary>Ends the pending start, well or not, and calls its callback.</summary>
    public void CompleteInitialization(bool success = true)
    {
        IsInitialized = success;
        var callback = _onInitialized;
        _onInitialized = null;
        callback?.Invoke();
    }

    /// <summary>Tells the game it is shown (true) or covered (false), through the callback given at start.</summary>
    public void SetGameShown(bool shown) => _onGameShown?.Invoke(shown);

    public void MarkActivated() => Activations++;

    public void LogEvent(string name, float? valueToSum, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        _events.Add(new AppEvent(name, valueToSum, parameters.ToArray()));

    public void Clear() => _events.Clear();
}
