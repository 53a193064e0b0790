/*
 * Each test plays a real stage from MenuStage.Start and feeds it commands with Press, which posts
 * one and steps one frame, so an assert right after a Press sees that frame's result. The outcome
 * is read from static state that the running stage sets: Menu.Top and its focused item,
 * PauseMenu.instance and GameManager.instace. The time scale is the second witness: 0 while a
 * panel or the pause menu holds the game, 1 once play runs again. Where a panel's ActiveSelf is
 * checked after closing, the test first steps 0.6 seconds.
 */
using Hushstep.Game.GameFlow;
using Hushstep.Game.Menus;
using static Hushstep.Game.Tests.Menus.MenuStage;

namespace Hushstep.Game.Tests.Menus;

/// <summary>The keys' and the gamepad's commands through the real stage screen: focus, choosing, and Esc one panel at a time.</summary>
public sealed class MenuFocusTests
{
    [Fact]
    public void Back_opens_the_pause_menu_focus_moves_and_wraps_and_choose_works_the_focused_button()
    {
        using var run = Start();
        Assert.Null(Menu.Top);
        // With no menu open, Back opens the pause menu; the same command closes the top panel once
        // there is one.
        Press(run, MenuCommand.Back);
        var pause = PauseMenu.instance!;
        Assert.True(pause.IsOpen);
        Assert.Equal("PauseResume", FocusedName);

        Press(run, MenuCommand.Down);
        Assert.Equal("PauseRestart", FocusedName);
        Assert.True(Named(run, "PauseRestart").Transform.Find("Focus")!.Object.ActiveSelf); // the frame shows where the focus is
        Assert.False(Named(run, "PauseResume").Transform.Find("Focus")!.Object.ActiveSelf);
        Press(run, MenuCommand.Up, MenuCommand.Up); // past the first, round to the last
        Assert.Equal(Menu.Top!.items[^1].Name, FocusedName);
        // Next and Previous wrap as Up does: from the last item on to PauseResume, then from the
        // first back to the last.
        Press(run, MenuCommand.Next);
        Assert.Equal("PauseResume", FocusedName);
        Press(run, MenuCommand.Previous);
        Assert.Equal(Menu.Top!.items[^1].Name, FocusedName);

        FocusOn(run, "PauseResume");
        Press(run, MenuCommand.Choose);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Esc_closes_the_panel_on_top_one_at_a_time_and_the_pause_menu_comes_back_under_its_settings()
    {
        using var run = Start();
        var gm = GameManager.instace!;
        var pause = PauseMenu.instance!;
        Press(run, MenuCommand.Back);
        FocusOn(run, "PauseSettings");
        Press(run, MenuCommand.Choose);
        Assert.True(gm.settingPanel!.ActiveSelf);
        // The settings hide the pause menu's root, which must show again when they close.
        Assert.False(pause.menuRoot!.ActiveSelf);

        FocusOn(run, "OpenKeys");
        Press(run, MenuCommand.Choose); // the key settings over the settings
        var keys = Named(run, "KeysPanel");
        Assert.True(keys.ActiveSelf);
        // Held in a variable because the same frame is checked twice: dark under the key settings,
        // lit again once they close.
        var settingsFrame = Named(run, "OpenKeys").Transform.Find("Focus")!.Object;
        Assert.False(settingsFrame.ActiveSelf); // only the menu on top shows its focus

        Press(run, MenuCommand.Back);
        run.Host.StepSeconds(0.6);
        Assert.False(keys.ActiveSelf);
        Assert.True(gm.settingPanel.ActiveSelf); // only the top one closed
        Assert.True(settingsFrame.ActiveSelf);

        Press(run, MenuCommand.Back);
        run.Host.StepSeconds(0.6);
        Assert.False(gm.settingPanel.ActiveSelf);
        Assert.True(pause.IsOpen && pause.menuRoot.ActiveSelf); // the pause menu is back under it
        // Closing the settings must not resume play, since the pause menu still holds the game.
        Assert.Equal(0f, run.Runtime.Time.TimeScale);

        Press(run, MenuCommand.Back);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        Assert.Null(Menu.Top);
    }

    [Fact]
    public void Esc_closes_the_top_bars_settings_and_the_offer_and_leaves_play_running()
    {
        using var run = Start();
        var gm = GameManager.instace!;
        // Both panels go through one run, so the second pass also relies on the first having left
        // the time scale at 1 and no menu open.
        foreach (var (open, root) in new (Action, Platform.Objects.SceneObject)[] { (gm.SettingPanelOn, gm.settingPanel!), (gm.RVPanelOn, gm.rvPanel!) })
        {
            open();
            run.Host.Step();
            Assert.Equal(0f, run.Runtime.Time.TimeScale);
            Press(run, MenuCommand.Back);
            run.Host.StepSeconds(0.6);
            Assert.False(root.ActiveSelf);
            Assert.False(PauseMenu.instance!.IsOpen); // Esc closed the panel; it did not also open the pause menu
            Assert.Equal(1f, run.Runtime.Time.TimeScale);
        }
    }

    [Fact]
    public void A_press_that_closes_a_panel_does_not_fall_through_to_the_joystick_and_the_next_press_walks()
    {
        using var run = Start(tapped: false);
        var gm = GameManager.instace!;
        // Set before the tap that dismisses the start screen, because that tap is what brings up
        // tutorial panel 1.
        gm.isTuto = true;
        gm.tutoIndex = 1;
        var middle = new System.Numerics.Vector2(run.Runtime.ScreenWidth / 2f, run.Runtime.ScreenHeight / 2f);
        Tap(run, middle);
        run.Host.StepSeconds(0.6);
        var player = Game.Player.PlayerMove.instance!;
        var start = player.Transform.Position;

        // the press closes the tutorial and play resumes under the finger, which then drags as if to run
        run.Host.PointerDown(middle.X, middle.Y);
        run.Host.Step();
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        // Pointer y counts down from the top, so subtracting 300 drags up the screen.
        run.Host.PointerMove(middle.X, middle.Y - 300);
        run.Host.StepSeconds(0.5);
        run.Host.PointerUp();
        run.Host.StepSeconds(0.3);
        // Exact equality: the held press must not move the player even slightly.
        Assert.Equal(start, player.Transform.Position);

        // A fresh press after the release does walk, and a shorter drag of 100 is enough, so the
        // first one was not ignored for its length.
        run.Host.PointerDown(middle.X, middle.Y);
        run.Host.Step();
        run.Host.PointerMove(middle.X, middle.Y - 100);
        run.Host.StepSeconds(0.5);
        run.Host.PointerUp();
        run.Host.Step();
        Assert.NotEqual(start, player.Transform.Position);
    }

    [Fact]
    public void Choose_and_back_close_the_tutorial_as_a_tap_does()
    {
        foreach (var command in new[] { MenuCommand.Choose, MenuCommand.Back })
        {
            // A new run for each command, disposed at the end of the pass, so the second command
            // meets an unopened tutorial.
            using var run = Start(tapped: false);
            var gm = GameManager.instace!;
            gm.isTuto = true;
            gm.tutoIndex = 1;
            Tap(run, new System.Numerics.Vector2(run.Runtime.ScreenWidth / 2f, run.Runtime.ScreenHeight / 2f));
            Assert.True(gm.tutopanel[1].ActiveSelf);
            Press(run, command); // during its pop-in: it counts
            // Play resumes in the frame of the command, before the wait that lets the panel go
            // inactive.
            Assert.Equal(1f, run.Runtime.Time.TimeScale);
            run.Host.StepSeconds(0.6);
            Assert.False(gm.tutopanel[1].ActiveSelf);
            // Matters most for Back, which would open the pause menu if the closed tutorial let it
            // through.
            Assert.False(PauseMenu.instance!.IsOpen);
        }
    }
}
