namespace Hushstep.Game.GameFlow;

/// <summary>
/// The replays of the player's best clears, as the start screen offers them: the desktop host fills these in (it
/// keeps the replays and plays one in a window of its own); with no host that keeps them (headless, the tests) there
/// is nothing to watch.
/// </summary>
public static class BestRuns
{
    /// <summary>Whether the best clear of a stage (by its record number) can be watched.</summary>
    public static Func<int, bool>? Has { get; set; }

    /// <summary>Plays the best clear of a stage (by its record number).</summary>
    public static Action<int>? Watch { get; set; }

    public static bool CanWatch(int stage) => stage > 0 && Has?.Invoke(stage) == true && Watch is not null;
}
