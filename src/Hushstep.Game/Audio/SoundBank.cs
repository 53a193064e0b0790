using Hushstep.Platform.Audio;

namespace Hushstep.Game.Audio;

/// <summary>The game's clips, synthesised once per process and shared by every sound table built from them.</summary>
public static class SoundBank
{
    private static readonly Lazy<AudioClip[]> Effects = new(() =>
        SoundSynth.Table.Select(e => new AudioClip(e.Name, e.Make(), 1, SoundSynth.SampleRate)).ToArray());

    private static readonly Lazy<AudioClip> MusicClip = new(() =>
    {
        var samples = SoundSynth.Music(out int channels);
        return new AudioClip("music", samples, channels, SoundSynth.SampleRate);
    });

    public static AudioClip Effect(int index) => Effects.Value[index];

    public static AudioClip Music => MusicClip.Value;

    /// <summary>A fresh sound table (entries are per scene data; the clips are shared).</summary>
    public static Sound[] CreateTable() => SoundSynth.Table
        .Select(e => new Sound { name = e.Name, clip = Effect(e.Index), Volumn = e.Volume, loop = false })
        .ToArray();
}
