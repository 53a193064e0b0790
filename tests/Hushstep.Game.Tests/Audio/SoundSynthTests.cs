/*
 * Checks the synthesised effects and music by measuring their samples, so that peak, mean, RMS,
 * length and zero crossings stand in for listening. The tests take sample arrays from SoundSynth
 * and hand them to the measuring helpers at the end of the class. Effects are measured as one
 * channel, while music is read as interleaved channels, which is why some helpers take a channel
 * count. Other tests compare SoundSynth's own table with the sound table and clips that SoundBank
 * gives out. No game run is needed.
 */
using Hushstep.Game.Audio;

namespace Hushstep.Game.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Typed as float so that dividing a sample count by it keeps the fraction of a second.
    /// </summary>
    private const float Rate = SoundSynth.SampleRate;

    /// <summary>
    /// Yields each index from 0 to EffectCount - 1, so an effect added to the table is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Effects()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < SoundSynth.EffectCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_a_playable_clip(int index)
    {
        float[] x = SoundSynth.Effect(index);

        Assert.NotEmpty(x);
        Assert.All(x, s => Assert.True(float.IsFinite(s)));
        float peak = Peak(x);
        // The lower bound catches a nearly silent clip, and the upper one keeps some room below
        // full scale, which is 1.
        Assert.InRange(peak, 0.1f, 0.95f);
        // A mean away from zero is a constant offset, which wastes headroom and makes a click
        // where the clip starts or stops.
        Assert.InRange(Mean(x, 1, 0), -1e-3, 1e-3);
        Assert.InRange(x.Length / Rate, 0.01f, 1.5f);
        if (index != SoundId.AlarmSiren)
        {
            // a clip that starts or stops away from zero clicks; the siren's ends are checked as a loop instead
            Assert.InRange(MathF.Abs(x[0]), 0f, 0.01f * peak);
            Assert.InRange(MathF.Abs(x[^1]), 0f, 0.01f * peak);
        }
    }

    [Theory]
    [InlineData(SoundId.FootstepWalk, 0.05f, 0.12f)]
    [InlineData(SoundId.FootstepRun, 0.05f, 0.12f)]
    [InlineData(SoundId.FootstepSwamp, 0.05f, 0.2f)]
    [InlineData(SoundId.FootstepSleeper, 0.05f, 0.2f)]
    [InlineData(SoundId.BushRustle, 0.3f, 0.5f)]
    [InlineData(SoundId.AlarmSiren, 0.45f, 0.55f)]
    [InlineData(SoundId.UiClick, 0.005f, 0.05f)]
    public void Durations_fit_their_roles(int index, float minSeconds, float maxSeconds)
    {
        Assert.InRange(SoundSynth.Effect(index).Length / Rate, minSeconds, maxSeconds);
    }

    [Theory]
    // footsteps and the click under the guard's spotting stab
    [InlineData(SoundId.FootstepWalk, SoundId.GuardSpots)]
    [InlineData(SoundId.FootstepRun, SoundId.GuardSpots)]
    [InlineData(SoundId.FootstepSleeper, SoundId.GuardSpots)]
    [InlineData(SoundId.UiClick, SoundId.GuardSpots)]
    [InlineData(SoundId.FootstepWalk, SoundId.FootstepRun)] // walking is softer than running
    public void Quieter_sounds_are_quieter(int quieter, int louder)
    {
        // RMS is taken over the whole clip, so a long quiet tail lowers it too. EffectVolume is
        // not multiplied in: changing a volume in the table does not affect this comparison.
        Assert.True(Rms(SoundSynth.Effect(quieter)) < Rms(SoundSynth.Effect(louder)),
            $"{SoundSynth.EffectName(quieter)} should be softer than {SoundSynth.EffectName(louder)}");
    }

    [Theory]
    [InlineData(SoundId.HoleDrop, false)] // dropping into a hole falls
    [InlineData(SoundId.HoleClimb, true)] // climbing out pops upwards
    [InlineData(SoundId.GuardHears, true)] // "hm?" asks, so it rises
    [InlineData(SoundId.CameraOff, false)] // the camera powers down
    [InlineData(SoundId.SpeedUp, true)] // speed-up zips up
    public void Sweeps_go_the_way_their_role_says(int index, bool rises)
    {
        float[] x = SoundSynth.Effect(index);
        // Two fifths at each end are compared and the middle fifth is left out. For 1000 samples
        // that is 0 to 399 against 600 to 999.
        int part = x.Length * 2 / 5;

        double start = CrossingRate(x, 0, part);
        double end = CrossingRate(x, x.Length - part, x.Length);

        // A steady tone crosses zero twice per period, so more crossings per sample mean a higher
        // pitch. The 20 % margin keeps a flat sound from passing: a start of 0.050 needs an end
        // above 0.060 to count as rising.
        Assert.True(rises ? end > start * 1.2 : start > end * 1.2, $"crossings per sample: start {start:F4}, end {end:F4}");
    }

    [Fact]
    public void Siren_loops_without_a_seam()
    {
        float[] x = SoundSynth.Effect(SoundId.AlarmSiren);

        AssertSeamless(x, 1, 0);
    }

    [Fact]
    public void Music_is_a_gentle_seamless_loop()
    {
        float[] x = SoundSynth.Music(out int channels);

        Assert.InRange(channels, 1, 2);
        Assert.Equal(0, x.Length % channels);
        // The length counts the samples of both channels in stereo, so it is divided by the
        // channel count first to get frames. The remainder check above makes that division exact.
        Assert.InRange(x.Length / channels / Rate, 20f, 40f);
        Assert.All(x, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(Peak(x), 0.1f, 0.95f);
        // under the effects: well below the spotting stab, yet not silence
        Assert.InRange(Rms(x), 0.02, 0.5 * Rms(SoundSynth.Effect(SoundId.GuardSpots)));
        // Each channel is checked on its own, since an offset or a jump in one could be hidden by
        // the other in a joint measure.
        for (int c = 0; c < channels; c++)
        {
            Assert.InRange(Mean(x, channels, c), -1e-3, 1e-3);
            AssertSeamless(x, channels, c);
        }
    }

    [Fact]
    public void The_same_call_gives_the_same_samples()
    {
        // The arrays are compared sample by sample with no tolerance, so any noise in a sound has
        // to come out identical on each call.
        for (int i = 0; i < SoundSynth.EffectCount; i++) Assert.Equal(SoundSynth.Effect(i), SoundSynth.Effect(i));
        float[] first = SoundSynth.Music(out int channels);
        float[] second = SoundSynth.Music(out int channelsAgain);
        Assert.Equal(channels, channelsAgain);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Every_effect_has_its_own_name_and_a_volume_and_sits_at_its_own_index()
    {
        var names = new HashSet<string>();
        for (int i = 0; i < SoundSynth.EffectCount; i++)
        {
            // Callers use the SoundId as an array index, so an entry moved in the table without
            // its Index would play the wrong sound.
            Assert.Equal(i, SoundSynth.Table[i].Index);
            Assert.False(string.IsNullOrWhiteSpace(SoundSynth.EffectName(i)));
            // Add returns false for a name already in the set, which is how a duplicate shows.
            Assert.True(names.Add(SoundSynth.EffectName(i)), $"name {SoundSynth.EffectName(i)} is used twice");
            Assert.InRange(SoundSynth.EffectVolume(i), 0.05f, 1f);
        }
    }

    [Fact]
    public async Task Every_sound_table_gets_every_effect_at_its_index_with_its_name_and_volume()
    {
        var table = SoundBank.CreateTable();
        // Waiting here first makes sure the shared clips exist before Shared.Effect is asked for
        // them below.
        var clips = await SoundBank.Shared.Making;

        Assert.Equal(SoundSynth.EffectCount, table.Length);
        Assert.Equal(SoundSynth.EffectCount, clips.Effects.Length);
        for (int i = 0; i < table.Length; i++)
        {
            Assert.Equal(SoundSynth.EffectName(i), table[i].name);
            Assert.Equal(SoundSynth.EffectVolume(i), table[i].Volumn);
            Assert.Null(table[i].clip); // put in by the sound manager once made
            // Compared by reference: the bank must give out the very clip it made, not another
            // with equal samples.
            Assert.Same(clips.Effects[i], SoundBank.Shared.Effect(i));
            Assert.Equal(SoundSynth.EffectName(i), clips.Effects[i].Name);
            Assert.Equal(SoundSynth.Effect(i), clips.Effects[i].Samples.ToArray());
        }
    }

    /// <summary>
    /// The nearest wrong index on either side; the last valid one is EffectCount - 1.
    /// </summary>
    public static TheoryData<int> OutsideTheTable() => new() { -1, SoundSynth.EffectCount };

    [Theory]
    [MemberData(nameof(OutsideTheTable))]
    public void An_index_outside_the_table_is_refused(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Effect(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.EffectName(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.EffectVolume(index));
    }

    /// <summary>
    /// Across the seam the wave must bend no more sharply than it does just before and after: a jump or a kink (a
    /// wave that turns back on itself) shows as a second difference far above its neighbours'.
    /// </summary>
    private static void AssertSeamless(float[] x, int channels, int channel)
    {
        int frames = x.Length / channels;
        // Reads the channel as an endless loop. The remainder of a negative number is negative in
        // C#, so frames is added before the second remainder: with 1000 frames, frame -1 becomes
        // 999.
        float At(int frame) => x[(frame % frames + frames) % frames * channels + channel];
        // The second difference is zero on a straight line and large at a jump: 0.1, 0.2, 0.3
        // gives about 0, while 0, 0, 0.5 gives 0.5.
        float Bend(int frame) => MathF.Abs(At(frame) - 2f * At(frame - 1) + At(frame - 2));
        // Just these two bends mix samples from both sides of the seam: Bend(0) reads frames 0, -1
        // and -2, and Bend(1) reads 1, 0 and -1. Bend(2) already lies wholly after it.
        float seam = MathF.Max(Bend(0), Bend(1));
        float around = 0f;
        for (int f = -200; f < 200; f++)
        {
            if (f is 0 or 1) continue;
            around = MathF.Max(around, Bend(f));
        }
        // The factor allows for ordinary variation, and the small constant keeps a nearly flat
        // passage, where the neighbours' bend is about zero, from failing on rounding. With 0.002
        // around it, the seam may reach 0.0031.
        Assert.True(seam <= around * 1.5f + 1e-4f, $"bend at the seam {seam:F5} against {around:F5} around it (channel {channel})");
    }

    private static float Peak(float[] x)
    {
        float peak = 0f;
        foreach (float s in x) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    private static double Rms(float[] x)
    {
        // Summed as double so that long clips lose little precision. The array must not be empty:
        // 0 / 0 would give NaN, and comparisons with NaN are false.
        double sum = 0;
        foreach (float s in x) sum += s * s;
        return Math.Sqrt(sum / x.Length);
    }

    private static double Mean(float[] x, int channels, int channel)
    {
        // Steps over the other channels' samples and divides by the number of frames, so the
        // length has to be a multiple of the channel count.
        double sum = 0;
        for (int i = channel; i < x.Length; i += channels) sum += x[i];
        return sum / (x.Length / channels);
    }

    private static double CrossingRate(float[] x, int from, int to)
    {
        // Counts sign changes between neighbours within from (inclusive) and to (exclusive). Zero
        // counts as positive, so -0.1, 0, 0.1 is one crossing, not two. Dividing by the width
        // makes parts of different length comparable.
        int crossings = 0;
        for (int i = from + 1; i < to; i++)
            if ((x[i - 1] < 0f) != (x[i] < 0f)) crossings++;
        return (double)crossings / (to - from);
    }
}
