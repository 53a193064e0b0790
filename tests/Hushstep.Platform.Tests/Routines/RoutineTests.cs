/*
 * Checks when routines started on a behaviour run, wait, stop and are used again. A HeadlessHost
 * advances time by 1/60 s with each Step, so waits can be counted in whole frames. A routine runs
 * at once up to its first yield, then resumes from the host's steps until its enumerator ends, it
 * is stopped, or its owner is destroyed. The small iterators at the end, such as Frames and Loop,
 * are the sequences the tests start; they leave their trace in a log or a counter.
 */
using System.Collections;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;

namespace Hushstep.Platform.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// The probe is built as part of a group and one frame is stepped, so each test starts with an
    /// owner that is past its creation.
    /// </summary>
    private static (HeadlessHost host, Probe p) Setup()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        host.Step();
        return (host, p);
    }

    [Fact]
    public void A_sequence_runs_at_once_up_to_its_first_wait_and_one_frame_waits_resume_before_seconds()
    {
        var (host, p) = Setup();
        var log = new List<string>();
        // Started before the frame wait on purpose: if start order alone decided, s1 would come
        // before f1.
        p.StartRoutine(Seconds(log));
        p.StartRoutine(Frames(log));
        Assert.Equal(new[] { "s0", "f0" }, log);
        host.Step(); // both wait "one frame" or 0 s: frame waits come first
        Assert.Equal(new[] { "s0", "f0", "f1", "s1" }, log);
    }

    [Fact]
    public void Stopping_from_inside_itself_or_another_sequence_is_safe()
    {
        var (host, p) = Setup();
        int a = 0, b = 0;
        Routine? second = null;
        // The action reads the variable second when it runs, not now. That works because Loop
        // yields before its first call, so second has been assigned by the time the first step
        // gets there.
        var first = p.StartRoutine(Loop(() => { a++; p.StopRoutine(second); }));
        second = p.StartRoutine(Loop(() => b++));
        host.Step(3);
        Assert.Equal(3, a);
        // The first sequence resumes ahead of the second and stops it within the same frame, so
        // the second never reaches its action.
        Assert.Equal(0, b);
        p.StopRoutine(first);
        host.Step();
        Assert.Equal(3, a);
        Assert.True(first!.IsDone);
    }

    [Fact]
    public void Stop_all_ends_only_this_behaviours_sequences_and_destruction_ends_them_too()
    {
        var (host, p) = Setup();
        Probe other = null!;
        host.Build(() => other = new SceneObject("other").AddComponent<Probe>());
        int mine = 0, theirs = 0;
        p.StartRoutine(Loop(() => mine++));
        other.StartRoutine(Loop(() => theirs++));
        // Both sequences have started but stand at their first yield, so mine stays at 0 while the
        // other behaviour's goes on counting.
        p.StopAllRoutines();
        host.Step(2);
        Assert.Equal(0, mine);
        Assert.Equal(2, theirs);
        SceneObject.Destroy(other.Object);
        host.Step(2);
        Assert.Equal(3, theirs); // it ran in the frame of the destroy call, then ended with its object
    }

    [Fact]
    public void A_sequence_may_wait_for_a_nested_sequence()
    {
        var (host, p) = Setup();
        var log = new List<string>();
        p.StartRoutine(Outer(log));
        host.Step(3);
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, log);
    }

    [Fact]
    public void A_wait_then_act_sequence_runs_as_a_new_one_each_start_and_reuses_its_ended_runs()
    {
        var (host, p) = Setup();
        int acted = 0;
        // At 1/60 s a frame, 0.05 s is three steps.
        var steps = new WaitThen(p, Wait.Seconds(0.05f), () => acted++);
        var first = steps.Start();
        host.Step(2); // 2/60 s: not yet
        Assert.Equal(0, acted);
        var second = steps.Start(); // the first still runs: a second run of its own
        Assert.NotSame(first, second);
        // Third step for the first run, which acts and ends; the second was started two steps
        // later and so acts two steps from here.
        host.Step();
        Assert.Equal(1, acted);
        Assert.True(first!.IsDone);
        host.Step(2);
        Assert.Equal(2, acted);

        // ended runs are started again, each waiting its whole time again, and stopped with their owner's others
        Assert.Same(first, steps.Start());
        Assert.Same(second, steps.Start());
        // Two of the three frames needed, so both runs are stopped just before they would act and
        // the count stays at 2.
        host.Step(2);
        p.StopAllRoutines();
        host.Step(5);
        Assert.Equal(2, acted);
        // A stopped run can be used again just like one that ran to its end, and the two frames it
        // had already waited do not count: it takes three more steps to act.
        Assert.Same(first, steps.Start());
        host.Step(3);
        Assert.Equal(3, acted);
    }

    [Fact]
    public void A_sequence_ended_and_started_again_in_one_frame_resumes_after_those_started_before_it()
    {
        var (host, p) = Setup();
        var log = new List<string>();
        // Both sequences wait one frame, so only their places in the queue decide the order in
        // which they resume.
        var again = new WaitThen(p, Wait.Frame, () => log.Add("again"));
        var run = again.Start()!;
        p.StartRoutine(Frames(log));
        log.Clear();
        p.StopRoutine(run);
        Assert.Same(run, again.Start()); // its old place is left empty; it goes after the sequence started later
        host.Step();
        Assert.Equal(new[] { "f1", "again" }, log);
        // Both sequences have ended, and the place left empty by the stop must not be counted as a
        // live one.
        Assert.Equal(0, host.Runtime.Routines.Count);
        // The new sequence is still at its first wait, and only one that has ended may be
        // restarted.
        Assert.Throws<InvalidOperationException>(() => p.RestartRoutine(p.StartRoutine(Frames(log))!));
    }

    [Fact]
    public void A_sequence_made_ahead_runs_nothing_until_started_and_then_runs_as_a_new_one()
    {
        var (host, p) = Setup();
        var log = new List<string>();
        // Uses a hand-written enumerator because running again needs a working Reset, which the
        // iterators C# generates from yield do not support.
        var made = p.MakeRoutine(new Recount(log));
        host.Step(3);
        Assert.Empty(log);
        Assert.True(made.IsDone);
        Assert.Equal(0, host.Runtime.Routines.Count);

        Assert.Same(made, p.RestartRoutine(made));
        Assert.Equal(new[] { "r0" }, log); // at once, up to its first wait
        host.Step();
        Assert.Equal(new[] { "r0", "r1" }, log);
        Assert.True(made.IsDone);
        // The routine has ended, so it is not refused for still running: it belongs to another
        // behaviour, and only its owner may restart it.
        Assert.Throws<ArgumentException>(() => Setup().p.RestartRoutine(made));
    }

    /// <summary>Two steps a frame apart that can go back to their start.</summary>
    private sealed class Recount(List<string> log) : IEnumerator
    {
        private int _step;
        public object? Current => null;
        /// <summary>
        /// Step 0 logs and returns true, which is the wait; step 1 logs and returns false, which
        /// ends the sequence. After that _step is 2 and further calls log nothing until Reset.
        /// </summary>
        public bool MoveNext() => _step < 2 && Log(_step++);
        private bool Log(int step) { log.Add($"r{step}"); return step == 0; }
        public void Reset() => _step = 0;
    }

    [Fact]
    public void A_loop_waiting_seconds_keeps_its_timing_and_allocates_nothing_once_warm()
    {
        // the owner keeps no journal, so what the frames make is the waits' alone
        var host = new HeadlessHost();
        Behaviour p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Silent>());
        int ticks = 0, realTicks = 0;
        p.StartRoutine(Every(() => Wait.Seconds(0.1f), () => ticks++));
        p.StartRoutine(Every(() => Wait.RealSeconds(0.25f), () => realTicks++));
        // Thirty frames let both loops go round at least once, so that whatever is made on first
        // use exists before the measuring starts.
        host.Step(30);
        // Counts this thread only, so work on other threads cannot disturb the result; the
        // sequences are resumed by Step on this same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 90 frames of 1/60 s: a tick each 6 frames, a real tick each 15
        Assert.Equal((15, 6), (ticks, realTicks));
        // Equal durations give the same wait object, which is what lets a loop ask for its wait
        // anew each time without allocating.
        Assert.Same(Wait.Seconds(0.1f), Wait.Seconds(0.1f));
        Assert.Equal(0.1f, Wait.Seconds(0.1f).Seconds);
        // Waits of the same length in game time and in real time must stay apart, or one could be
        // handed out for the other.
        Assert.NotEqual<object>(Wait.Seconds(0.25f), Wait.RealSeconds(0.25f));
    }

    private sealed class Silent : Behaviour;

    /// <summary>
    /// Takes a function and not a finished wait, so each round asks for its wait again, as an
    /// ordinary loop in a behaviour would.
    /// </summary>
    private static IEnumerator Every(Func<object> wait, Action a)
    {
        while (true)
        {
            yield return wait();
            a();
        }
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer");
        // Yielding another enumerator makes this sequence wait until that one has run to its end.
        yield return Inner(log);
        log.Add("outer done");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    private static IEnumerator Seconds(List<string> log)
    {
        log.Add("s0");
        yield return Wait.Seconds(0f);
        log.Add("s1");
    }

    private static IEnumerator Frames(List<string> log)
    {
        log.Add("f0");
        yield return null;
        log.Add("f1");
    }

    /// <summary>
    /// Yields before the first call, so starting it runs no action; the counters then equal the
    /// number of frames stepped.
    /// </summary>
    private static IEnumerator Loop(Action a)
    {
        while (true)
        {
            yield return null;
            a();
        }
    }
}
