using System.Reflection;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Bench;

/// <summary>
/// Runs benchmarks by name. Every public static class named "...Bench" with a <c>public static void Run(string[] args)</c>
/// is one; run with no name to list them.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Bench", StringComparison.Ordinal))
            .Select(t => (Name: t.Name[..^"Bench".Length].ToLowerInvariant(), Run: t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)))
            .Where(b => b.Run is not null)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Hushstep.Bench -- <name> [args]   (or 'all')");
            foreach (var b in benches) Console.WriteLine("  " + b.Name);
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = args[0] == "all" ? benches : benches.Where(b => b.Name == args[0].ToLowerInvariant()).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named '{args[0]}'; run with --help for the list");
            return 2;
        }
        // as the game does: its code compiled ahead on a worker, here waited for so that no bench times the compiler
        // (the start-up bench times the start itself, compiling as the game does; the bare window is not the game)
        if (FrameStats.Tiered && chosen.All(b => b.Name is not "startup" and not "barewindow"))
        {
            Hushstep.Platform.Hosting.CodeWarmup.Begin(typeof(Hushstep.Game.Session.GameSession).Assembly, typeof(DesktopRun).Assembly);
            while (!Hushstep.Platform.Hosting.CodeWarmup.Done) Thread.Sleep(20);
            // and the sounds made, as they are by the end of the splash: a bench that starts at once would otherwise
            // count the worker's synthesis in the first frames it times
            Hushstep.Game.Audio.SoundBank.Begin();
            Hushstep.Game.Audio.SoundBank.Shared.Making.Wait();
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run!.Invoke(null, [args.Skip(1).ToArray()]);
        }
        return 0;
    }
}
