using Hushstep.Game.StageFiles;
using Hushstep.Desktop.Replays;

namespace Hushstep.Bench;

/// <summary>
/// The wall merge as play asks for it: each stage is played from its solution, and on every frame whose play merged
/// the walls again (a door sliding, a gate rising) the merge is done once more, timed, on the walls as they stand.
/// Prints per stage the raw outline pieces, the merged segments and the merge's median, p99 and worst time.
/// With --dump, every merge's segments are written to the file as the bits of their floats, one merge after another,
/// so that two builds of the merge can be compared exactly. Args: [stage file | --all] [--dump file].
/// </summary>
public static class WallsBench
{
    public static void Run(string[] args)
    {
        Console.WriteLine($"{FrameStats.Jit}; {FrameStats.Gc}");
        int at = Array.IndexOf(args, "--dump");
        string? dump = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (dump is not null) File.Delete(dump);
        string[] files = args.Contains("--all") || args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)
            ? Directory.GetFiles(StageBench.FindStages(), "*.json").Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray()
            : [args[0]];
        foreach (string file in files)
        {
            var (session, host) = SolutionReplay.Prepare(StageCatalog.LoadOne(file), Path.ChangeExtension(file, ".solution"),
                appEvents: new CountingAppEvents());
            session.Start();
            host.Step(60);
            var stats = new FrameStats();
            var world = host.Runtime.Physics;
            int version = world.Walls.Version, frames = 0;
            while (session.Recorder.Recorded == 0 && frames++ < 20_000)
            {
                host.Step();
                if (session.Recorder.Recorded != 0) break;
                var walls = world.Walls;
                if (walls.Version == version) continue;
                walls.Dirty = true;
                stats.Begin();
                walls = world.Walls;
                stats.End();
                version = walls.Version;
                if (dump is not null)
                {
                    var lines = new List<string>();
                    foreach (var seg in walls.Segments) lines.Add($"{BitConverter.SingleToInt32Bits(seg.A.X):x8} {BitConverter.SingleToInt32Bits(seg.A.Y):x8} {BitConverter.SingleToInt32Bits(seg.B.X):x8} {BitConverter.SingleToInt32Bits(seg.B.Y):x8}");
                    File.AppendAllText(dump, $"{Path.GetFileName(file)} {frames}\n" + string.Join("\n", lines) + "\n");
                }
            }
            if (stats.Count > 0)
                Console.WriteLine($"{Path.GetFileName(file)}: {world.Walls.RawCount} raw -> {world.Walls.Segments.Length} merged; rebuild {stats.Summary("rebuild")}");
        }
    }
}
