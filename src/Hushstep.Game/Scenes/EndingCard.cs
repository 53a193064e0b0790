using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// The ending: the start screen after the last stage has been cleared shows it over the start screen, with the
/// player's totals (stages cleared, their best times added up, times caught) and the credits a tap away. Closing
/// it leaves the start screen of the stage that comes next, as every start screen is, so the game goes on with its
/// replayed stages without a wait.
/// </summary>
public sealed class EndingCard : Behaviour
{
    public SceneObject? root;
    public Text? totals;
    /// <summary>How many stages the campaign has.</summary>
    public int stages;

    /// <summary>The ending shows now: the last attempt cleared the campaign's last stage.</summary>
    public bool Shown => root is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        var last = DataManager.instance?.LastResult;
        bool ending = last is { Outcome: Platform.Hosting.AttemptOutcome.Cleared } && last.Stage == stages && !DataManager.OneStageRun;
        root?.SetActive(ending);
        if (!ending || totals is null) return;
        var (cleared, seconds) = BestTimes.Totals(stages);
        int caught = BestTimes.Caught;
        LocalText.Bind(totals, () => Tr.Format("ending.totals", cleared, stages, StageResult.Time(seconds), caught));
    }

    public void Close() => root?.SetActive(false);
}
