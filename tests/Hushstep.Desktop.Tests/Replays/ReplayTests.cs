/*
 * Saves runs as replay files and checks that playing them back gives the same run again. The first
 * class compares reports, and for a window's run each logic frame too, between a live run and its
 * playback. The second damages a sound replay, or the stage it names, and expects the command line
 * to refuse it. The third clears a campaign stage, waits for its best run to be written, and
 * watches that file through a second DesktopRun.
 */
using System.Numerics;
using Hushstep.Desktop.Input;
using Hushstep.Desktop.Replays;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Menus;
using Hushstep.Game.Player;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Input;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop.Tests.Replays;

/// <summary>A run saved as a replay and played back, headless or as the window plays it, ends the same.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Stage(string name) => Path.Combine(AppContext.BaseDirectory, "stages", name);

    [Fact]
    public void A_saved_run_with_an_ad_plays_back_to_the_identical_report()
    {
        // start, Skip, Watch, the video closed early, a walk: an ad in the middle of the run
        string script = Path.Combine(_dir, "run.txt");
        File.WriteAllText(script, "0.3 down 270 480\n0.35 up\n3.0 down 455 70\n3.05 up\n4.0 down 270 580\n4.05 up\n6.0 down 480 60\n6.05 up\n"
            + "8.0 down 270 700\n8.5 move 270 600\n11.0 up\n");
        string replay = Path.Combine(_dir, "run.replay"), first = Path.Combine(_dir, "first.json"), again = Path.Combine(_dir, "again.json");
        // The script's last event is at 11.0 s, so 11.5 s takes in all of it. The two runs have
        // data directories of their own, so the playback cannot lean on anything the first run
        // saved.
        var made = Executable.Run(_dir, "--headless", "--seconds", "11.5", "--seed", "4", "--stage-file", Stage("05-the-lighthouse.json"),
            "--input", script, "--report", first, "--save-replay", replay, "--data-dir", Path.Combine(_dir, "a"));
        Assert.True(made.ExitCode == 0, made.Error);
        // No stage, seed, input or length is given here: the replay has to supply them.
        var played = Executable.Run(_dir, "--headless", "--replay", replay, "--report", again, "--data-dir", Path.Combine(_dir, "b"));
        Assert.True(played.ExitCode == 0, played.Error);
        Assert.Equal(File.ReadAllText(first), File.ReadAllText(again));
        string replayed = File.ReadAllText(Path.Combine(_dir, "b", "hushstep.log"));
        // Shows that the playback went through the ad too, and did not merely end with an equal
        // report.
        Assert.Contains("rewarded video", replayed);
        // the run tried to send the day's access report (to a closed port); its replay sends none
        Assert.Contains("[VANTLOW] ERROR", File.ReadAllText(Path.Combine(_dir, "a", "hushstep.log")));
        Assert.DoesNotContain("[VANTLOW] ERROR", replayed);
    }

    /// <summary>
    /// What is compared for each logic frame. Equality is by value and exact, so playback must
    /// match the player's position to the last bit.
    /// </summary>
    private readonly record struct Seen(long Frame, bool Down, bool Held, bool Up, Vector3? Player);

    /// <summary>
    /// A window's run: live input through the queue, drawn frames of every length, the pause menu opened and its
    /// Resume tapped, the focus lost and back; then its replay played back as the window plays it.
    /// </summary>
    [Fact]
    public void A_window_run_with_pauses_plays_back_frame_for_frame()
    {
        string replayFile = Path.Combine(_dir, "window.replay");
        var options = new LaunchOptions
        {
            DataDirectory = Directory.CreateDirectory(Path.Combine(_dir, "w")).FullName,
            StageFile = Stage("05-the-lighthouse.json"),
            SaveReplayFile = replayFile,
            Seed = 8,
        };
        // The same queue goes to the run, which reads it, and to the helper, which fills it.
        var pointer = new QueuedPointer();
        var (made, madeReport) = Run(new DesktopRun(options, new MemoryLogSink(), pointer), pointer, live: true);

        // the menu commands from the keys are in it, beside the pointer
        Assert.Contains("\nM Back\n", File.ReadAllText(replayFile));
        var replay = Replay.Load(replayFile);
        // The save file is cleared so that the playback does not write over the replay it came
        // from.
        var options2 = options with { SaveReplayFile = null, Replay = replay, Seed = replay.Seed };
        var (played, playedReport) = Run(new DesktopRun(options2, new MemoryLogSink()), null, live: false);
        // Two empty or very short lists would also be equal, so the run must have some length
        // before the comparison means anything.
        Assert.True(made.Count > 150, $"only {made.Count} logic frames");
        Assert.Equal(made, played);
        Assert.Equal(madeReport, playedReport);
    }

    /// <summary>
    /// Drives a run to its end and returns its logic frames and its report. A live run is led
    /// through the fixed script of taps, drags and pauses below; a playback gets no input from here
    /// and is drawn until it finishes by itself.
    /// </summary>
    private static (List<Seen>, string) Run(DesktopRun run, QueuedPointer? pointer, bool live)
    {
        var seen = new List<Seen>();
        run.Start();
        var drawn = new DrawTimes(5);
        int n = 0;
        // One drawn frame: the sample is queued first so that this frame can read it, then
        // WindowFrame calls Logic for each logic frame it runs, which may be none.
        void Drawn(PointerSample? sample = null, bool focusPaused = false)
        {
            if (live && sample is { } s) pointer!.Add(s);
            run.WindowFrame(drawn.Next(), focusPaused, Logic);
            n++;
        }
        // Noted after the runtime's frame, so an entry holds the pointer and player as that frame
        // left them.
        void Logic(double seconds)
        {
            run.Runtime.Frame(seconds);
            var p = run.Runtime.Pointer;
            seen.Add(new Seen(run.Runtime.Time.FrameCount, p.Down, p.Held, p.Up, PlayerMove.instance?.Transform.Position));
        }
        PointerSample Up(float x, float y) => new(false, new Vector2(x, y));
        PointerSample Down(float x, float y) => new(true, new Vector2(x, y));
        // The limit on drawn frames only stops a playback that never finishes.
        if (!live)
        {
            while (!run.Finished && n < 100_000) Drawn();
            run.Finish();
            return (seen, System.Text.Encoding.UTF8.GetString(run.Report.ToJson()));
        }
        for (int i = 0; i < 20; i++) Drawn(Up(270, 480));
        // A tap is a press and a release in two drawn frames, one after the other.
        Drawn(Down(270, 480));
        Drawn(Up(270, 480)); // the start screen
        for (int i = 0; i < 30; i++) Drawn(Up(270, 700));
        Drawn(Down(270, 700));
        // The drag goes from (270, 700) to (211, 523), and the release at (210, 520) is the next
        // point on the same line.
        for (int i = 0; i < 60; i++) Drawn(Down(270 - i, 700 - 3 * i)); // a drag ahead
        Drawn(Up(210, 520));
        MenuInput.Post(MenuCommand.Back); // Esc opens the pause menu
        for (int i = 0; i < 20; i++) Drawn(Up(270, 700));
        Assert.True(PauseMenu.instance!.IsOpen, "Esc did not open the pause menu");
        var rect = run.Runtime.FindObject("PauseResume")!.GetComponent<Hushstep.Platform.UI.UiRect>()!.Rect;
        // The rect's y and the pointer's run in opposite directions, so the button's centre is
        // turned over: on a screen 960 high, a centre at 450 in the rect's terms is tapped at 510.
        var resume = new Vector2(rect.X + rect.Width / 2, run.Runtime.ScreenHeight - (rect.Y + rect.Height / 2));
        Drawn(Down(resume.X, resume.Y));
        Drawn(Up(resume.X, resume.Y));
        // The menu must be closed by now, or the drag that follows would not reach the game.
        Assert.False(PauseMenu.instance.IsOpen, "Resume did not close the menu");
        // Resume, not a restart: the player is still where the drag took it
        Assert.NotEqual(new Vector3(0, 1, 0), PlayerMove.instance!.Transform.Position);
        Drawn(Down(270, 700));
        for (int i = 0; i < 40; i++) Drawn(Down(270 + i, 700 - 2 * i));
        // The focus goes while the second drag is still down at (309, 622). The frames without
        // focus bring no samples, so the release is first seen after the focus is back.
        run.FocusLost();
        for (int i = 0; i < 10; i++) Drawn(focusPaused: true);
        run.FocusBack();
        for (int i = 0; i < 10; i++) Drawn(Up(310, 620)); // back under the menu the focus opened
        MenuInput.Post(MenuCommand.Back); // Esc closes it
        for (int i = 0; i < 3; i++) Drawn(Up(310, 620));
        Assert.False(PauseMenu.instance.IsOpen, "Esc did not close the pause menu");
        for (int i = 0; i < 60; i++) Drawn(Up(310, 620));
        // The run is finished before its report is read, in this branch as in the playback's.
        run.Finish();
        return (seen, System.Text.Encoding.UTF8.GetString(run.Report.ToJson()));
    }
}

