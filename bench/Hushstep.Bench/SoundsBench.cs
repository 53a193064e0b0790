using System.Diagnostics;
using System.Globalization;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Bench;

/// <summary>
/// The first use of the sounds as the game meets it, then every effect and the music written as 16-bit WAV files for
/// listening, with how long each took to make and its length, peak and loudness. The first use: the whole bank made
/// cold on a worker thread, as the boot starts it (nothing compiled or touched before), and how long the main loop
/// spends on it: the frames of a headless "Lobby" while it is made and the frame that takes the clips in, then the
/// first play of every effect. Usage: <c>sounds [folder]</c> (default ./sounds-out).
/// </summary>
public static class SoundsBench
{
    public static void Run(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : "sounds-out";
        Directory.CreateDirectory(folder);
        FirstUse();

        // one warm-up pass so the timing below is of the synthesis, not of the first compile
        for (int i = 0; i < SoundSynth.EffectCount; i++) SoundSynth.Effect(i);
        SoundSynth.Music(out _);

        var total = Stopwatch.StartNew();
        var effects = new float[SoundSynth.EffectCount][];
        for (int i = 0; i < effects.Length; i++) effects[i] = SoundSynth.Effect(i);
        double effectsMs = total.Elapsed.TotalMilliseconds;
        var music = SoundSynth.Music(out int channels);
        double allMs = total.Elapsed.TotalMilliseconds;

        Console.WriteLine("  idx name               seconds    peak     rms    mean");
        for (int i = 0; i < effects.Length; i++)
        {
            string file = Path.Combine(folder, $"{i:00}-{SoundSynth.EffectName(i)}.wav");
            WriteWav(file, effects[i], 1);
            Console.WriteLine(Row(i.ToString("00", CultureInfo.InvariantCulture), SoundSynth.EffectName(i), effects[i], 1));
        }
        WriteWav(Path.Combine(folder, "music.wav"), music, channels);
        Console.WriteLine(Row("--", $"music ({channels} ch)", music, channels));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  made in {effectsMs:F1} ms (effects) + {allMs - effectsMs:F1} ms (music) = {allMs:F1} ms; written to {Path.GetFullPath(folder)}"));
    }

    private static string Row(string index, string name, float[] samples, int channels)
    {
        float peak = 0f;
        double squares = 0, sum = 0;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            squares += s * s;
            sum += s;
        }
        double rms = Math.Sqrt(squares / samples.Length);
        double seconds = (double)samples.Length / channels / SoundSynth.SampleRate;
        return string.Create(CultureInfo.InvariantCulture,
            $"  {index}  {name,-17} {seconds,7:F3} {peak,7:F3} {rms,7:F3} {sum / samples.Length,7:F4}");
    }

    private static void WriteWav(string path, float[] samples, int channels)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(SoundSynth.SampleRate);
        w.Write(SoundSynth.SampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }

    private static void FirstUse()
    {
        Console.WriteLine($"{FrameStats.Jit}");
        var cold = Stopwatch.StartNew();
        var bank = new SoundBank(Task.Run(SoundBank.Make));
        var log = new MemoryLogSink();
        var session = GameSession.Compose(new GameSetup
        {
            Stages = [],
            FirstScene = 1,
            Seed = 1,
            Log = log,
            Stores = StoreSet.InMemory(log),
            Services = _ => ServiceRegistry.Doubles(),
            WallClock = TimeProvider.System,
            AccessEndpoint = AccessEndpoint.PlatformDefault,
        });
        SoundBank.Current = bank;
        var host = new HeadlessHost(session.Runtime);
        session.Start();
        var waiting = new FrameStats();
        double takeIn = 0;
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            if (SoundManager.instance is { ClipsIn: false } && bank.IsReady)
            {
                host.Step();
                takeIn = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                break;
            }
            waiting.Begin();
            host.Step();
            waiting.End();
            Thread.Sleep(1); // a frame's worth of waiting would only slow the bench; the frames are what is timed
        }
        double made = cold.Elapsed.TotalMilliseconds;
        DataManager.instance!.isSoundUse = true;
        var plays = new FrameStats();
        for (int i = 0; i < SoundSynth.EffectCount; i++)
        {
            plays.Begin();
            SoundManager.instance!.Play(i);
            plays.End();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  first use: the bank made cold on a worker thread in {made:F1} ms; main-loop frames meanwhile (the first ones build the lobby): {waiting.Summary()}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the frame that took the clips in: {takeIn:F1} us; the first play of each effect: {plays.Summary("play")}"));
    }
}
