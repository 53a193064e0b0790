using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform;
using Hushstep.Platform.Hosting;

namespace Hushstep.Game.Scenes;

/// <summary>
/// Writes the run's stage attempts into its report: one per stage scene that started, with how it ended and its
/// game time from the first frame to the end.
/// </summary>
public sealed class RunRecorder
{
    private readonly Runtime _runtime;
    private readonly RunReport _report;
    private GameManager? _current;

    private RunRecorder(Runtime runtime)
    {
        _runtime = runtime;
        _report = RunReport.For(runtime);
        runtime.SceneLoaded += _ => OnSceneChanged();
    }

    public static RunRecorder Attach(Runtime runtime) => new(runtime);

    /// <summary>Attempts recorded so far (not counting the one still running).</summary>
    public int Recorded { get; private set; }

    /// <summary>The outcome of the running attempt, if it has ended but its scene has not changed yet.</summary>
    public AttemptOutcome? PendingOutcome => _current?.Outcome ?? GameManager.instace?.Outcome;

    private void OnSceneChanged()
    {
        Close(_current);
        // the new scene's controller starts its attempt at its first frame; keep it to close later
        _current = GameManager.instace;
    }

    private void Close(GameManager? gm)
    {
        if (gm is null || gm.AttemptStage < 1) return;
        _report.AddAttempt(gm.AttemptStage, gm.Outcome ?? AttemptOutcome.Unfinished, _runtime.Time.GameTime - gm.AttemptStartTime);
        Recorded++;
    }

    /// <summary>Closes the running attempt and fills the end-of-run fields.</summary>
    public void Finish()
    {
        Close(_current);
        _current = null;
        if (DataManager.instance is { } d) _report.StageIndex = d.StageIndex;
        if (PlayerMove.instance is { IsDestroyed: false } p) _report.Player = p.Transform.Position;
    }
}
