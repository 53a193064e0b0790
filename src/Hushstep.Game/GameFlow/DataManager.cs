using System.Collections;
using System.Globalization;
using Hushstep.Game.Monetization;
using Hushstep.Game.Player;
using Hushstep.Platform.Input;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Storage;
using Hushstep.Platform.Timing;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.GameFlow;

/// <summary>
/// The run-wide progress and settings: the current stage, sound and haptics, the ad totals and the flags of this
/// app run. Lives from the first "Lobby" to the end of the run and owns the stage-to-scene rule.
/// </summary>
public sealed class DataManager : Behaviour
{
    /// <summary>The build index of stage 0's scene: the boot scene and the lobby come before the stages.</summary>
    public const int FirstStageScene = 2;
    /// <summary>Stage numbers past the authored stages replay the last scenes in a cycle of this many numbers.</summary>
    public const int ReplayCycle = 30;
    /// <summary>How many of the last stage scenes the replay cycle draws from (it divides the cycle).</summary>
    public const int ReplayScenes = 10;

    /// <summary>The save key of the stage number.</summary>
    public const string StageKey = "StageIndex";

    public static DataManager? instance { get => RunState.Current.DataManager; set => RunState.Current.DataManager = value; }

    /// <summary>
    /// The run plays one stage file on its own: a clear, a catch and a skip all start that stage again, under the
    /// file's number, rather than counting on to a stage the run does not have.
    /// </summary>
    public static bool OneStageRun { get => RunState.Current.OneStageRun; set => RunState.Current.OneStageRun = value; }

    private string test_SceneStr = "";
    public int StageIndex;
    public bool isSoundUse;
    public bool ishapticUse;
    public bool isStartPanelOn;
    public bool isFail;
    public int Loadindex;
    public int rV_totalCount;
    public int is_totalCount;

    /// <summary>
    /// The stage a stage scene's own copy of this object stands for (its file's number less one), or -1 when the
    /// scene does not say: a stage played on its own shows and reports its own number.
    /// </summary>
    public int StageOfScene = -1;

    /// <summary>How the last attempt of this run went (not saved): the next start screen shows it.</summary>
    public StageResult? LastResult;

    /// <summary>The furthest stage reached while an earlier one chosen from the stage select is played, or -1.</summary>
    private int _reached = -1;

    /// <summary>The furthest stage reached: the stage select opens every stage up to it.</summary>
    public int Reached => Math.Max(StageIndex, _reached);

    /// <summary>
    /// Plays <paramref name="stage"/> (from 0), chosen from the stage select. An earlier stage is played without
    /// lowering the saved progress: the save keeps the furthest stage until play goes past it again.
    /// </summary>
    public void PlayStage(int stage)
    {
        var d = instance ?? this;
        if (stage < 0 || stage > d.Reached) return;
        d._reached = d.Reached;
        d.StageIndex = stage;
        Runtime.Tweens.KillAll();
        Runtime.LoadScene(SceneForStage(stage));
    }

    /// <summary>Name of the scene that was active at this object's first frame.</summary>
    public string TestSceneName => test_SceneStr;

    protected override void OnCreate()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            SceneObject.Destroy(Object);
            return;
        }
        Pointer.MultiTouchEnabled = false;
        Runtime.Time.VSyncCount = 0;
        Runtime.Time.TargetFrameRate = 60;
        SceneObject.KeepAlive(Object);
        instance = this;
        if (Saves.HasKey(StageKey))
        {
            LoadData();
            return;
        }
        StageIndex = 0;
        isSoundUse = true;
        ishapticUse = true;
        rV_totalCount = 0;
        is_totalCount = 0;
        StartRoutine(FacebookClearCor());
        SaveData();
    }

    protected override void OnFirstFrame()
    {
        Loadindex = 0;
        isStartPanelOn = true;
        isFail = true;
        test_SceneStr = Runtime.ActiveScene.Name;
        if (test_SceneStr == "Lobby")
            StartGame();
        else
            // started straight in a stage scene that carries its own copy: take the stage from the scene
            StageIndex = StageOfScene >= 0 ? StageOfScene : Runtime.ActiveScene.BuildIndex - FirstStageScene;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void SetDefaultSetting()
    {
        StageIndex = 0;
        isSoundUse = true;
        ishapticUse = true;
        rV_totalCount = 0;
        is_totalCount = 0;
        StartRoutine(FacebookClearCor());
    }

    public IEnumerator FacebookClearCor()
    {
        yield return Wait.Seconds(1f);
        if (FacebookManager.instance is not null) FacebookManager.instance.ClearStage(0);
    }

    public void SaveData()
    {
        var d = instance ?? this;
        // a stage replayed from the stage select never lowers the progress kept
        Saves.SetInt(StageKey, Math.Max(d.StageIndex, d._reached));
        if (d.StageIndex >= d._reached) d._reached = -1;
        Saves.SetBool("isSoundUse", d.isSoundUse);
        Saves.SetBool("ishapticUse", d.ishapticUse);
        Saves.SetInt("is_totalCount", d.is_totalCount);
        Saves.SetInt("rV_totalCount", d.rV_totalCount);
    }

    public void SaveSound() => Saves.SetBool("isSoundUse", (instance ?? this).isSoundUse);

    public void SaveHaptic() => Saves.SetBool("ishapticUse", (instance ?? this).ishapticUse);

    public void SaveAdCount()
    {
        var d = instance ?? this;
        Saves.SetInt("is_totalCount", d.is_totalCount);
        Saves.SetInt("rV_totalCount", d.rV_totalCount);
    }

    public void LoadData()
    {
        var d = instance ?? this;
        d.StageIndex = Saves.GetInt(StageKey);
        d.isSoundUse = Saves.GetBool("isSoundUse");
        d.ishapticUse = Saves.GetBool("ishapticUse");
        d.is_totalCount = Saves.GetInt("is_totalCount");
        d.rV_totalCount = Saves.GetInt("rV_totalCount");
    }

    public void StartGame()
    {
        Runtime.LoadScene(SceneForStage(instance!.StageIndex));
        if (PlayerMove.instance is not null && !PlayerMove.instance.IsDestroyed) PlayerMove.instance.Enabled = false;
        Runtime.Tweens.KillAll();
    }

    /// <summary>Sets the stage number from text; text that is not a 32-bit decimal integer leaves it as it was.</summary>
    public void ChangeMap(string str)
    {
        if (int.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            (instance ?? this).StageIndex = v;
    }

    /// <summary>
    /// The build index of a stage's scene: stage S is scene S + <see cref="FirstStageScene"/> while authored stages remain; past them the last
    /// stage scenes are replayed in a cycle that repeats every 30 stage numbers, so a retry reloads the same scene.
    /// A negative stage number (only reachable by hand) plays the first stage.
    /// </summary>
    public static int SceneForStage(int stage) => SceneForStage(stage, SceneManager.SceneCount);

    public static int SceneForStage(int stage, int sceneCount)
    {
        int stages = sceneCount - FirstStageScene;
        if (stages <= 0) throw new InvalidOperationException("the scene list holds no stage scene");
        if (stage < 0) return FirstStageScene;
        if (stage < stages) return stage + FirstStageScene;
        int pool = Math.Min(stages, ReplayScenes);
        int offset = (int)((stage - (long)stages) % ReplayCycle);
        return sceneCount - pool + offset % pool;
    }
}