/// <summary>
/// Each test starts from the sound replay that Whole writes, so a refusal can only come from the
/// one thing the test changed or added.
/// </summary>
public sealed class ReplayRefusalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-replay-refused-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A whole replay of a short run of a stage file copied here (so the file can be changed).</summary>
    private (string Replay, string Stage) Whole()
    {
        string stage = Path.Combine(_dir, "05-the-lighthouse.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "stages", "05-the-lighthouse.json"), stage, overwrite: true);
        string replay = Path.Combine(_dir, "whole.replay");
        // The hash is taken from the copied stage, which is what lets a later change to that copy
        // be noticed. The second step is written as "L p 270 480", the text that two of the
        // damages look for.
        var replayed = new Replay
        {
            Seed = 2, StageFile = stage, StageHash = Replay.HashOf([stage]), Width = 540, Height = 960,
            Steps = [new(ReplayStepKind.Logic), new(ReplayStepKind.Logic, new(true, new(270, 480))), new(ReplayStepKind.Held, default, 0.016)],
        };
        replayed.WriteTo(replay);
        return (replay, stage);
    }

    /// <summary>
    /// Each row names a damage, which the switch in the test carries out, and a part of the message
    /// it must bring.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "cut short", "cut short" },
        { "a step changed", "end line does not match" },
        { "an older format", "older version of the game" },
        { "not a replay", "not a replay file" },
        { "the stage changed", "changed since the replay was made" },
        { "a step that is no step", "is not a step of a replay" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_older_replay_is_refused_with_one_line(string damage, string expected)
    {
        var (replay, stage) = Whole();
        string text = File.ReadAllText(replay);
        switch (damage)
        {
            // Cuts just after the line break before "end ", so whole steps remain and only the
            // closing line is gone.
            case "cut short": text = text[..(text.IndexOf("\nend ", StringComparison.Ordinal) + 1)]; break;
            // The changed step is still well formed, so only the check against the end line can
            // find it.
            case "a step changed": text = text.Replace("L p 270 480", "L p 270 481", StringComparison.Ordinal); break;
            case "an older format": text = text.Replace("hushstep replay 1", "hushstep replay 0", StringComparison.Ordinal); break;
            case "not a replay": text = "0 down 270 480\n0.1 up\n"; break;
            // The replay's own text stays as it was. One line break added to the stage leaves its
            // JSON meaning the same but changes its hash.
            case "the stage changed": File.AppendAllText(stage, "\n"); break;
            // The end line no longer matches here either, yet the message has to name the bad
            // step.
            case "a step that is no step": text = text.Replace("L p 270 480", "jump", StringComparison.Ordinal); break;
        }
        File.WriteAllText(replay, text);
        var e = Assert.Throws<LaunchException>(() => CommandLine.Parse(["--headless", "--replay", replay, "--data-dir", Path.Combine(_dir, "d")], TextWriter.Null));
        Assert.StartsWith("--replay: ", e.Message);
        Assert.Contains(expected, e.Message);
        // The refusal has to fit on one line.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_link_left_at_the_old_temporary_name_is_not_written_through()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "untouched");
        // The link is made before the replay is written: a writer that opened this name would
        // follow it and replace the victim's text.
        File.CreateSymbolicLink(Path.Combine(_dir, "whole.replay.tmp"), victim);
        var (replay, _) = Whole();
        Assert.Equal("untouched", File.ReadAllText(victim));
        // The replay must still have been written in full view of the link, or the untouched
        // victim would prove little.
        Assert.StartsWith("hushstep replay 1", File.ReadAllText(replay));
    }

    [Fact]
    public void A_whole_replay_brings_its_stage_seed_and_screen_and_takes_no_other()
    {
        var (replay, stage) = Whole();
        var o = CommandLine.Parse(["--replay", replay, "--data-dir", Path.Combine(_dir, "d")], TextWriter.Null).Options!;
        // All of these values come from the replay, as the command line names only the file and
        // the data directory.
        Assert.Equal((stage, 2, 540, 960, 3), (o.StageFile, o.Seed, o.Width, o.Height, o.Replay!.Steps.Count));
        // The replay holds seed 2, and a seed given beside it is refused, not ignored.
        var e = Assert.Throws<LaunchException>(() => CommandLine.Parse(["--replay", replay, "--seed", "3", "--data-dir", Path.Combine(_dir, "d")], TextWriter.Null));
        Assert.Contains("brings its own stage, seed and input", e.Message);
    }
}

/// <summary>The best clear of a stage in the campaign is kept in the data folder and plays back to the same clear.</summary>
public sealed class BestRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-best-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_new_best_clear_is_kept_and_its_replay_shows_that_clear_again()
    {
        var options = new LaunchOptions { DataDirectory = _dir, KeepBestRuns = true, Seed = 6 };
        var pointer = new QueuedPointer();
        var run = new DesktopRun(options, new MemoryLogSink(), pointer);
        var cleared = new List<Hushstep.Platform.Hosting.StageAttempt>();
        var watched = new List<Hushstep.Platform.Hosting.StageAttempt>();
        // Sorts ended attempts into two lists: cleared ones into the first, those with another
        // outcome into the second.
        Action<Hushstep.Game.GameFlow.AttemptResult> onEnd = a =>
            (a.Outcome == Hushstep.Platform.Hosting.AttemptOutcome.Cleared ? cleared : watched).Add(new(a.Stage, a.Outcome, a.Seconds));
        // Added after the run is made, because making a run drops the listeners already there. The
        // event is static, so the finally block takes this listener off again for the tests that
        // follow.
        Hushstep.Game.GameFlow.GameManager.AttemptEnded += onEnd;
        try
        {
            Watch(run, pointer, cleared, watched);
        }
        finally
        {
            Hushstep.Game.GameFlow.GameManager.AttemptEnded -= onEnd;
        }
    }

    /// <summary>
    /// Plays the first stage to a clear, then plays the kept file in a second run on the same data
    /// directory and compares the two clears.
    /// </summary>
    private void Watch(DesktopRun run, QueuedPointer pointer, List<Hushstep.Platform.Hosting.StageAttempt> cleared, List<Hushstep.Platform.Hosting.StageAttempt> watched)
    {
        run.Start();
        // the campaign's first stage, played with its solution from the frame it starts
        for (int i = 0; i < 2000 && Hushstep.Game.GameFlow.GameManager.instace is not { AttemptStage: 1 }; i++) run.Frame(LogicClock.FrameSeconds);
        Assert.Equal(1, Hushstep.Game.GameFlow.GameManager.instace?.AttemptStage);
        var solution = new ScriptedPointer(ScriptedPointer.Load(Path.Combine(AppContext.BaseDirectory, "stages", "01-first-steps.solution")));
        double t = 0;
        for (int i = 0; i < 6000 && cleared.Count == 0; i++)
        {
            // The script's clock starts with the stage and not with the run, and moves on before
            // each read, so the first sample is the one for 1/60 s.
            pointer.Add(solution.Read(t += LogicClock.FrameSeconds));
            run.Frame(LogicClock.FrameSeconds);
        }
        Assert.Single(cleared);
        string kept = DesktopRun.BestRunFile(_dir, 1);
        // The file is looked for only once this task has ended; a look straight after the clear
        // could come too early.
        Assert.True(run.BestRunKept.Wait(TimeSpan.FromMinutes(2)), "the best clear's write never ended"); // written on a worker
        Assert.True(File.Exists(kept), "the best clear was not kept");

        var replay = Replay.Load(kept);
        Assert.Equal(1, replay.WatchStage);
        var watch = new DesktopRun(new LaunchOptions { DataDirectory = _dir, Replay = replay, Seed = replay.Seed, Headless = true }, new MemoryLogSink());
        int before = cleared.Count;
        // a composition forgets the last one's listeners
        Hushstep.Game.GameFlow.GameManager.AttemptEnded += a =>
            (a.Outcome == Hushstep.Platform.Hosting.AttemptOutcome.Cleared ? cleared : watched).Add(new(a.Stage, a.Outcome, a.Seconds));
        watch.Start();
        bool forwarded = false;
        for (int i = 0; i < 100_000 && !watch.Finished; i++)
        {
            // Read before the step, since the step may be the one that ends the fast forward, and
            // kept once it has been true.
            forwarded |= watch.FastForwarding;
            watch.PlayStep();
        }
        // The stage starts some way into the campaign run, so its replay has frames before the
        // attempt to pass through.
        Assert.True(forwarded, "nothing before the attempt was played unseen");
        // the watched run ends with the kept attempt, cleared in the same seconds
        Assert.Equal(before + 1, cleared.Count);
        // The first entry is the clear that was played and the last is the one from the watched
        // run.
        Assert.Equal(cleared[0], cleared[^1]);
        // both runs end as a run does, so nothing of theirs is still being written when the folder goes
        run.Finish();
        watch.Finish();
    }
}
