using System.Globalization;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.GameFlow;

/// <summary>
/// The player's record, kept in the save store beside the progress: the best clear time of each stage and how many
/// times the player was caught. A stage is named by the number of its file (stage 4 is "04-….json"), so a stage
/// replayed past the last one counts toward its own record. Stores that hold none of these keys read as empty.
/// </summary>
public static class BestTimes
{
    /// <summary>The save key of a stage's best time: "bestTime.04" for stage 4 (a float, game seconds).</summary>
    public static string Key(int stage) =>
        (uint)stage < KnownKeys.Length ? KnownKeys[stage] : "bestTime." + stage.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The keys of the first hundred stages, made once: a clear reads and writes its key in its goal's frame.</summary>
    private static readonly string[] KnownKeys = Enumerable.Range(0, 100).Select(s => "bestTime." + s.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The save key of the times caught, over every run (an int).</summary>
    public const string CaughtKey = "caughtTotal";

    /// <summary>The best clear of <paramref name="stage"/> (from 1) in game seconds, or null when it was never cleared.</summary>
    public static float? Of(int stage)
    {
        if (Stores.Current is not { } stores || !stores.Saves.HasKey(Key(stage))) return null;
        float best = stores.Saves.GetFloat(Key(stage), float.NaN);
        // a value of another type, or one no clear could take, is no record
        return best > 0f && float.IsFinite(best) ? best : null;
    }

    /// <summary>Keeps a clear of <paramref name="seconds"/>; true when it is the stage's new best (the first clear is).</summary>
    public static bool Record(int stage, float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds) || Stores.Current is not { } stores) return false;
        if (Of(stage) is float best && best <= seconds) return false;
        stores.Saves.SetFloat(Key(stage), seconds);
        return true;
    }

    /// <summary>The times caught, over every run.</summary>
    public static int Caught => Stores.Current is { } stores ? Math.Max(0, stores.Saves.GetInt(CaughtKey)) : 0;

    public static void CountCatch()
    {
        if (Stores.Current is { } stores) stores.Saves.SetInt(CaughtKey, Caught + 1);
    }

    /// <summary>Stages 1 to <paramref name="stages"/> that have a best time, and the sum of those times.</summary>
    public static (int Cleared, float Seconds) Totals(int stages)
    {
        int cleared = 0;
        float sum = 0f;
        for (int s = 1; s <= stages; s++)
        {
            if (Of(s) is not float best) continue;
            cleared++;
            sum += best;
        }
        return (cleared, sum);
    }
}
