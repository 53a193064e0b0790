using Hushstep.Game.GameFlow;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// The stage's number and name on the start screen. At the first tap it slides off to the left with the title and
/// the prompt, and fades as it goes.
/// </summary>
public sealed class StartCaption : Behaviour
{
    public GameManager? manager;
    public Text? number;
    public Text? stageName;
    /// <summary>How the last attempt went; its plate is hidden when there was none this run.</summary>
    public Text? result;
    public Image[] images = System.Array.Empty<Image>();
    private bool _gone;

    protected override void OnFirstFrame()
    {
        if (number is not null && DataManager.instance is { } data)
        {
            int shown = data.StageIndex;
            Languages.LocalText.Bind(number, () => GameManager.StageLabel(shown));
        }
        if (result is not null)
        {
            var last = DataManager.instance?.LastResult;
            if (last is null || last.Describe().Length == 0) result.Transform.Parent?.Object.SetActive(false);
            else Languages.LocalText.Bind(result, last.Describe);
        }
    }

    protected override void OnFrame()
    {
        if (_gone || manager is not { StartPanelDone: true }) return;
        _gone = true;
        GetComponent<UiRect>()?.TweenAnchorPosX(-Runtime.ScreenWidth, 1f).SetEase(Ease.InBack);
        foreach (var image in images) image.TweenFade(0f, 1f).SetEase(Ease.Linear);
        number?.TweenFade(0f, 1f).SetEase(Ease.Linear);
        stageName?.TweenFade(0f, 1f).SetEase(Ease.Linear);
        result?.TweenFade(0f, 1f).SetEase(Ease.Linear);
    }
}
