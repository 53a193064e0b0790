using System.CommandLine;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Storage;
using Hushstep.Desktop.Replays;

namespace Hushstep.Desktop.Launch;

/// <summary>
/// The stage designer's commands: <c>hushstep stage check FILE...</c> names every problem of each file, and replays
/// the solution (and the careless route) shipped beside it, which must still clear (must be caught): exit 2 when any
/// file is broken, <c>stage tile FILE</c> closes a stage's floor off with blocked cells and <c>stage untile
/// FILE</c> empties them, each rewriting only the floor rows of the file.
/// </summary>
public static class StageCommands
{
    public const string CheckOk = "ok";
    /// <summary>The first word of the stage commands: hushstep stage check|tile|untile FILE...</summary>
    public const string Name = "stage";

    public static void AddTo(RootCommand root)
    {
        var stage = new Command(Name, "tools for stage files: check them, close their floor off, open it again");
        var files = new Argument<string[]>("file") { Arity = ArgumentArity.OneOrMore, Description = "stage files to check, or folders of them" };
        var check = new Command("check", "read each stage file as the game does and print \"ok\" or every problem with its place; exit 2 when any file is broken (a folder: every stage file in it; the schema file is passed over)") { files };
        check.SetAction(r => Check(r.GetValue(files)!, r.InvocationConfiguration.Output));
        stage.Subcommands.Add(check);

        var one = new Argument<string>("file") { Description = "the stage file to rewrite" };
        var tile = new Command("tile", "put a blocked cell on every free cell beside the floor (right, left, forward, back); only the floor rows change") { one };
        tile.SetAction(r => Rewrite(r.GetValue(one)!, StageTiling.Tile, "cells blocked", r.InvocationConfiguration.Output));
        stage.Subcommands.Add(tile);

        var one2 = new Argument<string>("file") { Description = "the stage file to rewrite" };
        var untile = new Command("untile", "make every blocked cell empty; only the floor rows change") { one2 };
        untile.SetAction(r => Rewrite(r.GetValue(one2)!, StageTiling.Untile, "blocked cells emptied", r.InvocationConfiguration.Output));
        stage.Subcommands.Add(untile);
        root.Subcommands.Add(stage);
    }

    /// <summary>True when the command line names one of these commands (its action is to be run, not a game).</summary>
    public static bool Asked(ParseResult result) => result.CommandResult.Command.Parents.Any(p => p is Command { Name: Name });

    /// <summary>
    /// Prints "FILE: ok" or each problem of the file on a line of its own; 2 when any file has one. A folder stands
    /// for the stage files in it, in play order; the schema of stage files is not a stage and is passed over, so
    /// <c>stages/*.json</c> checks the stages only.
    /// </summary>
    public static int Check(IEnumerable<string> files, TextWriter output)
    {
        bool broken = false;
        foreach (string file in files.SelectMany(StageFilesOf))
        {
            var problems = StageFile.ProblemsOfFile(file).ToList();
            if (problems.Count == 0) problems.AddRange(ScriptProblems(file));
            if (problems.Count == 0) output.WriteLine($"{file}: {CheckOk}");
            foreach (string p in problems) output.WriteLine(p);
            broken |= problems.Count > 0;
        }
        return broken ? Program.ExitBadInput : Program.ExitOk;
    }

    private static IEnumerable<string> StageFilesOf(string argument)
    {
        if (Directory.Exists(argument))
            return StageCatalog.FilesIn(argument).Order(StringComparer.Ordinal);
        return Path.GetFileName(argument) == StageCatalog.SchemaFileName ? [] : [argument];
    }

    /// <summary>
    /// A stage that ships with its solution (NN-name.solution beside it) must still be cleared by it, and one that ships
    /// a careless route (NN-name.careless) must not be: each is replayed as the game plays it.
    /// </summary>
    private static IEnumerable<string> ScriptProblems(string file)
    {
        string solution = Path.ChangeExtension(file, ".solution");
        string careless = Path.ChangeExtension(file, ".careless");
        if (!File.Exists(solution) && !File.Exists(careless)) yield break;
        var entry = StageCatalog.LoadOne(file);
        if (entry.Stage is null) yield break;
        foreach (var (script, mustClear) in new[] { (solution, true), (careless, false) })
        {
            if (!File.Exists(script)) continue;
            StageAttempt? attempt;
            string? fault = null;
            try { attempt = SolutionReplay.Play(entry, script); }
            catch (Exception e) when (e is FormatException or IOException)
            {
                attempt = null;
                fault = e.Message;
            }
            if (fault is not null) { yield return $"{script}: cannot be replayed: {fault}"; continue; }
            bool cleared = attempt is { Outcome: AttemptOutcome.Cleared };
            if (mustClear && !cleared)
                yield return $"{script}: the solution no longer clears the stage ({Describe(attempt)})";
            if (!mustClear && cleared)
                yield return $"{script}: the careless route clears the stage in {attempt!.Value.Seconds:0.0} s; it must be caught";
            if (mustClear && cleared && entry.Stage.Par is float par && attempt!.Value.Seconds > par)
                yield return $"{script}: the solution clears in {attempt.Value.Seconds:0.0} s, over the stage's par of {par:0.#} s";
        }
    }

    private static string Describe(StageAttempt? a) => a is not StageAttempt at
        ? "the attempt never ended"
        : FormattableString.Invariant($"{RunReport.OutcomeName(at.Outcome)} after {at.Seconds:0.0} s");

    private static int Rewrite(string file, Func<byte[], string, StageKinds?, StageTiling.Result> step, string what, TextWriter output)
    {
        try
        {
            int changed = 0;
            // written as the stores write: a new file beside it, renamed over it; a link is written through
            var outcome = FileRewrite.Replace(file, StageFile.MaxFileBytes, before =>
            {
                var result = step(before, file, null);
                changed = result.Changed;
                return result.Changed > 0 ? result.File : null;
            });
            string link = outcome.ThroughLinkTo is { } to ? $" (written through the link to {to})" : "";
            output.WriteLine($"{file}: {changed} {what}{(outcome.Written ? link : "")}");
            return Program.ExitOk;
        }
        catch (Exception e) when (e is StageFileException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine(e is StageFileException or BoundedFileException ? e.Message : $"{file}: {e.Message}");
            return Program.ExitBadInput;
        }
    }
}
