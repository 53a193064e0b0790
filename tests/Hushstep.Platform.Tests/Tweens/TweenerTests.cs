/*
 * Runs tweens on a headless host and reads back the values they write. A typical test makes the
 * host, starts tweens on a Box, advances time with Step or StepSeconds, then checks the value, the
 * callback counts and the tween's state. Frames last 0.125 s, so many expected values are exact in
 * binary and are compared without a tolerance. The host comes before the tweens, and the exact
 * checks of the static Tween.Count rely on a new host starting with none left over from another
 * test.
 */
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Tweens;

public class TweenerTests
{
    [Fact]
    public void Default_easing_is_out_quad_and_the_end_value_is_exact()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 0.1f };
        int completed = 0;
        box.To(0.7f, 1f).OnComplete(() => completed++);

        host.StepSeconds(0.5);
        // Out-quad at half time is 1 - 0.5 * 0.5 = 0.75 of the way, which gives 0.55.
        Assert.Equal(0.1f + 0.6f * 0.75f, box.Value, 6);
        host.StepSeconds(0.5);
        // No tolerance here: the last write must be the end value itself, not a sum that rounds
        // near it.
        Assert.Equal(0.7f, box.Value);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Start_value_is_read_at_the_first_update_not_at_creation()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 0f };
        box.To(10f, 1f).SetEase(Ease.Linear);
        box.Value = 6f; // the same frame, before the tweens advance

        host.StepSeconds(0.5);
        // From 6, halfway to 10 is 8. A start value read at creation would give 5.
        Assert.Equal(8f, box.Value);
    }

    [Fact]
    public void Delayed_tween_reads_its_start_value_when_the_delay_ends_and_plays_the_rest_of_that_frame()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 0f };
        var tween = box.To(10f, 1f).SetEase(Ease.Linear).SetDelay(0.375f);

        host.StepSeconds(0.25);
        Assert.Equal(0f, box.Value);
        // Elapsed leaves the delay out: 0.25 s have passed, but the tween has not begun to play.
        Assert.Equal(0f, tween.Elapsed);
        box.Value = 2f; // moved by someone else while the tween waits

        host.Step(); // 0.375: the delay ends exactly, the start value is read
        Assert.Equal(2f, box.Value);
        host.Step();
        Assert.Equal(2f + 8f * 0.125f, box.Value);

        // a delay ending inside a frame: the leftover plays in that frame
        var other = new Box { Value = 0f };
        other.To(1f, 1f).SetEase(Ease.Linear).SetDelay(0.1f);
        host.Step();
        // The 0.125 s frame uses 0.1 s on the delay and leaves 0.025 s of a 1 s linear tween.
        Assert.Equal(0.025f, other.Value, 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Zero_duration_sets_the_end_value_at_the_first_update(float timeScale)
    {
        var host = TweenFixture.Host();
        // With a scale of 0 no scaled time passes at all, yet a tween that needs no time must
        // still finish.
        host.Runtime.Time.TimeScale = timeScale;
        var box = new Box { Value = 3f };
        int completed = 0;
        // Endless loops of zero length could never be played out, so the tween is expected to
        // complete once and go, whatever its loop count.
        box.To(9f, 0f).SetLoops(-1).OnComplete(() => completed++);
        Assert.Equal(3f, box.Value);

        host.Step();
        Assert.Equal(9f, box.Value);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Restart_loops_carry_the_overshoot_and_tell_each_loop_end()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        int steps = 0, completed = 0;
        box.To(1f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completed++);

        host.StepSeconds(0.625);
        // 0.625 s is one loop of 0.5 s plus 0.125 s, a quarter of the second loop.
        Assert.Equal(0.25f, box.Value);
        Assert.Equal(1, steps);
        host.StepSeconds(0.875); // 1.5 s: the last loop ends
        Assert.Equal(1f, box.Value);
        Assert.Equal((3, 1), (steps, completed));

        // a frame longer than a loop still tells every loop it passes
        var fast = new Box();
        int fastSteps = 0;
        fast.To(1f, 0.125f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => fastSteps++);
        // One frame of 0.3125 s holds two loops of 0.125 s and 0.0625 s more: two loop ends told,
        // and the third loop half played.
        host.Clock.SetNextDelta(0.3125);
        host.Step();
        Assert.Equal(2, fastSteps);
        Assert.Equal(0.5f, fast.Value);
    }

    [Fact]
    public void Yoyo_loops_reverse_each_loop_easing_included_and_an_infinite_yoyo_never_completes()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        int steps = 0, completed = 0;
        var tween = box.To(1f, 1f).SetEase(Ease.InQuad).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);

        host.StepSeconds(0.5);
        Assert.Equal(0.25f, box.Value);      // forward: f(t)
        host.StepSeconds(0.75);
        Assert.Equal(0.5625f, box.Value);    // 1.25 s, backward: f(d - t) = f(0.75)
        host.StepSeconds(1.0);
        Assert.Equal(0.0625f, box.Value);    // 2.25 s, forward again: f(0.25)

        tween.Complete(); // no end to jump to
        host.StepSeconds(100);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);
        // The steps add up to 0.5 + 0.75 + 1 + 100 = 102.25 s, so 102 one-second loops have ended
        // and the next is under way.
        Assert.Equal(102, steps);
    }

    [Fact]
    public void Finite_yoyo_with_an_even_count_ends_back_on_the_start()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 2f };
        box.To(4f, 0.5f).SetLoops(2, LoopType.Yoyo);
        host.StepSeconds(0.75);
        // A quarter second into the way back. Both ends are shut out, so the tween has neither
        // stopped at 4 nor jumped back to 2.
        Assert.True(box.Value is > 2f and < 4f);
        host.StepSeconds(0.25);
        Assert.Equal(2f, box.Value);
        Assert.False(Tween.IsTweening(box));
    }

    [Fact]
    public void Incremental_loops_go_on_from_where_the_last_loop_ended()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 1f };
        box.To(3f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        host.StepSeconds(2.5);
        // Each loop adds 2: two full loops take 1 to 5, and half of the third reaches 6.
        Assert.Equal(6f, box.Value);
        host.StepSeconds(1);
        Assert.Equal(7f, box.Value);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start_value()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 5f, Colour = new Colour(0.5f, 0.5f, 0.5f, 0.25f) };
        box.To(2f, 1f).SetRelative();
        // The offset applies to alpha alone: 0.25 + 0.5 = 0.75, with red, green and blue left at
        // 0.5.
        Tween.ToAlpha(box, () => box.Colour, c => box.Colour = c, 0.5f, 1f).SetRelative();
        host.StepSeconds(1);
        Assert.Equal(7f, box.Value);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f, 0.75f), box.Colour);
    }

    [Fact]
    public void Alpha_and_colour_tweens_on_one_colour_do_not_undo_each_other()
    {
        var host = TweenFixture.Host();
        var box = new Box { Colour = new Colour(0, 0, 0, 1) };
        Tween.To(box, () => box.Colour, c => box.Colour = c, new Colour(1, 1, 1, 1), 1f).SetEase(Ease.Linear);
        Tween.ToAlpha(box, () => box.Colour, c => box.Colour = c, 0f, 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5);
        // Grey rises from 0 to 1 while alpha falls from 1 to 0, so the four channels meet at 0.5
        // only if neither tween writes back an old value over the other's.
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f, 0.5f), box.Colour);
    }

    [Fact]
    public void Kill_leaves_the_target_where_it_is_and_runs_no_completion_action()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        var other = new Box();
        int completed = 0, killed = 0;
        var tween = box.To(1f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        box.To(5f, 2f).SetDelay(1f); // a second tween on the target, still waiting
        other.To(1f, 1f);

        host.StepSeconds(0.5);
        float where = box.Value;
        // The count takes in the tween still waiting out its delay, not just the one moving the
        // value.
        Assert.Equal(2, Tween.KillTarget(box));
        host.StepSeconds(2);

        Assert.Equal(where, box.Value);
        // One kill is told, not two, because the second tween has no OnKill action.
        Assert.Equal((0, 1), (completed, killed));
        Assert.False(tween.IsActive);
        Assert.False(Tween.IsTweening(box));
        Assert.Equal(1f, other.Value); // tweens on other targets went on
        tween.Kill(); // killing a dead tween is harmless
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_first()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        int completed = 0;
        var tween = box.To(4f, 1f).SetLoops(2, LoopType.Incremental).OnComplete(() => completed++);
        host.StepSeconds(0.25);
        tween.Kill(complete: true);
        // The jump goes past the current loop to the end of the last one: two incremental loops of
        // 4 make 8.
        Assert.Equal(8f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_kill_during_the_update_pass_takes_effect_at_once_and_removal_waits_for_the_pass_end()
    {
        var host = TweenFixture.Host();
        var first = new Box();
        var second = new Box();
        int secondKilled = 0;
        // Declared before it is assigned because the first tween's callback captures it. The
        // callback runs only at the step below, when the victim exists.
        Tweener? victim = null;
        first.To(1f, 1f).OnUpdate(() => victim!.Kill());
        // Made after the first tween so that its turn in the pass comes later; in the other order
        // it would have moved before the kill.
        victim = second.To(1f, 1f).OnKill(() => secondKilled++);
        var third = new Box();
        third.To(1f, 1f).SetEase(Ease.Linear);

        host.Step();
        Assert.Equal(0f, second.Value);      // killed before its turn in the pass
        Assert.Equal(1, secondKilled);
        Assert.Equal(0.125f, third.Value);   // the pass went on past the dead one
        Assert.Equal(2, Tween.Count);
    }

    [Fact]
    public void Kill_all_empties_every_running_tween()
    {
        var host = TweenFixture.Host();
        var boxes = Enumerable.Range(0, 5).Select(_ => new Box()).ToArray();
        int kills = 0;
        boxes[0].To(1f, 1f).OnKill(() => kills++);
        boxes[1].To(1f, 1f).SetLoops(-1, LoopType.Yoyo).OnKill(() => kills++);
        boxes[2].To(1f, 1f).SetDelay(5f).OnKill(() => kills++);
        boxes[3].To(1f, 1f).Pause().OnKill(() => kills++);
        // The sequence and the tween inside it count as one, which is why five kills are expected
        // below and the action sits on the sequence.
        Tween.Sequence().Append(boxes[4].To(1f, 1f)).OnKill(() => kills++);
        host.StepSeconds(0.5);
        var where = boxes.Select(b => b.Value).ToArray();

        // Looping, delayed and paused tweens are counted along with the plain one.
        Assert.Equal(5, Tween.KillAll());
        Assert.Equal(0, Tween.Count);
        Assert.Equal(5, kills);
        host.StepSeconds(2);
        Assert.Equal(where, boxes.Select(b => b.Value).ToArray());
        Assert.All(boxes, b => Assert.False(Tween.IsTweening(b)));
    }

    [Fact]
    public void Rewind_by_target_puts_the_start_values_back_and_the_delay_runs_again()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 1f };
        var tween = box.To(3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.StepSeconds(1);
        // Of the 1 s, half went on the delay and half on playing, so the value is midway between 1
        // and 3.
        Assert.Equal(2f, box.Value);

        Assert.Equal(1, Tween.RewindTarget(box));
        Assert.Equal(1f, box.Value);
        Assert.False(tween.IsPlaying);
        host.StepSeconds(1);
        Assert.Equal(1f, box.Value); // rewound tweens hold until played

        tween.Play();
        host.StepSeconds(0.5);
        Assert.Equal(1f, box.Value); // the delay again
        host.StepSeconds(0.5);
        Assert.Equal(2f, box.Value);

        // With kill the start value is still written back first, and then the tween is dead
        // instead of held.
        Tween.RewindTarget(box, kill: true);
        Assert.Equal(1f, box.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Rewinding_a_tween_still_in_its_first_delay_keeps_its_start_value_unread()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 1f };
        var tween = box.To(3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.StepSeconds(0.25);
        // Restarted 0.25 s into the delay, before the start value was read, so the change to 2 on
        // the next line still counts.
        tween.Restart();
        box.Value = 2f;
        host.StepSeconds(0.5);
        Assert.Equal(2f, box.Value);
        host.StepSeconds(0.5);
        // The full 0.5 s delay ran again after the restart, then half of the way from 2 to 3. Had
        // the earlier 0.25 s counted, the value would be 2.75.
        Assert.Equal(2.5f, box.Value);
    }

    [Fact]
    public void Unscaled_tweens_advance_while_the_clock_is_stopped_and_scaled_ones_wait()
    {
        var host = TweenFixture.Host();
        host.Runtime.Time.TimeScale = 0f;
        var scaled = new Box();
        var unscaled = new Box();
        scaled.To(1f, 1f).SetEase(Ease.Linear);
        unscaled.To(1f, 1f).SetEase(Ease.Linear).SetUnscaled();

        host.StepSeconds(0.5);
        Assert.Equal((0f, 0.5f), (scaled.Value, unscaled.Value));

        // the scaled tween has not begun: a value set meanwhile is its start
        scaled.Value = 0.5f;
        host.Runtime.Time.TimeScale = 0.5f;
        host.StepSeconds(1);
        // One second at half speed is 0.5 s of scaled time: halfway from 0.5 to 1. The unscaled
        // tween had its remaining 0.5 s and finished.
        Assert.Equal((0.75f, 1f), (scaled.Value, unscaled.Value));
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_at_the_next_update()
    {
        var host = TweenFixture.Host();
        var obj = new SceneObject("crate");
        var component = obj.AddComponent<Marker>();
        int completed = 0, killed = 0;
        obj.Transform.TweenMoveX(5f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        // A second kind of target: a component must be seen as destroyed along with the object
        // that carries it.
        Tween.To(component, () => component.Level, v => component.Level = v, 1f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        host.StepSeconds(0.25);

        SceneObject.Destroy(obj);
        host.Step(); // destroyed at the end of this frame; the tweens still ran in it
        Assert.Equal(2, Tween.Count);
        host.Step();
        // Both tweens are killed without completing, although neither had reached its end.
        Assert.Equal((0, 2), (completed, killed));
        Assert.Equal(0, Tween.Count);
        Assert.Contains(host.Log.Lines, l => l.Contains("'crate' was destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tweens_go_on()
    {
        // The fixture's default policy is Throw; Log lets the frames go on so that the effects can
        // be checked afterwards.
        var host = TweenFixture.Host(FaultPolicy.Log);
        var box = new Box();
        var other = new Box();
        int completed = 0;
        // This action throws while the tween runs, and the tween must still reach its end and
        // complete. A throwing setter, further down, is treated more harshly.
        box.To(1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed++);
        other.To(1f, 0.5f);
        var bad = new Box();
        Tween.To(bad, () => bad.Value, _ => throw new InvalidOperationException("bad setter"), 1f, 0.5f);

        host.StepSeconds(0.5);
        Assert.Equal((1f, 1f), (box.Value, other.Value));
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.Count); // the tween whose setter throws was killed at its first write
        Assert.Contains(host.Log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(host.Log.Lines, l => l.Contains("bad setter", StringComparison.Ordinal));
    }

    [Fact]
    public void Tween_made_in_a_completion_action_starts_from_where_the_first_ended_in_the_next_frame()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        box.To(1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => box.To(0f, 0.25f).SetEase(Ease.Linear));
        host.StepSeconds(0.25);
        // The value is still 1 although the new tween is already counted, so it did not advance in
        // the pass that made it.
        Assert.Equal((1f, 1), (box.Value, Tween.Count));
        host.Step();
        // One frame of 0.125 s is half of the new tween's 0.25 s, on the way from 1 to 0.
        Assert.Equal(0.5f, box.Value);
    }

    [Fact]
    public void Misuse_throws_at_once()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        Assert.Throws<ArgumentNullException>(() => Tween.To(null!, () => 0f, _ => { }, 1f, 1f));
        Assert.Throws<ArgumentNullException>(() => Tween.To(box, null!, _ => { }, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.To(1f, -1f));
        // NaN needs its own case because a check for less than zero is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.To(1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.To(1f, 1f).SetDelay(-0.5f));
        // -1 means endless loops, so -2 is the first count with no meaning.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.To(1f, 1f).SetLoops(-2));
        // The default quaternion is four zeros, which has no length and describes no rotation; the
        // identity has W = 1.
        Assert.Throws<ArgumentException>(() => Tween.To(box, () => default, _ => { }, default(System.Numerics.Quaternion), 1f));

        var running = box.To(1f, 1f);
        host.Step();
        // After the first update the tween has begun, so settings that shape its start are refused
        // rather than ignored.
        Assert.Throws<InvalidOperationException>(() => running.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => running.SetRelative());
    }

    [Fact]
    public void Tweens_survive_a_scene_load_but_not_their_destroyed_targets()
    {
        var scenes = new global::Hushstep.Platform.Scenes.SceneList().Add("a", _ => new SceneObject("old")).Add("b", _ => { });
        var host = new global::Hushstep.Platform.Hosting.HeadlessHost(scenes);
        host.Clock.Step = 0.125;
        host.Start(0);
        var kept = new SceneObject("kept");
        // Marks the object to outlive the scene switch, unlike "old", which goes with scene "a".
        SceneObject.KeepAlive(kept);
        var free = new Box();
        kept.Transform.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
        host.Find("old")!.Transform.TweenMoveX(1f, 1f);
        free.To(1f, 1f).SetEase(Ease.Linear);

        host.StepSeconds(0.25);
        global::Hushstep.Platform.Scenes.SceneManager.LoadScene(1);
        host.Step(); // the switch happens at the end of this frame
        host.Step();
        // Three tweens were made; the one on "old" is gone.
        Assert.Equal(2, Tween.Count);
        // The 0.25 s before the load and two frames of 0.125 s make 0.5 s, so the switch cost the
        // surviving tweens no time.
        Assert.Equal(0.5f, kept.Transform.Position.X);
        Assert.Equal(0.5f, free.Value);
    }

    /// <summary>
    /// Gives the destroyed-target test a component with a plain field for a tween to write.
    /// </summary>
    private sealed class Marker : Component
    {
        public float Level;
    }
}
