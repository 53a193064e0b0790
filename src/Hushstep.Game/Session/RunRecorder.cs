using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.Session;

/// <summary>
/// Writes the run's stage attempts into its report as the stage controller ends them: one per stage scene that
/// started, with how it ended, its game time and where the player stood.
/// </summary>
public sealed class RunRecorder
{
    private readonly RunReport _report;
    private readonly SaveStore _campaign;

    /// <param name="campaign">The save store whose stage number the report gives at the end: the campaign's,
    /// also when a stage played on its own keeps its progress elsewhere.</param>
    public RunRecorder(RunReport report, SaveStore campaign)
    {
        _report = report;
        _campaign = campaign;
        GameManager.AttemptEnded += OnAttemptEnded;
    }

    /// <summary>Attempts recorded so far (not counting the one still running).</summary>
    public int Recorded => _report.Attempts.Count;

    /// <summary>The outcome of the running attempt, if it has ended but its scene has not changed yet.</summary>
    public AttemptOutcome? PendingOutcome => GameManager.instace?.Outcome;

    private void OnAttemptEnded(AttemptResult a) => _report.AddAttempt(a.Stage, a.Outcome, a.Seconds, a.Player);

    /// <summary>Closes the running attempt and fills the end-of-run fields.</summary>
    public void Finish()
    {
        GameManager.instace?.CloseAttempt();
        GameManager.AttemptEnded -= OnAttemptEnded;
        _report.StageIndex = _campaign.HasKey(DataManager.StageKey) ? _campaign.GetInt(DataManager.StageKey) : null;
        // the player where the last attempt ended; with none ended, where the player is now
        Vector3? live = PlayerMove.instance is { IsDestroyed: false } p ? p.Transform.Position : null;
        _report.Player = Recorded > 0 ? _report.Attempts[^1].Player ?? live : live;
    }
}
