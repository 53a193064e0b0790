using System.Numerics;
using System.Text.Json;
using Hushstep.Platform;
using Hushstep.Platform.Hosting;

namespace Hushstep.Platform.Tests.Hosting;

public class RunReportTests
{
    [Fact]
    public void The_report_lists_attempts_in_order_with_the_outcome_words_and_the_end_state()
    {
        var runtime = new Runtime();
        RunReport report = RunReport.For(runtime);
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
}
