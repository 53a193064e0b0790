using Hushstep.Platform.Audio;

namespace Hushstep.Game.Audio;

/// <summary>One entry of the sound table: a clip and the source that plays it.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    private AudioSource? source;
    public float Volumn = 1f;
    public bool loop;

    public AudioSource? Source => source;

    public void SetSource(AudioSource _source)
    {
        source = _source;
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = Volumn;
    }

    /// <summary>The entry's clip, once it is made.</summary>
    public void TakeClip(AudioClip made)
    {
        clip = made;
        if (source is not null) source.Clip = made;
    }

    /// <summary>Starts from the beginning: a sound still playing is cut and restarted.</summary>
    public void Play() => source?.Play();
    public void Stop() => source?.Stop();
    public void SetLoop() { if (source is not null) source.Loop = true; }
    public void SetLoopCancel() { if (source is not null) source.Loop = false; }
    public void SetVolumn() { if (source is not null) source.Volume = Volumn; }
}
