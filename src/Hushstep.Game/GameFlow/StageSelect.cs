using Hushstep.Game.Audio;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.GameFlow;

/// <summary>
/// The stage select: the stages as cards, a page of them at a time, each with its number, name, picture, par and the
/// player's best (marked when within par). Stages past the furthest one reached show locked. Choosing an open card
/// plays that stage; the saved progress stays where it was.
/// </summary>
public sealed class StageSelect : Behaviour
{
    public const int PerPage = 9;

    /// <summary>One card's parts, filled for the stage it shows.</summary>
    public sealed class Card
    {
        public required Button Button { get; init; }
        public required Image Picture { get; init; }
        public required Text Number { get; init; }
        public required Text Name { get; init; }
        public required Text Par { get; init; }
        public required Text Best { get; init; }
    }

    public SceneObject? root, box;
    public readonly List<Card> cards = new();
    public Text? pageText;
    private int _page;
    private readonly Dictionary<int, Platform.Rendering.PixelBuffer> _pictures = new();

    public int Page => _page;
    public static int Count => GameScenes.Stages.Count;
    public static int Pages => Math.Max(1, (Count + PerPage - 1) / PerPage);

    public void Open()
    {
        if (root is null || box is null) return;
        SoundManager.instance?.Play(SoundId.UiClick);
        // the page of the furthest stage reached
        _page = Math.Clamp(Reached / PerPage, 0, Pages - 1);
        // the focus starts on the furthest stage reached, the one a player most likely comes back to
        if (GetComponent<Menu>() is { } menu) menu.focus = Math.Min(Reached, Count - 1) - _page * PerPage;
        Show();
        PopPanel.Open(root, box);
    }

    public void Close()
    {
        if (root is null || box is null) return;
        SoundManager.instance?.Play(SoundId.UiClick);
        PopPanel.Close(root, box);
    }

    public void Turn(int by)
    {
        int page = Math.Clamp(_page + by, 0, Pages - 1);
        if (page == _page) return;
        SoundManager.instance?.Play(SoundId.UiClick);
        _page = page;
        Show();
    }

    /// <summary>Plays the stage of card <paramref name="slot"/> on this page, when it is open.</summary>
    public void Choose(int slot)
    {
        int stage = _page * PerPage + slot;
        if (stage >= Count || stage > Reached || DataManager.instance is not { } data) return;
        SoundManager.instance?.Play(SoundId.UiClick);
        data.PlayStage(stage);
    }

    private static int Reached => DataManager.instance?.Reached ?? 0;

    /// <summary>The number a stage's record is kept under: its file's number, else its place in the list.</summary>
    public static int RecordNumber(int stage) => GameScenes.Stages[stage].Stage?.Number ?? stage + 1;

    private void Show()
    {
        int reached = Reached;
        for (int slot = 0; slot < cards.Count; slot++)
        {
            int stage = _page * PerPage + slot;
            var card = cards[slot];
            bool exists = stage < Count;
            card.Button.Object.SetActive(exists);
            if (!exists) continue;
            var entry = GameScenes.Stages[stage];
            bool open = stage <= reached;
            card.Button.Interactable = open;
            int shown = stage;
            LocalText.Bind(card.Number, () => GameManager.StageLabel(shown));
            card.Name.Value = open ? entry.Name : "";
            card.Picture.Texture = open && entry.Stage is { } file ? PictureOf(stage, file) : null;
            Fit(card.Picture, entry.Stage);
            card.Picture.Color = open ? Colour.White : new Colour(0.5f, 0.5f, 0.55f, 0.5f);
            float? par = entry.Stage?.Par;
            float? best = BestTimes.Of(RecordNumber(stage));
            LocalText.Bind(card.Par, () => !open ? Tr.Get("select.locked") : par is float p ? Tr.Format("select.par", StageResult.Time(p)) : "");
            LocalText.Bind(card.Best, () => !open ? "" : best is float b
                ? Tr.Format("select.best", StageResult.Time(b)) + (par is float p && b <= p ? " " + Tr.Get("select.within_par") : "")
                : Tr.Get("select.no_best"));
        }
        if (pageText is not null) LocalText.Bind(pageText, () => Tr.Format("select.page", _page + 1, Pages));
        GetComponent<Menu>()?.Refresh();
    }

    /// <summary>The picture as large as its place allows, the plan's shape kept.</summary>
    private static void Fit(Image picture, StageFile? file)
    {
        const float W = 140f, H = 80f;
        if (picture.GetComponent<UiRect>() is not { } rect) return;
        float aspect = file is null ? W / H : file.Width / (float)Math.Max(1, file.Height);
        rect.SizeDelta = aspect > W / H ? new System.Numerics.Vector2(W, W / aspect) : new System.Numerics.Vector2(H * aspect, H);
    }

    private Platform.Rendering.PixelBuffer PictureOf(int stage, StageFile file)
    {
        if (!_pictures.TryGetValue(stage, out var picture)) _pictures[stage] = picture = StagePicture.Of(file);
        return picture;
    }
}
