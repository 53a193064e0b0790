/*
 * Drives the pause menu in a one-room stage on the headless host, by direct calls to Open and
 * Toggle and by simulated taps on its buttons. IntoStage leaves the run on the stage's start
 * screen; Tap finds a button by name and hands the centre of its rectangle to TapAt, which plays a
 * press and a release. The tests then read the time scale, the game time, which panels are active
 * and the saves. A restart replaces the game manager, so it is read again through its static
 * instance after one.
 */
using Hushstep.Game.StageFiles;
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.GameFlow;

/// <summary>The pause menu driven as the desktop drives it (Esc, a lost focus) and through taps on its buttons.</summary>
public class PauseMenuTests
{
    private const string Room = "\"floor\": [\"XXXXXXX\", \"X#####X\", \"X#####X\", \"X##P##X\", \"X#####X\", \"XXXXXXX\"]";

    /// <summary>
    /// Scene 1 leads on to the stage, build index 2. The wait ends once that scene is active, and
    /// one more frame runs before a test touches it.
    /// </summary>
    private static GameRun IntoStage()
    {
        var stages = new List<StageEntry> { new("test/01-room.json", StageFile.Parse($$"""{ "name": "room", {{Room}} }""", "test/01-room.json"), null) };
        var run = GameRun.Start(firstScene: 1, stages: stages);
        run.StepUntilScene(2);
        run.Host.Step();
        return run;
    }

    private static void TapAt(GameRun run, Vector2 p)
    {
        // The host counts y from the top and the UI from the bottom: on a screen 960 high, y 20
        // becomes 940. Press and release each get a frame of their own.
        run.Host.PointerDown(p.X, run.Host.Runtime.ScreenHeight - p.Y);
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.Step();
    }

    private static void Tap(GameRun run, string button) => TapAt(run, Button(run, button).GetComponent<UiRect>()!.Rect.Center);

    /// <summary>
    /// Single fails the test on a missing or doubled name; destroyed objects are skipped, since a
    /// restart builds the buttons again.
    /// </summary>
    private static SceneObject Button(GameRun run, string name) => run.Runtime.Objects.Single(o => o.Name == name && !o.IsDestroyed);

    private static Vector2 Middle(GameRun run) => new(run.Host.Runtime.ScreenWidth / 2f, run.Host.Runtime.ScreenHeight / 2f);

    private static float TimeScale(GameRun run) => run.Runtime.Time.TimeScale;

    [Fact]
    public void The_menu_stops_the_clock_holds_it_through_the_settings_and_gives_back_the_pace_it_found()
    {
        using var run = IntoStage();
        var menu = PauseMenu.instance!;

        // opened on the start screen, closing it must not start the stage
        menu.Toggle();
        Assert.True(menu.IsOpen && menu.menuRoot!.ActiveSelf);
        run.Host.StepSeconds(0.2);
        menu.Toggle();
        // The start screen had already stopped the clock, so the pace the menu gives back here is
        // 0.
        Assert.Equal(0f, TimeScale(run));
        Assert.False(GameManager.instace!.StartPanelDone);

        TapAt(run, Middle(run));
        run.Host.StepSeconds(1.1);
        Assert.Equal(1f, TimeScale(run));
        double before = run.Runtime.Time.GameTime;
        menu.Open();
        run.Host.StepSeconds(0.5);
        // StepSeconds goes on stepping frames at time scale 0, while game time stands still.
        Assert.Equal(before, run.Runtime.Time.GameTime, 6);

        // the settings panel starts the clock as it closes; the menu keeps it stopped and comes back
        Tap(run, "PauseSettings");
        Assert.True(GameManager.instace!.settingPanel!.ActiveSelf);
        Assert.False(menu.menuRoot!.ActiveSelf);
        run.Host.StepSeconds(0.6);
        TapAt(run, new Vector2(20, 20)); // the settings panel's dim closes it
        run.Host.StepSeconds(0.6);
        Assert.False(GameManager.instace!.settingPanel!.ActiveSelf);
        Assert.True(menu.menuRoot!.ActiveSelf);
        Assert.Equal(0f, TimeScale(run));
        Assert.Equal(before, run.Runtime.Time.GameTime, 6);

        Tap(run, "PauseResume");
        Assert.False(menu.IsOpen || menu.menuRoot!.ActiveSelf);
        Assert.Equal(1f, TimeScale(run));
        run.Host.StepSeconds(0.5);
        // Half a second at full pace should add about 0.5; the 0.4 leaves room for frame rounding.
        Assert.True(run.Runtime.Time.GameTime > before + 0.4);
    }

    [Fact]
    public void A_tap_on_the_menu_over_the_start_screen_reaches_the_menu_and_not_the_cover()
    {
        using var run = IntoStage();
        PauseMenu.instance!.Open();
        Tap(run, "PauseResume");
        Assert.False(PauseMenu.instance!.IsOpen);
        Assert.False(GameManager.instace!.StartPanelDone);
    }

    [Fact]
    public void Restart_loads_the_stage_afresh_and_quit_is_left_to_the_host()
    {
        using var run = IntoStage();
        TapAt(run, Middle(run));
        run.Host.StepSeconds(1.1);
        var firstManager = GameManager.instace;
        run.Host.PointerDown(270, 480);
        run.Host.Step();
        // Pointer y runs from the top, so 480 to 400 is an upward drag of 80 pixels, held long
        // enough to walk the player off the start position.
        run.Host.PointerMove(270, 400);
        run.Host.StepSeconds(0.5);
        run.Host.PointerUp();
        run.Host.StepSeconds(0.5);
        Assert.NotEqual(PlayerMove.StartPosition.Z, PlayerMove.instance!.Transform.Position.Z, 1);

        PauseMenu.instance!.Open();
        Tap(run, "PauseRestart");
        run.Host.Step();
        Assert.NotSame(firstManager, GameManager.instace);
        Assert.False(GameManager.instace!.StartPanelDone); // back on its start screen
        Assert.Equal(PlayerMove.StartPosition, PlayerMove.instance!.Transform.Position);
        Assert.False(PauseMenu.instance!.IsOpen);

        // quit asks first: no, and the dim, leave the game running; yes leaves it to the host, progress saved
        PauseMenu.instance!.Open();
        Tap(run, "PauseQuit");
        Assert.False(PauseMenu.QuitRequested);
        var question = Button(run, "QuitPanel");
        Assert.True(question.ActiveSelf);
        Assert.Equal("Quit Hushstep?", question.Transform.Find("QuitPanelIn")!.Find("Heading")!.Object.GetComponent<Text>()!.Value);
        run.Host.StepSeconds(0.6);
        Tap(run, "QuitNo");
        run.Host.StepSeconds(0.6);
        Assert.False(question.ActiveSelf || PauseMenu.QuitRequested);
        Assert.True(PauseMenu.instance.IsOpen);
        Tap(run, "PauseQuit");
        run.Host.StepSeconds(0.6);
        // The run began at stage index 0, so a saved 1 can only come from the write on quitting.
        DataManager.instance!.StageIndex = 1; // a change not yet written is written on the way out
        Tap(run, "QuitYes");
        Assert.True(PauseMenu.QuitRequested);
        Assert.Equal(1, run.Stores.Saves.GetInt(DataManager.StageKey));
    }
}
