/*
 * Checks how sounds are mixed by pulling buffers straight from the mixer, with no device in
 * between. A test builds sources through Source, plays them and calls Mix, which acts as one
 * request from a device: it returns samples and also moves the playing sources on, so the number
 * and size of the Mix calls decide the times and samples expected next. Left picks one channel out
 * of the interleaved result. The last two tests mix from a thread of their own, to measure
 * allocation and to share sources with the main loop.
 */
using Hushstep.Platform.Audio;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tests.Audio;

// counts the device thread's allocations: alone, so no other class's first calls are compiled meanwhile
[Collection(AudioAllocationCollection.Name)]
public sealed class AudioMixerTests
{
    /// <summary>
    /// At eight frames a second a frame lasts 0.125 s, which a float holds exactly, so playback
    /// times can be compared without a tolerance.
    /// </summary>
    private const int Rate = 8;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a source left playing in one is
    /// not heard in the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private AudioMixer Mixer => _host.Runtime.Audio;

    /// <summary>
    /// Clip, volume and loop are set only after Build has returned, and starting the source is left
    /// to the caller. A test that needs them in place during the build has to make its source by
    /// hand.
    /// </summary>
    private AudioSource Source(AudioClip clip, float volume = 1f, bool loop = false)
    {
        AudioSource s = null!;
        _host.Build(() => s = new SceneObject(_host.Runtime, "sound").AddComponent<AudioSource>());
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }

    private static AudioClip Mono(params float[] samples) => new("mono", samples, 1, Rate);

    /// <summary>
    /// A frame is one left and one right sample, hence two floats per frame. With the default rate
    /// one output frame uses up one frame of a clip made by Mono.
    /// </summary>
    private float[] Mix(int frames, int rate = Rate)
    {
        var buffer = new float[frames * 2];
        Mixer.Mix(buffer, rate);
        return buffer;
    }

    private static float[] Left(float[] stereo) => stereo.Where((_, i) => i % 2 == 0).ToArray();

    /// <summary>
    /// The expected values alternate left and right: the first frame is 0.25 + 0.5 = 0.75 and 0.25
    /// - 0.5 = -0.25. Four stereo samples are only two frames, so the last two frames hold the mono
    /// clip alone.
    /// </summary>
    [Fact]
    public void Two_sources_add_up_mono_on_both_sides_stereo_on_its_own()
    {
        Source(Mono(0.25f, 0.25f, 0.25f, 0.25f)).Play();
        Source(new AudioClip("stereo", [0.5f, -0.5f, 0.1f, 0.2f], 2, Rate)).Play();
        Assert.Equal(new[] { 0.75f, -0.25f, 0.35f, 0.45f, 0.25f, 0.25f, 0.25f, 0.25f }, Mix(4));
    }

    [Fact]
    public void Volume_master_volume_and_mute_scale_the_output()
    {
        var a = Source(Mono(0.8f, 0.8f, 0.8f, 0.8f, 0.8f, 0.8f), volume: 0.5f);
        a.Play();
        Assert.Equal(0.4f, Mix(1)[0], 6);
        Mixer.MasterVolume = 0.5f;
        Assert.Equal(0.2f, Mix(1)[0], 6);
        a.Mute = true;
        Assert.Equal(0f, Mix(1)[0]);
        Assert.True(a.IsPlaying, "a muted source goes on playing");
        // Three frames have been mixed by now, the muted one included: 3 / 8 = 0.375 s.
        Assert.Equal(3f / Rate, a.Time);
        a.Volume = 7f;
        Assert.Equal(1f, a.Volume);
    }

