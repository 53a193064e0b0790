/*
 * Exercises the "stage check", "stage tile" and "stage untile" commands, holding them to exact
 * exit codes, output lines and file contents. Most tests write or copy stage files into a
 * temporary folder, call Run to put the arguments through CommandLine.Parse in this process, then
 * compare the result and what is left on disk; one starts the real executable instead. The stages
 * that ship beside the test assembly serve as known good input and are only read. A good outcome
 * exits 0 and a refused file exits 2.
 */
using Hushstep.Desktop.Launch;
namespace Hushstep.Desktop.Tests;

public sealed class StageCommandsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a folder of its own, and
    /// tests may count its files or reuse names such as s.json.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-stage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The command does its work inside Parse, writing to the given writer. Null Options means
    /// there is no game to launch afterwards, so the exit code and text are the whole result.
    /// </summary>
    private static (int Exit, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var outcome = CommandLine.Parse(args, output);
        Assert.Null(outcome.Options);
        return (outcome.ExitCode, output.ToString());
    }

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "stages");

    [Fact]
    public void Every_shipped_stage_checks_ok()
    {
        // Sorted once after joining the two folders, since the last assertion expects the output
        // lines in the order the files were passed.
        string[] files = Game.StageFiles.StageCatalog.FilesIn(Shipped).Concat(Game.StageFiles.StageCatalog.FilesIn(Path.Combine(Shipped, "shots"))).Order(StringComparer.Ordinal).ToArray();
        // Guards against a missing or nearly empty stages folder, where the comparison below would
        // prove little.
        Assert.True(files.Length >= 10);
        var (exit, output) = Run(["stage", "check", .. files]);
        Assert.Equal(0, exit);
        Assert.Equal(files.Select(f => $"{f}: ok"), output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void The_schema_beside_the_stages_is_passed_over_and_a_folder_stands_for_its_stage_files()
    {
        // stages/*.json as a shell expands it: the schema file among the stages
        foreach (string name in new[] { "01-first-steps.json", "02-the-hall.json", Game.StageFiles.StageCatalog.SchemaFileName })
            File.Copy(Path.Combine(Shipped, name), Path.Combine(_dir, name));
        // GetFiles promises no order, so the names are sorted to match the expected lines. The
        // schema is among them, yet must produce no line of its own.
        string[] glob = Directory.GetFiles(_dir, "*.json").Order(StringComparer.Ordinal).ToArray();
        string expected = $"{Path.Combine(_dir, "01-first-steps.json")}: ok\n{Path.Combine(_dir, "02-the-hall.json")}: ok";
        var (exit, output) = Run(["stage", "check", .. glob]);
        Assert.Equal((0, expected), (exit, output.Trim().ReplaceLineEndings("\n")));
        (exit, output) = Run("stage", "check", _dir);
        // The folder alone must give the same two lines, in the same order, as the expanded list.
        Assert.Equal((0, expected), (exit, output.Trim().ReplaceLineEndings("\n")));
    }

    [Fact]
    public void A_stage_whose_solution_no_longer_clears_or_whose_careless_route_clears_is_refused()
    {
        // the stage as it ships, with a solution cut short after the start tap and the real solution as its careless route
        string stage = Path.Combine(_dir, "04-the-rounds.json");
        File.Copy(Path.Combine(Shipped, "04-the-rounds.json"), stage);
        string[] solution = File.ReadAllLines(Path.Combine(Shipped, "04-the-rounds.solution"));
        // The check finds a stage's solution and careless route by its own path with the extension
        // changed, so both must lie beside the copy. Five lines are too few to reach the goal,
        // hence "unfinished" below.
        File.WriteAllLines(Path.ChangeExtension(stage, ".solution"), solution.Take(5));
        File.WriteAllLines(Path.ChangeExtension(stage, ".careless"), solution);
        var (exit, output) = Run("stage", "check", stage);
        Assert.Equal(2, exit);
        Assert.Contains($"{Path.ChangeExtension(stage, ".solution")}: the solution no longer clears the stage (unfinished", output);
        Assert.Contains($"{Path.ChangeExtension(stage, ".careless")}: the careless route clears the stage in", output);

        File.WriteAllLines(Path.ChangeExtension(stage, ".solution"), solution);
        File.Delete(Path.ChangeExtension(stage, ".careless"));
        // With the full solution back and the careless route gone, the same stage passes, which
        // ties both refusals to those files and not to the copy.
        Assert.Equal((0, $"{stage}: ok"), (Run("stage", "check", stage).Exit, Run("stage", "check", stage).Output.Trim()));
    }

    [Fact]
    public void A_broken_copy_exits_2_naming_every_problem_with_its_place_and_the_good_files_still_read_ok()
    {
        string good = Path.Combine(Shipped, "07-crossfire.json");
        string broken = Path.Combine(_dir, "07-crossfire.json");
        // Three separate faults go into one file: a value out of range, an unknown field and a
        // wrong type. Replace changes nothing when its text is absent, so rewording these fields
        // in the shipped stage makes the assertions below fail.
        string text = File.ReadAllText(good)
            .Replace("\"viewAngle\": 24", "\"viewAngle\": 240", StringComparison.Ordinal)
            .Replace("\"rotateSpeed\": 1,", "\"rotateSpeed\": 1, \"colour\": \"red\",", StringComparison.Ordinal)
            .Replace("\"pitch\": 64", "\"pitch\": \"steep\"", StringComparison.Ordinal);
        File.WriteAllText(broken, text);
        string cut = Path.Combine(_dir, "02-cut.json");
        File.WriteAllText(cut, File.ReadAllText(good)[..200]);

        var (exit, output) = Run("stage", "check", good, broken, cut);
        Assert.Equal(2, exit);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal($"{good}: ok", lines[0]);
        Assert.Contains(lines, l => l.StartsWith($"{broken}: field 'camera.pitch'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"{broken}: object 'post' (postGuard), field 'viewAngle': 240", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"{broken}: object 'lamp' (turningGuard), field 'colour'", StringComparison.Ordinal));
        // a file cut short is named at its line
        Assert.Contains(lines, l => l.StartsWith($"{cut}:", StringComparison.Ordinal) && l.Contains("not valid JSON", StringComparison.Ordinal));
        // One ok line, three faults in the broken copy and one for the cut file make five, so no
        // fault is reported twice or brings others with it.
        Assert.Equal(5, lines.Length);
    }

    [Fact]
    public void The_executable_checks_from_the_command_line_and_exits_2_on_a_broken_file()
    {
        string broken = Path.Combine(_dir, "01-broken.json");
        // The floor is a single row of two cells, so a goal at x = 7 lies beyond it.
        File.WriteAllText(broken, "{ \"floor\": [\"P#\"], \"objects\": [ { \"id\": \"g\", \"kind\": \"goal\", \"at\": [7, 0] } ] }\n");
        var result = Executable.Run(_dir, "stage", "check", broken);
        Assert.Equal(2, result.ExitCode);
        Assert.Equal($"{broken}: object 'g' (goal), field 'at': (7, 0) is off the floor", result.Output.Trim());
    }

    [Fact]
    public void Tile_and_untile_rewrite_the_floor_rows_of_the_file_and_nothing_else()
    {
        string path = Path.Combine(_dir, "01-plan.json");
        const string plan = "{\n  \"name\": \"plan\", // in the making\n  \"floor\": [ \"P#\" ],\n  \"objects\": [ { \"id\": \"goal\", \"kind\": \"goal\", \"at\": [1, 0] } ]\n}\n";
        File.WriteAllText(path, plan);
        var (exit, output) = Run("stage", "tile", path);
        Assert.Equal((0, $"{path}: 6 cells blocked"), (exit, output.Trim()));
        // Two cells above, two below and one at each end make the 6 blocked; corners stay open.
        // The comment and spacing elsewhere in the JSON must survive.
        Assert.Equal(plan.Replace("[ \"P#\" ]", "[ \".XX\", \"XP#X\", \".XX\" ]", StringComparison.Ordinal), File.ReadAllText(path));
        (exit, output) = Run("stage", "untile", path);
        Assert.Equal((0, $"{path}: 6 blocked cells emptied"), (exit, output.Trim()));
        // Untiling turns each X into an empty cell but keeps the added rows and columns, so the
        // floor does not shrink back to "P#".
        Assert.Equal(plan.Replace("[ \"P#\" ]", "[ \"...\", \".P#.\", \"...\" ]", StringComparison.Ordinal), File.ReadAllText(path));
        // No temporary or backup file may remain beside the stage.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Tiling_a_broken_file_exits_2_and_leaves_it_as_it_was()
    {
        string path = Path.Combine(_dir, "01-plan.json");
        // The floor could be tiled; only the camera fault stands in the way, so the whole file
        // must be checked before anything is written.
        const string plan = "{ \"floor\": [ \"P#\" ], \"camera\": { \"fov\": 500 } }";
        File.WriteAllText(path, plan);
        var (exit, output) = Run("stage", "tile", path);
        Assert.Equal(2, exit);
        Assert.StartsWith($"{path}: field 'camera.fov'", output, StringComparison.Ordinal);
        Assert.Equal(plan, File.ReadAllText(path));
    }

    private const string Plan = "{\n  \"floor\": [ \"P#\" ],\n  \"objects\": [ { \"id\": \"goal\", \"kind\": \"goal\", \"at\": [1, 0] } ]\n}\n";
    private static readonly string Tiled = Plan.Replace("[ \"P#\" ]", "[ \".XX\", \"XP#X\", \".XX\" ]", StringComparison.Ordinal);

    [Theory]
    [InlineData("link")] // the old temporary name, planted as a link to another file
    [InlineData("fifo")] // and as a pipe, which the tool used to wait on for ever
    public async Task Something_planted_beside_the_stage_is_never_written_through(string what)
    {
        string path = Path.Combine(_dir, "s.json"), other = Path.Combine(_dir, "other.txt"), planted = path + ".tiling";
        File.WriteAllText(path, Plan);
        File.WriteAllText(other, "keep me");
        if (what == "link") File.CreateSymbolicLink(planted, other);
        else System.Diagnostics.Process.Start("mkfifo", planted)!.WaitForExit();
        // a bound on a fault (the tool hanging), not a wait the test passes by
        var (exit, _) = await Task.Run(() => Run("stage", "tile", path)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(0, exit);
        Assert.Equal(Tiled, File.ReadAllText(path));
        // Looked at without following links, so a stage replaced by the planted link or pipe would
        // show.
        Assert.Equal(Platform.Storage.FileKind.Regular, Platform.Storage.FileKinds.Of(path, followLinks: false));
        Assert.Equal("keep me", File.ReadAllText(other));
    }

    [Fact]
    public void A_stage_that_is_a_link_is_tiled_through_to_its_file_and_the_line_says_so()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "real"));
        string target = Path.Combine(_dir, "real", "s.json"), link = Path.Combine(_dir, "s.json");
        File.WriteAllText(target, Plan);
        File.CreateSymbolicLink(link, target);
        var (exit, output) = Run("stage", "tile", link);
        Assert.Equal((0, $"{link}: 6 cells blocked (written through the link to {target})"), (exit, output.Trim()));
        Assert.Equal(Tiled, File.ReadAllText(target));
        // The link must remain a link: moving a new file onto its path would tile the stage but
        // leave the real file behind.
        Assert.Equal(Platform.Storage.FileKind.SymbolicLink, Platform.Storage.FileKinds.Of(link, followLinks: false));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_stage_is_refused_on_its_line_and_left_as_it_was()
    {
        string path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, Plan);
        // Only the file is read-only. Its folder can still be written, so swapping in a new file
        // would succeed, and the refusal has to come from the command looking at the file itself.
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        var (exit, output) = Run("stage", "tile", path);
        Assert.Equal((2, $"{path}: is read-only; not rewritten"), (exit, output.Trim()));
        Assert.Equal(Plan, File.ReadAllText(path));
    }

    [Fact]
    public void Many_rewrites_of_one_stage_at_once_all_succeed()
    {
        string path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, Plan);
        // Each run writes only its own slot, so the array needs no lock.
        var exits = new int[100];
        Parallel.For(0, exits.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => exits[i] = Run("stage", i % 2 == 0 ? "tile" : "untile", path).Exit);
        Assert.All(exits, e => Assert.Equal(0, e));
        string text = File.ReadAllText(path);
        // Which run finishes last is not fixed, so any whole form is accepted, but never a mixture
        // or a half-written file. Tiling again after untiling must also not widen the floor
        // further.
        Assert.True(text == Tiled || text == Plan.Replace("[ \"P#\" ]", "[ \"...\", \".P#.\", \"...\" ]", StringComparison.Ordinal) || text == Plan, text);
        Assert.Single(Directory.GetFiles(_dir));
    }
}
