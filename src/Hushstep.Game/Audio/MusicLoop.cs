using static Hushstep.Game.Audio.Synth;

namespace Hushstep.Game.Audio;

/// <summary>
/// The game's music: twelve bars in A minor at 90 beats a minute, a plucked bass that tiptoes on the beat, a soft
/// pad, a quiet bell tune and a brushed off-beat. Every note is written into the loop modulo its length, so the tails
/// of the last bar ring on into the first and the loop has no seam.
/// </summary>
internal static class MusicLoop
{
    private const int BeatsPerMinute = 90;
    private const int BeatSamples = SoundSynth.SampleRate * 60 / BeatsPerMinute;
    private const int Bars = 12;
    private const int Frames = Bars * 4 * BeatSamples;

    private const int Am = 0, F = 1, Dm = 2, E = 3;
    private static readonly int[] Progression = [Am, Am, F, E, Am, Am, Dm, E, F, Dm, E, E];
    private static readonly int[] BassRoot = [45, 41, 50, 40];
    private static readonly int[][] PadVoicing = [[57, 60, 64], [57, 60, 65], [57, 62, 65], [56, 59, 64]];

    // (beat from the loop's start, note, length in beats)
    private static readonly (float Beat, int Note, float Beats)[] Tune =
    [
        (1f, 69, 0.5f), (1.5f, 72, 0.5f), (2.5f, 76, 0.5f), (3.5f, 75, 0.5f),
        (4f, 76, 1f), (6f, 72, 0.5f), (7f, 71, 0.5f),
        (8.5f, 69, 0.5f), (9.5f, 72, 0.5f), (10.5f, 77, 1f),
        (12.5f, 76, 0.5f), (13.5f, 74, 0.5f), (14.5f, 71, 0.5f), (15.5f, 68, 0.5f),
        (18f, 69, 0.5f), (18.5f, 72, 0.5f), (19f, 76, 0.5f),
        (20f, 81, 1f), (22f, 79, 0.5f), (23f, 76, 0.5f),
        (24.5f, 77, 0.5f), (25.5f, 76, 0.5f), (26.5f, 74, 1f),
        (28f, 71, 0.5f), (29f, 68, 0.5f), (30f, 71, 0.5f), (31f, 76, 0.5f),
        (33f, 72, 0.5f), (34f, 69, 0.5f), (35f, 65, 0.5f),
        (36.5f, 74, 0.5f), (37.5f, 77, 0.5f), (38.5f, 81, 0.5f), (39.5f, 77, 0.5f),
        (40f, 80, 1f), (42f, 71, 0.5f), (43f, 74, 0.5f),
        (44f, 76, 2f),
    ];

    public static float[] Render(out int channels)
    {
        channels = 2;
        var left = new float[Frames];
        var right = new float[Frames];
        AddPad(left, right);
        AddBass(left, right);
        AddTune(left, right);
        AddBrush(left, right);
        // a constant shift keeps the loop seamless, where a filter would leave its settling at the seam
        RemoveMean(left);
        RemoveMean(right);
        var mix = new float[Frames * 2];
        for (int i = 0; i < Frames; i++)
        {
            mix[2 * i] = left[i];
            mix[2 * i + 1] = right[i];
        }
        Normalise(mix, 0.6f);
        return mix;
    }

    private static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static int BeatAt(float beat) => (int)MathF.Round(beat * BeatSamples);

    /// <summary>Mixes a note into the loop at <paramref name="start"/>, wrapping what runs past the end.</summary>
    private static void Mix(float[] channel, int start, float[] note, float gain)
    {
        for (int i = 0; i < note.Length; i++) channel[(start + i) % Frames] += note[i] * gain;
    }

    private static void AddPad(float[] left, float[] right)
    {
        var seeds = new Noise(301);
        int bar = 0;
        while (bar < Bars)
        {
            // a chord held over several bars is one long note, so it does not swell again at each bar line
            int chord = Progression[bar];
            int length = 1;
            while (bar + length < Bars && Progression[bar + length] == chord) length++;
            int start = bar * 4 * BeatSamples;
            foreach (int note in PadVoicing[chord])
            {
                var (l, r) = PadNote(Hz(note), length * 4 * BeatSamples, ref seeds);
                Mix(left, start, l, 0.07f);
                Mix(right, start, r, 0.07f);
            }
            bar += length;
        }
    }

