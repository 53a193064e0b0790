using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using CsCheck;

namespace Hushstep.Tests.Shared;

/// <summary>
/// Seeded fuzzing on top of CsCheck's generators and shrinking. Case i of a target is generated from its own
/// generator state (the target's stream, i), so a run of N cases is the same on every machine, in any thread order,
/// and a longer run by hand starts with the suite's cases. The first failing case is handed to CsCheck from its
/// seed, which shrinks it, and the test fails with the smallest failing input. A case that runs past the hang limit
/// fails the test with its input (its thread cannot be stopped, so it is left behind).
/// </summary>
/// <remarks>
/// By hand: <c>HUSHSTEP_FUZZ_ITER=100000</c> sets the number of cases of every target; <c>HUSHSTEP_FUZZ_SEED=n</c>
/// moves every target to other streams (other cases); <c>HUSHSTEP_FUZZ_HANG=s</c> sets the hang limit in seconds;
/// <c>HUSHSTEP_FUZZ_ALL=1</c> runs every case and reports each different fault once (its smallest input and how
/// often it came), without shrinking.
/// </remarks>
public static class Fuzz
{
    /// <summary>CsCheck's tries to shrink a failing case.</summary>
    private const long ShrinkTries = 2_000;

    public static long Iterations(long suite) =>
        long.TryParse(Environment.GetEnvironmentVariable("HUSHSTEP_FUZZ_ITER"), NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0 ? n : suite;

    private static uint StreamOf(uint stream) =>
        uint.TryParse(Environment.GetEnvironmentVariable("HUSHSTEP_FUZZ_SEED"), NumberStyles.None, CultureInfo.InvariantCulture, out uint s)
            ? stream ^ (s * 2654435761u) : stream;

    private static TimeSpan HangLimit =>
        double.TryParse(Environment.GetEnvironmentVariable("HUSHSTEP_FUZZ_HANG"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0
            ? TimeSpan.FromSeconds(s) : TimeSpan.FromSeconds(20);

    /// <summary>The input of case <paramref name="index"/> of a target, as the run generates it.</summary>
    public static T Case<T>(Gen<T> gen, uint stream, long index) => gen.Generate(new PCG(StreamOf(stream), (ulong)index), null, out _);

    /// <summary>
    /// Runs <paramref name="property"/> on <paramref name="iter"/> cases (or HUSHSTEP_FUZZ_ITER) of
    /// <paramref name="gen"/>; returns a one-line summary, or throws with the smallest failing input.
    /// </summary>
    /// <param name="stream">The target's own stream of cases: each target has a different one.</param>
    /// <param name="threads">Cases run at once; 1 for a property that drives the game's class-wide state.</param>
    public static string Check<T>(string target, Gen<T> gen, Action<T> property, uint stream, long iter, Func<T, string> print, int threads = 0)
    {
        long n = Iterations(iter);
        uint s = StreamOf(stream);
        bool all = Environment.GetEnvironmentVariable("HUSHSTEP_FUZZ_ALL") is "1" or "true";
        var faults = new ConcurrentDictionary<string, (int Count, long Index, string Input)>();
        if (threads <= 0) threads = Environment.ProcessorCount;
        var running = new ConcurrentDictionary<long, (T Input, long Started)>();
        long next = -1, firstFailure = long.MaxValue;
        var sw = Stopwatch.StartNew();

        void Worker()
        {
            long i;
            while ((i = Interlocked.Increment(ref next)) < n && i < Interlocked.Read(ref firstFailure))
            {
                T input = default!;
                try
                {
                    input = gen.Generate(new PCG(s, (ulong)i), null, out _);
                    running[i] = (input, Stopwatch.GetTimestamp());
                    property(input);
                }
                catch (Exception e) when (all)
                {
                    string printed = print(input);
                    faults.AddOrUpdate(Signature(e), _ => (1, i, printed),
                        (_, f) => (f.Count + 1, printed.Length < f.Input.Length ? i : f.Index, printed.Length < f.Input.Length ? printed : f.Input));
                }
                catch (Exception)
                {
                    long seen;
                    while (i < (seen = Interlocked.Read(ref firstFailure)) && Interlocked.CompareExchange(ref firstFailure, i, seen) != seen) { }
                }
                finally
                {
                    running.TryRemove(i, out _);
                }
            }
        }

        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(Worker) { IsBackground = true }).ToList();
        foreach (var w in workers) w.Start();
        long limit = (long)(HangLimit.TotalSeconds * Stopwatch.Frequency);
        while (!workers.All(w => w.Join(50)))
        {
            foreach (var (i, run) in running)
                if (Stopwatch.GetTimestamp() - run.Started > limit)
                    throw new FuzzFailure($"{target}: case {i} (seed \"{new PCG(s, (ulong)i)}\") still runs after {HangLimit.TotalSeconds:0} s, a hang; its input:\n{Cut(print(run.Input))}");
        }

        if (!faults.IsEmpty)
        {
            var lines = faults.OrderByDescending(f => f.Value.Count).Select(f =>
                $"-- {f.Value.Count:#,0} cases: {f.Key}\n   smallest: case {f.Value.Index} (seed \"{new PCG(s, (ulong)f.Value.Index)}\"):\n{Cut(f.Value.Input)}");
            throw new FuzzFailure($"{target}: {faults.Count} different faults in {n:#,0} cases\n{string.Join("\n", lines)}");
        }
        if (firstFailure != long.MaxValue)
        {
            string seed = new PCG(s, (ulong)firstFailure).ToString();
            try
            {
                gen.Sample(property, seed: seed, iter: ShrinkTries, threads: threads, print: t => Cut(print(t)));
            }
            catch (CsCheckException e)
            {
                throw new FuzzFailure($"{target}: case {firstFailure} of {n} failed; shrunk by CsCheck:\n{e.Message}\n{e.InnerException}");
            }
            // the case failed once and not again: say so with the case as it was
            var input = gen.Generate(PCG.Parse(seed), null, out _);
            throw new FuzzFailure($"{target}: case {firstFailure} (seed \"{seed}\") failed once and passed when run again; its input:\n{Cut(print(input))}");
        }
        return $"{target}: {n:#,0} cases passed in {sw.Elapsed.TotalSeconds:0.0} s";
    }

    /// <summary>
    /// What tells one fault from another: the innermost exception thrown in the game's or the runtime's code, and
    /// where (or, for a failed check of the test, the check's message without its numbers).
    /// </summary>
    private static string Signature(Exception e)
    {
        var chain = new List<Exception>();
        for (var x = e; x is not null; x = x.InnerException) chain.Insert(0, x);
        foreach (var x in chain)
        {
            var frame = new StackTrace(x).GetFrames().FirstOrDefault(f =>
                f.GetMethod()?.DeclaringType?.FullName is string t && t.StartsWith("Hushstep.", StringComparison.Ordinal) && !t.Contains(".Tests", StringComparison.Ordinal));
            if (frame?.GetMethod() is { } m) return $"{x.GetType().Name} in {m.DeclaringType!.FullName}.{m.Name}";
        }
        string message = new(e.Message.Split('\n')[0].Select(c => char.IsAsciiDigit(c) ? '#' : c).Take(120).ToArray());
        return $"{e.GetType().Name}: {message}";
    }

    /// <summary>A printed input, cut to a length a test log can hold.</summary>
    public static string Cut(string s) => s.Length <= 4000 ? s : s[..4000] + $" ... ({s.Length:#,0} characters)";
}

/// <summary>A fuzz target found an input that breaks its property.</summary>
public sealed class FuzzFailure(string message) : Exception(message);
