/*
 * Pins down when objects and their behaviours are created, enabled, stepped, copied and destroyed.
 * Scenes are made inside host.Build, frames run through host.Step, and Probe behaviours write each
 * callback to a journal as label and event, so a test compares the order as a list of strings.
 * Where the journal would get in the way, Quiet counts enables and Holder carries references and a
 * creation count. Ticker is an endless sequence that shows whether routines still run.
 */
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tests.Objects;

public class LifecycleTests
{
    [Fact]
    public void Creation_runs_for_every_object_of_a_build_before_any_first_frame_and_a_disabled_behaviour_waits_for_its_enable()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        Probe a = null!, b = null!;
        host.Build(() =>
        {
            a = new SceneObject("a").AddComponent<Probe>();
            // The journal is attached after AddComponent and still receives a.create, which shows
            // that creation waits until the build action has set the objects up.
            a.Journal = journal; a.Label = "a";
            b = new SceneObject("b").AddComponent<Probe>();
            b.Journal = journal; b.Label = "b";
            // Switched off before creation runs, so b is created but gets no enable, no first
            // frame and no frame until it is switched on.
            b.Enabled = false;
        });
        Assert.Equal(new[] { "a.create", "a.enable", "b.create" }, journal);

        host.Step(); // 1/60 s: too short for a physics step of 0.02 s
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "a.first", "a.frame" }, journal);

        journal.Clear();
        b.Enabled = true;
        // Two frames make 1/30 s, which is more than 0.02 s, so physics entries can appear now.
        // The comparison filters them out, as only the order of the others matters.
        host.Step();
        // the first frame comes before the behaviour's first physics or per-frame step
        Assert.Equal(new[] { "b.enable", "b.first", "a.frame", "b.frame" }, journal.Where(s => !s.EndsWith("physics")));
    }

    [Fact]
    public void An_inactive_object_gets_no_creation_until_first_activated()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() =>
        {
            var o = new SceneObject("o");
            // The object goes inactive before the component is added, so not even the creation
            // callback may run during the three frames.
            o.SetActive(false);
            p = o.AddComponent<Probe>();
        });
        host.Step(3);
        Assert.Empty(p.Journal);
        p.Object.SetActive(true);
        // Creation and enabling run inside the SetActive call, with no frame in between. Only the
        // first-frame callback waits for the next step.
        Assert.Equal(new[] { "p.create", "p.enable" }, p.Journal);
        host.Step();
        Assert.Contains("p.first", p.Journal);
    }

    [Fact]
    public void Deactivating_stops_sequences_for_good_but_disabling_the_behaviour_does_not()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        int ticksA = 0, ticksB = 0;
        p.StartRoutine(Ticker(() => ticksA++));
        host.Step(2);
        p.Enabled = false;
        host.Step(2);
        // Two frames with the behaviour on and two with it off make four ticks.
        Assert.Equal(4, ticksA); // the sequence goes on while only the behaviour is off

        p.Enabled = true;
        p.StartRoutine(Ticker(() => ticksB++));
        // Off and on again with no frame in between: a sequence that was merely paused would carry
        // on, so both counts standing still proves that it was ended.
        p.Object.SetActive(false);
        p.Object.SetActive(true);
        host.Step(3);
        Assert.Equal(4, ticksA);
        Assert.Equal(0, ticksB);
        // An empty routine list is turned into null, so that a failure prints the words and not a
        // bare number.
        Assert.Null(p.Object.Runtime.Routines.Count == 0 ? null : "still running");
    }

    [Fact]
    public void Starting_a_sequence_on_an_inactive_object_fails_with_a_log_line()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("sleeper").AddComponent<Probe>());
        p.Object.SetActive(false);
        Assert.Null(p.StartRoutine(Ticker(() => { })));
        Assert.Contains(host.Log.Lines, l => l.Contains("sleeper") && l.Contains("inactive"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_at_once_does_not()
    {
        var host = new HeadlessHost();
        Probe a = null!, b = null!, child = null!;
        host.Build(() =>
        {
            a = new SceneObject("a").AddComponent<Probe>();
            b = new SceneObject("b").AddComponent<Probe>();
            child = new SceneObject("child", b.Transform).AddComponent<Probe>();
        });
        host.Step();
        bool aliveDuringFrame = false;
        b.OnFrameAction = _ =>
        {
            SceneObject.Destroy(a.Object);
            // Read inside the same callback, because by the time Step returns the object has
            // already been destroyed.
            aliveDuringFrame = !a.Object.IsDestroyed;
        };
        host.Step();
        Assert.True(aliveDuringFrame);
        Assert.True(a.Object.IsDestroyed);
        Assert.Equal(new[] { "p.disable", "p.destroy" }, a.Journal.TakeLast(2));
        Assert.Null(host.Find("a"));

        // No step follows, so the checks below see what the call itself has done to the object and
        // its child.
        SceneObject.DestroyImmediate(b.Object);
        Assert.True(b.Object.IsDestroyed);
        Assert.True(child.Object.IsDestroyed); // children go with their parent
        Assert.Contains("p.destroy", child.Journal);
    }

    [Fact]
    public void A_copy_brings_components_and_children_and_points_its_references_at_its_own_parts()
    {
        var host = new HeadlessHost();
        Holder template = null!;
        host.Build(() =>
        {
            var root = new SceneObject("guard") { Tag = "Enemy", Layer = 3 };
            var eye = new SceneObject("eye", root.Transform);
            eye.Transform.LocalPosition = new System.Numerics.Vector3(0, 2, 0);
            template = root.AddComponent<Holder>();
            template.Eye = eye.Transform;
            // The same transform is held by a field and by a list, so the copy has to point both
            // at one and the same new eye.
            template.Others.Add(eye.Transform);
            template.Outside = new SceneObject("outside").Transform;
        });
        var copy = SceneObject.Copy(template.Object);
        var held = copy.GetComponent<Holder>()!;
        Assert.NotSame(template, held);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Same(copy.Transform.GetChild(0), held.Eye);
        Assert.Same(held.Eye, held.Others[0]);
        // The list must be a new one as well, or adding to the copy's list would change the
        // template's.
        Assert.NotSame(template.Others, held.Others);
        Assert.Same(template.Outside, held.Outside); // references outside the copied tree stay
        // The template was created once and holds 1. The copy takes over that 1 and its own
        // creation makes it 2.
        Assert.Equal(template.CreateCalls + 1, held.CreateCalls); // field values are copied, then creation runs inside the copy call
    }

    [Fact]
    public void Switching_an_object_with_children_off_and_on_allocates_nothing_once_warm()
    {
        var host = new HeadlessHost();
        SceneObject effect = null!;
        host.Build(() =>
        {
            effect = new SceneObject("wave");
            effect.AddComponent<Quiet>();
            new SceneObject("ring", effect.Transform).AddComponent<Quiet>();
        });
        host.Step();
        // One round of switching before the measurement, so that whatever is set up on first use
        // is already there.
        effect.SetActive(false);
        effect.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(effect.Transform.GetChild(0).Object.ActiveInHierarchy);
        Assert.Equal(22, effect.GetComponent<Quiet>()!.Enables); // the build, the warm-up and twenty switches
    }

    /// <summary>
    /// Counts in a plain field, since a journal that grows with each enable could allocate and
    /// spoil the measurement.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void App_pause_and_focus_reach_enabled_behaviours()
    {
        var host = new HeadlessHost();
        Probe p = null!;
        host.Build(() => p = new SceneObject("o").AddComponent<Probe>());
        // Sent to the runtime with no step afterwards, so the callbacks have to run within these
        // calls.
        host.Runtime.SendAppPause(true);
        host.Runtime.SendAppFocus(false);
        Assert.Equal(new[] { "p.pause:True", "p.focus:False" }, p.Journal.TakeLast(2));
    }

    private static System.Collections.IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            // The yield comes before the tick, so starting the routine counts nothing and each
            // frame after that counts one.
            yield return null;
            tick();
        }
    }

    /// <summary>
    /// Holds the cases a copy must tell apart: a reference into the copied tree, one outside it,
    /// and a list of references.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? Eye;
        public Transform? Outside;
        public List<Transform> Others = new();
        public int CreateCalls;
        protected internal override void OnCreate() => CreateCalls++;
    }
}
