/*
 * Works the settings through a running stage and checks each change in three places: the control
 * on screen, the live system behind it (mixer, language, camera, window) and the stored value.
 * Commands and focus go through MenuStage, while OpenSettings opens the panel directly, without
 * the pause menu. Tests of what is kept start a second run on the same directory after the first
 * is disposed, so only stored data can carry the value over. Dispose then puts the language back
 * and deletes that directory.
 */
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;
using Hushstep.Platform.Audio;
using static Hushstep.Game.Tests.Menus.MenuStage;

namespace Hushstep.Game.Tests.Menus;

/// <summary>The settings panel and the key settings, worked with the keys' commands and the pointer through the real stage screen.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so tests never share stored
    /// settings, while two runs within one test do.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-settings-").FullName;

    public void Dispose()
    {
        // Runs whether the test passed or failed, so one that stops while Chinese is in use still
        // ends in English.
        Tr.Use(Language.English);
        Directory.Delete(_dir, recursive: true);
    }

    private static void OpenSettings(GameRun run)
    {
        GameManager.instace!.SettingPanelOn();
        // Gives the panel time to finish opening before focus or the pointer is used on it.
        run.Host.StepSeconds(0.6);
    }

    [Fact]
    public void Volume_levels_reach_the_mixer_are_kept_and_are_there_at_the_next_start()
    {
        using (var run = Start(_dir))
        {
            OpenSettings(run);
            FocusOn(run, "MusicSlider");
            Press(run, MenuCommand.Left, MenuCommand.Left, MenuCommand.Left); // 100 % less three steps of 10 %
            FocusOn(run, "EffectsSlider");
            // the pointer drags the effects level to a quarter of its track
            var track = Named(run, "EffectsSlider").GetComponent<Platform.UI.UiRect>()!.Rect;
            // The rect's y counts up from the bottom and the pointer's down from the top, hence
            // the subtraction. The press lands mid-track first, so the final level must come from
            // the move and not from the press.
            run.Host.PointerDown(track.X + track.Width * 0.5f, run.Runtime.ScreenHeight - track.Center.Y);
            run.Host.Step();
            run.Host.PointerMove(track.X + track.Width * 0.24f, run.Runtime.ScreenHeight - track.Center.Y);
            run.Host.Step();
            run.Host.PointerUp();
            run.Host.Step();
            Assert.Equal(0.7f, run.Runtime.Audio.GroupVolume(AudioGroup.Music), 3);
            // The pointer stopped at 0.24 of the track, yet the level is 0.2: a drag ends on a
            // coarse step, not on the raw position.
            Assert.Equal(0.2f, run.Runtime.Audio.GroupVolume(AudioGroup.Effects), 3);
            // Preferences hold whole percents while the mixer takes fractions, so 0.7 is stored as
            // 70 and 0.2 as 20.
            Assert.Equal((70, 20), (run.Stores.Prefs.GetInt(VolumeLevels.MusicKey), run.Stores.Prefs.GetInt(VolumeLevels.EffectsKey)));
            // the music's source and the effects' sources are in their groups
            Assert.Equal(AudioGroup.Music, BGMManager.instance!.GetComponent<AudioSource>()!.Group);
            Assert.Equal(AudioGroup.Effects, SoundManager.instance!.sounds[SoundId.UiClick].Source!.Group);
        }
        using (var again = Start(_dir))
        {
            // Checked before the settings are opened: the start itself must apply the kept levels,
            // not the panel.
            Assert.Equal(0.7f, again.Runtime.Audio.GroupVolume(AudioGroup.Music), 3);
            Assert.Equal(0.2f, again.Runtime.Audio.GroupVolume(AudioGroup.Effects), 3);
            OpenSettings(again);
            Assert.Equal(0.7f, Named(again, "MusicSlider").GetComponent<LevelSlider>()!.Value, 3);
        }
    }

    [Fact]
    public void Both_levels_at_zero_are_the_sound_switched_off_and_raising_one_switches_it_on()
    {
        using var run = Start(_dir);
        OpenSettings(run);
        var data = DataManager.instance!;
        var music = Named(run, "MusicSlider").GetComponent<LevelSlider>()!;
        var effects = Named(run, "EffectsSlider").GetComponent<LevelSlider>()!;
        music.Set(0f);
        Assert.True(data.isSoundUse); // the effects still sound
        effects.Set(0f);
        Assert.False(data.isSoundUse);
        // The fallback is the opposite of the expected value, so a missing key fails here instead
        // of passing; the read after switching on uses false for the same reason.
        Assert.False(run.Stores.Saves.GetBool("isSoundUse", true));
        Assert.False(GameManager.instace!.soundToggle!.IsOn);
        Assert.Equal(0f, BGMManager.instance!.GetVolumn());

        // Music is still at 0, so one level above zero is enough to switch the sound on.
        effects.Set(0.5f);
        Assert.True(data.isSoundUse && run.Stores.Saves.GetBool("isSoundUse", false));
        Assert.True(GameManager.instace.soundToggle.IsOn);

        // the switch on with both levels at 0 would be silent: the levels come back full
        effects.Set(0f);
        Assert.False(data.isSoundUse);
        GameManager.instace.soundToggle.IsOn = true;
        // Effects stood at 0.5 before going to 0 and music was at 0, yet both return to 1: earlier
        // levels are not brought back.
        Assert.Equal((1f, 1f), (music.Value, effects.Value));
        Assert.Equal(1f, run.Runtime.Audio.GroupVolume(AudioGroup.Effects));
    }

    [Fact]
    public void A_key_is_set_by_pressing_it_swaps_with_the_action_that_had_it_is_kept_and_reset_restores_the_defaults()
    {
        using (var run = Start(_dir))
        {
            OpenSettings(run);
            FocusOn(run, "OpenKeys");
            Press(run, MenuCommand.Choose);
            Assert.Equal("WalkUpKey", FocusedName);
            Press(run, MenuCommand.Choose);
            Assert.True(MenuInput.WantsKey);
            Assert.Equal(Tr.Get("keys.press"), Named(run, "WalkUpKey").Transform.Find("Label")!.Object.GetComponent<Platform.UI.Text>()!.Value);
            // While a key is wanted, PostKey delivers the name of the pressed key, and the next
            // frame takes it, ends the waiting and updates the label.
            MenuInput.PostKey("I");
            run.Host.Step();
            Assert.False(MenuInput.WantsKey);
            Assert.Equal("I", KeyBindings.Get(run.Stores.Prefs, GameAction.WalkUp));
            Assert.Equal("I", Named(run, "WalkUpKey").Transform.Find("Label")!.Object.GetComponent<Platform.UI.Text>()!.Value);

            // walk down takes S; giving walk up S hands walk down the I walk up had
            Press(run, MenuCommand.Choose);
            MenuInput.PostKey("S");
            run.Host.Step();
            Assert.Equal(("S", "I"), (KeyBindings.Get(run.Stores.Prefs, GameAction.WalkUp), KeyBindings.Get(run.Stores.Prefs, GameAction.WalkDown)));

            // Esc while waiting leaves the key as it was and the panel open
            Press(run, MenuCommand.Choose);
            Press(run, MenuCommand.Back);
            Assert.False(MenuInput.WantsKey);
            Assert.True(Named(run, "KeysPanel").ActiveSelf);
            Assert.Equal("S", KeyBindings.Get(run.Stores.Prefs, GameAction.WalkUp));
        }
        using (var again = Start(_dir))
        {
            // The swapped key is read from the store before any panel opens, which also gives the
            // reset below something to undo.
            Assert.Equal("S", KeyBindings.Get(again.Stores.Prefs, GameAction.WalkUp));
            OpenSettings(again);
            FocusOn(again, "OpenKeys");
            Press(again, MenuCommand.Choose);
            FocusOn(again, "ResetKeys");
            Press(again, MenuCommand.Choose);
            // Goes through all the actions, so the swapped walk down is checked as well as walk
            // up.
            foreach (var action in KeyBindings.Actions)
                Assert.Equal(KeyBindings.Default(action), KeyBindings.Get(again.Stores.Prefs, action));
            Assert.Equal("W", Named(again, "WalkUpKey").Transform.Find("Label")!.Object.GetComponent<Platform.UI.Text>()!.Value);
        }
    }

    [Fact]
    public void The_language_row_changes_every_text_at_once_and_keeps_the_choice()
    {
        using var run = Start(_dir);
        OpenSettings(run);
        FocusOn(run, "Language");
        Press(run, MenuCommand.Right);
        Assert.Equal(Language.Chinese, Tr.Current);
        Assert.Equal("zh", run.Stores.Prefs.GetString(LanguageChoice.PrefKey));
        Assert.Equal("阶段 1", GameManager.instace!.stageTxt!.Value);
        Assert.Equal("中文", Named(run, "Language").Transform.Find("Label")!.Object.GetComponent<Platform.UI.Text>()!.Value);
        // Choose steps the row onward like Right, and from Chinese that leads back to English.
        Press(run, MenuCommand.Choose);
        Assert.Equal(Language.English, Tr.Current);
        Assert.Equal("Stage 1", GameManager.instace.stageTxt.Value);
    }

    [Fact]
    public void Camera_shake_off_keeps_the_camera_still_and_the_fullscreen_switch_asks_the_window()
    {
        using var run = Start(_dir);
        bool full = false;
        // These hooks are static, so the test stands in for the window with a local flag; the
        // finally block clears them even on failure, so no later test calls into this one.
        HostWindow.IsFullscreen = () => full;
        HostWindow.ToggleFullscreen = () => full = !full;
        try
        {
            var camera = run.Runtime.FindAll<Game.Player.CameraMove>().Single();
            var before = camera.Transform.LocalPosition;
            camera.CameraShake(0.5f, 1f, false);
            run.Host.StepSeconds(0.1);
            Assert.NotEqual(before, camera.Transform.LocalPosition); // it shakes by default
            // Together with the 0.1 seconds above this outlasts the 0.5 second shake, so the next
            // comparison starts from a camera at rest.
            run.Host.StepSeconds(0.5);

            OpenSettings(run);
            FocusOn(run, "CameraShakeToggle");
            Press(run, MenuCommand.Choose);
            Assert.False(MotionSettings.CameraShake(run.Stores.Prefs));
            // The resting position is taken anew, and the same shake call is repeated with only
            // the setting changed.
            before = camera.Transform.LocalPosition;
            camera.CameraShake(0.5f, 1f, false);
            run.Host.StepSeconds(0.1);
            Assert.Equal(before, camera.Transform.LocalPosition);

            FocusOn(run, "FullscreenToggle");
            Press(run, MenuCommand.Choose);
            Assert.True(full);
        }
        finally
        {
            HostWindow.IsFullscreen = null;
            HostWindow.ToggleFullscreen = null;
        }
    }
}
