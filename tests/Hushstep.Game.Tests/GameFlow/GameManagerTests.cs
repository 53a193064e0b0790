using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Tweens;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.GameFlow;

public class GameManagerTests
{
    /// <summary>From "Lobby" into the first stage, past its first frame.</summary>
    private static GameRun IntoStage(int stageCount = 3)
    {
        var run = GameRun.Start(stageCount, firstScene: 1);
        run.StepUntilScene(2);
        run.Host.Step();
        return run;
    }

    private static Image Cover => GameManager.instace!.startPanel!.GetComponent<Image>()!;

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
        Assert.Equal((0f, 0f, 0f), (Cover.Color.R, Cover.Color.G, Cover.Color.B));
        Assert.Equal(0f, run.Host.Runtime.Time.TimeScale);
        Assert.Equal("阶段 1", gm.stageTxt!.Value);
        Assert.True(DataManager.instance!.isFail); // the default for the next start, set once read

        // the cover fades away in real time although the clock is stopped
        run.Host.StepSeconds(1.05);
        Assert.Equal(0f, Cover.Color.A, 3);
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
        Assert.Equal(1f, run.Host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_prompt_pulses_in_real_time_back_and_forth()
    {
        using var run = IntoStage();
        var prompt = GameManager.instace!.taptostart!.GetComponent<Image>()!;
        float authored = prompt.Color.A;
        run.Host.StepSeconds(1.0);
        float low = prompt.Color.A;
        run.Host.StepSeconds(1.0);
        float high = prompt.Color.A;
        Assert.True(low < 0.05f, $"after one second the prompt is faded out ({low})");
        Assert.True(high > authored - 0.05f, $"after two it is back near its authored {authored} ({high})");
    }

    [Fact]
    public void A_catch_reloads_the_same_stage_and_a_second_catch_report_changes_nothing()
    {
        using var run = IntoStage();
        Tap(run);
        var gm = GameManager.instace!;
        gm.GameOver();
        run.Host.StepSeconds(0.5);
        gm.GameOver();
        run.Host.StepSeconds(1.0);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0, DataManager.instance!.StageIndex);
        run.Host.StepSeconds(0.6);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0, DataManager.instance.StageIndex);
        Assert.Equal(0, run.Stores.Saves.GetInt("StageIndex", -1));
    }

    [Fact]
    public void Covers_are_black_after_a_catch_or_a_skip_and_white_after_a_clear_and_the_title_shows_only_once()
    {
        using var run = IntoStage();
        Tap(run);
        // a clear: the goal sets isFail false before the change
        DataManager.instance!.isFail = false;
        GameManager.instace!.MapChanger();
        Assert.Equal(0, Tween.Count); // a stage change stops every running tween at once
        run.Host.Step(2);
        Assert.Equal(3, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal((1f, 1f, 1f), (Cover.Color.R, Cover.Color.G, Cover.Color.B));
        Assert.False(GameManager.instace!.title!.Object.ActiveSelf);

        Tap(run);
        GameManager.instace!.RVReward(); // skipped by a rewarded video
        run.Host.StepSeconds(0.6);
        Assert.Equal(4, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal((0f, 0f, 0f), (Cover.Color.R, Cover.Color.G, Cover.Color.B));
        Assert.Equal(3, DataManager.instance!.Loadindex); // every stage start counts
        Assert.Equal(2, run.Stores.Saves.GetInt("StageIndex"));
    }

    [Fact]
    public void Stage_jumps_wrap_around_the_authored_stages()
    {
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
        int preset = Array.FindIndex(gm.color_set, c => c._colorpreset[0] == tile);
        Assert.InRange(preset, 0, gm.color_set.Length - 1);
        Assert.Equal(gm.color_set[preset]._colorpreset[1], gm.base_mateiral!.Color);
        Assert.Equal(gm.color_set[preset]._colorpreset[1], Platform.Rendering.Camera.Main!.BackgroundColor);
        Assert.Equal(gm.lightColorset[preset], run.Host.Runtime.Render.AmbientLight);
    }

    [Fact]
    public void A_saved_setting_that_differs_from_the_authored_toggle_runs_its_handler()
    {
        using var run = GameRun.Start(firstScene: 1, before: s =>
        {
            s.Saves.SetInt("StageIndex", 0);
            s.Saves.SetBool("isSoundUse", false);
            s.Saves.SetBool("ishapticUse", true);
            s.Saves.SetInt("is_totalCount", 0);
            s.Saves.SetInt("rV_totalCount", 0);
        });
        run.StepUntilScene(2);
        run.Host.Step();
        var gm = GameManager.instace!;
        Assert.False(gm.soundToggle!.IsOn);
        Assert.False(gm.isSoundOn);
        Assert.Equal(0f, global::Hushstep.Game.Audio.BGMManager.instance!.GetVolumn()); // the toggle's handler set the music off
    }
}
