/*
 * Checks sequences, which place tweens, gaps, callbacks and other sequences on one timeline and
 * advance them with a single clock. Append adds at the end, Join starts with the last item, Insert
 * takes a time, and a placed tween is then driven by its sequence alone. The tests step through
 * the timeline in frames of 0.125 s and read the values of Box objects partway. They cover loops,
 * single frames that cross several items, loss of targets, and the calls that must be refused.
 * Most tweens here are linear, so a value is simply the share of time played.
 */
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Tweens;

public class SequenceTests
{
    private static Tweener Linear(Box box, float end, float duration) => box.To(end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Both forms give the same timeline: fade in over 0 to 1 s, wait until 2, fade out until 3.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fade_in_wait_fade_out_takes_three_seconds_whether_the_wait_is_an_interval_or_a_delay(bool asDelay)
    {
        var host = TweenFixture.Host();
        var image = new Box { Colour = Colour.White.WithAlpha(0f) };
        int done = 0;
        var fadeOut = Tween.ToAlpha(image, () => image.Colour, c => image.Colour = c, 0f, 1f).OnComplete(() => done++);
        var seq = Tween.Sequence().Append(Tween.ToAlpha(image, () => image.Colour, c => image.Colour = c, 1f, 1f));
        if (asDelay) seq.Append(fadeOut.SetDelay(1f));
        else seq.AppendInterval(1f).Append(fadeOut);
        Assert.Equal(3f, seq.Duration);

        host.StepSeconds(0.5);
        Assert.Equal(0.75f, image.Colour.A); // the placed tweens keep their own (default) easing
        host.StepSeconds(1.0);
        Assert.Equal(1f, image.Colour.A);
        image.Colour = image.Colour.WithAlpha(0.5f); // the fade-out has not begun: this is its start
        host.StepSeconds(1.0);
        // At 2.5 s the fade-out is half done. The default easing has then covered 0.75 of the way,
        // so a quarter of the starting 0.5 is left.
        Assert.Equal(0.125f, image.Colour.A);
        host.StepSeconds(0.375);
        Assert.Equal(0, done);
        host.Step();
        Assert.Equal((0f, 1), (image.Colour.A, done));
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The timeline is a and b over 0 to 1, the gap over 1 to 2, c over 1 to 1.5 and d over 0.25 to
    /// 0.75. Joined and inserted items end before the last one does, so the length stays at 2 s.
    /// </summary>
    [Fact]
    public void Join_plays_with_the_last_item_and_insert_places_at_a_time()
    {
        var host = TweenFixture.Host();
        Box a = new(), b = new(), c = new(), d = new();
        var seq = Tween.Sequence()
            .Append(Linear(a, 1f, 1f))
            .Join(Linear(b, 2f, 1f))
            .AppendInterval(1f)
            .Join(Linear(c, 1f, 0.5f))      // at the start of the interval
            .Insert(0.25f, Linear(d, 1f, 0.5f));
        Assert.Equal(2f, seq.Duration);

        host.StepSeconds(0.5);
        Assert.Equal((0.5f, 1f, 0f, 0.5f), (a.Value, b.Value, c.Value, d.Value));
        host.StepSeconds(0.75);
        Assert.Equal((1f, 2f, 0.5f, 1f), (a.Value, b.Value, c.Value, d.Value));
        host.StepSeconds(0.75);
        Assert.False(seq.IsActive);
        Assert.True(seq.IsComplete);
    }

    /// <summary>
    /// The first tween must be brought to its end before the second reads its start. At 1.1875 s
    /// the second has run 0.1875 of its way from 4 to 0, which is 3.25; had it started from the 3.5
    /// of the last frame, it would show about 2.84.
    /// </summary>
    [Fact]
    public void A_later_tween_on_the_same_value_starts_where_the_earlier_ended_even_within_one_frame()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        Tween.Sequence().Append(Linear(box, 4f, 1f)).Append(Linear(box, 0f, 1f));
        host.StepSeconds(0.875);
        Assert.Equal(3.5f, box.Value);
        // Stays under the 1/3 s that scaled time may advance in one frame, so the whole step
        // counts.
        host.Clock.SetNextDelta(0.3125);
        host.Step(); // 1.1875 s: over the seam in one frame
        Assert.Equal(3.25f, box.Value);
        host.StepSeconds(0.875);
        Assert.Equal(0f, box.Value);
    }

    /// <summary>
    /// A long frame must be played as a series of events, not as a jump to its last moment. The end
    /// callback logs 1 although the frame finishes at 0.5 in the second loop, so the tween had been
    /// brought to its end before the callback ran.
    /// </summary>
    [Fact]
    public void Callbacks_fire_once_each_loop_in_timeline_order_and_see_the_values_before_them()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        var log = new List<string>();
        int tweenEnds = 0;
        Tween.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(Linear(box, 1f, 1f).OnComplete(() => tweenEnds++))
            .AppendCallback(() => log.Add($"end {box.Value}"))
            .InsertCallback(0.5f, () => log.Add("middle"))
            .SetLoops(2)
            .SetUnscaled(); // real time is not capped per frame, so one frame can cross a whole loop

        host.Step();
        Assert.Equal(["start"], log);
        host.StepSeconds(0.375);
        Assert.Equal(["start", "middle"], log);
        host.Clock.SetNextDelta(1.0);
        host.Step(); // 1.5 s: over the end of the first loop and into the second
        Assert.Equal(["start", "middle", "end 1", "start", "middle"], log);
        Assert.Equal(0.5f, box.Value);
        host.StepSeconds(1);
        Assert.Equal(["start", "middle", "end 1", "start", "middle", "end 1"], log);
        Assert.Equal(2, tweenEnds); // a placed tween's own completion is told in every loop too
    }

