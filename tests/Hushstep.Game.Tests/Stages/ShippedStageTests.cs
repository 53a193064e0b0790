using Hushstep.Game.GameFlow;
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
/// solution must clear it within its par time, and a straight walk at the goal must not; where a careless route
/// is shipped beside the solution (NN-name.careless: the obvious way at running speed, a dash at the goal), it
/// must be caught.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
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

    /// <summary>The stages that ship a careless route beside their solution.</summary>
    public static TheoryData<string> CarelessStages() =>
        new(Names().Where(n => File.Exists(Path.Combine(StagesDir, n + ".careless"))));

    private static List<PointerEvent> Script(string name, string extension)
    {
        string file = Path.Combine(StagesDir, name + extension);
        return ScriptedPointer.Parse(File.ReadAllText(file), file).ToList();
    }

    private static StageFile Load(string name) => StageFile.Load(Path.Combine(StagesDir, name + ".json"));

    /// <summary>Plays one stage on its own until its first attempt ends (or the time runs out) and says how.</summary>
    private static AttemptOutcome Play(string name, IEnumerable<PointerEvent> input, double maxSeconds = 120) =>
        PlayAttempt(name, input, maxSeconds).Outcome;

    /// <summary>Plays one stage on its own until its first attempt ends and gives that attempt (unfinished when none ended in time).</summary>
    private static StageAttempt PlayAttempt(string name, IEnumerable<PointerEvent> input, double maxSeconds = 120, double fixedPhase = 0)
    {
        string path = Path.Combine(StagesDir, name + ".json");
        // the script's clock starts at the stage scene's first frame, as the executable's does
        using var run = GameRun.Start(stages: new[] { new StageEntry(path, StageFile.Load(path), null) }, onItsOwn: true, seed: 7,
            beforeStart: r =>
            {
                r.Runtime.Pointer.Source = new ScriptedPointer(input) { Origin = r.Host.Clock.Step };
                r.Runtime.Time.FixedAccumulator = fixedPhase;
            });
        run.Host.StepUntil(() => run.Session.Recorder.Recorded > 0, (int)(maxSeconds * 60));
        var attempts = run.Session.Report.Attempts;
        return attempts.Count > 0 ? attempts[0] : new StageAttempt(1, AttemptOutcome.Unfinished, maxSeconds);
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
            bool guarded = stage.Objects.Any(o => o.Config is GuardConfig);
            Assert.True(guarded == (i >= 2), $"{names[i]}: guards from the third stage on");
            foreach (var o in stage.Objects) kinds.Add(o.KindName);
            Assert.True(File.Exists(Path.Combine(StagesDir, names[i] + ".solution")), $"{names[i]} has no solution");
        }
        Assert.Superset(new HashSet<string> { GuardStageKind.Patrol.Name, GuardStageKind.Post.Name, GuardStageKind.Turning.Name, GuardStageKind.Sleeping.Name }, kinds);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_solution_clears_the_stage_within_its_par_time(string name)
    {
        var attempt = PlayAttempt(name, Script(name, ".solution"));
        Assert.Equal(AttemptOutcome.Cleared, attempt.Outcome);
        // the par is the solution's own time, rounded up a little: a par far above it would be no target at all
        float? par = Load(name).Par;
        Assert.True(par is not null, $"{name} gives no par time; its solution takes {attempt.Seconds:0.00} s");
        Assert.InRange(par.Value, attempt.Seconds, attempt.Seconds * 1.1);
    }

    /// <summary>
    /// Where the physics steps fall against the frames when a stage's scene starts: in a campaign the stage before
    /// leaves the step accumulator part-way, at one of the six places 1/60 s frames give against 0.02 s steps
    /// (k/60 s past a step, k = 0..5); a stage played on its own always starts at the first.
    /// </summary>
    public static TheoryData<string, int> StagesAtEveryAlignment()
    {
        var data = new TheoryData<string, int>();
        foreach (string name in Names())
            for (int k = 0; k < Alignments; k++) data.Add(name, k);
        return data;
    }

    private const int Alignments = 6;

    private static double Phase(int k) => k / 60.0 % Hushstep.Platform.Timing.TimeState.DefaultFixedDeltaTime;

    [Theory]
    [MemberData(nameof(StagesAtEveryAlignment))]
    public void The_solution_clears_the_stage_whatever_the_campaign_left_of_the_physics_step(string name, int alignment)
    {
        var attempt = PlayAttempt(name, Script(name, ".solution"), fixedPhase: Phase(alignment));
        Assert.True(attempt.Outcome == AttemptOutcome.Cleared,
            $"{name} at {Phase(alignment) * 1000:0.00} ms into a step: {attempt.Outcome} after {attempt.Seconds:0.00} s");
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_stage_played_from_its_solution_allocates_nothing_a_frame_once_warm(string name)
    {
        // the first play fills what is filled once a process; the second, a stage opened afresh, is measured
        var script = Script(name, ".solution");
        PlayAttempt(name, script);
        string path = Path.Combine(StagesDir, name + ".json");
        using var run = GameRun.Start(stages: new[] { new StageEntry(path, StageFile.Load(path), null) }, onItsOwn: true, seed: 7,
            beforeStart: r => r.Runtime.Pointer.Source = new ScriptedPointer(script) { Origin = r.Host.Clock.Step });
        run.Host.Step(60);
        var analytics = (RecordingAppEvents)run.Services.AppEvents;
        long bytes = 0;
        var heavy = new List<string>();
        for (int frame = 60; frame < 120 * 60; frame++)
        {
            int events = analytics.Events.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // the end of the attempt builds the next scene: that is loading, not play
            if (run.Session.Recorder.Recorded > 0 || GameManager.instace?.Outcome is not null) break;
            // the test's analytics double copies each event it is handed, to keep it: its frames are the double's
            if (analytics.Events.Count != events) continue;
            if (made > 0) heavy.Add($"frame {frame}: {made} B");
            bytes += made;
        }
        run.Host.StepUntil(() => run.Session.Recorder.Recorded > 0, 600);
        Assert.Equal(AttemptOutcome.Cleared, run.Session.Report.Attempts[0].Outcome);
        Assert.True(bytes == 0, string.Join("; ", heavy));
    }

    [Theory]
    [MemberData(nameof(CarelessStages))]
    public void The_careless_route_is_caught(string name)
    {
        var outcome = Play(name, Script(name, ".careless"), maxSeconds: 90);
        if (Names().IndexOf(name) < 2)
            Assert.NotEqual(AttemptOutcome.Cleared, outcome);
        else
            Assert.Equal(AttemptOutcome.Caught, outcome);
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
