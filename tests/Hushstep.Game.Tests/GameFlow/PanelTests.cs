using Hushstep.Game.StageFiles;
using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.GameFlow;

/// <summary>The pop-up panels worked through real taps on the stage screen.</summary>
public class PanelTests
{
    /// <summary>
    /// One JSON property without the enclosing braces, so that IntoStage can splice it in after the
    /// name and the optional tutorial number.
    /// </summary>
    private const string Room = "\"floor\": [\"XXXXX\", \"X###X\", \"X###X\", \"X#P#X\", \"XXXXX\"]";

    /// <summary>
    /// A negative number leaves the tutorial key out of the JSON altogether; 2 writes "tutorial":
    /// 2, and the stage then opens tutopanel[2]. The raw strings start with two dollar signs, so
    /// single braces are plain JSON and double ones insert a value.
    /// </summary>
    private static GameRun IntoStage(int tutorial = -1)
    {
        string json = tutorial < 0 ? $$"""{ "name": "room", {{Room}} }""" : $$"""{ "name": "room", "tutorial": {{tutorial}}, {{Room}} }""";
        var stages = new List<StageEntry> { new("test/01-room.json", StageFile.Parse(json, "test/01-room.json"), null) };
        var run = GameRun.Start(firstScene: 1, stages: stages);
        run.StepUntilScene(2);
        run.Host.Step();
        return run;
    }

    /// <summary>A tap at a point in the UI's own pixels (origin bottom-left).</summary>
    private static void TapAt(GameRun run, Vector2 p)
    {
        // The pointer's Y counts down from the top of the screen while UI points count up from the
        // bottom, so a point at height 20 is sent as ScreenHeight - 20.
        run.Host.PointerDown(p.X, run.Host.Runtime.ScreenHeight - p.Y);
        // The press and the release each get a frame of their own, so a tap moves the game on by
        // two steps.
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.Step();
    }

    /// <summary>
    /// The centre is read at the moment of the tap, so a target that is still sliding in has to be
    /// waited for first.
    /// </summary>
    private static void Tap(GameRun run, SceneObject o) => TapAt(run, o.GetComponent<UiRect>()!.Rect.Center);

    private static Vector2 Middle(GameRun run) => new(run.Host.Runtime.ScreenWidth / 2f, run.Host.Runtime.ScreenHeight / 2f);

    private static float TimeScale(GameRun run) => run.Host.Runtime.Time.TimeScale;

