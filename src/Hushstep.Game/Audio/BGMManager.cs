using Hushstep.Game.GameFlow;
using Hushstep.Platform.Audio;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;

namespace Hushstep.Game.Audio;

/// <summary>Plays the background music on its object's audio source, for the whole run.</summary>
public sealed class BGMManager : Behaviour
{
    public static BGMManager? instance;

    public AudioClip[] clips = Array.Empty<AudioClip>();
    private AudioSource? source;
    private WaitSeconds? waitTime;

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

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Play(int _playMusicTrack)
    {
        if (source is null) return;
        source.Clip = clips[_playMusicTrack];
        source.Play();
    }

    public void SetVolume(float vol)
    {
        if (source is not null) source.Volume = vol;
    }

    public float GetVolumn() => source?.Volume ?? 0f;
    public void Pause() => source?.Pause();
    public void UnPause() => source?.UnPause();
    public void Stop() => source?.Stop();
}
