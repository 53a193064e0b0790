using Hushstep.Game.Guards;
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.Goal;
using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.Tests.Stages;

/// <summary>
/// Every shipped stage, played through the real game as the executable plays a stage file on its own: its
/// solution must clear it, and a straight walk at the goal must not.
/// </summary>
public class ShippedStageTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hushstep.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (with Hushstep.sln) is not above the test's folder");
    }

    private static string StagesDir => Path.Combine(Root, "stages");

    /// <summary>The stage files' names in play order.</summary>
    private static List<string> Names() =>
        StageCatalog.FilesIn(Path.Combine(FindRoot(), "stages")).OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => Path.GetFileNameWithoutExtension(f)).ToList();

    public static TheoryData<string> Stages() => new(Names());

    private static StageFile Load(string name) => StageFile.Load(Path.Combine(StagesDir, name + ".json"));

    /// <summary>Plays one stage on its own until its first attempt ends (or the time runs out) and says how.</summary>
    private static AttemptOutcome Play(string name, IEnumerable<PointerEvent> input, double maxSeconds = 120)
    {
        string path = Path.Combine(StagesDir, name + ".json");
        // the script's clock starts at the stage scene's first frame, as the executable's does
        using var run = GameRun.Start(stages: new[] { new StageEntry(path, StageFile.Load(path), null) }, onItsOwn: true, seed: 7,
            beforeStart: r => r.Runtime.Pointer.Source = new ScriptedPointer(input) { Origin = r.Host.Clock.Step });
        run.Host.StepUntil(() => run.Session.Recorder.Recorded > 0, (int)(maxSeconds * 60));
        var attempts = run.Session.Report.Attempts;
        return attempts.Count > 0 ? attempts[0].Outcome : AttemptOutcome.Unfinished;
    }

    [Fact]
    public void There_are_at_least_eight_stages_each_with_one_goal_and_guards_from_the_third_on()
    {
        var names = Names();
        Assert.True(names.Count >= 8, $"{names.Count} stages");
        var kinds = new HashSet<string>();
        for (int i = 0; i < names.Count; i++)
        {
            var stage = Load(names[i]);
            Assert.Single(stage.Objects, o => o.Kind is GoalStageKind);
            bool guarded = stage.Objects.Any(o => o.Spec is GuardSpec);
            Assert.True(guarded == (i >= 2), $"{names[i]}: guards from the third stage on");
            foreach (var o in stage.Objects) kinds.Add(o.KindName);
            Assert.True(File.Exists(Path.Combine(StagesDir, names[i] + ".solution")), $"{names[i]} has no solution");
        }
        Assert.Superset(new HashSet<string> { GuardStageKind.Patrol.Name, GuardStageKind.Post.Name, GuardStageKind.Turning.Name, GuardStageKind.Sleeping.Name }, kinds);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_solution_clears_the_stage(string name)
    {
        string file = Path.Combine(StagesDir, name + ".solution");
        var input = ScriptedPointer.Parse(File.ReadAllText(file), file);
        Assert.Equal(AttemptOutcome.Cleared, Play(name, input));
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Walking_straight_at_the_goal_does_not_clear_the_stage_and_past_the_first_two_gets_caught(string name)
    {
        var stage = Load(name);
        Vector3 goal = stage.Objects.Single(o => o.Kind is GoalStageKind).At;
        var outcome = Play(name, StraightWalk(goal), maxSeconds: 90);
        if (Names().IndexOf(name) < 2)
            Assert.NotEqual(AttemptOutcome.Cleared, outcome);
        else
            Assert.Equal(AttemptOutcome.Caught, outcome);
    }

    /// <summary>The start tap (and a second one for a tutorial panel), then one walking drag held toward the goal.</summary>
    private static List<PointerEvent> StraightWalk(Vector3 goal)
    {
        var centre = new Vector2(270, 480);
        var press = new Vector2(270, 620);
        float a = MathF.Atan2(goal.X, goal.Z);
        var held = press + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 130f;
        return new List<PointerEvent>
        {
            new(0.1, PointerEventKind.Down, centre),
            new(0.15, PointerEventKind.Up, default),
            new(0.9, PointerEventKind.Down, centre), // closes a tutorial panel; without one it is a short rest
            new(0.95, PointerEventKind.Up, default),
            new(1.1, PointerEventKind.Down, press),
            new(1.15, PointerEventKind.Move, held),
        };
    }
}
