using Hushstep.Platform.Services;

namespace Hushstep.Bench;

/// <summary>
/// The replays' app-events service in the stage benchmark: it starts and answers as the recording double does (its
/// start never finishes), but only counts the events it is handed, so the bytes measured are the game's own and not
/// the copies a recorder keeps.
/// </summary>
internal sealed class CountingAppEvents : IAppEvents
{
    public int Logged { get; private set; }
    public bool IsInitialized => false;
    public void Initialize(Action onInitialized, Action<bool>? onGameShown = null) { }
    public void MarkActivated() { }
    public void LogEvent(string name, float? valueToSum, IReadOnlyList<KeyValuePair<string, object>> parameters) => Logged++;
}