    [Fact]
    public void A_tutorial_pops_in_holds_the_start_screen_and_a_tap_during_its_pop_in_already_closes_it()
    {
        using var run = IntoStage(tutorial: 2);
        var gm = GameManager.instace!;
        var label = gm.stageTxt!.GetComponent<UiRect>()!;
        TapAt(run, Middle(run)); // the tap to start opens the tutorial
        var panel = gm.tutopanel[2];
        Assert.True(panel.ActiveSelf && panel.Transform.Parent!.Object.ActiveSelf);
        Assert.Equal(0f, TimeScale(run));
        run.Host.StepSeconds(0.1);
        Assert.InRange(panel.Transform.LocalScale.X, 0.01f, 0.99f); // growing from nothing
        Assert.Equal(new Vector2(0, 210), label.AnchoredPosition); // the label waits beyond the edge

        // a player who taps at once is not ignored: the panel closes from where its pop-in had got to
        TapAt(run, Middle(run));
        Assert.Equal(1f, TimeScale(run)); // play resumes at once, while the panel shrinks
        Assert.True(panel.ActiveSelf);
        var click = SoundManager.instance!.sounds[20].Source!;
        click.Stop();
        TapAt(run, Middle(run)); // a second tap while it shrinks is ignored: no click, no second close
        Assert.False(click.IsPlaying);
        run.Host.StepSeconds(0.6);
        Assert.False(panel.ActiveSelf || panel.Transform.Parent!.Object.ActiveSelf);
        run.Host.StepSeconds(0.6);
        Assert.Equal(new Vector2(0, -70), label.AnchoredPosition);

        TapAt(run, Middle(run)); // the closed tutorial stays closed
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Settings_stop_the_clock_a_press_on_the_dim_closes_them_even_while_they_pop_in_and_the_haptics_switch_saves_at_once()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        TapAt(run, Middle(run));
        run.Host.StepSeconds(1.1); // the buttons have dropped in
        var closer = gm.settingOffPanel!.GetComponent<Image>()!;

        Tap(run, gm.settingbutton!);
        Assert.True(gm.settingPanel!.ActiveSelf);
        Assert.Equal(0f, TimeScale(run));
        Assert.True(closer.RaycastTarget); // a press counts from the start of the pop-in
        TapAt(run, new Vector2(20, 20));
        Assert.Equal(1f, TimeScale(run));
        run.Host.StepSeconds(0.6);
        Assert.False(gm.settingPanel.ActiveSelf);

        Tap(run, gm.settingbutton!);
        run.Host.StepSeconds(0.6);
        Tap(run, gm.haptieToggle!.Object);
        Assert.False(DataManager.instance!.ishapticUse);
        Assert.False(run.Stores.Saves.GetBool("ishapticUse", true));
        Assert.True(SoundManager.instance!.sounds[SoundId.UiClick].Source!.IsPlaying); // the click, sound being on
        Haptic.Play(Platform.Services.HapticKind.Light);
        Assert.Empty(run.Haptics.Played);

        TapAt(run, new Vector2(20, 20));
        Assert.False(closer.RaycastTarget); // a second press while it shrinks does nothing
        Assert.Equal(1f, TimeScale(run));
        Assert.True(gm.settingPanel.ActiveSelf); // still shrinking
        run.Host.StepSeconds(0.6);
        Assert.False(gm.settingPanel.ActiveSelf);
    }

    [Fact]
    public void Accepting_the_offer_without_a_video_closes_it_and_play_goes_on_in_the_same_stage()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        TapAt(run, Middle(run));
        run.Host.StepSeconds(1.1);

        Tap(run, gm.rvbutton!);
        Assert.Equal(0f, TimeScale(run));
        run.Host.StepSeconds(0.6);
        Tap(run, gm.rvInPanel!.Transform.Find("Accept")!.Object);
        Assert.Equal(1f, TimeScale(run));
        run.Host.StepSeconds(1.0);
        Assert.False(gm.rvPanel!.ActiveSelf);
        // A reload of the stage would keep build index 2 but bring a new GameManager, so both
        // checks are needed to show that play went on in the same stage.
        Assert.Same(gm, GameManager.instace);
        Assert.Equal(2, run.Host.Runtime.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Accepting_while_the_offer_still_pops_in_leaves_it_closed_and_its_dim_takes_presses_at_once_next_time()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        TapAt(run, Middle(run));
        run.Host.StepSeconds(1.1);

        Tap(run, gm.rvbutton!);
        run.Host.StepSeconds(0.1); // the box is still growing
        Tap(run, gm.rvInPanel!.Transform.Find("Accept")!.Object);
        run.Host.StepSeconds(1.0);
        Assert.False(gm.rvPanel!.ActiveSelf);
        Assert.Equal(0f, gm.rvInPanel.Transform.LocalScale.X, 3);
        Assert.False(gm.rvOffPanel!.GetComponent<Image>()!.RaycastTarget);

        gm.RVPanelOn();
        run.Host.Step();
        Assert.True(gm.rvOffPanel.GetComponent<Image>()!.RaycastTarget); // a press on the dim closes it from the start of its pop-in
    }

