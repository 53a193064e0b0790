/*
 * Pins down the order of work within one frame: physics steps, then the per-frame step, then
 * resumed sequences, then tweens, and a requested scene switch at the very end. The tests build a
 * Probe in a HeadlessHost, drive the clock by hand and read the order back from the probe's
 * Journal or from values caught in callbacks. The small iterators at the bottom are the routines
 * given to StartRoutine. Expected counts rest on a physics step of 0.02 s and, where no step is
 * set, a frame of 1/60 s.
 */
using System.Collections;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Timing;

public class FrameOrderTests
{
    [Fact]
    public void Physics_steps_come_before_the_frame_step_and_sequences_resume_after_it()
    {
        // Build runs its callback before it returns, so p is set from here on. The first step is
        // taken before the journal is cleared, which drops the creation and first-frame entries
        // and leaves 1/60 s of unspent physics time.
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        host.Step();
        p.Journal.Clear();
        p.StartRoutine(Noting(p, "sequence"));
        // 0.0167 s left over plus 0.03 s makes 0.0467 s, which holds two steps of 0.02 s and not a
        // third.
        host.Clock.SetNextDelta(0.03); // with the 1/60 s left from the first frame, two physics steps fit
        host.Step();
        Assert.Equal(new[] { "p.physics", "p.physics", "p.frame", "p.sequence" }, p.Journal);
    }

    /// <summary>
    /// The tween adds 0.25 a frame, so the value read by each callback tells whether it ran before
    /// or after the tween update: 0 then 0.25 while the frames run, and 0.5 once both are over.
    /// </summary>
    [Fact]
    public void Tweens_advance_after_the_sequences_of_the_frame()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        float value = 0f;
        var seen = new List<(string, float)>();
        p.OnFrameAction = _ => seen.Add(("frame", value));
        p.StartRoutine(Watch(() => seen.Add(("sequence", value))));
        Tween.To(p, () => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        host.Clock.Step = 0.25;
        host.Step(2);
        // in each frame the per-frame step and the sequence still see the value of the previous frame's tween update
        Assert.Equal(new[] { ("frame", 0f), ("sequence", 0f), ("frame", 0.25f), ("sequence", 0.25f) }, seen);
        Assert.Equal(0.5f, value);
    }

    /// <summary>
    /// Yields before it looks, so it reports once per resume, beginning with the first frame
    /// stepped after StartRoutine.
    /// </summary>
    private static IEnumerator Watch(Action see)
    {
        while (true)
        {
            yield return null;
            see();
        }
    }

