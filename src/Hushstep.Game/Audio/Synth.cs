namespace Hushstep.Game.Audio;

/// <summary>
/// Small building blocks the game's sounds are made of: seeded noise, a state-variable filter, band-limited
/// oscillators, envelopes, and the finishing pass that makes a clip safe to play.
/// </summary>
internal static class Synth
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>Samples in <paramref name="seconds"/> at the game's rate, at least one.</summary>
    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SoundSynth.SampleRate));

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>; holds after.</summary>
    public static float Glide(float from, float to, float t, float seconds)
    {
        float u = Math.Clamp(t / seconds, 0f, 1f);
        return from * MathF.Pow(to / from, u);
    }

    /// <summary>A raised-cosine bump centred on <paramref name="centre"/>, <paramref name="width"/> seconds wide.</summary>
    public static float Bump(float t, float centre, float width)
    {
        float u = (t - centre) / width;
        return u is <= -0.5f or >= 0.5f ? 0f : 0.5f + 0.5f * MathF.Cos(Tau * u);
    }

    /// <summary>Smooth 0→1 ramp on [0, 1].</summary>
    public static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
    }

    /// <summary>
    /// A sawtooth of the harmonics that fit under the band edge, so high sweeps do not fold back into the audible
    /// range. <paramref name="phase"/> is in cycles.
    /// </summary>
    public static float BandSaw(double phase, float frequency, int maxHarmonics)
    {
        int n = Math.Min(maxHarmonics, (int)(16000f / Math.Max(frequency, 1f)));
        float sum = 0f;
        double p = (phase - Math.Floor(phase)) * Tau;
        for (int k = 1; k <= n; k++) sum += MathF.Sin((float)(p * k)) / k;
        return sum * 0.6f;
    }

    /// <summary>A naive saw with a polynomial correction at the wrap, cheap enough for long sustained notes.</summary>
    public static float BlepSaw(ref double phase, double step)
    {
        phase += step;
        if (phase >= 1.0) phase -= 1.0;
        double t = phase;
        double v = 2.0 * t - 1.0;
        if (t < step)
        {
            t /= step;
            v -= t + t - t * t - 1.0;
        }
        else if (t > 1.0 - step)
        {
            t = (t - 1.0) / step;
            v -= t * t + t + t + 1.0;
        }
        return (float)v;
    }

    /// <summary>
    /// Adds a sine whose pitch glides down or up and dies away: the body of thuds, pops, plops and bells.
    /// </summary>
    public static void AddTone(float[] x, float start, float from, float to, float glide, float attack, float decay, float amp)
    {
        // glide and decay are both exponential, so each is one multiply a sample; a music loop adds thousands of these
        int first = Math.Max(0, (int)MathF.Round(start * SoundSynth.SampleRate));
        if (from == to)
        {
            AddSteadyTone(x, first, from, attack, decay, amp);
            return;
        }
        int glideEnd = Samples(glide);
        float ratio = MathF.Pow(to / from, 1f / glideEnd);
        var env = new Envelope(attack, decay);
        float f = from;
        double phase = 0;
        for (int i = first, j = 0; i < x.Length && !env.Silent; i++, j++)
        {
            phase += f / SoundSynth.SampleRate;
            f = j < glideEnd ? f * ratio : to;
            x[i] += amp * MathF.Sin(Tau * (float)(phase - Math.Floor(phase))) * env.Next();
        }
    }

    // A steady pitch needs no sine call: the recurrence s[n] = 2cos(w)·s[n-1] - s[n-2] traces the same wave, in
    // double so that it holds its amplitude over a bell's ring.
    private static void AddSteadyTone(float[] x, int first, float frequency, float attack, float decay, float amp)
    {
        double w = Tau * (double)frequency / SoundSynth.SampleRate;
        double c = 2.0 * Math.Cos(w);
        double previous = -Math.Sin(w), current = 0.0;
        var env = new Envelope(attack, decay);
        for (int i = first; i < x.Length && !env.Silent; i++)
        {
            x[i] += amp * (float)current * env.Next();
            double next = c * current - previous;
            previous = current;
            current = next;
        }
    }

    /// <summary>Adds a burst of filtered noise that dies away: grit, cracks, clicks and rattles.</summary>
    public static void AddNoise(float[] x, uint seed, float start, float cutoff, float q, Pass pass, float attack, float decay, float amp)
    {
        var noise = new Noise(seed);
        var filter = new Svf(cutoff, q);
        var env = new Envelope(attack, decay);
        for (int i = Math.Max(0, (int)MathF.Round(start * SoundSynth.SampleRate)); i < x.Length && !env.Silent; i++)
        {
            filter.Process(noise.Next());
            float y = pass switch { Pass.Low => filter.Low, Pass.Band => filter.Band, _ => filter.High };
            x[i] += amp * y * env.Next();
        }
    }

    /// <summary>
    /// Makes a clip safe to play: short fades at both ends so it never starts or stops on a jump, no offset from zero,
    /// and scaled so its loudest sample is <paramref name="peak"/>.
    /// </summary>
    public static float[] Finish(float[] x, float peak, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        Fade(x, fadeIn, fadeOut);
        RemoveOffset(x);
        Normalise(x, peak);
        return x;
    }

    public static void Fade(float[] x, float fadeIn, float fadeOut)
    {
        int a = Math.Min(x.Length / 2, Samples(fadeIn));
        int r = Math.Min(x.Length / 2, Samples(fadeOut));
        for (int i = 0; i < a; i++) x[i] *= Smooth((float)i / a);
        for (int i = 0; i < r; i++) x[x.Length - 1 - i] *= Smooth((float)i / r);
    }

    /// <summary>
    /// Takes out the mean by subtracting a scaled Hann window rather than a constant, so the clip's ends stay at zero
    /// and the correction lives below hearing.
    /// </summary>
    public static void RemoveOffset(float[] x)
    {
        int n = x.Length;
        if (n < 3) return;
        double sum = 0, windowSum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += x[i];
            windowSum += Hann(i, n);
        }
        double c = sum / windowSum;
        for (int i = 0; i < n; i++) x[i] -= (float)(c * Hann(i, n));
    }

    private static double Hann(int i, int n) => 0.5 - 0.5 * Math.Cos(2.0 * Math.PI * i / (n - 1));

    public static void Normalise(float[] x, float peak)
    {
        float max = 0f;
        for (int i = 0; i < x.Length; i++) max = MathF.Max(max, MathF.Abs(x[i]));
        if (max <= 0f) return;
        float g = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}

