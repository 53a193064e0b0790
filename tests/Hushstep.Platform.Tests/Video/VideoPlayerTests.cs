/*
 * Plays clips of recognisable frames on a headless host and checks which frame stands in the
 * target after a given number of steps. Player builds a VideoPlayer and runs its first frame; a
 * test then calls Play and steps the host, where 6 steps make 0.1 s. xUnit creates the class anew
 * for each test, so the host and the target are not shared between tests.
 */
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Video;

namespace Hushstep.Platform.Tests.Video;

public sealed class VideoPlayerTests
{
    private readonly HeadlessHost _host = new();
    private readonly PixelBuffer _target = new(2, 2);

    /// <summary>Frame i paints every pixel's red byte with 10 * (i + 1), so the picture tells which frame it is.</summary>
    private static VideoClip Numbered(int frames, double fps, int size = 2) =>
        new("numbered", size, size, frames, fps, (i, buffer) => buffer.Rgba.AsSpan().Fill((byte)(10 * (i + 1))));

    /// <summary>
    /// Undoes the numbering: 40 / 10 - 1 is frame 3, and an untouched target gives -1. This holds
    /// up to frame 24 (250); beyond that the byte wraps.
    /// </summary>
    private int Shown => _target.Rgba[0] / 10 - 1;

    private VideoPlayer Player(VideoClip clip, bool loop = false, VideoTimeSource source = VideoTimeSource.RealTime)
    {
        VideoPlayer p = null!;
        _host.Build(() => p = new SceneObject(_host.Runtime, "video").AddComponent<VideoPlayer>());
        p.Clip = clip;
        p.Target = _target;
        p.IsLooping = loop;
        p.TimeSource = source;
        // Run before Play, so the steps a test counts begin with playback.
        _host.Step(); // its first frame
        return p;
    }

    [Fact]
    public void Frames_follow_the_frame_rate_and_a_clip_ends_on_its_last_frame()
    {
        var p = Player(Numbered(4, fps: 10));
        int ended = 0;
        p.ReachedEnd += _ => ended++;

        p.Play();
        // Play paints frame 0 at once, before any step.
        Assert.Equal(0, Shown);
        Assert.Equal(1, _target.Version);

        _host.Step(5);
        Assert.Equal(0, p.Frame);
        _host.Step(1); // 0.1 s
        Assert.Equal(1, Shown);
        Assert.Equal(2, _target.Version); // bumped only when the picture changed

        // 6 + 17 = 23 steps. Frame 3 began at 0.3 s and lasts until the clip's end at 4 / 10 = 0.4
        // s, which step 24 reaches.
        _host.Step(17); // 0.38 s
        Assert.Equal(3, Shown);
        Assert.True(p.IsPlaying);
        _host.Step(1); // 0.4 s: the clip is over
        Assert.False(p.IsPlaying);
        Assert.Equal(3, Shown);
        Assert.Equal(1, ended);
        // A finished clip must not raise ReachedEnd again.
        _host.Step(30);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_looping_clip_starts_over()
    {
        var p = Player(Numbered(3, fps: 10), loop: true);
        int wraps = 0;
        p.ReachedEnd += _ => wraps++;
        p.Play();
        // Three frames at 10 a second last 0.3 s, so step 18 lands on the wrap: frame 0 again, and
        // ReachedEnd raised once though playback goes on.
        _host.Step(18); // 0.3 s
        Assert.True(p.IsPlaying);
        Assert.Equal(0, Shown);
        Assert.Equal(1, wraps);
        _host.Step(6);
        Assert.Equal(1, Shown);
    }

    [Theory]
    [InlineData(VideoTimeSource.RealTime, 3)]
    [InlineData(VideoTimeSource.GameTime, 0)]
    public void A_stopped_game_clock_stops_only_a_game_time_video(VideoTimeSource source, int frameAfterHalfASecond)
    {
        var p = Player(Numbered(10, fps: 6), source: source);
        _host.Runtime.Time.TimeScale = 0f;
        p.Play();
        // 30 steps are half a second, and at 6 frames a second that is frame 3. With a time scale
        // of 0 the game clock stays where it was, and so does the frame.
        _host.Step(30);
        Assert.Equal(frameAfterHalfASecond, p.Frame);
    }

    [Fact]
    public void Pause_holds_stop_rewinds_and_play_after_stop_starts_at_frame_0()
    {
        var p = Player(Numbered(10, fps: 10));
        p.Play();
        _host.Step(12);
        Assert.Equal(2, p.Frame);
        p.Pause();
        // Paused time must not count: the 6 steps after the next Play lead from frame 2 to 3, not
        // past it.
        _host.Step(30);
        Assert.Equal(2, Shown);
        p.Play(); // goes on
        _host.Step(6);
        Assert.Equal(3, Shown);

        p.Stop();
        Assert.Equal(3, Shown); // the picture keeps the last frame until the next play
        _host.Step(30);
        Assert.False(p.IsPlaying);
        p.Play();
        Assert.Equal(0, Shown);
    }

    [Fact]
    public void Stored_frames_are_scaled_to_a_target_of_another_size()
    {
        var big = new PixelBuffer(4, 2);
        for (int x = 0; x < 4; x++) big.Rgba[x * 4] = (byte)(x + 1); // top row red: 1 2 3 4
        var p = Player(new VideoClip("list", [big], 30));
        p.Play();
        // Index 4 is the red byte of the second pixel. Each target pixel stands for two source
        // columns: 1 and 2 give 2, 3 and 4 give 4.
        Assert.Equal(new byte[] { 2, 4 }, new[] { _target.Rgba[0], _target.Rgba[4] });
    }

    [Fact]
    public void Stored_frames_must_agree_in_size()
    {
        // Both faults must surface in the constructor, before a player ever gets the clip.
        Assert.Throws<ArgumentException>(() => new VideoClip("bad", [new PixelBuffer(2, 2), new PixelBuffer(2, 3)], 30));
        Assert.Throws<ArgumentOutOfRangeException>(() => new VideoClip("bad", [new PixelBuffer(2, 2)], 0));
    }

    [Fact]
    public void Playing_allocates_nothing_per_frame()
    {
        var p = Player(Numbered(100, fps: 60), loop: true);
        p.Play();
        _host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the player's own frame step instead of stepping the host, so nothing else that
        // runs in a frame enters the count.
        for (int i = 0; i < 100; i++) ((Behaviour)p).OnFrame();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
