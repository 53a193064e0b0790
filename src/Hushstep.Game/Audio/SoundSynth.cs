using static Hushstep.Game.Audio.Synth;

namespace Hushstep.Game.Audio;

/// <summary>
/// Every sound of the game, made in code as mono 44.1 kHz samples in [-1, 1], plus the music loop. Each call builds
/// the clip afresh from fixed seeds, so the same index always gives the same samples; the caller keeps what it needs.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// The sound table, in index order: entry i is effect i, with its name, the volume it is meant to be played at,
    /// and how its samples are made. Footsteps repeat constantly, so they sit well under the cues that must cut
    /// through: the guard's spotting stab and the goal.
    /// </summary>
    public static IReadOnlyList<SoundEffect> Table { get; } =
    [
        new(SoundId.FootstepWalk, "footstep-walk", 0.5f, WalkStep),
        new(SoundId.FootstepRun, "footstep-run", 0.65f, RunStep),
        new(SoundId.FootstepSwamp, "footstep-swamp", 0.6f, SwampStep),
        new(SoundId.BranchSnap, "branch-snap", 0.8f, BranchSnap),
        new(SoundId.FootstepSleeper, "footstep-sleeper", 0.7f, SleeperStep),
        new(SoundId.BushRustle, "bush-rustle", 0.55f, BushRustle),
        new(SoundId.HoleDrop, "hole-drop", 0.7f, HoleDrop),
        new(SoundId.HoleClimb, "hole-climb", 0.7f, HoleClimb),
        new(SoundId.GoalChime, "goal-chime", 0.8f, GoalChime),
        new(SoundId.BlipLow, "blip-low", 0.4f, () => Blip(660f, 0.08f)),
        new(SoundId.GoalSparkle, "goal-sparkle", 0.75f, GoalSparkle),
        new(SoundId.BlipHigh, "blip-high", 0.4f, () => Blip(990f, 0.06f)),
        new(SoundId.DoorClunk, "door-clunk", 0.75f, DoorClunk),
        new(SoundId.DoorCreak, "door-creak", 0.6f, DoorCreak),
        new(SoundId.GuardHears, "guard-hears", 0.7f, GuardHears),
        new(SoundId.GuardSpots, "guard-spots", 0.9f, GuardSpots),
        new(SoundId.AlarmSiren, "alarm-siren", 0.6f, Siren),
        new(SoundId.ButtonPress, "button-press", 0.6f, ButtonPress),
        new(SoundId.CameraOff, "camera-off", 0.7f, CameraOff),
        new(SoundId.SpeedUp, "speed-up", 0.7f, SpeedUp),
        new(SoundId.UiClick, "ui-click", 0.5f, UiClick),
    ];

    /// <summary>How many effects the sound table holds (indices 0 to Count - 1).</summary>
    public static int EffectCount => Table.Count;

    /// <summary>The samples of effect <paramref name="index"/>, mono, at <see cref="SampleRate"/>.</summary>
    public static float[] Effect(int index) => Entry(index).Make();

    /// <summary>A short file-friendly name of effect <paramref name="index"/>.</summary>
    public static string EffectName(int index) => Entry(index).Name;

    /// <summary>The volume, 0 to 1, that effect <paramref name="index"/> is meant to be played at.</summary>
    public static float EffectVolume(int index) => Entry(index).Volume;

    /// <summary>
    /// The music: a loop whose last sample runs on into its first, interleaved when <paramref name="channels"/> is 2.
    /// </summary>
    public static float[] Music(out int channels) => MusicLoop.Render(out channels);

    private static SoundEffect Entry(int index) => (uint)index < (uint)Table.Count
        ? Table[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the sound table holds effects 0 to {Table.Count - 1}");

    private static float Time(int i) => (float)i / SampleRate;

    private static float[] WalkStep()
    {
        var x = new float[Samples(0.085f)];
        AddTone(x, 0f, 120f, 60f, 0.05f, 0.003f, 0.02f, 1f);
        AddNoise(x, 101, 0f, 1400f, 0.7f, Pass.Low, 0.001f, 0.01f, 0.5f);
        return Finish(x, 0.4f, 0.001f, 0.02f);
    }

    private static float[] RunStep()
    {
        var x = new float[Samples(0.09f)];
        AddTone(x, 0f, 160f, 70f, 0.04f, 0.002f, 0.024f, 1f);
        // the grit of a sole scuffing the ground at speed
        AddNoise(x, 102, 0f, 3200f, 1.2f, Pass.Band, 0.001f, 0.014f, 1.1f);
        AddNoise(x, 103, 0.012f, 5000f, 0.8f, Pass.High, 0.001f, 0.006f, 0.2f);
        return Finish(x, 0.8f, 0.001f, 0.02f);
    }

    private static float[] SwampStep()
    {
        var x = new float[Samples(0.18f)];
        var noise = new Noise(104);
        var squelch = new Svf(400f, 8f);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            // the foot sinks (falling resonance), then sucks out of the mud (rising, wobbling)
            float wobble = MathF.Sin(Tau * 21f * t);
            float centre = t < 0.06f ? Glide(700f, 320f, t, 0.06f) : Glide(320f, 950f, t - 0.06f, 0.11f);
            squelch.Tune(centre * (1f + 0.18f * wobble), 8f);
            squelch.Process(noise.Next());
            float env = Bump(t, 0.035f, 0.07f) + 0.8f * Bump(t, 0.115f, 0.11f);
            phase += centre * 0.5f * (1f + 0.1f * wobble) / SampleRate;
            float bubble = MathF.Sin(Tau * (float)(phase - Math.Floor(phase))) * Bump(t, 0.12f, 0.08f);
            x[i] = 0.5f * squelch.Band * env + 0.3f * bubble;
        }
        AddTone(x, 0f, 90f, 50f, 0.05f, 0.004f, 0.03f, 0.35f);
        return Finish(x, 0.6f, 0.002f, 0.02f);
    }

    private static float[] BranchSnap()
    {
        var x = new float[Samples(0.16f)];
        // the click: one very short pulse before the wood's crack
        int click = Samples(0.0005f);
        int clickStart = Samples(0.001f);
        for (int i = 0; i < click; i++) x[clickStart + i] += MathF.Sin(MathF.PI * i / click);
        AddNoise(x, 105, 0.001f, 1500f, 0.7f, Pass.High, 0.0004f, 0.012f, 0.9f);
        AddNoise(x, 106, 0.001f, 1900f, 4f, Pass.Band, 0.0004f, 0.02f, 0.35f);
        AddNoise(x, 107, 0.018f, 2500f, 0.7f, Pass.High, 0.0004f, 0.006f, 0.5f);
        AddNoise(x, 108, 0.046f, 3000f, 0.7f, Pass.High, 0.0004f, 0.005f, 0.3f);
        return Finish(x, 0.9f, 0.0005f, 0.03f);
    }

    private static float[] SleeperStep()
    {
        var x = new float[Samples(0.18f)];
        AddTone(x, 0f, 85f, 42f, 0.08f, 0.006f, 0.045f, 1f);
        AddNoise(x, 109, 0f, 380f, 0.7f, Pass.Low, 0.004f, 0.03f, 1.2f);
        return Finish(x, 0.75f, 0.002f, 0.04f);
    }

    private static float[] BushRustle()
    {
        var x = new float[Samples(0.4f)];
        var noise = new Noise(110);
        var leaves = new Svf(3000f, 0.9f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            float env = 0.8f * Bump(t, 0.05f, 0.09f) + Bump(t, 0.14f, 0.1f) + 0.7f * Bump(t, 0.23f, 0.08f)
                + 0.55f * Bump(t, 0.31f, 0.13f);
            // now and then a leaf edge ticks against another
            float input = noise.Next();
            if (noise.Unit() < 0.003f) input *= 6f;
            leaves.Tune(2200f + 2400f * env, 0.9f);
            leaves.Process(input);
            x[i] = leaves.Band * env;
        }
        return Finish(x, 0.55f, 0.005f, 0.03f);
    }

    private static float[] HoleDrop()
    {
        var x = new float[Samples(0.45f)];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            float f = Glide(1400f, 260f, t, 0.34f) * (1f + 0.01f * MathF.Sin(Tau * 9f * t));
            phase += f / SampleRate;
            float env = Smooth(t / 0.012f) * (1f - Smooth((t - 0.26f) / 0.1f)) * 0.55f;
            x[i] = env * MathF.Sin(Tau * (float)(phase - Math.Floor(phase)));
        }
        // the plop at the bottom
        AddTone(x, 0.33f, 520f, 140f, 0.05f, 0.002f, 0.04f, 1f);
        return Finish(x, 0.65f, 0.003f, 0.03f);
    }

    private static float[] HoleClimb()
    {
        var x = new float[Samples(0.22f)];
        AddTone(x, 0f, 180f, 900f, 0.08f, 0.003f, 0.05f, 1f);
        AddTone(x, 0.06f, 600f, 1500f, 0.05f, 0.002f, 0.03f, 0.5f);
        return Finish(x, 0.65f, 0.002f, 0.03f);
    }

    private static float[] GoalChime()
    {
        var x = new float[Samples(1.1f)];
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int n = 0; n < notes.Length; n++)
        {
            float start = n * 0.07f;
            float amp = n == notes.Length - 1 ? 1f : 0.8f;
            // a bell: the fundamental rings on, the upper partials fade quickly
            AddTone(x, start, notes[n], notes[n], 1f, 0.002f, 0.35f, amp);
            AddTone(x, start, notes[n] * 2f, notes[n] * 2f, 1f, 0.002f, 0.12f, amp * 0.35f);
            AddTone(x, start, notes[n] * 3.01f, notes[n] * 3.01f, 1f, 0.001f, 0.05f, amp * 0.15f);
        }
        return Finish(x, 0.8f, 0.002f, 0.1f);
    }

    private static float[] Blip(float frequency, float seconds)
    {
        var x = new float[Samples(seconds)];
        AddTone(x, 0f, frequency, frequency, 1f, 0.004f, seconds * 0.3f, 1f);
        AddTone(x, 0f, frequency * 2f, frequency * 2f, 1f, 0.004f, seconds * 0.15f, 0.2f);
        return Finish(x, 0.4f, 0.003f, 0.015f);
    }

    private static float[] GoalSparkle()
    {
        var x = new float[Samples(0.6f)];
        var noise = new Noise(111);
        var air = new Svf(600f, 2f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            air.Tune(Glide(600f, 7000f, t, 0.5f), 2f);
            air.Process(noise.Next());
            x[i] = 0.35f * air.Band * Smooth(t / 0.42f) * (1f - Smooth((t - 0.42f) / 0.17f));
        }
        // glitter: pings that climb with the whoosh
        var pick = new Noise(112);
        for (int n = 0; n < 14; n++)
        {
            float at = 0.04f + 0.5f * n / 14f + 0.02f * pick.Next();
            float f = 2000f + 6000f * at + 600f * pick.Next();
            AddTone(x, at, f, f, 1f, 0.001f, 0.03f, 0.3f);
        }
        return Finish(x, 0.7f, 0.005f, 0.03f);
    }

    private static float[] DoorClunk()
    {
        var x = new float[Samples(0.28f)];
        AddTone(x, 0f, 120f, 55f, 0.05f, 0.002f, 0.05f, 1f);
        AddNoise(x, 113, 0f, 750f, 8f, Pass.Band, 0.001f, 0.03f, 0.25f);
        AddNoise(x, 114, 0f, 1900f, 10f, Pass.Band, 0.001f, 0.025f, 0.15f);
        // the latch springs a moment after the bolt lands
        AddNoise(x, 115, 0.07f, 2600f, 12f, Pass.Band, 0.0005f, 0.012f, 0.12f);
        AddNoise(x, 116, 0.07f, 3000f, 0.7f, Pass.High, 0.0005f, 0.004f, 0.5f);
        return Finish(x, 0.85f, 0.001f, 0.04f);
    }

    private static float[] DoorCreak()
    {
        var x = new float[Samples(0.7f)];
        var noise = new Noise(117);
        var soften = new Svf(2500f, 0.7f);
        var body1 = new Svf(620f, 9f);
        var body2 = new Svf(1450f, 8f);
        var body3 = new Svf(2300f, 7f);
        var slide = new Svf(800f, 0.7f);
        double stick = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            // stick-slip: the hinge catches and lets go, fast enough to be a groan, at a rate that wanders
            float rate = 110f + 55f * MathF.Sin(Tau * 1.4f * t) + 25f * MathF.Sin(Tau * 3.1f * t) + 15f * noise.Next();
            stick += rate / SampleRate;
            float pulse = 0f;
            if (stick >= 1.0)
            {
                stick -= 1.0;
                pulse = 1f;
            }
            soften.Process(pulse);
            body1.Process(soften.Low);
            body2.Process(soften.Low);
            body3.Process(soften.Low);
            slide.Process(noise.Next());
            float env = Smooth(t / 0.06f) * (1f - Smooth((t - 0.5f) / 0.19f)) * (0.8f + 0.2f * MathF.Sin(Tau * 2.3f * t));
            x[i] = env * (body1.Band + 0.7f * body2.Band + 0.4f * body3.Band + 0.05f * slide.Low);
        }
        return Finish(x, 0.6f, 0.005f, 0.03f);
    }

    private static float[] GuardHears()
    {
        var x = new float[Samples(0.34f)];
        var voice = new Svf(1100f, 0.8f);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            // "hm" then a higher "?" that lifts at its end, as a question does
            bool first = t < 0.13f;
            float f = first ? 294f : 392f * Glide(1f, 1.12f, t - 0.2f, 0.12f);
            float env = first
                ? Smooth(t / 0.015f) * (1f - Smooth((t - 0.1f) / 0.03f))
                : Smooth((t - 0.15f) / 0.015f) * (1f - Smooth((t - 0.3f) / 0.035f));
            phase += f / SampleRate;
            voice.Process(BandSaw(phase, f, 8));
            x[i] = env * (voice.Low + 0.4f * MathF.Sin(Tau * (float)(phase - Math.Floor(phase))));
        }
        return Finish(x, 0.65f, 0.003f, 0.01f);
    }

    private static float[] GuardSpots()
    {
        var x = new float[Samples(0.35f)];
        float[] chord = [1046.5f, 1568f, 2093f];
        double[] phases = new double[chord.Length];
        var tame = new Svf(9000f, 0.7f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            float bend = Glide(0.96f, 1f, t, 0.02f);
            float sum = 0f;
            for (int c = 0; c < chord.Length; c++)
            {
                phases[c] += chord[c] * bend / SampleRate;
                sum += BandSaw(phases[c], chord[c], 12);
            }
            float env = t < 0.09f ? Smooth(t / 0.002f) : MathF.Exp(-(t - 0.09f) / 0.08f);
            // driven into a soft limit: the stab should be as loud as the peak allows, not just as tall; the limit's
            // fizz above the chord is taken off again
            tame.Process(MathF.Tanh(1.6f * sum));
            x[i] = tame.Low * env;
        }
        AddNoise(x, 118, 0f, 4000f, 0.7f, Pass.High, 0.001f, 0.015f, 0.3f);
        return Finish(x, 0.92f, 0.002f, 0.03f);
    }

    private static float[] Siren()
    {
        // One sweep up and back. The mean pitch times the length is a whole number of cycles (800 Hz × 0.5 s), so
        // the waveform ends exactly where it began and the clip loops without a seam or a fade.
        var x = new float[SampleRate / 2];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float p = Tau * (float)(phase - Math.Floor(phase));
            x[i] = MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) + 0.12f * MathF.Sin(3f * p);
            float f = 600f + 400f * (0.5f - 0.5f * MathF.Cos(Tau * i / x.Length));
            phase += f / SampleRate;
        }
        Normalise(x, 0.8f);
        return x;
    }

    private static float[] ButtonPress()
    {
        var x = new float[Samples(0.07f)];
        AddNoise(x, 119, 0f, 3000f, 3f, Pass.Band, 0.0005f, 0.003f, 0.8f);
        AddTone(x, 0f, 190f, 150f, 0.02f, 0.001f, 0.012f, 0.7f);
        return Finish(x, 0.6f, 0.0005f, 0.02f);
    }

    private static float[] CameraOff()
    {
        var x = new float[Samples(0.65f)];
        var tone = new Svf(3600f, 0.7f);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            float f = Glide(900f, 60f, t, 0.6f);
            phase += f / SampleRate;
            tone.Tune(f * 4f, 0.7f);
            tone.Process(BandSaw(phase, f, 10));
            x[i] = tone.Low * Smooth(t / 0.005f) * (1f - t / 0.65f);
        }
        AddNoise(x, 120, 0f, 2500f, 0.7f, Pass.High, 0.0005f, 0.004f, 0.4f);
        return Finish(x, 0.6f, 0.001f, 0.03f);
    }

    private static float[] SpeedUp()
    {
        var x = new float[Samples(0.28f)];
        var tone = new Svf(600f, 1.5f);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = Time(i);
            float f = Glide(250f, 2600f, t, 0.25f);
            phase += f / SampleRate;
            tone.Tune(f * 2f, 1.5f);
            tone.Process(BandSaw(phase, f, 10));
            // a fast flutter on top makes it a zip rather than a plain sweep
            float flutter = 0.75f + 0.25f * MathF.Sin(Tau * 45f * t);
            x[i] = tone.Low * flutter * Smooth(t / 0.01f) * (1f - Smooth((t - 0.22f) / 0.06f));
        }
        return Finish(x, 0.6f, 0.002f, 0.01f);
    }

    private static float[] UiClick()
    {
        var x = new float[Samples(0.03f)];
        AddTone(x, 0f, 2200f, 2200f, 1f, 0.0005f, 0.004f, 1f);
        AddNoise(x, 121, 0f, 4000f, 0.7f, Pass.High, 0.0003f, 0.0015f, 0.3f);
        return Finish(x, 0.35f, 0.0005f, 0.01f);
    }
}