    [Fact]
    public void Each_group_level_scales_only_its_own_sources()
    {
        // This source is given no group, yet the Effects level silences it below: that is the
        // group a source starts in.
        var effect = Source(Mono(0.5f, 0.5f, 0.5f, 0.5f));
        var music = Source(Mono(0.25f, 0.25f, 0.25f, 0.25f));
        music.Group = AudioGroup.Music;
        effect.Play();
        music.Play();
        Mixer.SetGroupVolume(AudioGroup.Music, 0.4f);
        Assert.Equal(0.5f + 0.1f, Mix(1)[0], 6);
        Mixer.SetGroupVolume(AudioGroup.Effects, 0f);
        // NaN has to count as 0. If it were ignored, the earlier level of 0.4 would still leave
        // 0.1 in the sum.
        Mixer.SetGroupVolume(AudioGroup.Music, float.NaN);
        Assert.Equal(0f, Mix(1)[0]);
        Assert.Equal((0f, 0f), (Mixer.GroupVolume(AudioGroup.Effects), Mixer.GroupVolume(AudioGroup.Music)));
        Mixer.SetGroupVolume(AudioGroup.Effects, 3f);
        Assert.Equal(1f, Mixer.GroupVolume(AudioGroup.Effects));
    }

    [Fact]
    public void The_sum_is_clamped_and_a_broken_sample_is_silence()
    {
        // The first frame adds up to 1.6 and is cut to 1. A NaN turns every sum it enters into
        // NaN, so the third frame shows that it is dropped.
        Source(Mono(0.8f, -0.8f, float.NaN)).Play();
        Source(Mono(0.8f, -0.8f, 0f)).Play();
        Assert.Equal(new[] { 1f, -1f, 0f }, Left(Mix(3)));
    }

