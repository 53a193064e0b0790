namespace Hushstep.Platform.Audio;

/// <summary>
/// A sound in memory: PCM float samples, mono or stereo interleaved (left, right), at a sample rate (44.1 kHz for
/// ours). The clip keeps the array it is given: do not change it afterwards, the audio thread reads it.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono (1) or stereo (2)");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);
    /// <summary>Interleaved when stereo.</summary>
    public ReadOnlySpan<float> Samples => _samples;
    internal float[] Data => _samples;

    /// <summary>A silent mono clip of <paramref name="seconds"/>.</summary>
    public static AudioClip Silence(string name, double seconds, int sampleRate = DefaultSampleRate) =>
        new(name, new float[FramesFor(seconds, sampleRate)], 1, sampleRate);

    /// <summary>A mono sine tone with short fades at both ends, so it starts and stops without a click.</summary>
    public static AudioClip Tone(string name, double frequency, double seconds, float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        int n = FramesFor(seconds, sampleRate);
        var s = new float[n];
        int fade = Math.Min(n / 2, sampleRate / 200); // 5 ms
        for (int i = 0; i < n; i++)
        {
            double env = 1.0;
            if (i < fade) env = (double)i / fade;
            else if (i >= n - fade) env = (double)(n - 1 - i) / fade;
            s[i] = (float)(amplitude * env * Math.Sin(2 * Math.PI * frequency * i / sampleRate));
        }
        return new AudioClip(name, s, 1, sampleRate);
    }

    private static int FramesFor(double seconds, int sampleRate)
    {
        if (!(seconds >= 0) || sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clip lasts 0 seconds or more");
        return checked((int)Math.Round(seconds * sampleRate));
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
