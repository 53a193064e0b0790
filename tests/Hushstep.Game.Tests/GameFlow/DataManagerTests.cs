/*
 * Checks the progress object: what DataManager holds in memory, what it writes to the save store
 * and which scene it opens. The tests on a run start it in the lobby or a stage scene, some with
 * keys saved beforehand, then act on the class-wide DataManager.instance and read the stores back.
 * Memory and store are often made to differ first, so that a save shows which keys it writes. The
 * last tests need no run: they call the static SceneForStage rule, in which stage scenes begin at
 * build index 2, after the splash and the lobby.
 */
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Scenes;

namespace Hushstep.Game.Tests.GameFlow;

public class DataManagerTests
{
    [Fact]
    public void A_first_run_writes_the_five_keys_and_opens_the_first_stage()
    {
        using var run = GameRun.Start(firstScene: 1);
        var save = run.Stores.Saves;
        // The fallback of -1 tells a key that was written as 0 from one that is missing; the ad
        // totals below use the same trick.
        Assert.Equal(0, save.GetInt("StageIndex", -1));
        Assert.True(save.GetBool("isSoundUse"));
        Assert.True(save.GetBool("ishapticUse"));
        Assert.Equal(0, save.GetInt("is_totalCount", -1));
        Assert.Equal(0, save.GetInt("rV_totalCount", -1));
        // the process-wide settings: one touch, no vertical sync, 60 frames a second
        Assert.False(run.Host.Runtime.Pointer.MultiTouchEnabled);
        Assert.Equal((0, 60), (run.Host.Runtime.Time.VSyncCount, run.Host.Runtime.Time.TargetFrameRate));
        run.Host.Step();
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);