    /// <summary>
    /// One pass lasts 1 s, so 1.25 s and 1.75 s are on the way back, with values 0.75 and 0.25. The
    /// callback at 0.5 is passed at 0.5 s, at 1.5 s going backward, and at 2.5 s; only the first
    /// and last count.
    /// </summary>
    [Fact]
    public void Yoyo_sequence_plays_back_its_items_and_passes_callbacks_going_forward_only()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        int middles = 0;
        var seq = Tween.Sequence().Append(Linear(box, 1f, 1f)).InsertCallback(0.5f, () => middles++).SetLoops(-1, LoopType.Yoyo);
        host.StepSeconds(1.25);
        Assert.Equal(0.75f, box.Value);
        host.StepSeconds(0.5);
        Assert.Equal(0.25f, box.Value);
        Assert.Equal(1, middles);
        host.StepSeconds(1);
        Assert.Equal((0.75f, 2), (box.Value, middles));
        host.StepSeconds(50);
        Assert.True(seq.IsActive);
    }

    /// <summary>
    /// The delay is part of each loop, which makes the length 0.5 + 0.5 = 1 s. At 1.75 s the second
    /// loop is halfway through its tween again.
    /// </summary>
    [Fact]
    public void Restart_loops_and_a_sequence_delay_run_again_every_loop()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        var seq = Tween.Sequence().Append(Linear(box, 1f, 0.5f)).SetDelay(0.5f).SetLoops(2);
        Assert.Equal(1f, seq.Duration);
        host.StepSeconds(0.25);
        Assert.Equal(0f, box.Value);
        host.StepSeconds(0.5);
        Assert.Equal(0.5f, box.Value);
        host.StepSeconds(0.5); // 1.25 s: the second loop, inside its leading delay, back at the start
        Assert.Equal(0f, box.Value);
        host.StepSeconds(0.5);
        Assert.Equal(0.5f, box.Value);
    }

    /// <summary>
    /// A tween of no length has no span in which to be found playing, so it must be applied when
    /// the timeline passes its moment, here 0.5 s into each loop, and undone when the timeline goes
    /// back over it.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_in_a_looping_sequence_plays_again_every_loop_and_rewinds()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        int snaps = 0;
        var seq = Tween.Sequence()
            .Append(Linear(box, 1f, 0.5f))
            .Append(box.To(5f, 0f).OnComplete(() => snaps++))
            .AppendInterval(0.5f)
            .SetLoops(2);
        host.StepSeconds(0.75);
        Assert.Equal((5f, 1), (box.Value, snaps));
        host.StepSeconds(0.5);
        Assert.Equal(0.5f, box.Value); // 1.25 s: the second loop starts over from the start values
        host.StepSeconds(0.5);
        Assert.Equal((5f, 2), (box.Value, snaps));

        var again = new Box { Value = 2f };
        var rewound = Tween.Sequence().AppendInterval(0.25f).Append(again.To(7f, 0f)).AppendInterval(1f);
        host.StepSeconds(0.5);
        Assert.Equal(7f, again.Value);
        // The jump took its start value, 2, when it was applied at 0.25 s, and rewinding past that
        // moment must put it back.
        rewound.Rewind();
        Assert.Equal(2f, again.Value);
    }

    /// <summary>
    /// Placing a tween hands over its timing: it no longer counts as running by itself, and pausing
    /// or looping it directly is refused. The pause of the sequence holds it at 0.25 for 0.5 s, and
    /// it then goes on from there.
    /// </summary>
    [Fact]
    public void Placed_tweens_belong_to_the_sequence()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        var inner = Linear(box, 1f, 1f);
        var seq = Tween.Sequence().Append(inner);
        Assert.Equal(1, Tween.Count);
        Assert.Same(seq, inner.Sequence);
        Assert.Throws<InvalidOperationException>(() => inner.Pause());
        Assert.Throws<InvalidOperationException>(() => inner.SetLoops(2));

        host.StepSeconds(0.25);
        seq.Pause();
        host.StepSeconds(0.5);
        Assert.Equal(0.25f, box.Value); // not advanced on its own
        seq.Play();
        host.StepSeconds(0.25);
        Assert.Equal(0.5f, box.Value);
    }

    /// <summary>
    /// Misuse must fail at the call, before a frame is played. A tween can have one parent, must be
    /// alive, and must not have begun; a sequence cannot contain itself, directly or through
    /// another, and takes no more items once it has started.
    /// </summary>
    [Fact]
    public void Misplacing_a_tween_throws_at_once()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        var placed = box.To(1f, 1f);
        var seq = Tween.Sequence().Append(placed);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(placed));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        Assert.Throws<ArgumentNullException>(() => seq.Append(null!));
        // Puts seq inside outer, so that appending outer to seq would close a circle.
        var outer = Tween.Sequence().Append(seq);
        Assert.Throws<ArgumentException>(() => seq.Append(outer));
        Assert.Throws<ArgumentException>(() => Tween.Sequence().SetLoops(2, LoopType.Incremental));
        var dead = box.To(1f, 1f);
        dead.Kill();
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(dead));

        var begun = box.To(1f, 1f);
        var playing = Tween.Sequence().AppendInterval(1f);
        host.Step();
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(begun));
        Assert.Throws<InvalidOperationException>(() => playing.Append(box.To(1f, 1f)));
        Assert.Throws<InvalidOperationException>(() => playing.AppendInterval(1f));
    }

    /// <summary>
    /// Rewind and Complete set values without passing through the moments between. Completing from
    /// 0.5 s skips the callback at 1 s, so calls stays at 1, yet the sequence's own OnComplete
    /// still runs once.
    /// </summary>
    [Fact]
    public void Complete_and_rewind_move_the_whole_timeline_without_firing_callbacks()
    {
        var host = TweenFixture.Host();
        Box a = new() { Value = 1f }, b = new() { Value = 1f };
        int calls = 0, completed = 0;
        var seq = Tween.Sequence().Append(Linear(a, 2f, 1f)).AppendCallback(() => calls++).Append(Linear(b, 3f, 1f))
            .OnComplete(() => completed++);
        host.StepSeconds(1.5);
        Assert.Equal((2f, 2f, 1), (a.Value, b.Value, calls));

        seq.Rewind();
        Assert.Equal((1f, 1f, 1), (a.Value, b.Value, calls));
        seq.Restart();
        host.StepSeconds(0.5);
        Assert.Equal((1.5f, 1f, 1), (a.Value, b.Value, calls));
        seq.Complete();
        Assert.Equal((2f, 3f, 1, 1), (a.Value, b.Value, calls, completed));
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Losing one target costs only the tween that needed it. The tween is told of its kill once,
    /// while the joined one reaches 1 and the callback at 1 s still fires, so the sequence ends as
    /// completed and not as killed.
    /// </summary>
    [Fact]
    public void A_destroyed_target_drops_its_tween_and_the_sequence_goes_on()
    {
        var host = TweenFixture.Host();
        var crate = new SceneObject("crate");
        var box = new Box();
        int crateKilled = 0, ended = 0;
        var seq = Tween.Sequence()
            .Append(crate.Transform.TweenMoveX(5f, 1f).OnKill(() => crateKilled++))
            .Join(Linear(box, 1f, 1f))
            .AppendCallback(() => ended++);
        host.StepSeconds(0.25);
        SceneObject.Destroy(crate);
        host.StepSeconds(1);
        Assert.Equal((1, 1, 1f), (crateKilled, ended, box.Value));
        Assert.False(seq.IsActive);
        Assert.True(seq.IsComplete);
    }

    /// <summary>
    /// The remaining interval does not keep the sequence alive: with its only tween gone it is
    /// killed, and OnKill runs in place of OnComplete.
    /// </summary>
    [Fact]
    public void A_sequence_left_with_nothing_to_play_dies_with_its_last_tween()
    {
        var host = TweenFixture.Host();
        var crate = new SceneObject("crate");
        int completed = 0, killed = 0;
        var seq = Tween.Sequence().Append(crate.Transform.TweenMoveX(5f, 1f)).AppendInterval(1f)
            .OnComplete(() => completed++).OnKill(() => killed++);
        host.StepSeconds(0.25);
        SceneObject.DestroyImmediate(crate);
        host.Step();
        Assert.Equal((0, 1), (completed, killed));
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// KillTarget looks inside sequences and returns how many it ended. The killed value stays at
    /// 0.25, while b plays on to 0.5 and keeps the sequence alive.
    /// </summary>
    [Fact]
    public void Kill_by_target_reaches_tweens_placed_in_sequences()
    {
        var host = TweenFixture.Host();
        Box a = new(), b = new();
        var seq = Tween.Sequence().Append(Linear(a, 1f, 1f)).Join(Linear(b, 1f, 1f));
        host.StepSeconds(0.25);
        Assert.True(Tween.IsTweening(a));
        Assert.Equal(1, Tween.KillTarget(a));
        Assert.False(Tween.IsTweening(a));
        host.StepSeconds(0.25);
        Assert.Equal((0.25f, 0.5f), (a.Value, b.Value));
        Assert.True(seq.IsActive);

        // a sequence can be keyed by a target of its own
        var owner = new Box();
        // The sequence holds no tween with this target, so the count of 1 comes from the
        // sequence's own key.
        Tween.Sequence().AppendInterval(1f).SetTarget(owner);
        Assert.Equal(1, Tween.KillTarget(owner));
    }

    /// <summary>
    /// The parent counts all loops of the nested sequence: 0.5 s of gap plus two passes of 0.5 s
    /// makes 1.5 s. At 1.25 s the inner one is halfway through its return pass.
    /// </summary>
    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        var inner = Tween.Sequence().Append(Linear(box, 1f, 0.5f)).SetLoops(2, LoopType.Yoyo);
        var outer = Tween.Sequence().AppendInterval(0.5f).Append(inner);
        Assert.Equal(1.5f, outer.Duration);
        host.StepSeconds(0.75);
        Assert.Equal(0.5f, box.Value);
        host.StepSeconds(0.5);
        Assert.Equal(0.5f, box.Value); // 1.25 s: on the way back
        host.StepSeconds(0.25);
        Assert.Equal(0f, box.Value);
        Assert.False(outer.IsActive);
    }

    /// <summary>
    /// Three loops of 0.25 s end at 0.75 s, inside the single frame of 1 s, so each must be walked
    /// through for its callback. Unscaled time is needed because scaled time would be cut to 1/3 s
    /// and reach only the first.
    /// </summary>
    [Fact]
    public void A_frame_that_carries_a_nested_sequence_over_several_of_its_loops_fires_its_callbacks_in_each()
    {
        var host = TweenFixture.Host();
        int calls = 0;
        var inner = Tween.Sequence().AppendInterval(0.25f).AppendCallback(() => calls++).SetLoops(3);
        Tween.Sequence().Append(inner).AppendInterval(1f).SetUnscaled();
        host.Clock.SetNextDelta(1.0);
        host.Step();
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// Scaled time adds 0 a frame here, so reaching 0.5 shows that the sequence passes real time on
    /// to the tween placed in it.
    /// </summary>
    [Fact]
    public void Unscaled_sequence_plays_while_the_clock_is_stopped()
    {
        var host = TweenFixture.Host();
        host.Runtime.Time.TimeScale = 0f;
        var box = new Box();
        Tween.Sequence().Append(Linear(box, 1f, 1f)).SetUnscaled();
        host.StepSeconds(0.5);
        Assert.Equal(0.5f, box.Value);
    }
}
