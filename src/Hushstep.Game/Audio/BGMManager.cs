using Hushstep.Game.GameFlow;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;

namespace Hushstep.Game.Audio;

/// <summary>
/// Plays the background music on its object's audio source, for the whole run. The music is made on a worker
/// thread at boot: a track asked for before it is made starts on the first frame it is there.
/// </summary>
public sealed class BGMManager : Behaviour
{
    public static BGMManager? instance { get => RunState.Current.BGMManager; set => RunState.Current.BGMManager = value; }

    /// <summary>The tracks; an empty slot is filled from <see cref="bank"/> once its music is made.</summary>
    public AudioClip?[] clips = Array.Empty<AudioClip?>();
    public SoundBank bank = SoundBank.Current;
    private AudioSource? source;
    private WaitSeconds? waitTime;
    /// <summary>The track asked for while its clip was not made yet (-1: none), and whether it was paused since.</summary>
    private int pendingTrack = -1;
    private bool pendingPaused;

    protected override void OnCreate()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            SceneObject.Destroy(Object);
            return;
        }
        SceneObject.KeepAlive(Object);
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        source = GetComponent<AudioSource>();
        waitTime = Wait.Seconds(0.01f);
        _ = waitTime;
        Play(0);
        SetVolume(DataManager.instance is { isSoundUse: true } ? 0.3f : 0f);
    }

    protected override void OnFrame() => TakeMusic();

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Fills the empty tracks once the bank's music is made, and starts the one that was asked for meanwhile.</summary>
    private void TakeMusic()
    {
        if (pendingTrack < 0 || !bank.IsReady) return;
        for (int i = 0; i < clips.Length; i++) clips[i] ??= bank.Music;
        int track = pendingTrack;
        pendingTrack = -1;
        Play(track);
        if (pendingPaused) Pause();
    }

    public void Play(int _playMusicTrack)
    {
        if (source is null) return;
        if (clips[_playMusicTrack] is null)
        {
            if (bank.IsReady) clips[_playMusicTrack] = bank.Music;
            else
            {
                // silent until the music is made; it starts from its beginning then
                source.Clip = null;
                pendingTrack = _playMusicTrack;
                pendingPaused = false;
                return;
            }
        }
        pendingTrack = -1;
        source.Clip = clips[_playMusicTrack];
        source.Play();
    }

    public void SetVolume(float vol)
    {
        if (source is not null) source.Volume = vol;
    }

    public float GetVolumn() => source?.Volume ?? 0f;
    public void Pause()
    {
        pendingPaused = true;
        source?.Pause();
    }

    public void UnPause()
    {
        pendingPaused = false;
        source?.UnPause();
    }

    public void Stop()
    {
        pendingTrack = -1;
        source?.Stop();
    }
}
