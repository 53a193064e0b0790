using System.CommandLine;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Storage;

namespace Hushstep.Desktop;

/// <summary>
/// The stage designer's commands: <c>hushstep stage check FILE...</c> names every problem of each file (exit 2 when
/// any file is broken), <c>stage tile FILE</c> closes a stage's floor off with blocked cells and <c>stage untile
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
        var files = new Argument<string[]>("file") { Arity = ArgumentArity.OneOrMore, Description = "stage files to check" };
        var check = new Command("check", "read each stage file as the game does and print \"ok\" or every problem with its place; exit 2 when any file is broken") { files };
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

    /// <summary>Prints "FILE: ok" or each problem of the file on a line of its own; 2 when any file has one.</summary>
    public static int Check(IEnumerable<string> files, TextWriter output)
    {
        bool broken = false;
        foreach (string file in files)
        {
            var problems = StageFile.ProblemsOfFile(file);
            if (problems.Count == 0) output.WriteLine($"{file}: {CheckOk}");
            foreach (string p in problems) output.WriteLine(p);
            broken |= problems.Count > 0;
        }
        return broken ? Program.ExitBadInput : Program.ExitOk;
    }

    private static int Rewrite(string file, Func<byte[], string, StageKinds?, StageTiling.Result> step, string what, TextWriter output)
    {
        try
        {
            byte[] before = BoundedFile.ReadAllBytes(file, StageFile.MaxFileBytes);
            var result = step(before, file, null);
            if (result.Changed > 0)
            {
                // written beside it and moved over it: a crash halfway leaves the old file whole
                string temp = file + ".tiling";
                File.WriteAllBytes(temp, result.File);
                File.Move(temp, file, overwrite: true);
            }
            output.WriteLine($"{file}: {result.Changed} {what}");
            return Program.ExitOk;
        }
        catch (Exception e) when (e is StageFileException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine(e is StageFileException or BoundedFileException ? e.Message : $"{file}: {e.Message}");
            return Program.ExitBadInput;
        }
    }
}
