/*
 * Steps a headless host and checks where its sources stand afterwards. Playing builds and starts a
 * silent clip, and each Step moves it on by 1/60 s, so frame counts translate directly into
 * playback times.
 */
using Hushstep.Platform.Audio;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tests.Audio;

/// <summary>With no sound device the headless host still moves the sources on, frame by frame.</summary>
public sealed class HeadlessAudioTests
{
    private readonly HeadlessHost _host = new();

    private AudioSource Playing(double seconds, bool loop = false)
    {
        AudioSource s = null!;
        _host.Build(() => s = new SceneObject(_host.Runtime, "sfx").AddComponent<AudioSource>());
        s.Clip = AudioClip.Silence("half", seconds);
        s.Loop = loop;
        s.Play();
        return s;
    }

    [Fact]
    public void A_clip_of_half_a_second_ends_after_thirty_frames_not_before()
    {
        var s = Playing(0.5);
        _host.Step(29);
        Assert.True(s.IsPlaying);
        Assert.Equal(29f / 60f, s.Time, 4);
        _host.Step();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// With time scale 0 the game clock stands still, yet 45 frames are 0.75 s of sound: the single
    /// clip is over, and the loop is 0.25 s into its second round.
    /// </summary>
    [Fact]
    public void Time_scale_does_not_slow_sound_and_a_loop_goes_on()
    {
        _host.Runtime.Time.TimeScale = 0f;
        var once = Playing(0.5);
        var loop = Playing(0.5, loop: true);
        _host.Step(45);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.25f, loop.Time, 4);
    }

    [Fact]
    public void A_paused_source_does_not_move_on()
    {
        var s = Playing(0.5);
        _host.Step(10);
        s.Pause();
        // Were these frames counted, the clip would have ended at frame 30; its place must still
        // be that of frame 10.
        _host.Step(60);
        s.UnPause();
        Assert.Equal(10f / 60f, s.Time, 4);
    }

    [Fact]
    public void The_default_device_is_silent()
    {
        Assert.True(_host.Runtime.Audio.Device.IsSilent);
        Assert.Equal("silent", _host.Runtime.Audio.Device.Name);
    }
}
