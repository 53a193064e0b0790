using System.Diagnostics;
using System.Globalization;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;
using Xunit.Abstractions;

namespace Hushstep.Platform.Tests.Storage;

/// <summary>
/// A process writing the stores is killed (SIGKILL) at seeded random moments, again and again, and after each kill
/// the stores open to the last record it said was written, or the one it was writing: never a torn file, never an
/// older record, never a damaged file moved aside.
/// </summary>
/// <remarks>
/// The child is this test assembly started as a program (<see cref="StoreWriter"/>): it runs the stores' real code on
/// the real disk, and needs no program of its own beside the tests. By hand: <c>HUSHSTEP_KILLS=1000</c> sets the number
/// of kills (spread over the lanes), <c>HUSHSTEP_KILL_SEED=n</c> other moments.
/// </remarks>
public sealed class StoreCrashKillTests(ITestOutputHelper output)
{
    private const int Lanes = 4;
    private static readonly TimeSpan ChildBound = TimeSpan.FromSeconds(30);

    private static int Setting(string name, int suite) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : suite;

    [Fact]
    public async Task Stores_killed_while_writing_open_to_the_last_or_the_next_record_and_never_torn()
    {
        int kills = Setting("HUSHSTEP_KILLS", 400);
        int seed = Setting("HUSHSTEP_KILL_SEED", 1);
        var sw = Stopwatch.StartNew();
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => Lane(lane, kills / Lanes + (lane < kills % Lanes ? 1 : 0), seed * 7919 + lane))).ToArray();
        var results = await Task.WhenAll(lanes);
        var totals = results.Aggregate((a, b) => (a.Kills + b.Kills, a.Writes + b.Writes, a.Leftovers + b.Leftovers));
        output.WriteLine($"{totals.Kills} kills in {sw.Elapsed.TotalSeconds:0.0} s; {totals.Writes:#,0} records written; " +
                         $"{totals.Leftovers} kills left a temporary file, removed at the next open");
    }

    /// <summary>One data folder, killed <paramref name="kills"/> times in a row; returns what happened.</summary>
    private static (int Kills, long Writes, int Leftovers) Lane(int lane, int kills, int seed)
    {
        using var dir = new TempDir();
        var random = new Random(seed);
        var acked = new Dictionary<string, int> { ["save"] = 0, ["prefs"] = 0 };
        long writes = 0;
        int leftovers = 0;
        for (int k = 0; k < kills; k++)
        {
            var (said, wrote) = RunAndKill(dir.Path, delayMicroseconds: random.Next(0, 25_000), $"lane {lane}, kill {k}");
            writes += wrote;
            foreach (var (store, n) in said) acked[store] = Math.Max(acked[store], n);
            if (dir.Names().Any(n => n.EndsWith(StoreFile.TempSuffix, StringComparison.Ordinal))) leftovers++;
            Check(dir, acked, $"lane {lane}, after kill {k}");
        }
        return (kills, writes, leftovers);
    }

    /// <summary>Starts the writer, waits until it has the stores open, lets it write for the delay and kills it.</summary>
    private static (Dictionary<string, int> Said, int Writes) RunAndKill(string dir, int delayMicroseconds, string where)
    {
        var start = new ProcessStartInfo(DotnetHost(), [typeof(StoreWriter).Assembly.Location, StoreWriter.Command, dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
        var said = new Dictionary<string, int>();
        int writes = 0;
        var ready = new ManualResetEventSlim();
        string? first = null;
        var reader = new Thread(() =>
        {
            for (string? line; (line = child.StandardOutput.ReadLine()) is not null;)
            {
                if (first is null)
                {
                    first = line;
                    ready.Set();
                    continue;
                }
                string[] parts = line.Split(' ');
                if (parts.Length == 2 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int n))
                {
                    lock (said) said[parts[0]] = n;
                    writes++;
                }
            }
            ready.Set();
        }) { IsBackground = true };
        reader.Start();
        try
        {
            Assert.True(ready.Wait(ChildBound), $"{where}: the writer did not open the stores within {ChildBound.TotalSeconds} s");
            Assert.True(first == "ready", $"{where}: the writer said '{first}' on opening");
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalMicroseconds < delayMicroseconds && !child.HasExited) Thread.SpinWait(100);
            if (child.HasExited) Assert.Fail($"{where}: the writer stopped by itself: {child.StandardError.ReadToEnd()}");
        }
        finally
        {
            child.Kill(); // SIGKILL: no clean-up of any kind runs
            child.WaitForExit();
        }
        Assert.True(reader.Join(ChildBound), $"{where}: the writer's output did not close");
        lock (said) return (new Dictionary<string, int>(said), writes);
    }

    /// <summary>
    /// Opens both stores as the game does and checks each holds a whole record, the last said or the next (written,
    /// but killed before it could say so); that record is where the next writer goes on from.
    /// </summary>
    private static void Check(TempDir dir, Dictionary<string, int> acked, string where)
    {
        var log = new MemoryLogSink();
        var stores = StoreSet.Open(dir.Path, log);
        Assert.True(stores.Saves.MovedAsidePath is null && stores.Prefs.MovedAsidePath is null, $"{where}: a store was moved aside: {string.Join(" | ", log.Lines)}");
        Assert.DoesNotContain(dir.Names(), n => n.Contains(".damaged-", StringComparison.Ordinal));
        Assert.DoesNotContain(dir.Names(), n => n.EndsWith(StoreFile.TempSuffix, StringComparison.Ordinal));
        Assert.All(log.Lines, l => Assert.Contains("left by a write that did not finish", l));
        foreach (var (store, last) in acked)
        {
            string text = store == "save" ? stores.Saves.GetString(StoreWriter.Key, "") : stores.Prefs.GetString(StoreWriter.Key, "");
            int? n = text.Length == 0 ? 0 : StoreWriter.NumberOf(text);
            Assert.True(n is not null, $"{where}: {store} holds a record that is not whole ({text.Length} characters)");
            Assert.True(n == last || n == last + 1, $"{where}: {store} holds record {n}; the writer last said {last}");
            // the next writer goes on from what is on disk, said or not
            acked[store] = n.Value;
        }
    }

    /// <summary>The dotnet host this test runs under (the test host is started through it), or the one on the PATH.</summary>
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
