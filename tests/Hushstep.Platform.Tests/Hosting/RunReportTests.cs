/*
 * Checks the report a run leaves behind: its JSON shape, its per-runtime identity and how it is
 * put on disk. Tests fill a report taken from RunReport.For, then either parse ToJson or call
 * WriteTo in a temporary folder and look at what the folder holds. The disk tests share one
 * concern: WriteTo goes by way of a neighbour named path + ".tmp", so both names are set up with
 * awkward contents beforehand and examined afterwards.
 */
using System.Numerics;
using System.Text.Json;
using Hushstep.Platform;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Storage;
using Hushstep.Platform.Tests.Storage;

namespace Hushstep.Platform.Tests.Hosting;

public class RunReportTests
{
    [Fact]
    public void The_report_lists_attempts_in_order_with_the_outcome_words_and_the_end_state()
    {
        var runtime = new Runtime();
        RunReport report = RunReport.For(runtime);
        // A second call with the same runtime must hand back the same object, since values are
        // added to it piece by piece; the last assertion checks that another runtime gets its own.
        Assert.Same(report, RunReport.For(runtime));
        report.Seed = 9;
        report.Frames = 600;
        report.AddAttempt(1, AttemptOutcome.Caught, 4.25);
        report.AddAttempt(1, AttemptOutcome.Cleared, 9.5);
        report.AddAttempt(2, AttemptOutcome.Unfinished, 1);
        report.StageIndex = 2;
        report.Player = new Vector3(1, 1, -3.5f);

        using var json = JsonDocument.Parse(report.ToJson());
        JsonElement root = json.RootElement;
        // This compares a sequence, so the order of the properties is pinned as well as their
        // names.
        Assert.Equal(["seed", "frames", "attempts", "stageIndex", "player"], root.EnumerateObject().Select(p => p.Name));
        var attempts = root.GetProperty("attempts").EnumerateArray().ToList();
        Assert.Equal(["caught", "cleared", "unfinished"], attempts.Select(a => a.GetProperty("outcome").GetString()));
        Assert.Equal(9.5, attempts[1].GetProperty("seconds").GetDouble());
        Assert.Equal(2, attempts[2].GetProperty("stage").GetInt32());
        Assert.Equal(2, root.GetProperty("stageIndex").GetInt32());
        Assert.Equal([1.0, 1.0, -3.5], root.GetProperty("player").EnumerateArray().Select(e => e.GetDouble()));
        Assert.NotSame(report, RunReport.For(new Runtime()));
    }

    [Fact]
    public void Stages_count_from_one()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => RunReport.For(new Runtime()).AddAttempt(0, AttemptOutcome.Skipped, 0));
    }

    /// <summary>
    /// Waits for mkfifo to exit, so the pipe is there before the test asks for its kind.
    /// </summary>
    private static void MakeFifo(string path) => System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();

    [Fact]
    public void A_written_report_replaces_an_older_one_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        string path = dir.File("r.json");
        File.WriteAllText(path, "old");
        // A leftover temporary file must neither stop the write nor survive it: the folder listing
        // below allows r.json alone.
        File.WriteAllText(path + ".tmp", "left by a run that stopped");
        var report = RunReport.For(new Runtime());
        report.Seed = 5;
        report.WriteTo(path);
        Assert.Equal(report.ToJson(), File.ReadAllBytes(path));
        Assert.Equal(["r.json"], dir.Names());
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_report_never_replaces_a_link_a_pipe_or_a_folder(string what)
    {
        using var dir = new TempDir();
        string path = dir.File("r.json");
        string target = dir.File("target.json");
        File.WriteAllText(target, "kept");
        if (what == "link") File.CreateSymbolicLink(path, target);
        else if (what == "fifo") MakeFifo(path);
        else Directory.CreateDirectory(path);
        // Links are not followed, so a link is seen as a link and not as the regular file it
        // points to. Comparing this value after the refusal shows that the entry itself was left
        // in place.
        FileKind before = FileKinds.Of(path, followLinks: false);

        var e = Assert.Throws<IOException>(() => RunReport.For(new Runtime()).WriteTo(path));
        Assert.StartsWith(path, e.Message);
        Assert.Equal(before, FileKinds.Of(path, followLinks: false));
        Assert.Equal("kept", File.ReadAllText(target));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_link_in_place_of_the_temporary_file_is_removed_not_written_through()
    {
        using var dir = new TempDir();
        string path = dir.File("r.json");
        string target = dir.File("elsewhere.txt");
        File.WriteAllText(target, "kept");
        File.CreateSymbolicLink(path + ".tmp", target);
        RunReport.For(new Runtime()).WriteTo(path);
        // Writing through the link would have changed this text.
        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Equal(FileKind.Regular, FileKinds.Of(path, followLinks: false));
        Assert.Equal(["elsewhere.txt", "r.json"], dir.Names());
    }
}
