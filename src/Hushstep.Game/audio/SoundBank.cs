using Hushstep.Platform.Audio;

namespace Hushstep.Game.Audio;

/// <summary>The game's clips, synthesised once per process and shared by every sound table built from them.</summary>
public static class SoundBank
{
    public const int TableSize = 21;

    private static readonly Lazy<AudioClip[]> Effects = new(() =>
    {
        var clips = new AudioClip[TableSize];
        for (int i = 0; i < TableSize; i++)
            clips[i] = new AudioClip(SoundSynth.EffectName(i), SoundSynth.Effect(i), 1, SoundSynth.SampleRate);
        return clips;
    });

    private static readonly Lazy<AudioClip> MusicClip = new(() =>
    {
        var samples = SoundSynth.Music(out int channels);
        return new AudioClip("music", samples, channels, SoundSynth.SampleRate);
    });

    public static AudioClip Effect(int index) => Effects.Value[index];

    public static AudioClip Music => MusicClip.Value;

    /// <summary>A fresh sound table (entries are per scene data; the clips are shared).</summary>
    public static Sound[] CreateTable()
    {
        var table = new Sound[TableSize];
        for (int i = 0; i < TableSize; i++)
            table[i] = new Sound { name = SoundSynth.EffectName(i), clip = Effect(i), Volumn = SoundSynth.EffectVolume(i), loop = false };
        return table;
    }
}
