using Hushstep.Game.Audio;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Timing;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.GameFlow;

/// <summary>
/// The pause menu of a stage: resume, restart the stage, settings, quit. While it is open the game clock stands
/// still, whatever else is on the screen (the settings panel closing under it starts nothing); closing it gives the
/// clock back the pace it had, so a menu opened on the start screen does not start the stage.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public static PauseMenu? instance { get => RunState.Current.PauseMenu; set => RunState.Current.PauseMenu = value; }

    /// <summary>The menu's root: a dim that takes every tap and the box with the buttons.</summary>
    public SceneObject? menuRoot;

    private float _timeScaleBefore = 1f;
    private bool _inSettings;

    public bool IsOpen { get; private set; }

    /// <summary>Asked for by the quit button; the host ends the run.</summary>
    public static bool QuitRequested { get => RunState.Current.QuitRequested; private set => RunState.Current.QuitRequested = value; }

    protected override void OnCreate()
    {
        instance = this;
        menuRoot?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        _inSettings = false;
        _timeScaleBefore = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        SoundManager.instance?.Play(SoundId.UiClick);
        Show();
    }

    public void Resume()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _inSettings = false;
        menuRoot?.SetActive(false);
        SoundManager.instance?.Play(SoundId.UiClick);
        Runtime.Time.TimeScale = _timeScaleBefore;
    }

    public void Toggle()
    {
        if (IsOpen) Resume();
        else Open();
    }

    /// <summary>The same stage from its start screen, as a fresh attempt.</summary>
    public void RestartStage()
    {
        IsOpen = false;
        Runtime.Tweens.KillAll();
        Runtime.LoadScene(Runtime.ActiveScene.BuildIndex);
    }

    /// <summary>The settings panel over the paused stage; the menu comes back when the panel is closed.</summary>
    public void Settings()
    {
        var gm = GameManager.instace;
        if (!IsOpen || gm?.settingPanel is null) return;
        _inSettings = true;
        menuRoot?.SetActive(false);
        gm.SettingPanelOn();
    }

    /// <summary>The quit question, and the credits, over the menu.</summary>
    public SceneObject? quitRoot, quitBox, creditsRoot, creditsBox;

    /// <summary>Asks "Quit Hushstep?" first; without the question (a scene that has none) it quits at once.</summary>
    public void Quit()
    {
        if (quitRoot is null || quitBox is null)
        {
            ConfirmQuit();
            return;
        }
        SoundManager.instance?.Play(SoundId.UiClick);
        Menus.PopPanel.Open(quitRoot, quitBox);
    }

    /// <summary>The player said yes: progress and settings are saved (every change already was), and the host ends the run.</summary>
    public void ConfirmQuit()
    {
        DataManager.instance?.SaveData();
        QuitRequested = true;
    }

    public void ShowCredits()
    {
        if (creditsRoot is null || creditsBox is null) return;
        SoundManager.instance?.Play(SoundId.UiClick);
        Menus.PopPanel.Open(creditsRoot, creditsBox);
    }

    /// <summary>
    /// What goes on while the menu holds the game still: the objects of the menu, its buttons, the settings panel,
    /// the quit question, the credits and every menu opened over it (their steps and pop-ins). The host runs only
    /// these until the menu is resumed.
    /// </summary>
    public bool RunsWhileOpen(SceneObject part)
    {
        var t = part.Transform;
        if (Under(menuRoot) || Under(GameManager.instace?.settingPanel) || Under(quitRoot) || Under(creditsRoot)) return true;
        // and any menu opened over it (the panels of the settings, a question before quitting)
        foreach (var open in Menus.Menu.Stack)
            if (t.IsChildOf(open.Transform)) return true;
        return false;

        bool Under(SceneObject? root) => root is not null && t.IsChildOf(root.Transform);
    }

    /// <summary>Forgets a quit asked for in an earlier run of the same process.</summary>

    protected override void OnFrame() => Hold();

    /// <summary>The menu's step, in every frame while it is open (also those in which the host holds the game still).</summary>
    public void Hold()
    {
        if (!IsOpen) return;
        // the settings panel starts the clock when it closes: the menu holds it still until it is resumed
        Runtime.Time.TimeScale = 0f;
        if (_inSettings && GameManager.instace?.settingPanel is { ActiveSelf: false })
        {
            _inSettings = false;
            Show();
        }
    }

    private void Show()
    {
        if (menuRoot is null) return;
        menuRoot.SetActive(true);
        menuRoot.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