        // what was written reached the disk: a fresh store over the same folder reads it back
        var again = Platform.Storage.StoreSet.Open(run.DataDir, run.Host.Log).Saves;
        Assert.True(again.HasKey("StageIndex") && again.GetBool("ishapticUse"));
    }

    [Fact]
    public void A_later_run_opens_the_saved_stage()
    {
        using var run = GameRun.Start(stageCount: 5, firstScene: 1, before: s =>
        {
            s.Saves.SetInt("StageIndex", 4);
            s.Saves.SetBool("isSoundUse", false);
            s.Saves.SetBool("ishapticUse", true);
            s.Saves.SetInt("is_totalCount", 2);
            s.Saves.SetInt("rV_totalCount", 3);
        });
        run.Host.Step();
        // Two scenes come before the stages, so saved stage 4 is build index 4 + 2 = 6.
        Assert.Equal(6, SceneManager.ActiveScene.BuildIndex);
        var d = DataManager.instance!;
        Assert.Equal((4, false, 2, 3), (d.StageIndex, d.isSoundUse, d.is_totalCount, d.rV_totalCount));
    }

    [Fact]
    public void Loading_lobby_again_keeps_one_of_each_persistent_object_and_the_music_plays_on()
    {
        using var run = GameRun.Start(firstScene: 1);
        run.Host.Step(3);
        var data = DataManager.instance!;
        var music = BGMManager.instance!;
        // A number that is only in memory. It survives the reload below only if the same object
        // stays and does not read the store again.
        data.StageIndex = 2;
        SceneManager.LoadScene(1);
        run.Host.Step(); // the switch to "Lobby"; its copies destroy themselves at creation
        run.Host.Step(); // the survivor does not start the game again
        // Had the survivor started the game again, the run would have moved on to a stage scene by
        // now.
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.Single(run.Host.Runtime.FindAll<DataManager>());
        Assert.Single(run.Host.Runtime.FindAll<SoundManager>());
        Assert.Single(run.Host.Runtime.FindAll<BGMManager>());
        Assert.Same(data, DataManager.instance);
        Assert.Same(music, BGMManager.instance);
        Assert.Equal(2, data.StageIndex);
        Assert.True(music.GetComponent<Platform.Audio.AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Starting_in_a_stage_scene_takes_the_stage_number_from_the_scene()
    {
        using var run = GameRun.Start(stageCount: 4, firstScene: 5);
        run.Host.Step();
        // The reverse of the stage-to-scene rule: build index 5 - 2 = 3, whatever number was
        // saved.
        Assert.Equal(3, DataManager.instance!.StageIndex);
        Assert.Equal(5, SceneManager.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("x", 7)]
    [InlineData("", 7)]
    [InlineData("99999999999", 7)]
    [InlineData("4.5", 7)]
    public void ChangeMap_takes_only_a_32_bit_decimal_integer(string text, int expected)
    {
        using var run = GameRun.Start(firstScene: 1);
        // Seven is not among the accepted inputs, so finding it afterwards means the text was
        // refused and the old number kept. 99999999999 is refused because it exceeds the largest
        // 32-bit value, 2147483647.
        DataManager.instance!.StageIndex = 7;
        DataManager.instance.ChangeMap(text);
        Assert.Equal(expected, DataManager.instance.StageIndex);
    }

    [Fact]
    public void SaveSound_writes_only_the_sound_setting()
    {
        using var run = GameRun.Start(firstScene: 1);
        var d = DataManager.instance!;
        // The first run saved stage 0, so the store would show 9 if SaveSound wrote more than its
        // own key.
        d.StageIndex = 9;
        d.isSoundUse = false;
        d.SaveSound();
        Assert.False(run.Stores.Saves.GetBool("isSoundUse", true));
        Assert.Equal(0, run.Stores.Saves.GetInt("StageIndex"));
    }

    [Theory]
    [InlineData("isSoundUse", true)]
    [InlineData("isSoundUse", false)]
    [InlineData("ishapticUse", true)]
    [InlineData("ishapticUse", false)]
    public void The_setting_saves_write_the_value_held_now(string key, bool value)
    {
        using var run = GameRun.Start(firstScene: 1);
        var d = DataManager.instance!;
        // The store first gets the opposite value, and the read below falls back to the opposite
        // too, so only a real write of the current value passes.
        run.Stores.Saves.SetBool(key, !value);
        if (key == "isSoundUse")
        {
            d.isSoundUse = value;
            d.SaveSound();
        }
        else
        {
            d.ishapticUse = value;
            d.SaveHaptic();
        }
        Assert.Equal(value, run.Stores.Saves.GetBool(key, !value));
    }

    [Theory]
    [InlineData("SaveSound")]
    [InlineData("SaveHaptic")]
    [InlineData("SaveAdCount")]
    [InlineData("SaveData")]
    [InlineData("LoadData")]
    [InlineData("ChangeMap")]
    public void A_copy_that_destroyed_itself_still_works_on_the_runs_progress_object(string operation)
    {
        using var run = GameRun.Start(firstScene: 1);
        var d = DataManager.instance!;
        DataManager copy = null!;
        run.Host.Build(() => copy = new Hushstep.Platform.Objects.SceneObject("DataManager").AddComponent<DataManager>());
        // Adding a second DataManager must not take over the class-wide instance; the cases below
        // depend on d still being the run's object.
        Assert.Same(d, DataManager.instance);
        // the copy's own fields say the opposite of the run's; a scene binding may still reach the copy
        (d.StageIndex, d.isSoundUse, d.ishapticUse, d.is_totalCount, d.rV_totalCount) = (3, false, false, 4, 5);
        (copy.StageIndex, copy.isSoundUse, copy.ishapticUse, copy.is_totalCount, copy.rV_totalCount) = (8, true, true, 9, 9);
        var save = run.Stores.Saves;
        switch (operation)
        {
            // In each save case the store must receive the value of d, although the method is
            // called on the copy, which holds a different one.
            case "SaveSound": copy.SaveSound(); Assert.False(save.GetBool("isSoundUse", true)); break;
            case "SaveHaptic": copy.SaveHaptic(); Assert.False(save.GetBool("ishapticUse", true)); break;
            case "SaveAdCount": copy.SaveAdCount(); Assert.Equal((4, 5), (save.GetInt("is_totalCount"), save.GetInt("rV_totalCount"))); break;
            case "SaveData": copy.SaveData(); Assert.Equal(3, save.GetInt("StageIndex")); break;
            case "LoadData":
                // Loading through the copy fills d with what the first run saved, replacing the 3,
                // false, false, 4, 5 set above.
                copy.LoadData();
                Assert.Equal((0, true, true, 0, 0), (d.StageIndex, d.isSoundUse, d.ishapticUse, d.is_totalCount, d.rV_totalCount));
                break;
            // The number goes to the run's object, while the copy keeps its own 8.
            case "ChangeMap": copy.ChangeMap("6"); Assert.Equal((6, 8), (d.StageIndex, copy.StageIndex)); break;
        }
    }

    [Fact]
    public void StartGame_from_a_stage_stops_the_player_and_every_tween_and_loads_the_stage_of_the_saved_number()
    {
        using var run = GameRun.Start(stageCount: 4, firstScene: 1);
        run.StepUntilScene(2);
        run.Host.Step();
        // Makes sure there is a tween to stop; otherwise the zero count after StartGame would
        // prove nothing.
        Assert.NotEqual(0, Hushstep.Platform.Tweens.Tween.Count);
        var player = Hushstep.Game.Player.PlayerMove.instance!;
        Assert.True(player.Enabled);
        // Set in memory with no save call before StartGame. Stage 2 is build index 4, the scene
        // awaited below.
        DataManager.instance!.StageIndex = 2;
        DataManager.instance.StartGame();
        // Checked before any frame is run: the player and the tweens stop within the call itself,
        // while the scene change may take up to two frames.
        Assert.False(player.Enabled);
        Assert.Equal(0, Hushstep.Platform.Tweens.Tween.Count);
        run.StepUntilScene(4, maxFrames: 2);
    }

    [Fact]
    public void SaveAdCount_writes_both_ad_totals_and_nothing_else()
    {
        using var run = GameRun.Start(firstScene: 1);
        var d = DataManager.instance!;
        // Stage 9 and sound off are decoys: the store must still hold the first run's 0 and true
        // after the ad totals are saved.
        d.StageIndex = 9;
        d.isSoundUse = false;
        d.is_totalCount = 4;
        d.rV_totalCount = 7;
        d.SaveAdCount();
        var save = run.Stores.Saves;
        Assert.Equal((4, 7), (save.GetInt("is_totalCount"), save.GetInt("rV_totalCount")));
        Assert.Equal((0, true), (save.GetInt("StageIndex"), save.GetBool("isSoundUse")));
    }

    [Fact]
    public void SetDefaultSetting_resets_progress_and_settings_in_memory_only_and_starts_a_one_second_clear()
    {
        using var run = GameRun.Start(stageCount: 5, firstScene: 1, before: s =>
        {
            s.Saves.SetInt("StageIndex", 4);
            s.Saves.SetBool("isSoundUse", false);
            s.Saves.SetBool("ishapticUse", false);
            s.Saves.SetInt("is_totalCount", 2);
            s.Saves.SetInt("rV_totalCount", 3);
        });
        run.StepUntilScene(6);
        run.Host.Step(); // the stage start stops the clock; the clear waits in game time, so run it
        run.Host.Runtime.Time.TimeScale = 1f;
        var d = DataManager.instance!;
        // Other routines may be running, so the count is compared with this baseline rather than
        // with zero.
        int routines = run.Host.Runtime.Routines.Count;
        d.SetDefaultSetting();
        Assert.Equal((0, true, true, 0, 0), (d.StageIndex, d.isSoundUse, d.ishapticUse, d.is_totalCount, d.rV_totalCount));
        var save = run.Stores.Saves;
        // The store still holds the values from before the start, so the reset has not been saved.
        Assert.Equal((4, false, false, 2, 3),
            (save.GetInt("StageIndex"), save.GetBool("isSoundUse"), save.GetBool("ishapticUse"), save.GetInt("is_totalCount"), save.GetInt("rV_totalCount")));

        Assert.Equal(routines + 1, run.Host.Runtime.Routines.Count);
        // The two steps bracket the one-second wait: at 0.95 s the routine is still there, and at
        // 1.05 s it has ended.
        run.Host.StepSeconds(0.95);
        Assert.Equal(routines + 1, run.Host.Runtime.Routines.Count);
        run.Host.StepSeconds(0.1);
        Assert.Equal(routines, run.Host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_first_runs_clear_report_waits_one_second_of_game_time_held_by_the_start_screen()
    {
        using var run = GameRun.Start(firstScene: 1);
        run.StepUntilScene(2);
        run.Host.Step();
        var routines = run.Host.Runtime.Routines;
        int pending = routines.Count;
        Assert.True(pending > 0, "the clear report is not waiting");
        run.Host.StepSeconds(2); // the stopped clock holds it
        Assert.Equal(pending, routines.Count);

        // The tap lets the clock run, so the wait begins to count only here. The frame of the tap
        // and 0.85 s stay below one second; the further 0.2 s passes it.
        run.Host.PointerDown(270, 480);
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.StepSeconds(0.85);
        Assert.Equal(pending, routines.Count);
        run.Host.StepSeconds(0.2);
        Assert.Equal(pending - 1, routines.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_scene_list_without_stage_scenes_is_refused(int sceneCount)
    {
        // With at most two scenes there is only the splash and the lobby, so no stage number has a
        // scene to go to, not even a negative one, which otherwise falls back to the first stage.
        foreach (int stage in new[] { -1, 0, 5 })
            Assert.Throws<InvalidOperationException>(() => DataManager.SceneForStage(stage, sceneCount));
    }

    /// <summary>
    /// Negative stages go to the first stage scene, down to int.MinValue, where subtracting a count
    /// would overflow. With 16 scenes the replayed ones begin at 16 - 10 = 6: stage 14 opens 6,
    /// stage 23 opens 15 and stage 24 is back at 6. Stages 35 and 44 lie thirty past the first
    /// replayed stage, 5 and 14, and open the same scene as it does.
    /// </summary>
    [Theory]
    // 5 stage scenes (build 2..6): authored stages map straight, later ones cycle over the last scenes
    [InlineData(0, 7, 2)]
    [InlineData(4, 7, 6)]
    [InlineData(5, 7, 2)]
    [InlineData(9, 7, 6)]
    [InlineData(35, 7, 2)]
    [InlineData(-1, 7, 2)]
    [InlineData(-3, 7, 2)]
    [InlineData(int.MinValue, 16, 2)]
    [InlineData(-2, 3, 2)]
    // 14 stage scenes (build 2..15): the cycle draws from the last ten
    [InlineData(14, 16, 6)]
    [InlineData(23, 16, 15)]
    [InlineData(24, 16, 6)]
    [InlineData(44, 16, 6)]
    public void The_stage_to_scene_rule_maps_authored_stages_then_cycles(int stage, int sceneCount, int expected) =>
        Assert.Equal(expected, DataManager.SceneForStage(stage, sceneCount));

    [Fact]
    public void Past_the_authored_stages_the_same_number_always_gives_the_same_scene_and_the_cycle_is_thirty()
    {
        // The counts run from a single stage scene to 17, so both sides of the ten-scene limit are
        // covered. For each, s begins at sceneCount - 2, the first number without a scene of its
        // own.
        for (int sceneCount = 3; sceneCount < 20; sceneCount++)
        for (int s = sceneCount - 2; s < 200; s++)
        {
            int scene = DataManager.SceneForStage(s, sceneCount);
            // The lower bound is 2 while there are ten stage scenes or fewer: with 7 scenes, 7 -
            // 10 is below 2. With 16 it is 6.
            Assert.InRange(scene, Math.Max(2, sceneCount - DataManager.ReplayScenes), sceneCount - 1);
            Assert.Equal(scene, DataManager.SceneForStage(s + DataManager.ReplayCycle, sceneCount));
        }
    }
}
