/*
 * Checks how a stage starts and ends by playing the game frame by frame: the start screen, the tap
 * that begins play, then a catch, clear, skip or jump. IntoStage brings a run from the lobby to a
 * stage's first frame; a test then taps or calls GameManager, steps frames or seconds, and reads
 * the result through the static instances. A scene change puts a new GameManager in its static
 * field, so tests read that field again after a change and keep an older reference only to examine
 * the manager that is leaving.
 */
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.GameFlow;

/// <summary>
/// The build index of a stage's scene is its StageIndex plus 2, because the splash (0) and the
/// lobby (1) come first: stage 0 is scene 2, stage 1 is scene 3. Timed checks count on 60 frames to
/// the second, so 0.1 s is 6 frames.
/// </summary>
public class GameManagerTests
{
    /// <summary>From "Lobby" into the first stage, past its first frame.</summary>
    private static GameRun IntoStage(int stageCount = 3)
    {
        // The run is handed to the caller, which must dispose it; hence the using in each test.
        var run = GameRun.Start(stageCount, firstScene: 1);
        run.StepUntilScene(2);
        // Reaching the scene is not enough: the overlays, colours and cover are set up in the
        // frame after it, so this step has to come before any check of the start state.
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Looked up afresh on each read, so after a stage change it gives the new scene's cover, not
    /// the old one.
    /// </summary>
    private static Image Cover => GameManager.instace!.startPanel!.GetComponent<Image>()!;

    /// <summary>
    /// Press and release each get a frame of their own, so a tap moves the game on by two frames.
    /// Checks straight after it see what happens at once, while slides and fades have hardly begun.
    /// </summary>
    private static void Tap(GameRun run)
    {
        run.Host.PointerDown(270, 480);
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.Step();
    }

    [Fact]
    public void The_first_stage_start_shows_the_title_and_a_black_cover_and_stops_the_clock()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        Assert.True(gm.title!.Object.ActiveSelf);
        // Only red, green and blue are compared, since the running fade changes the alpha.
        Assert.Equal((0f, 0f, 0f), (Cover.Color.R, Cover.Color.G, Cover.Color.B));
        Assert.Equal(0f, run.Host.Runtime.Time.TimeScale);
        Assert.Equal("Stage 1", gm.stageTxt!.Value);
        Assert.True(DataManager.instance!.isFail); // the default for the next start, set once read

        // the cover fades away in real time although the clock is stopped
        run.Host.StepSeconds(1.05);
        Assert.Equal(0f, Cover.Color.A, 3);
        // Fully faded, the cover still takes raycasts; the tap turns that off, not the end of the
        // fade.
        Assert.True(Cover.RaycastTarget);
    }

