namespace Hushstep.Platform.Services;

/// <summary>An app-events (analytics) service.</summary>
public interface IAppEvents
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the service. <paramref name="onInitialized"/> runs on the main loop when starting has finished, well
    /// or not (read <see cref="IsInitialized"/>); <paramref name="onGameShown"/>, when given, is told false when
    /// the service covers the game and true when it gives the screen back.
    /// </summary>
    void Initialize(Action onInitialized, Action<bool>? onGameShown = null);

    /// <summary>Marks the app as activated (at start and on each resume).</summary>
    void MarkActivated();

    /// <summary>
    /// Logs one event. Parameter values are numbers, booleans or text; they keep the order given.
    /// <paramref name="parameters"/> is read only during the call: the caller may fill the same list for its
    /// next event, so an implementation that keeps the parameters must copy them before it returns.
    /// </summary>
    void LogEvent(string name, float? valueToSum, IReadOnlyList<KeyValuePair<string, object>> parameters);
}
