using System.Globalization;
using Hushstep.Game.Languages;
using Hushstep.Platform.Hosting;

namespace Hushstep.Game.GameFlow;

/// <summary>What caught the player: a guard that had seen them, one that had come after a noise, or a camera's beam.</summary>
public enum CatchCause { Eyes, Ears, Beam }

/// <summary>
/// How the last attempt went, for the next start screen: a clear's time against the stage's par and the player's
/// best, or what made the catch.
/// </summary>
public sealed record StageResult(int Stage, AttemptOutcome Outcome, float Seconds, float? Par = null, float? Best = null,
    bool NewBest = false, CatchCause? CaughtBy = null)
{
    public bool WithinPar => Outcome == AttemptOutcome.Cleared && Par is float par && Seconds <= par;

    /// <summary>The lines the start screen shows, in the current language.</summary>
    public string Describe()
    {
        if (Outcome == AttemptOutcome.Caught)
            return Tr.Get(CaughtBy switch
            {
                CatchCause.Eyes => "result.caught.eyes",
                CatchCause.Ears => "result.caught.ears",
                CatchCause.Beam => "result.caught.beam",
                _ => "result.caught",
            });
        if (Outcome != AttemptOutcome.Cleared) return "";
        string first = Tr.Format("result.cleared", Stage, Time(Seconds));
        var second = new List<string>();
        if (Par is float par) second.Add(Tr.Format("result.par", Time(par)));
        if (Best is float best) second.Add(Tr.Format(NewBest ? "result.new_best" : "result.best", Time(best)));
        string mark = WithinPar ? "\n" + Tr.Get("result.within_par") : "";
        return second.Count == 0 ? first + mark : first + "\n" + string.Join(" · ", second) + mark;
    }

    /// <summary>Seconds as the player reads them: tenths, always rounded up so a time shown within par is within it.</summary>
    public static string Time(float seconds)
    {
        double tenths = Math.Ceiling(Math.Round(seconds * 10.0, 3));
        return Tr.Format("result.seconds", (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture));
    }
}
