using System.Collections;
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Monetization;
using Hushstep.Game.Player;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Timing;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Game.GameFlow;

/// <summary>How one stage attempt ended, as <see cref="GameManager.AttemptEnded"/> tells it.</summary>
public readonly record struct AttemptResult(int Stage, AttemptOutcome Outcome, double Seconds, Vector3? Player);

/// <summary>
/// The controller of one stage attempt: the start screen and its tap, the cover, the colour preset, the end of the
/// attempt (caught, goal, skipped) and the change of stage. One per stage scene.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>One colour preset: element 0 the floor tiles, element 1 the floor base and the camera background.</summary>
    public sealed class colorset
    {
        public Colour[] _colorpreset = Array.Empty<Colour>();
    }

    public static GameManager? instace { get => RunState.Current.GameManager; set => RunState.Current.GameManager = value; }

    public SceneObject? startPanel;
    public SceneObject? settingPanel, settingOffPanel, settingInPanel;
    public SceneObject? rvPanel, rvOffPanel, rvInPanel;
    public List<SceneObject> _enemys = new();
    public Image? dangerFocus;
    public Image? bushFocus;
    public UiRect[] bushImage = Array.Empty<UiRect>();
    public Image? HoleFocus;
    public SceneObject[] tutopanel = Array.Empty<SceneObject>();
    public UiRect? title;
    public UiRect? taptostart;
    public Text? stageTxt;
    private Vector2 ori_stageTxt_pos;
    public SceneObject? settingbutton;
    public SceneObject? rvbutton;
    private Vector2[] ori_ui_pos = Array.Empty<Vector2>();
    private Vector2 vec2_temp;
    public int focusEnemyNum;
    public bool isTuto;
    public int tutoIndex;
    public SceneObject? tutoObj;
    public Toggle? soundToggle, haptieToggle;
    public colorset[] color_set = Array.Empty<colorset>();
    public Material? tile_material;
    public Material? base_mateiral;
    public Colour[] lightColorset = Array.Empty<Colour>();
    private bool tutodone;
    private bool startpaneldone;
    public bool isSoundOn;
    public bool isHapticOn;

    /// <summary>The stage's par time in game seconds, from its file, or null.</summary>
    public float? Par;
    /// <summary>The stage whose record a clear counts toward (its file's number), or 0 for this attempt's number.</summary>
    public int RecordStage;

    /// <summary>The stage label: the one-based stage number in the current language ("Stage 7", "阶段 7").</summary>
    public static string StageLabel(int stageIndex) => Languages.Tr.Format("stage.label", stageIndex + 1);

    /// <summary>The faintest the pulsing tap-to-start prompt (and its text) gets.</summary>
    public const float PromptLowestAlpha = 0.6f;

    /// <summary>The tap-to-start sequence has run in this stage.</summary>
    public bool StartPanelDone => startpaneldone;

    /// <summary>How this attempt ended, once it has: for the run's report.</summary>
    public AttemptOutcome? Outcome { get; private set; }
    /// <summary>The one-based stage number of this attempt, and the game time of its first frame.</summary>
    public int AttemptStage { get; private set; }
    public double AttemptStartTime { get; private set; }

    /// <summary>
    /// Raised once per attempt when its stage scene ends (a retry, the next stage, a skip) or the run stops while it
    /// plays: its stage, how it ended, its game seconds, and where the player stood when the outcome was decided (the
    /// catch, the goal, the skip), or at the end for an unfinished one.
    /// </summary>
    public static event Action<AttemptResult>? AttemptEnded
    {
        add => RunState.Current.AttemptEnded += value;
        remove => RunState.Current.AttemptEnded -= value;
    }

    private Vector3? _endedAt;
    private bool _closed;

    private void EndAttempt(AttemptOutcome outcome)
    {
        if (Outcome is not null) return;
        Outcome = outcome;
        _endedAt = PlayerPosition();
    }

    private static Vector3? PlayerPosition() =>
        PlayerMove.instance is { IsDestroyed: false } p ? p.Transform.Position : null;

    /// <summary>Ends the attempt for the listeners, once: at its scene's end, or when the run stops during it.</summary>
    public void CloseAttempt()
    {
        if (_closed || AttemptStage < 1) return;
        _closed = true;
        var outcome = Outcome ?? AttemptOutcome.Unfinished;
        var at = Outcome is null ? PlayerPosition() : _endedAt;
        RunState.Current.AttemptEnded?.Invoke(new AttemptResult(AttemptStage, outcome, Runtime.Time.GameTime - AttemptStartTime, at));
    }

    /// <summary>Drops every listener (a new run in the same process starts with none).</summary>

    protected override void OnCreate() => instace = this;

    protected override void OnDestroyed()
    {
        // the stage scene is going: its attempt ends here, whatever ended it
        CloseAttempt();
        if (instace == this) instace = null;
    }

    protected override void OnFirstFrame()
    {
        var data = DataManager.instance!;
        AttemptStage = data.StageIndex + 1;
        AttemptStartTime = Runtime.Time.GameTime;
        InitSetting();
        dangerFocus?.Object.SetActive(false);
        bushFocus?.Object.SetActive(false);
        HoleFocus?.Object.SetActive(false);
        focusEnemyNum = 0;
        if (!data.isStartPanelOn) title?.Object.SetActive(false);

        ori_stageTxt_pos = Rect(stageTxt).AnchoredPosition;
        ori_ui_pos = new[] { Rect(settingbutton).AnchoredPosition, Rect(rvbutton).AnchoredPosition };
        HideBeyondEdge(Rect(settingbutton));
        HideBeyondEdge(Rect(rvbutton));
        if (stageTxt is not null)
        {
            int shown = data.StageIndex;
            Languages.LocalText.Bind(stageTxt, () => StageLabel(shown));
            HideBeyondEdge(Rect(stageTxt));
        }

        var prompt = taptostart?.GetComponent<Image>();
        // it pulses, but never so faint that it cannot be read
        prompt?.TweenFade(PromptLowestAlpha, 1f).SetUnscaled().SetLoops(-1, LoopType.Yoyo);

        Runtime.Time.TimeScale = 0f;

        var cover = startPanel?.GetComponent<Image>();
        if (cover is not null)
        {
            cover.Color = data.isFail ? Colour.Black : Colour.White;
            cover.TweenFade(0f, 1f).SetUnscaled();
        }
        data.isFail = true;
    }

    /// <summary>Mirrors an element across its anchor line, three times as far: out of view beyond its edge.</summary>
    private void HideBeyondEdge(UiRect? rect)
    {
        if (rect is null) return;
        vec2_temp = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(vec2_temp.X, -3f * vec2_temp.Y);
    }

    private static UiRect Rect(Component? c) =>
        c?.GetComponent<UiRect>() ?? throw new InvalidOperationException($"{c?.ToString() ?? "a start-screen element"} has no UI rectangle");

    private static UiRect Rect(SceneObject? o) =>
        o?.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{o?.Name ?? "a start-screen button"}' has no UI rectangle");

    public void InitSetting()
    {
        var data = DataManager.instance!;
        if (AdsManager.instance is not null)
        {
            switch (data.Loadindex)
            {
                case 0: AdsManager.instance.LoadRewardedAdAtFirst(); break;
                case 1: AdsManager.instance.LoadBannerAtFirst(); break;
                case 2: AdsManager.instance.ShowBanner(); break;
            }
        }
        data.Loadindex++;
        if (FacebookManager.instance is not null)
        {
            if (data.StageIndex > 2) TimeInterstitialShower.instance?.CheckTimeAndShowInterstitial();
            FacebookManager.instance.TryStage(data.StageIndex + 1);
        }

        isSoundOn = data.isSoundUse;
        // a toggle set to another value runs its handler as a tap would
        if (soundToggle is not null) soundToggle.IsOn = data.isSoundUse;
        if (haptieToggle is not null) haptieToggle.IsOn = data.ishapticUse;

        if (color_set.Length > 0)
        {
            int a = Runtime.Random.Next(0, color_set.Length);
            var preset = color_set[a]._colorpreset;
            if (tile_material is not null) tile_material.Color = preset[0];
            if (base_mateiral is not null) base_mateiral.Color = preset[1];
            if (Camera.FindMain(Runtime) is { } cam) cam.BackgroundColor = preset[1];
            if (a < lightColorset.Length) Runtime.Render.AmbientLight = lightColorset[a];
        }
    }

    public void StartpanelOffSeq()
    {
        if (startpaneldone) return;
        startpaneldone = true;
        var data = DataManager.instance!;
        var cover = startPanel?.GetComponent<Image>();
        if (cover is not null) cover.RaycastTarget = false;

        float width = Runtime.ScreenWidth;
        if (title is not null)
        {
            title.TweenAnchorPosX(-width, 1f).SetEase(Ease.InBack);
            var img = title.GetComponent<Image>();
            if (img is not null)
            {
                Runtime.Tweens.KillTarget(img);
                img.TweenFade(0f, 1f).SetEase(Ease.Linear);
            }
        }
        if (taptostart is not null)
        {
            taptostart.TweenAnchorPosX(-width, 1f).SetEase(Ease.InBack);
            var img = taptostart.GetComponent<Image>();
            if (img is not null)
            {
                Runtime.Tweens.RewindTarget(img, kill: true);
                img.TweenFade(0f, 1f).SetEase(Ease.Linear).SetUnscaled();
            }
        }
        data.isStartPanelOn = false;

        if (stageTxt is not null) Rect(stageTxt).TweenAnchorPos(ori_stageTxt_pos, 1f).SetEase(Ease.OutBack);
        if (settingbutton is not null) Rect(settingbutton).TweenAnchorPos(ori_ui_pos[0], 1f).SetEase(Ease.OutBack);
        if (rvbutton is not null) Rect(rvbutton).TweenAnchorPos(ori_ui_pos[1], 1f).SetEase(Ease.OutBack);

        if (isTuto)
        {
            tutoPanelOn(tutoIndex);
            isTuto = false;
        }
        else
        {
            Runtime.Time.TimeScale = 1f;
        }
        tutoObj?.SetActive(true);
    }

    public void GameOver() => GameOver(null);

    /// <summary>The player was caught: the attempt ends, and the next start screen says what caught them.</summary>
    public void GameOver(CatchCause? cause)
    {
        if (Outcome is null)
        {
            BestTimes.CountCatch();
            if (DataManager.instance is { } data)
                data.LastResult = new StageResult(AttemptStage, AttemptOutcome.Caught, AttemptSeconds, Par, CaughtBy: cause);
        }
        EndAttempt(AttemptOutcome.Caught);
        StartRoutine(GameOverCor());
    }

    private float AttemptSeconds => (float)(Runtime.Time.GameTime - AttemptStartTime);

    /// <summary>
    /// The player reached the goal: the clear's time (up to this moment, not the goal's ending) is kept against the
    /// stage's record, for the next start screen.
    /// </summary>
    public void GoalReached()
    {
        if (Outcome is not null || DataManager.instance is not { } data) return;
        float seconds = AttemptSeconds;
        int stage = RecordStage > 0 ? RecordStage : AttemptStage;
        bool newBest = BestTimes.Record(stage, seconds);
        data.LastResult = new StageResult(AttemptStage, AttemptOutcome.Cleared, seconds, Par, BestTimes.Of(stage) ?? seconds, newBest);
    }

    public IEnumerator GameOverCor()
    {
        yield return Wait.Seconds(1.5f);
        PlayerMove.instance?.ReStart();
        Camera.FindMain(Runtime)?.GetComponent<CameraMove>()?.ReStart();
        DataManager.instance!.StageIndex -= 1;
        MapChanger();
    }

    public void MapChanger()
    {
        // a change that is not a retry or a skip comes from the goal
        EndAttempt(AttemptOutcome.Cleared);
        Runtime.Tweens.KillAll();
        var data = DataManager.instance!;
        data.StageIndex += 1;
        // the stage on its own comes round again, still under its own number
        if (DataManager.OneStageRun) data.StageIndex = AttemptStage - 1;
        Runtime.LoadScene(DataManager.SceneForStage(data.StageIndex));
        data.SaveData();
    }

    public void EnemyDestroy()
    {
        foreach (var e in _enemys) e.SetActive(false);
    }

    public void RVReward()
    {
        EndAttempt(AttemptOutcome.Skipped);
        StartRoutine(MapChangeCor());
    }

    public IEnumerator MapChangeCor()
    {
        yield return Wait.Seconds(0.5f);
        MapChanger();
    }

    public void GoNextStage() => JumpStage(+1);

    public void GoPreStage() => JumpStage(-1);

    private void JumpStage(int step)
    {
        EndAttempt(AttemptOutcome.Skipped);
        Runtime.Tweens.KillAll();
        var data = DataManager.instance!;
        int stages = Runtime.Scenes.Count - DataManager.FirstStageScene;
        data.StageIndex = (int)(((long)data.StageIndex + step) % stages + stages) % stages;
        Runtime.LoadScene(data.StageIndex + DataManager.FirstStageScene);
        data.SaveData();
    }
}
