/*
 * Starts a game run on a headless host and checks what reaches the audio sources, the music object
 * and the haptics recorder when sound or haptics are asked for. Each test gets its run from Lobby,
 * which can preset the saved sound setting and swap in another SoundBank. The test then acts
 * through the class-wide instances, such as SoundManager and BGMManager, and steps the host so
 * that clips, playback time and scene changes can move on. Those instances may be read only once
 * the run has started.
 */
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Tests.Audio;

public class SoundManagerTests
{
    private static GameRun Lobby(bool sound = true, SoundBank? bank = null)
    {
        // The bank is class-wide, so it is set on each start, back to the shared one when none is
        // given. A pending or failed bank from one test therefore does not reach the next.
        var run = GameRun.Start(firstScene: 1, beforeStart: _ => SoundBank.Current = bank ?? SoundBank.Shared, before: s =>
        {
            // With the five keys already saved, the run takes these settings instead of writing
            // first-run defaults, which would turn sound on whatever the caller asked for.
            s.Saves.SetInt("StageIndex", 0);
            s.Saves.SetBool("isSoundUse", sound);
            s.Saves.SetBool("ishapticUse", true);
            s.Saves.SetInt("is_totalCount", 0);
            s.Saves.SetInt("rV_totalCount", 0);
        });
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// A SoundId doubles as the position in the sounds array, so it is used here directly as the
    /// index.
    /// </summary>
    private static AudioSource Source(int i) => SoundManager.instance!.sounds[i].Source!;

    [Fact]
    public void Every_entry_gets_its_own_source_under_the_manager_and_a_replay_restarts_it()
    {
        using var run = Lobby();
        var sm = SoundManager.instance!;
        Assert.Equal(SoundSynth.EffectCount, sm.sounds.Length);
        Assert.All(sm.sounds, s => Assert.Same(sm.Transform, s.Source!.Transform.Parent));
        sm.Play(SoundId.FootstepWalk);
        // Three frames move the clip's time off zero. Without them the zero after the second Play
        // would prove nothing.
        run.Host.Step(3);
        float played = Source(SoundId.FootstepWalk).Time;
        Assert.True(played > 0f);
        sm.Play(SoundId.FootstepWalk);
        Assert.Equal(0f, Source(SoundId.FootstepWalk).Time); // cut and restarted from the beginning
        Assert.True(Source(SoundId.FootstepWalk).IsPlaying);
    }

    [Fact]
    public async Task Effects_and_music_asked_for_before_the_clips_are_made_are_silent_and_sound_once_they_are()
    {
        // The test completes this task by hand, so the bank stays without clips for as long as the
        // silent part needs, however fast the real synthesis is.
        var making = new TaskCompletionSource<SoundClips>();
        using var run = Lobby(bank: new SoundBank(making.Task));
        var sm = SoundManager.instance!;
        var music = BGMManager.instance!.GetComponent<AudioSource>()!;
        sm.Play(SoundId.GuardSpots);
        run.Host.Step(3);
        Assert.False(sm.ClipsIn);
        Assert.All(sm.sounds, s => Assert.Null(s.Source!.Clip));
        Assert.False(Source(SoundId.GuardSpots).IsPlaying);
        Assert.False(music.IsPlaying);

        var clips = await SoundBank.Shared.Making;
        making.SetResult(clips);
        // One frame lets the run pick up the finished clips before the sources are looked at.
        run.Host.Step();
        Assert.True(sm.ClipsIn);
        for (int i = 0; i < sm.sounds.Length; i++) Assert.Same(clips.Effects[i], sm.sounds[i].Source!.Clip);
        Assert.False(Source(SoundId.GuardSpots).IsPlaying); // what was asked for while silent is not played late
        Assert.Same(clips.Music, music.Clip);
        Assert.True(music.IsPlaying); // the music was asked for at the start: it starts now, from its beginning
        Assert.Equal(0.3f, music.Volume, 5);
        sm.Play(SoundId.GuardSpots);
        Assert.True(Source(SoundId.GuardSpots).IsPlaying);
    }

    [Fact]
    public void Clips_that_could_not_be_made_leave_the_run_silent_and_are_told_once()
    {
        // The task has already failed when the run starts. A report repeated on each of the five
        // frames would put several lines in the log and break the Assert.Single below.
        using var run = Lobby(bank: new SoundBank(Task.FromException<SoundClips>(new InvalidOperationException("no synth"))));
        SoundManager.instance!.Play(SoundId.GuardSpots);
        run.Host.Step(5);
        Assert.False(Source(SoundId.GuardSpots).IsPlaying);
        Assert.Single(run.Host.Log.Lines, l => l.Contains("could not be made", StringComparison.Ordinal));
    }

    [Fact]
    public void Sound_off_silences_effects_at_once_and_the_music_only_through_its_volume()
    {
        using var run = Lobby(sound: false);
        var music = BGMManager.instance!;
        Assert.Equal(0f, music.GetVolumn());
        Assert.True(music.GetComponent<AudioSource>()!.IsPlaying); // it plays on, silent
        SoundManager.instance!.Play(SoundId.GuardSpots);
        Assert.False(Source(SoundId.GuardSpots).IsPlaying);

        // Only the field changes here, without the toggle's handler. The next Play sounds, so the
        // setting is consulted at each request, while the music's volume stays where the start put
        // it.
        DataManager.instance!.isSoundUse = true;
        SoundManager.instance.Play(SoundId.GuardSpots);
        Assert.True(Source(SoundId.GuardSpots).IsPlaying);
        Assert.Equal(0f, music.GetVolumn()); // the setting alone does not bring the music back
    }

    [Fact]
    public void Music_starts_at_three_tenths_with_sound_on()
    {
        using var run = Lobby();
        Assert.Equal(0.3f, BGMManager.instance!.GetVolumn(), 5);
    }

    [Fact]
    public void Haptics_off_drop_every_request_and_on_pass_each_typed_one()
    {
        using var run = Lobby();
        Haptic.Play(HapticKind.Light);
        Haptic.Play(HapticKind.Medium, defaultToRegularVibrate: true);
        // The kinds asked for from here on must leave no trace: the list below still holds just
        // the two requests made while haptics were on, in order.
        DataManager.instance!.ishapticUse = false;
        foreach (var kind in Enum.GetValues<HapticKind>()) Haptic.Play(kind);
        Assert.Equal(new[] { HapticKind.Light, HapticKind.Medium }, run.Haptics.Played);
    }

    [Fact]
    public void The_sound_toggle_switching_off_is_silent_and_switching_on_clicks_and_brings_music_to_full()
    {
        using var run = Lobby();
        // The toggle belongs to GameManager, which comes in with the stage scene, so the run has
        // to leave the lobby and pass the stage's first frame.
        run.StepUntilScene(2);
        run.Host.Step();
        var gm = GameManager.instace!;
        gm.soundToggle!.IsOn = false;
        Assert.False(Source(SoundId.UiClick).IsPlaying);
        Assert.Equal(0f, BGMManager.instance!.GetVolumn());
        // The fallback is the opposite of the expected value, so a missing key fails the check
        // instead of passing it.
        Assert.False(run.Stores.Saves.GetBool("isSoundUse", true));
        gm.soundToggle.IsOn = true;
        Assert.True(Source(SoundId.UiClick).IsPlaying);
        // Switching on gives full volume, not the 0.3 the music has after a start with sound on.
        Assert.Equal(1f, BGMManager.instance.GetVolumn());
        Assert.True(run.Stores.Saves.GetBool("isSoundUse"));
    }
}
