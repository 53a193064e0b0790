using Hushstep.Game.StageFiles;

namespace Hushstep.Bench;

/// <summary>
/// The wall merge as play asks for it: each stage is played from its solution, and on every frame whose play merged
/// the walls again (a door sliding, a gate rising) the merge is done once more, timed, on the walls as they stand.
/// Prints per stage the raw outline pieces, the merged segments and the merge's median, p99 and worst time.
/// Args: [stage file | --all].
/// </summary>
public static class WallsBench
{
    public static void Run(string[] args)
    {
        Console.WriteLine($"{FrameStats.Jit}; {FrameStats.Gc}");
        string[] files = args.Contains("--all") || args.Length == 0
            ? Directory.GetFiles(StageBench.FindStages(), "*.json").Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray()
            : [args[0]];
        foreach (string file in files)
        {
            var (session, host) = Hushstep.Desktop.SolutionReplay.Prepare(StageCatalog.LoadOne(file), Path.ChangeExtension(file, ".solution"),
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
            }
            if (stats.Count > 0)
                Console.WriteLine($"{Path.GetFileName(file)}: {world.Walls.RawCount} raw -> {world.Walls.Segments.Length} merged; rebuild {stats.Summary("rebuild")}");
        }
    }
}
