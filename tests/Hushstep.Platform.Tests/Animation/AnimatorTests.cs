/*
 * Exercises the Animator on a small hero, body and arm hierarchy: clip choice by integer
 * parameter, phase, events, blending, copying and allocation. Hero builds the objects in the
 * current host, a test registers clips and sets the "animation" parameter, and stepping the host
 * then advances playback. Listeners write what they hear into one shared list, so both the number
 * and the order of event calls can be checked. Clip makes the pose readable from the arm: X tells
 * which clip is playing and Y its phase.
 */
using System.Numerics;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Not readonly, since one test swaps in a host with another fault policy before calling Hero.
    /// xUnit makes a new instance of the class for each test, so neither this nor the list carries
    /// over.
    /// </summary>
    private HeadlessHost _host = new();
    private readonly List<string> _heard = new();

    // ---- receivers of animation events ----

    private class Listener : Behaviour
    {
        /// <summary>
        /// Has to be set before an event arrives; Hero does so for each listener it adds.
        /// </summary>
        public List<string> Heard = null!;
        /// <summary>
        /// These receivers differ in access level on purpose: private, protected, internal and
        /// public methods must all be found by name.
        /// </summary>
        private void AtStart() => Heard.Add("start");
        public void AtQuarter() => Heard.Add("quarter");
        protected void AtHalf() => Heard.Add("half");
        internal void AtEnd() => Heard.Add("end");
        public void FootStepSound() => Heard.Add($"{Name}: step");
        public void Clap(int times) => Heard.Add($"clap {times}");
        private int Count() { Heard.Add("count"); return Heard.Count; }
    }

    /// <summary>
    /// Adds methods of its own to the inherited ones, so events must find private methods on the
    /// derived type as well as on its base.
    /// </summary>
    private class LoudListener : Listener
    {
        public Animator? SwitchTo;
        private void Shout() => Heard.Add("shout");
        /// <summary>
        /// Changes the clip from inside an event, while the animator is still working through the
        /// old clip's frame.
        /// </summary>
        private void Switch() => SwitchTo!.SetInteger(Animator.ClipParameter, 2);
        public void Fail() => throw new InvalidOperationException("trips over");
    }

    /// <summary>
    /// Has no event methods; an event has to pass over it.
    /// </summary>
    private class Deaf : Behaviour { }

    /// <summary>hero (animator, listeners) → body → arm; a listener on body too, which events must not reach.</summary>
    private (Animator Animator, LoudListener Listener, Transform Arm) Hero(bool extraListener = false)
    {
        Animator animator = null!;
        LoudListener listener = null!;
        Transform arm = null!;
        _host.Build(() =>
        {
            var hero = new SceneObject("hero");
            animator = hero.AddComponent<Animator>();
            // Turns blending off, so poses can be compared exactly. The blending tests set their
            // own time.
            animator.BlendTime = 0f;
            listener = hero.AddComponent<LoudListener>();
            listener.Heard = _heard;
            hero.AddComponent<Deaf>();
            if (extraListener) hero.AddComponent<Listener>().Heard = _heard;
            var body = new SceneObject("body", hero.Transform);
            // Writes to the same list as the hero's listeners, so an event that wrongly reached a
            // child would show up as an extra entry.
            body.AddComponent<Listener>().Heard = _heard;
            arm = new SceneObject("arm", body.Transform).Transform;
            listener.SwitchTo = animator;
        });
        return (animator, listener, arm);
    }

    /// <summary>
    /// The pose writes armX to the arm's X and the phase to its Y. A Y of 0.75 therefore means the
    /// clip is three quarters through.
    /// </summary>
    private static AnimationClip Clip(string name, float length = 0.5f, bool loop = true, float armX = 0f) =>
        new(name, length, loop, (pose, phase) => pose.Part("arm").LocalPosition = new Vector3(armX, phase, 0));

    [Fact]
    public void The_animation_parameter_picks_the_clip_and_only_a_new_value_restarts_it()
    {
        var (animator, _, _) = Hero();
        var idle = Clip("idle");
        var walk = Clip("walk");
        animator.SetClip(1, idle);
        animator.SetClip(2, walk);
        Assert.Null(animator.CurrentClip); // nothing is registered for the starting value 0

        animator.SetInteger("animation", 2);
        Assert.Same(walk, animator.CurrentClip);
        _host.Step(6);
        float phase = animator.Phase;
        Assert.True(phase > 0f);
        animator.SetInteger("animation", 2); // as the guards do every frame
        animator.SetInteger("speed", 9); // other parameters pick nothing
        Assert.Equal(phase, animator.Phase);
        Assert.Same(walk, animator.CurrentClip);

        animator.SetInteger("animation", 1);
        Assert.Same(idle, animator.CurrentClip);
        Assert.Equal(0f, animator.Phase);

        // A value without a clip leaves nothing playing, but the parameter itself is kept, which
        // is what lets the later SetClip for 5 start at once.
        animator.SetInteger("animation", 5);
        Assert.Null(animator.CurrentClip);
        Assert.Equal(5, animator.GetInteger("animation"));
        Assert.Equal(9, animator.GetInteger("speed"));
        Assert.Equal(0, animator.GetInteger("never set"));

        // a clip registered for the value that is set starts at once
        var run = Clip("run");
        animator.SetClip(5, run);
        Assert.Same(run, animator.CurrentClip);
    }

    [Theory]
    // steps and lengths are binary fractions, so event times are hit exactly: an event right on a frame's end
    // fires in that frame, never again in the next
    [InlineData(1.0 / 32, 1f, 40)]   // many frames per loop
    [InlineData(0.125, 1f, 20)]      // frames end exactly on the event phases
    [InlineData(0.3125, 1f, 12)]     // more than half a loop per frame
    [InlineData(0.3125, 2f, 12)]     // more than a whole loop per frame: each loop's events still fire once
    [InlineData(0.25, 0.5f, 10)]     // played at half speed
    public void Events_fire_once_each_time_playback_passes_their_phase(double step, float speed, int frames)
    {
        var (animator, _, _) = Hero();
        const float length = 0.5f;
        // Added in reverse to show that firing follows phase, not the order of adding. Phase 1 of
        // one loop and phase 0 of the next fall at the same moment, and "end" must come first.
        var clip = new AnimationClip("walk", length, loop: true)
            .AddEvent(1f, "AtEnd").AddEvent(0.5f, "AtHalf").AddEvent(0f, "AtStart").AddEvent(0.25f, "AtQuarter");
        animator.SetClip(2, clip);
        animator.SetInteger("animation", 2);
        animator.Speed = speed;
        _host.Clock.Step = step;

        for (int frame = 1; frame <= frames; frame++)
        {
            _host.Step();
            float played = (float)(frame * step * speed);
            // Compares the whole history after every frame, so an event that is early, late or
            // doubled fails on the frame where it happens.
            Assert.Equal(Expected(played / length), _heard);
        }
        // Makes sure each row ran at least one full loop.
        Assert.Contains("end", _heard);

        // Lists each event whose time, counted in loops, has been reached. With a step of 0.3125
        // and speed 2, the first frame plays 0.625 s, or 1.25 loops: start, quarter, half, end,
        // start, quarter.
        static List<string> Expected(float loops)
        {
            var list = new List<string>();
            for (int k = 0; k <= loops; k++)
            {
                if (k <= loops) list.Add("start");
                if (k + 0.25f <= loops) list.Add("quarter");
                if (k + 0.5f <= loops) list.Add("half");
                if (k + 1f <= loops) list.Add("end");
            }
            return list;
        }
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_events_once_and_holds_its_end()
    {
        var (animator, _, arm) = Hero();
        animator.SetClip(4, Clip("caught", 0.5f, loop: false).AddEvent(0f, "AtStart").AddEvent(1f, "AtEnd"));
        animator.SetInteger("animation", 4);
        _host.Clock.Step = 0.125;
        // Plays 2.5 s, five times the clip's length, so a clip that wrapped round would fire again
        // and lose its phase of 1.
        _host.Step(20);
        Assert.Equal(["start", "end"], _heard);
        Assert.Equal(1f, animator.Phase);
        Assert.Equal(1f, arm.LocalPosition.Y);
    }

    [Fact]
    public void A_stopped_clock_fires_no_events_and_holds_the_pose()
    {
        var (animator, _, arm) = Hero();
        animator.SetClip(2, Clip("walk", 0.5f).AddEvent(0f, "AtStart").AddEvent(0.5f, "AtHalf"));
        animator.SetInteger("animation", 2);
        _host.Clock.Step = 0.125;
        _host.Runtime.Time.TimeScale = 0f;
        _host.Step(30);
        Assert.Empty(_heard);
        Assert.Equal(0f, animator.Phase);
        Assert.Equal(new Vector3(0, 0, 0), arm.LocalPosition); // posed, at the start

        _host.Runtime.Time.TimeScale = 1f;
        // One step of 0.125 s is a quarter of the clip. The event at phase 0 fires on this first
        // moving frame, not when the clip was set.
        _host.Step(1);
        Assert.Equal(["start"], _heard);
        _host.Runtime.Time.TimeScale = 0f;
        _host.Step(30);
        Assert.Equal(["start"], _heard);
        Assert.Equal(0.25f, animator.Phase);
        _host.Runtime.Time.TimeScale = 1f;
        // Brings the phase from 0.25 to exactly 0.5, where "half" is due. "start" must not repeat
        // after the pause.
        _host.Step(1);
        Assert.Equal(["start", "half"], _heard);
    }

    [Fact]
    public void An_event_calls_every_behaviour_of_the_object_with_that_method_and_no_other()
    {
        var (animator, listener, _) = Hero(extraListener: true);
        // The single step below plays half the clip, so it passes all five events, in phase order.
        animator.SetClip(2, new AnimationClip("walk", 0.5f, loop: true)
            .AddEvent(0.1f, "FootStepSound").AddEvent(0.2f, "Shout").AddEvent(0.3f, "Clap").AddEvent(0.4f, "Nobody")
            .AddEvent(0.45f, "Count"));
        animator.SetInteger("animation", 2);
        listener.Enabled = false; // a disabled behaviour still hears its character's events
        _host.Clock.Step = 0.25;
        _host.Step();
        // both listeners on the hero (the inherited public method and the derived type's private one); not the
        // body's listener on a child object; Clap takes an argument, so no event calls it; a result is dropped
        Assert.Equal(["hero: step", "hero: step", "shout", "count", "count"], _heard);
    }

    [Fact]
    public void An_event_that_switches_clips_ends_the_old_clip_there()
    {
        var (animator, _, _) = Hero();
        animator.SetClip(1, new AnimationClip("alert", 1f, loop: true).AddEvent(0.1f, "Switch").AddEvent(0.2f, "AtHalf"));
        animator.SetClip(2, new AnimationClip("run", 1f, loop: true).AddEvent(0f, "AtStart"));
        animator.SetInteger("animation", 1);
        _host.Clock.Step = 0.25;
        // The step would cover phase 0.25 of "alert", passing both events, but the switch at 0.1
        // drops the one at 0.2. The rest of the frame is not carried over to "run", which waits at
        // phase 0 and fires its start on the next step.
        _host.Step();
        Assert.Empty(_heard); // the rest of "alert" did not play
        Assert.Equal(2, animator.GetInteger("animation"));
        Assert.Equal(0f, animator.Phase);
        _host.Step();
        Assert.Equal(["start"], _heard);
    }

    [Fact]
    public void A_failing_receiver_is_reported_and_the_others_still_hear_the_event()
    {
        // Has to come before Hero, which builds into whatever host the field holds. With the Log
        // policy the fault is counted and logged, and the step goes on.
        _host = new HeadlessHost(faults: FaultPolicy.Log);
        var (animator, _, _) = Hero(extraListener: true);
        animator.SetClip(2, new AnimationClip("walk", 0.5f, loop: true).AddEvent(0.1f, "Fail").AddEvent(0.2f, "AtQuarter"));
        animator.SetInteger("animation", 2);
        _host.Clock.Step = 0.125;
        _host.Step();
        // Only the LoudListener has Fail, so there is one fault; both listeners on the hero then
        // still hear the later event.
        Assert.Equal(["quarter", "quarter"], _heard);
        Assert.Equal(1, _host.Runtime.FaultCount);
        Assert.Contains(_host.Log.Lines, l => l.Contains("Fail") && l.Contains("trips over"));
    }

    [Fact]
    public void The_pose_function_places_the_parts_it_names()
    {
        var (animator, _, arm) = Hero();
        animator.SetClip(2, Clip("walk", 0.5f, armX: 7f));
        animator.SetInteger("animation", 2);
        _host.Clock.Step = 0.125;
        _host.Step(3);
        // Three steps of 0.125 s make 0.375 s, and that over a length of 0.5 gives the phase 0.75
        // in Y.
        Assert.Equal(new Vector3(7, 0.75f, 0), arm.LocalPosition);
        Assert.Same(arm, animator.Pose.Part("arm"));
        // FindPart answers null for an unknown part, while Part throws and names it, so a misspelt
        // part in a pose function is reported.
        Assert.Null(animator.Pose.FindPart("tail"));
        var e = Assert.Throws<InvalidOperationException>(() => animator.Pose.Part("tail"));
        Assert.Contains("tail", e.Message);
    }

    [Fact]
    public void A_new_clip_blends_in_from_the_last_pose()
    {
        var (animator, _, arm) = Hero();
        animator.BlendTime = 0.25f;
        animator.SetClip(1, Clip("idle", 0.5f, armX: 1f));
        animator.SetClip(2, Clip("walk", 0.5f, armX: 3f));
        animator.SetInteger("animation", 1);
        _host.Clock.Step = 0.125;
        _host.Step(2);
        Assert.Equal(1f, arm.LocalPosition.X);
        animator.SetInteger("animation", 2);
        _host.Step();
        // 0.125 s of the 0.25 s blend has passed, so X is halfway from 1 to 3. The next step
        // completes it.
        Assert.Equal(2f, arm.LocalPosition.X, 4); // halfway through the blend
        _host.Step();
        Assert.Equal(3f, arm.LocalPosition.X);
    }

    [Fact]
    public void Speed_0_holds_the_clip()
    {
        var (animator, _, _) = Hero();
        animator.SetClip(2, Clip("walk").AddEvent(0f, "AtStart"));
        animator.SetInteger("animation", 2);
        animator.Speed = 0f;
        _host.Step(30);
        // Even the event at phase 0 stays silent, because playback has to move before it fires.
        Assert.Equal(0f, animator.Phase);
        Assert.Empty(_heard);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Speed = -1f);
    }

    [Fact]
    public void A_copied_character_has_its_own_parameters_and_playback()
    {
        var (animator, _, _) = Hero();
        var walk = Clip("walk");
        animator.SetClip(2, walk);
        animator.SetClip(3, Clip("run"));
        animator.SetInteger("animation", 2);
        // Moves the source off phase 0, so the copy's phase of 0 shows a fresh start and not a
        // copied one.
        _host.Step(5);
        var copy = SceneObject.Copy(animator.Object).GetComponent<Animator>()!;
        Assert.Same(walk, copy.CurrentClip);
        Assert.Equal(0f, copy.Phase);
        copy.SetInteger("animation", 3);
        Assert.Equal(2, animator.GetInteger("animation"));
        Assert.Same(walk, animator.CurrentClip);
    }

    [Fact]
    public void Clips_refuse_bad_lengths_and_phases_and_keep_events_in_phase_order()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("x", 0f, true));
        // NaN needs its own case, because it compares false with everything and would slip through
        // a plain "not above zero" test.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("x", float.NaN, true));
        var clip = new AnimationClip("x", 1f, true);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(1.5f, "A"));
        Assert.Throws<ArgumentException>(() => clip.AddEvent(0.5f, " "));
        // B and C share phase 0.7 and must stay in the order they were added.
        clip.AddEvent(0.7f, "B").AddEvent(0.2f, "A").AddEvent(0.7f, "C");
        Assert.Equal(["A", "B", "C"], clip.Events.Select(e => e.MethodName));
    }

    [Fact]
    public void Playing_with_events_allocates_nothing_once_warm()
    {
        var (animator, listener, _) = Hero();
        // Room for 1000 entries, so the list does not grow and allocate during the measurement.
        listener.Heard = new List<string>(capacity: 1000);
        var clip = new AnimationClip("walk", 0.1f, loop: true, (pose, phase) => pose.Part("arm").LocalRotation = Quaternion.CreateFromYawPitchRoll(phase, 0, 0))
            .AddEvent(0.25f, "AtQuarter").AddEvent(0.75f, "Shout");
        animator.BlendTime = 0.2f;
        animator.SetClip(1, clip);
        animator.SetClip(2, clip);
        animator.SetInteger("animation", 1);
        // Warms up both values and the blend between them before the byte count is taken.
        _host.Step(10);
        animator.SetInteger("animation", 2);
        _host.Step(2);
        animator.SetInteger("animation", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // Gives 1 for frames 0 to 19, 2 for 20 to 39 and 1 again after that, so the measured
            // stretch includes two clip changes with their blends.
            animator.SetInteger("animation", 1 + (i / 20) % 2);
            // Called directly so that only the animator's own work is measured, not the rest of a
            // host frame.
            animator.OnFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that events did fire; without them the zero above would prove little.
        Assert.True(listener.Heard.Count > 20);
    }
}