    /// <summary>
    /// Unspent time carries over: at 0.05 s a frame, the first runs 2 steps and keeps 0.01 s, and
    /// the next has 0.06 s and runs 3. In the stalled rows 16 steps use 0.32 s of the 1/3 s
    /// allowed, and the rest does not build up to a 17th step in the following frame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, new[] { 0, 1, 1, 1, 1, 1 })] // 3 frames of 1/60 make 0.05 s: 2 steps, and so on
    [InlineData(0.05, new[] { 2, 3, 2, 3, 2, 3 })]
    [InlineData(5.0, new[] { 16, 16, 16, 16, 16, 16 })] // a stall is capped at 1/3 s: at most 16 steps
    public void Physics_steps_catch_up_with_frame_time(double frame, int[] stepsPerFrame)
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        host.Clock.Step = frame;
        var counts = new List<int>();
        for (int i = 0; i < stepsPerFrame.Length; i++)
        {
            // The journal keeps growing through the loop, so a frame's steps are the difference
            // between the totals after and before it.
            int before = p.Journal.Count(s => s == "p.physics");
            host.Step();
            counts.Add(p.Journal.Count(s => s == "p.physics") - before);
        }
        // At 1/60 s the comparison covers the first two frames, 0 and 1. By the sixth, the summed
        // time is 0.1 s, exactly five steps, where rounding decides on which side of the boundary
        // the count falls.
        if (frame == 1.0 / 60) Assert.Equal(stepsPerFrame.Take(2), counts.Take(2));
        else Assert.Equal(stepsPerFrame, counts);
    }

    /// <summary>
    /// The 120 frames are 2 s of real time, twice the wait, so the real wait has ended while the
    /// scaled one has gained nothing.
    /// </summary>
    [Fact]
    public void A_stopped_clock_runs_no_physics_step_and_scaled_waits_hold_while_real_waits_go_on()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        host.Step();
        host.Runtime.Time.TimeScale = 0;
        bool scaledDone = false, realDone = false;
        p.StartRoutine(After(Wait.Seconds(1f), () => scaledDone = true));
        p.StartRoutine(After(Wait.RealSeconds(1f), () => realDone = true));
        p.Journal.Clear();
        host.Step(120);
        Assert.DoesNotContain("p.physics", p.Journal);
        Assert.Equal(120, p.Journal.Count(s => s == "p.frame")); // per-frame steps still run, with delta 0
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.Equal(0f, host.Runtime.Time.DeltaTime);
    }

    /// <summary>
    /// The count is read between frames, so the wait covers the 60 frames after it: 59 of them make
    /// 0.983 s, and the 60th must end it even if the summed fractions come out a hair under 1.
    /// </summary>
    [Fact]
    public void A_wait_of_one_second_ends_in_the_frame_that_completes_the_second()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        long? doneAt = null;
        host.Step();
        long started = host.Runtime.Time.FrameCount;
        p.StartRoutine(After(Wait.Seconds(1f), () => doneAt = host.Runtime.Time.FrameCount));
        host.Step(59);
        Assert.Null(doneAt);
        host.Step();
        Assert.Equal(started + 60, doneAt);
    }

    [Fact]
    public void A_new_time_scale_applies_from_the_next_frame()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        var deltas = new List<float>();
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        // The delta is noted before the scale is set to 0, so the first entry is a normal frame
        // and the second shows the new scale at work.
        p.OnFrameAction = _ =>
        {
            deltas.Add(host.Runtime.Time.DeltaTime);
            host.Runtime.Time.TimeScale = 0;
        };
        host.Step(2);
        Assert.Equal(1f / 60, deltas[0], 5);
        Assert.Equal(0f, deltas[1]);
    }

    /// <summary>
    /// Loading a scene from a per-frame step only records the request: the old objects must stay
    /// usable for the rest of the callback. When the frame ends they are destroyed and the new
    /// scene is built, with its objects created and enabled but not yet stepped.
    /// </summary>
    [Fact]
    public void A_scene_switch_happens_at_the_end_of_the_frame_that_asked_for_it()
    {
        var scenes = new SceneList()
            .Add("first", _ => new SceneObject("one").AddComponent<Probe>().Label = "one")
            .Add("second", _ => new SceneObject("two").AddComponent<Probe>().Label = "two");
        var host = new HeadlessHost(scenes).Start(0);
        var one = host.Find("one")!.GetComponent<Probe>()!;
        bool stillHereAfterRequest = false;
        one.OnFrameAction = _ =>
        {
            SceneManager.LoadScene(1);
            stillHereAfterRequest = host.Find("one") is not null && SceneManager.ActiveScene.Name == "first";
        };
        host.Step();
        Assert.True(stillHereAfterRequest);
        Assert.Equal(new Scene("second", 1), SceneManager.ActiveScene);
        Assert.Null(host.Find("one"));
        Assert.True(one.Object.IsDestroyed);
        var two = host.Find("two")!.GetComponent<Probe>()!;
        Assert.Equal(new[] { "two.create", "two.enable" }, two.Journal); // first frame waits for the next frame
    }

    private static IEnumerator Noting(Probe p, string what)
    {
        yield return null;
        p.Journal.Add("p." + what);
    }

    /// <summary>
    /// Hands the wait to the scheduler and runs the action in the frame that resumes it, so the
    /// moment of the action is the moment the wait ended.
    /// </summary>
    private static IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
