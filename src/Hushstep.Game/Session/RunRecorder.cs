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
    /// <param name="keepAttempts">False for a run that writes no report (a window played for hours): the attempts are
    /// counted, and only the last is kept, so the run does not grow with every attempt.</param>
    public RunRecorder(RunReport report, SaveStore campaign, bool keepAttempts = true)
    {
        _report = report;
        _campaign = campaign;
        _keep = keepAttempts;
        GameManager.AttemptEnded += OnAttemptEnded;
    }

    /// <summary>Attempts recorded so far (not counting the one still running).</summary>
    public int Recorded { get; private set; }

    private readonly bool _keep;
    private AttemptResult? _last;

    /// <summary>The outcome of the running attempt, if it has ended but its scene has not changed yet.</summary>
    public AttemptOutcome? PendingOutcome => GameManager.instace?.Outcome;

    private void OnAttemptEnded(AttemptResult a)
    {
        Recorded++;
        _last = a;
        if (_keep) _report.AddAttempt(a.Stage, a.Outcome, a.Seconds, a.Player);
    }

    /// <summary>Closes the running attempt and fills the end-of-run fields.</summary>
    public void Finish()
    {
        GameManager.instace?.CloseAttempt();
        GameManager.AttemptEnded -= OnAttemptEnded;
        _report.StageIndex = _campaign.HasKey(DataManager.StageKey) ? _campaign.GetInt(DataManager.StageKey) : null;
        // the player where the last attempt ended; with none ended, where the player is now
        Vector3? live = PlayerMove.instance is { IsDestroyed: false } p ? p.Transform.Position : null;
        _report.Player = _last?.Player ?? live;
    }
}
