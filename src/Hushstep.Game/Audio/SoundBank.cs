using Hushstep.Platform.Audio;

namespace Hushstep.Game.Audio;

/// <summary>The effects, in table order, and the music loop, once made.</summary>
public sealed record SoundClips(AudioClip[] Effects, AudioClip Music);

/// <summary>
/// The game's clips. Making them takes a good part of a second, so it runs on a worker thread, started at boot while
/// the splash shows; the main loop never waits for it. Until the clips are there the sound table plays nothing, and
/// the sound manager and the music pick them up on the first frame they find them ready.
/// </summary>
public sealed class SoundBank
{
    private static readonly object Gate = new();
    private static SoundBank? _shared;

    private readonly Task<SoundClips> _making;

    /// <summary>A bank whose clips come when <paramref name="making"/> ends (the tests hold it back to see the silent start).</summary>
    public SoundBank(Task<SoundClips> making)
    {
        _making = making ?? throw new ArgumentNullException(nameof(making));
    }

    /// <summary>The process's own bank, synthesised once per process and shared by every run in it.</summary>
    public static SoundBank Shared
    {
        get
        {
            lock (Gate) return _shared ??= new SoundBank(Task.Run(Make));
        }
    }

    /// <summary>The bank the run's sound table and music draw from: <see cref="Shared"/> unless a test says otherwise.</summary>
    public static SoundBank Current { get => RunState.Current.SoundBank; set => RunState.Current.SoundBank = value; }

    /// <summary>Starts the synthesis of the process's bank on a worker thread, if it has not started yet.</summary>
    public static void Begin() => _ = Shared;

    /// <summary>The clips are made (false while they are being made, and for good if making them failed).</summary>
    public bool IsReady => _making.IsCompletedSuccessfully;

    /// <summary>Making the clips threw; the run stays silent.</summary>
    public bool Failed => _making.IsFaulted || _making.IsCanceled;

    /// <summary>The task that makes the clips, for a host or a tool that may wait for it (never the main loop).</summary>
    public Task<SoundClips> Making => _making;

    /// <summary>Effect <paramref name="index"/>, or null while the clips are not made yet.</summary>
    public AudioClip? Effect(int index) => IsReady ? _making.Result.Effects[index] : null;

    /// <summary>The music, or null while the clips are not made yet.</summary>
    public AudioClip? Music => IsReady ? _making.Result.Music : null;

    /// <summary>A fresh sound table (entries are per scene data; the clips are shared, and come once they are made).</summary>
    public static Sound[] CreateTable()
    {
        var table = new Sound[SoundSynth.Table.Count];
        foreach (var e in SoundSynth.Table)
            table[e.Index] = new Sound { name = e.Name, Volumn = e.Volume, loop = false };
        return table;
    }

    /// <summary>Every effect and the music, made in full.</summary>
    public static SoundClips Make()
    {
        var effects = new AudioClip[SoundSynth.Table.Count];
        foreach (var e in SoundSynth.Table) effects[e.Index] = new AudioClip(e.Name, e.Make(), 1, SoundSynth.SampleRate);
        var samples = SoundSynth.Music(out int channels);
        return new SoundClips(effects, new AudioClip("music", samples, channels, SoundSynth.SampleRate));
    }
}