    // Each panel action, after what it needs first: the click must come from the action itself.
    private static readonly Dictionary<string, (Action<GameManager, GameRun> Before, Action<GameManager> Act)> PanelActions = new()
    {
        ["settings open"] = ((_, _) => { }, gm => gm.SettingPanelOn()),
        ["settings close"] = ((gm, run) => { gm.SettingPanelOn(); run.Host.StepSeconds(0.6); }, gm => gm.SettingPanelOff()),
        ["offer open"] = ((_, _) => { }, gm => gm.RVPanelOn()),
        ["offer close"] = ((gm, run) => { gm.RVPanelOn(); run.Host.StepSeconds(0.6); }, gm => gm.RVPanelOff()),
        ["offer accept"] = ((gm, run) => { gm.RVPanelOn(); run.Host.StepSeconds(0.6); }, gm => gm.RVButtonON()),
        ["sound on"] = ((gm, _) => gm.SoundOnOff(false), gm => gm.SoundOnOff(true)),
        ["haptics off"] = ((_, _) => { }, gm => gm.HapticOnOff(false)),
        ["haptics on"] = ((gm, _) => gm.HapticOnOff(false), gm => gm.HapticOnOff(true)),
        ["tutorial open"] = ((_, _) => { }, gm => gm.tutoPanelOn(1)),
        ["tutorial close"] = ((gm, run) => { gm.tutoPanelOn(1); run.Host.StepSeconds(0.6); }, gm => gm.tutoPanelOff(1)),
    };

    /// <summary>
    /// Only the names go to the theory, and the test looks the delegates up by name. A new entry in
    /// PanelActions becomes a test case without further changes.
    /// </summary>
    public static TheoryData<string> PanelActionNames => new(PanelActions.Keys);

    [Theory]
    [MemberData(nameof(PanelActionNames))]
    public void Every_panel_action_clicks(string action)
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        TapAt(run, Middle(run));
        run.Host.StepSeconds(1.1);
        var (before, act) = PanelActions[action];
        // The preparation may click too, so the source is stopped after it and before the action.
        // No frame is stepped between the action and the check, so the click has to start within
        // the call itself.
        before(gm, run);
        var click = SoundManager.instance!.sounds[20].Source!;
        click.Stop();
        act(gm);
        Assert.True(click.IsPlaying, $"no click on {action}");
    }

    [Fact]
    public void A_tutorial_left_to_open_stays_open_until_a_tap_and_closes_only_once()
    {
        using var run = IntoStage(tutorial: 2);
        var gm = GameManager.instace!;
        Assert.True(gm.isTuto);
        TapAt(run, Middle(run));
        Assert.False(gm.isTuto); // shown once: the flag is spent by the tap
        var panel = gm.tutopanel[2];
        var image = panel.GetComponent<Image>()!;
        Assert.True(image.RaycastTarget);
        run.Host.StepSeconds(0.6);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        Assert.Equal(0f, TimeScale(run));

        Tap(run, panel); // closes it
        var click = SoundManager.instance!.sounds[20].Source!;
        click.Stop();
        gm.tutoPanelOff(2); // as its binding would, while it shrinks: nothing
        Assert.False(click.IsPlaying);
        run.Host.StepSeconds(0.6);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Reopening_the_offer_while_it_shrinks_leaves_it_open()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        TapAt(run, Middle(run));
        run.Host.StepSeconds(1.1);
        gm.RVPanelOn();
        run.Host.StepSeconds(0.6);
        gm.RVPanelOff();
        // Leaves the shrink unfinished, so its end would fall inside the 0.6 seconds waited after
        // reopening. The panel must come out of that wait active, at full size, taking taps and
        // with the clock stopped.
        run.Host.StepSeconds(0.1);
        gm.RVPanelOn(); // the shrink's end must not close the panel opened over it
        run.Host.StepSeconds(0.6);
        Assert.True(gm.rvPanel!.ActiveSelf);
        Assert.Equal(1f, gm.rvInPanel!.Transform.LocalScale.X, 3);
        Assert.True(gm.rvOffPanel!.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(0f, TimeScale(run));
    }
}