    [Fact]
    public void The_tap_slides_the_start_screen_away_and_drops_the_label_and_buttons_in()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        var label = gm.stageTxt!.GetComponent<UiRect>()!;
        var setting = gm.settingbutton!.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(0, 210), label.AnchoredPosition); // hidden beyond the top edge
        Assert.Equal(new Vector2(85, 210), setting.AnchoredPosition);

        Tap(run);
        // These four hold as soon as the tap's two frames are over; the positions below need the
        // moves to finish, hence the 1.1 s.
        Assert.True(gm.StartPanelDone);
        Assert.False(Cover.RaycastTarget);
        Assert.False(DataManager.instance!.isStartPanelOn);
        Assert.Equal(1f, run.Host.Runtime.Time.TimeScale);
        run.Host.StepSeconds(1.1);
        Assert.Equal(new Vector2(0, -70), label.AnchoredPosition);
        Assert.Equal(new Vector2(85, -70), setting.AnchoredPosition);
        Assert.Equal(-540f, gm.title!.AnchoredPosition.X, 1);
        Assert.Equal(0f, gm.taptostart!.GetComponent<Image>()!.Color.A, 3);

        // a second tap does nothing more
        Tap(run);
        // The clock is the witness here: it must still run after a tap that finds the start screen
        // already gone.
        Assert.Equal(1f, run.Host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_prompt_pulses_in_real_time_back_and_forth()
    {
        using var run = IntoStage();
        var prompt = GameManager.instace!.taptostart!.GetComponent<Image>()!;
        float authored = prompt.Color.A;
        // The pulse takes one second down and one second back up, so the two samples fall on its
        // lowest and highest points even though the clock is stopped.
        run.Host.StepSeconds(1.0);
        float low = prompt.Color.A;
        run.Host.StepSeconds(1.0);
        float high = prompt.Color.A;
        // down to its faintest, which still reads, never out
        Assert.True(Math.Abs(low - GameManager.PromptLowestAlpha) < 0.05f, $"after one second the prompt is at its faintest ({low})");
        Assert.True(high > authored - 0.05f, $"after two it is back near its authored {authored} ({high})");
    }

    [Fact]
    public void A_catch_reloads_the_same_stage_and_a_second_catch_report_changes_nothing()
    {
        using var run = IntoStage();
        Tap(run);
        var gm = GameManager.instace!;
        gm.GameOver();
        // The second report comes inside the wait before the reload, which ends about 1.5 s after
        // the first. Had it restarted that wait, a reload would come near 2.0 s; the last step
        // below runs on to 2.1 s to cover that.
        run.Host.StepSeconds(0.5);
        gm.GameOver();
        run.Host.StepSeconds(1.0);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0, DataManager.instance!.StageIndex);
        run.Host.StepSeconds(0.6);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0, DataManager.instance.StageIndex);
        // The fallback of -1 tells a saved stage 0 from a key that was never written.
        Assert.Equal(0, run.Stores.Saves.GetInt("StageIndex", -1));
    }

    [Fact]
    public void Covers_are_black_after_a_catch_or_a_skip_and_white_after_a_clear_and_the_title_shows_only_once()
    {
        using var run = IntoStage();
        Tap(run);
        // a clear: the goal sets isFail false before the change
        DataManager.instance!.isFail = false;
        // With isFail false the change counts as a clear: the stage index goes from 0 to 1 and
        // scene 3 opens.
        GameManager.instace!.MapChanger();
        Assert.Equal(0, Tween.Count); // a stage change stops every running tween at once
        run.Host.Step(2);
        Assert.Equal(3, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal((1f, 1f, 1f), (Cover.Color.R, Cover.Color.G, Cover.Color.B));
        Assert.False(GameManager.instace!.title!.Object.ActiveSelf);

        Tap(run);
        GameManager.instace!.RVReward(); // skipped by a rewarded video
        // Long enough for the half second a skip waits, plus the new stage's first frame, which
        // colours the cover.
        run.Host.StepSeconds(0.6);
        Assert.Equal(4, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal((0f, 0f, 0f), (Cover.Color.R, Cover.Color.G, Cover.Color.B));
        // Three starts: the first stage, the one after the clear and the one after the skip.
        Assert.Equal(3, DataManager.instance!.Loadindex); // every stage start counts
        Assert.Equal(2, run.Stores.Saves.GetInt("StageIndex"));
    }

    [Fact]
    public void Stage_jumps_wrap_around_the_authored_stages()
    {
        // Twelve stages have indices 0 to 11 and scenes 2 to 13. Back from 0 gives stage 11 in
        // scene 13, and forward from there gives stage 0 in scene 2.
        using var run = IntoStage(stageCount: 12);
        GameManager.instace!.GoPreStage();
        run.Host.Step(2);
        Assert.Equal((11, 13), (DataManager.instance!.StageIndex, SceneManager.ActiveScene.BuildIndex));
        Assert.Equal(11, run.Stores.Saves.GetInt("StageIndex"));
        GameManager.instace!.GoNextStage();
        run.Host.Step(2);
        Assert.Equal((0, 2), (DataManager.instance!.StageIndex, SceneManager.ActiveScene.BuildIndex));
    }

    [Fact]
    public void The_colour_preset_recolours_the_shared_materials_the_background_and_the_ambient_light()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        var tile = gm.tile_material!.Color;
        // The preset is picked at random, so it is recognised by its tile colour, entry 0. Entry 1
        // colours both the base and the camera background, and lightColorset is read at the same
        // index. No match gives -1, which the range check rejects.
        int preset = Array.FindIndex(gm.color_set, c => c._colorpreset[0] == tile);
        Assert.InRange(preset, 0, gm.color_set.Length - 1);
        Assert.Equal(gm.color_set[preset]._colorpreset[1], gm.base_mateiral!.Color);
        Assert.Equal(gm.color_set[preset]._colorpreset[1], Platform.Rendering.Camera.Main!.BackgroundColor);
        Assert.Equal(gm.lightColorset[preset], run.Host.Runtime.Render.AmbientLight);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_saved_setting_that_differs_from_the_authored_toggle_runs_its_handler(bool sound, bool haptics)
    {
        // The settings must be in the saves before the game starts, because the stage start copies
        // them to the toggles.
        using var run = GameRun.Start(firstScene: 1, before: s =>
        {
            s.Saves.SetInt("StageIndex", 0);
            s.Saves.SetBool("isSoundUse", sound);
            s.Saves.SetBool("ishapticUse", haptics);
            s.Saves.SetInt("is_totalCount", 0);
            s.Saves.SetInt("rV_totalCount", 0);
        });
        run.StepUntilScene(2);
        run.Host.Step();
        var gm = GameManager.instace!;
        Assert.Equal((sound, haptics), (gm.soundToggle!.IsOn, gm.haptieToggle!.IsOn));
        Assert.Equal(sound, gm.isSoundOn);
        Assert.Equal((sound, haptics), (DataManager.instance!.isSoundUse, DataManager.instance.ishapticUse));
        // only a toggle that changes runs its handler: switched off, it silences the music
        if (!sound) Assert.Equal(0f, global::Hushstep.Game.Audio.BGMManager.instance!.GetVolumn());
    }

    [Fact]
    public void The_stage_start_hides_the_three_overlays()
    {
        // IntoStage would be too late here: the overlays have to be switched on before the stage's
        // first frame, the one that hides them.
        using var run = GameRun.Start(firstScene: 1);
        run.StepUntilScene(2);
        var gm = GameManager.instace!;
        var overlays = new[] { gm.dangerFocus!.Object, gm.bushFocus!.Object, gm.HoleFocus!.Object };
        foreach (var o in overlays) o.SetActive(true);
        run.Host.Step();
        Assert.All(overlays, o => Assert.False(o.ActiveSelf, $"{o.Name} shows at the start"));
    }

    [Fact]
    public void Each_stage_start_paints_a_whole_preset_and_the_preset_varies_between_starts()
    {
        var marker = new Colour(1f, 0f, 1f);
        var picked = new HashSet<int>();
        // One seed proves nothing about variety, so eight separate runs are made, each disposed
        // before the next; two different presets among them are enough.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var run = GameRun.Start(firstScene: 1, seed: seed);
            run.StepUntilScene(2);
            // paint everything the preset owns with a colour no preset has, so a part left unset shows
            var gm = GameManager.instace!;
            gm.tile_material!.Color = marker;
            gm.base_mateiral!.Color = marker;
            Platform.Rendering.Camera.Main!.BackgroundColor = marker;
            run.Host.Runtime.Render.AmbientLight = marker;
            run.Host.Step();

            // Tiles still in the marker colour match no preset and give -1, so a start that paints
            // nothing fails here.
            int preset = Array.FindIndex(gm.color_set, c => c._colorpreset[0] == gm.tile_material.Color);
            Assert.True(preset >= 0, $"seed {seed}: the tiles are not painted with any preset");
            Assert.Equal(gm.color_set[preset]._colorpreset[1], gm.base_mateiral.Color);
            Assert.Equal(gm.color_set[preset]._colorpreset[1], Platform.Rendering.Camera.Main!.BackgroundColor);
            Assert.Equal(gm.lightColorset[preset], run.Host.Runtime.Render.AmbientLight);
            picked.Add(preset);
        }
        Assert.True(picked.Count > 1, "every start picked the same preset");
    }

    [Fact]
    public void The_tap_fades_the_title_slides_the_prompt_off_brings_the_offer_button_in_and_shows_the_stage_hint()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        var offer = gm.rvbutton!.GetComponent<UiRect>()!;
        var prompt = gm.taptostart!;
        Assert.Equal(new Vector2(-85, 210), offer.AnchoredPosition); // hidden beyond the top edge
        Vector2 promptAt = prompt.AnchoredPosition;

        var hint = new Platform.Objects.SceneObject("Hint");
        hint.SetActive(false);
        gm.tutoObj = hint; // a stage's own hint object, shown from the tap on

        Tap(run);
        Assert.True(hint.ActiveSelf);
        run.Host.StepSeconds(0.5);
        float titleHalfway = gm.title!.GetComponent<Image>()!.Color.A;
        // Between the bounds the title is neither untouched nor gone, which shows a gradual fade
        // and not a jump.
        Assert.InRange(titleHalfway, 0.05f, 0.95f);
        run.Host.StepSeconds(0.6);
        Assert.Equal(0f, gm.title.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(-540f, prompt.AnchoredPosition.X, 1);
        // The prompt leaves sideways only, so its height must be the one noted before the tap.
        Assert.Equal(promptAt.Y, prompt.AnchoredPosition.Y);
        Assert.Equal(new Vector2(-85, -70), offer.AnchoredPosition);
    }

    [Fact]
    public void The_start_sequence_runs_once_even_when_asked_again()
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        gm.StartpanelOffSeq();
        // The first call set the clock going and the panel stops it again, so a start sequence
        // that ran twice would show as a time scale of 1.
        gm.SettingPanelOn();
        gm.StartpanelOffSeq(); // a second binding, or a second tap that got through
        Assert.Equal(0f, run.Host.Runtime.Time.TimeScale); // the open panel keeps the clock stopped
    }

    [Fact]
    public void A_catch_puts_the_player_back_at_the_start_before_the_stage_reloads()
    {
        using var run = IntoStage();
        Tap(run);
        var player = Hushstep.Game.Player.PlayerMove.instance!;
        // Any place other than StartPosition will do, so that the return to the start can be seen.
        player.Transform.Position = new Vector3(1f, 1f, 1f);
        player.Enabled = false; // as a catch leaves it
        GameManager.instace!.GameOver();
        // Just short of the reload: the same player must still stand where it was caught.
        run.Host.StepSeconds(1.4);
        Assert.Same(player, Hushstep.Game.Player.PlayerMove.instance);
        Assert.Equal(new Vector3(1f, 1f, 1f), player.Transform.Position);

        Assert.True(run.Host.StepUntil(() => Hushstep.Game.Player.PlayerMove.instance != player, 12));
        // The variable still holds the player of the scene that was replaced, so this shows it was
        // moved and enabled again before it gave way to the new one.
        Assert.Equal(Hushstep.Game.Player.PlayerMove.StartPosition, player.Transform.Position);
        Assert.True(player.Enabled);
    }

    [Fact]
    public void A_skip_waits_half_a_second_then_opens_the_next_stage_and_counts_as_skipped()
    {
        using var run = IntoStage();
        Tap(run);
        var gm = GameManager.instace!;
        gm.RVReward();
        Assert.Equal(AttemptOutcome.Skipped, gm.Outcome);
        // 0.45 s is still inside the wait; the six frames allowed below reach 0.55 s, so the
        // change has to fall around the half second.
        run.Host.StepSeconds(0.45);
        Assert.Equal((2, 0), (SceneManager.ActiveScene.BuildIndex, DataManager.instance!.StageIndex));
        run.StepUntilScene(3, maxFrames: 6);
        Assert.Equal(1, DataManager.instance.StageIndex);
        Assert.Equal(AttemptOutcome.Skipped, gm.Outcome); // the change that followed did not turn it into a clear
    }

    [Theory]
    [InlineData(+1)]
    [InlineData(-1)]
    public void A_stage_jump_stops_every_running_tween_at_once_and_counts_as_skipped(int step)
    {
        using var run = IntoStage();
        var gm = GameManager.instace!;
        // Without this check, the zero after the jump would also pass if no tween had ever run.
        Assert.NotEqual(0, Tween.Count); // the prompt's pulse and the cover's fade
        if (step > 0) gm.GoNextStage();
        else gm.GoPreStage();
        // No frame is stepped after the jump, so the tweens must be stopped within the call
        // itself.
        Assert.Equal(0, Tween.Count);
        Assert.Equal(AttemptOutcome.Skipped, gm.Outcome);
    }
}