    private static (float[] Left, float[] Right) PadNote(float frequency, int held, ref Noise seeds)
    {
        int fade = Samples(0.6f);
        var l = new float[held + fade];
        var r = new float[held + fade];
        // two saws a few cents apart, one to each side, give the pad its width
        double pa = seeds.Unit(), pb = seeds.Unit();
        double sa = frequency * 1.0035 / SoundSynth.SampleRate, sb = frequency * 0.9965 / SoundSynth.SampleRate;
        var fa = new Svf(900f, 0.7f);
        var fb = new Svf(900f, 0.7f);
        for (int i = 0; i < l.Length; i++)
        {
            if ((i & 63) == 0)
            {
                float cutoff = 750f + 250f * MathF.Sin(Tau * i / (4f * BeatSamples * 2f));
                fa.Tune(cutoff, 0.7f);
                fb.Tune(cutoff, 0.7f);
            }
            float env = i < fade ? Smooth((float)i / fade) : i < held ? 1f : 1f - Smooth((float)(i - held) / fade);
            fa.Process(BlepSaw(ref pa, sa));
            fb.Process(BlepSaw(ref pb, sb));
            l[i] = env * (fa.Low + 0.4f * fb.Low);
            r[i] = env * (fb.Low + 0.4f * fa.Low);
        }
        return (l, r);
    }

    private static void AddBass(float[] left, float[] right)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            int root = BassRoot[Progression[bar]];
            int next = BassRoot[Progression[(bar + 1) % Bars]];
            int barStart = bar * 4;
            // root, fifth, octave, fifth on the beats: the tiptoe
            Pizz(left, right, barStart, root, 1f);
            Pizz(left, right, barStart + 1, root + 7, 0.75f);
            Pizz(left, right, barStart + 2, root + 12, 0.85f);
            Pizz(left, right, barStart + 3, root + 7, 0.75f);
            // every second bar creeps into the next chord from a semitone away
            if (bar % 2 == 1)
            {
                int approach = next - 1 == root ? next + 1 : next - 1;
                Pizz(left, right, barStart + 3.5f, approach, 0.6f);
            }
        }
    }

    private static void Pizz(float[] left, float[] right, float beat, int note, float amp)
    {
        float f = Hz(note);
        var x = new float[Samples(0.45f)];
        // a plucked string: the upper harmonics die first, the body thumps then rings briefly
        AddTone(x, 0f, f, f, 1f, 0.004f, 0.16f, 1f);
        AddTone(x, 0f, 2f * f, 2f * f, 1f, 0.004f, 0.08f, 0.5f);
        AddTone(x, 0f, 3f * f, 3f * f, 1f, 0.003f, 0.045f, 0.3f);
        AddTone(x, 0f, 4f * f, 4f * f, 1f, 0.003f, 0.025f, 0.15f);
        Fade(x, 0f, 0.08f);
        int start = BeatAt(beat);
        Mix(left, start, x, 0.3f * amp);
        Mix(right, start, x, 0.3f * amp);
    }

    private static void AddTune(float[] left, float[] right)
    {
        foreach (var (beat, note, beats) in Tune)
        {
            float f = Hz(note);
            var x = new float[BeatAt(beats) + Samples(0.5f)];
            AddTone(x, 0f, f, f, 1f, 0.005f, 0.3f, 1f);
            AddTone(x, 0f, 3f * f, 3f * f, 1f, 0.003f, 0.06f, 0.1f);
            AddTone(x, 0f, 4f * f, 4f * f, 1f, 0.002f, 0.04f, 0.2f);
            Fade(x, 0f, 0.3f);
            int start = BeatAt(beat);
            Mix(left, start, x, 0.12f);
            Mix(right, start, x, 0.16f);
        }
    }

    private static void AddBrush(float[] left, float[] right)
    {
        for (int beat = 0; beat < Bars * 4; beat++)
        {
            var x = new float[Samples(0.08f)];
            AddNoise(x, (uint)(401 + beat % 4), 0f, 6500f, 0.8f, Pass.High, 0.003f, 0.02f, 1f);
            Fade(x, 0f, 0.03f);
            int start = BeatAt(beat + 0.5f);
            float accent = beat % 2 == 1 ? 1f : 0.7f;
            Mix(left, start, x, 0.035f * accent);
            Mix(right, start, x, 0.025f * accent);
        }
    }

    private static void RemoveMean(float[] x)
    {
        double sum = 0;
        for (int i = 0; i < x.Length; i++) sum += x[i];
        float mean = (float)(sum / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] -= mean;
    }
}