/// <summary>Which output of a <see cref="Svf"/> a noise burst takes.</summary>
internal enum Pass { Low, Band, High }

/// <summary>
/// A struck sound's loudness, a sample at a time: a smooth rise over the attack, then a fall by a constant factor
/// (an exponential decay with the given time constant).
/// </summary>
internal struct Envelope(float attack, float decay)
{
    private readonly int _attack = Synth.Samples(attack);
    private readonly float _fall = MathF.Exp(-1f / (decay * SoundSynth.SampleRate));
    private int _step;
    private float _level = 1f;

    /// <summary>True once the fall is far below anything a 16-bit output can hold.</summary>
    public readonly bool Silent => _level < 1e-6f;

    public float Next()
    {
        if (_step < _attack) return Synth.Smooth((float)_step++ / _attack);
        float v = _level;
        _level *= _fall;
        return v;
    }
}

/// <summary>A seeded white-noise source in [-1, 1): the same seed always gives the same sound.</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint s = _state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _state = s;
        return (s >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>A uniform value in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>
/// A two-pole state-variable filter (trapezoidal form, so its cutoff may move every sample without blowing up).
/// </summary>
internal struct Svf
{
    private float _ic1, _ic2, _g, _k, _a1, _a2, _a3;

    public Svf(float cutoff, float q) => Tune(cutoff, q);

    public void Tune(float cutoff, float q)
    {
        cutoff = Math.Clamp(cutoff, 10f, SoundSynth.SampleRate * 0.45f);
        _g = MathF.Tan(MathF.PI * cutoff / SoundSynth.SampleRate);
        _k = 1f / q;
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}