    [Fact]
    public void A_looping_clip_wraps_around_in_one_buffer()
    {
        var s = Source(Mono(0.1f, 0.2f, 0.3f, 0.4f), loop: true);
        s.Play();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f }, Left(Mix(10)));
        Assert.True(s.IsPlaying);
        // Ten frames over four samples are two full rounds and two samples more.
        Assert.Equal(2f / Rate, s.Time);
    }

    [Fact]
    public void A_clip_ends_mid_buffer_then_silence_and_it_stops()
    {
        var s = Source(Mono(0.1f, 0.2f, 0.3f));
        s.Play();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0f, 0f }, Left(Mix(5)));
        Assert.False(s.IsPlaying);
        // A source that ran out goes back to the start; it does not stay at 3 / 8 s.
        Assert.Equal(0f, s.Time);
        Assert.Equal(0, Mixer.PlayingCount);
    }

    [Fact]
    public void Pause_holds_the_place_stop_rewinds_play_restarts()
    {
        var s = Source(Mono(0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f));
        s.Play();
        Mix(2);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(new[] { 0f, 0f }, Left(Mix(2)));
        s.UnPause();
        Assert.Equal(new[] { 0.3f }, Left(Mix(1)));
        s.Play(); // cut and restarted
        Assert.Equal(new[] { 0.1f }, Left(Mix(1)));
        s.Stop();
        Assert.Equal(0f, s.Time);
        s.UnPause(); // nothing to resume
        Assert.False(s.IsPlaying);
        Assert.Equal(new[] { 0f }, Left(Mix(1)));
    }

    [Fact]
    public void A_clip_at_half_the_output_rate_is_interpolated()
    {
        // Each output frame moves half a clip sample on, so every second value lies midway between
        // two samples: 0.1 between 0 and 0.2. Six frames stop at position 2.5, before the last
        // sample, which has no next one to blend with.
        Source(new AudioClip("ramp", [0f, 0.2f, 0.4f, 0.6f], 1, Rate / 2)).Play();
        var left = Left(Mix(6));
        Assert.Equal(new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, left.Select(x => MathF.Round(x, 5)));
    }

    [Fact]
    public void Changing_the_clip_stops_the_source()
    {
        var s = Source(Mono(0.5f, 0.5f));
        s.Play();
        s.Clip = Mono(0.1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Mix(1)[0]);
    }

    [Fact]
    public void Only_enabled_sources_on_active_objects_play()
    {
        // Looping keeps the clip from running out, so a stop can only come from the object or the
        // source being switched off.
        var s = Source(Mono(0.5f, 0.5f, 0.5f, 0.5f), loop: true);
        s.Play();
        s.Object.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Mix(1)[0]);

        s.Play(); // refused, and said so
        Assert.False(s.IsPlaying);
        Assert.Contains("cannot play", _host.Log.Lines[^1]);

        s.Object.SetActive(true);
        s.Play();
        s.Enabled = false;
        Assert.Equal(0, Mixer.PlayingCount);

        s.Enabled = true;
        s.Play();
        _host.Runtime.DestroyImmediate(s.Object);
        Assert.Equal(0, Mixer.PlayingCount);
    }

    [Fact]
    public void Play_on_enable_starts_it_when_built_and_when_enabled_again()
    {
        AudioSource s = null!;
        _host.Build(() =>
        {
            s = new SceneObject(_host.Runtime, "music").AddComponent<AudioSource>();
            s.Clip = Mono(0.5f, 0.5f);
            s.PlayOnEnable = true;
        });
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        // Every second source does not loop. The 102 calls of 512 frames make 52224 frames, or
        // 1.088 s at 48000, so the one-second clips end inside the measured calls and that path is
        // counted too.
        for (int i = 0; i < 20; i++) Source(AudioClip.Tone("t", 440, 1.0), loop: i % 2 == 0).Play();
        var buffer = new float[1024];
        Mixer.Mix(buffer, 48000);
        // measured on a thread of its own, as the device's is: nothing else queued on a pool thread is counted
        long allocated = -1;
        var device = new Thread(() =>
        {
            // One call before the first reading keeps what a first call on this thread may cost
            // out of the count.
            Mixer.Mix(buffer, 48000);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Mixer.Mix(buffer, 48000);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        device.Start();
        device.Join();
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_audio_thread_mixes_safely_while_the_main_loop_plays_and_destroys()
    {
        // 0.01 s is 441 samples and a buffer below is 256 frames, so a clip that does not loop
        // runs out in its second buffer, often while the main loop is working on it.
        var clip = AudioClip.Tone("t", 440, 0.01, sampleRate: 44100);
        var stop = false;
        // An exception that escapes a thread ends the whole test process, so it is kept here and
        // checked after Join.
        Exception? fault = null;
        var audio = new Thread(() =>
        {
            try
            {
                var buffer = new float[512];
                while (!Volatile.Read(ref stop))
                {
                    Mixer.Mix(buffer, 44100);
                    Thread.Yield(); // a device asks for the next buffer later, not at once
                }
            }
            catch (Exception e) { fault = e; }
        });
        audio.Start();
        // a ring of live sources, as a game has: each turn one is replaced and the others are played with
        var ring = new AudioSource[16];
        for (int i = 0; i < 4000; i++)
        {
            int k = i % ring.Length;
            // Turn 21 is the first to destroy: it finds the source made on turn 5 in slot 5, and
            // the next line fills the slot again because IsDestroyed is already true.
            if (ring[k] is not null && i % 7 == 0) _host.Runtime.DestroyImmediate(ring[k].Object);
            if (ring[k] is null || ring[k].IsDestroyed) ring[k] = Source(clip, loop: i % 3 == 0);
            var s = ring[k];
            switch (i % 5)
            {
                case 0: s.Play(); break;
                case 1: s.Pause(); break;
                case 2: s.UnPause(); break;
                case 3: s.Stop(); break;
                // Odd turns take the clip away: slot 9 loses it on turn 9 and is played without
                // one on turn 25.
                default: s.Clip = i % 2 == 0 ? clip : null; break;
            }
        }
        Volatile.Write(ref stop, true);
        // The bound turns a deadlock between the two threads into a failed test instead of a hang.
        Assert.True(audio.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(fault);
    }
}

/// <summary>
/// The attribute on the test class refers to this definition by Name, and xUnit then runs that
/// collection apart from the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioAllocationCollection
{
    public const string Name = "Audio allocation";
}
