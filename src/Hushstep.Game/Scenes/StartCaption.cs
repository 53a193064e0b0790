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
    /// <summary>The canvas the card is laid out on, for how wide the screen is in its units.</summary>
    public Canvas? canvas;
    private bool _gone;

    /// <summary>The room between the card and the result, and what each side of the band keeps for its corner buttons.</summary>
    public const float Gap = 12f, CornerRoom = 150f;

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
        Arrange();
    }

    protected override void OnFrame()
    {
        if (_gone) return;
        if (manager is not { StartPanelDone: true })
        {
            Arrange();
            return;
        }
        _gone = true;
        GetComponent<UiRect>()?.TweenAnchorPosX(-Runtime.ScreenWidth, 1f).SetEase(Ease.InBack);
        foreach (var image in images) image.TweenFade(0f, 1f).SetEase(Ease.Linear);
        number?.TweenFade(0f, 1f).SetEase(Ease.Linear);
        stageName?.TweenFade(0f, 1f).SetEase(Ease.Linear);
        result?.TweenFade(0f, 1f).SetEase(Ease.Linear);
    }

    /// <summary>
    /// The result beside the card, both in the band, where the band is wide enough for the two and its corner buttons
    /// (a landscape window): there it covers nothing of the view. Elsewhere it hangs under the card. Worked out each
    /// frame of the start screen, so a resized window lays them out again.
    /// </summary>
    private void Arrange()
    {
        if (canvas is null || GetComponent<UiRect>() is not { } card || result?.Transform.Parent?.Object.GetComponent<UiRect>() is not { } place) return;
        float units = Runtime.ScreenWidth / canvas.ScaleFor(Runtime.ScreenWidth, Runtime.ScreenHeight);
        float w = card.SizeDelta.X, rw = place.SizeDelta.X;
        bool beside = place.Object.ActiveSelf && units >= w + Gap + rw + 2f * CornerRoom;
        float half = (w + Gap + rw) / 2f;
        card.AnchoredPosition = card.AnchoredPosition with { X = beside ? w / 2f - half : 0f };
        // the result is anchored at the card's bottom middle
        place.AnchoredPosition = beside ? new System.Numerics.Vector2(w / 2f + Gap + rw / 2f, card.SizeDelta.Y / 2f) : new System.Numerics.Vector2(0f, Below);
    }

    /// <summary>Where the result hangs under the card: its middle this far below the card's bottom.</summary>
    public const float Below = -72f;
}
