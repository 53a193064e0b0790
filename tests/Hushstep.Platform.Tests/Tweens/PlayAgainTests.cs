/*
 * Checks PlayAgain, which puts a finished or killed tween back to work as the same object instead
 * of making a new one. The replay keeps easing, delay and callbacks, reads its start value afresh,
 * and joins the end of the running order. It can be given a new end of the same kind; live tweens
 * and those placed in a sequence are refused. The fixture's frame is 0.125 s, a power of two, so
 * that most values can be compared exactly.
 */
using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;

namespace Hushstep.Platform.Tests.Tweens;

public class PlayAgainTests
{
    /// <summary>
    /// After the replay, two frames use up the 0.25 s delay. The third is a quarter of the 0.5 s
    /// run, so the value goes from 6 to 7, and three more frames bring it to 10. The completion
    /// action was kept, hence the count of 2.
    /// </summary>
    [Fact]
    public void A_finished_tween_played_again_reads_its_start_value_afresh_after_its_delay_and_keeps_its_settings()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 0f };
        int completed = 0;
        var tween = box.To(10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => completed++);
        host.StepSeconds(1);
        Assert.Equal(10f, box.Value);
        Assert.False(tween.IsActive);

        box.Value = 4f;
        Assert.Same(tween, tween.PlayAgain());
        Assert.True(tween.IsPlaying);
        Assert.Equal(1, Tween.Count);
        host.Step(); // half the delay again
        Assert.Equal(4f, box.Value);
        box.Value = 6f; // moved while the delay runs: the start value is read when it ends
        host.Step();
        Assert.Equal(6f, box.Value);
        host.Step();
        Assert.Equal(6f + 4f * 0.25f, box.Value);
        host.StepSeconds(0.375);
        Assert.Equal(10f, box.Value);
        Assert.Equal(2, completed);
        Assert.Equal(0, Tween.Count);
    }

    /// <summary>
    /// Order shows in the result because each tween reads its start when it first moves: the second
    /// takes 1 to -0.125, then the first goes an eighth of the way from there to 8, giving
    /// 0.890625.
    /// </summary>
    [Fact]
    public void A_killed_tween_played_again_runs_after_those_alive_as_a_new_one_would()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 0f };
        var first = box.To(8f, 1f).SetEase(Ease.Linear);
        host.Step();
        Tween.KillTarget(box);
        // both write the same value: the one played last must write last, as a tween made now would
        var second = box.To(-8f, 1f).SetEase(Ease.Linear);
        first.PlayAgain();
        host.Step();
        // the second moved it from 1 toward -8 first, then the first from there toward 8
        float afterSecond = 1f - 9f * 0.125f;
        Assert.Equal(afterSecond + (8f - afterSecond) * 0.125f, box.Value, 6);
        Assert.Equal(2, Tween.Count);
        Assert.True(second.IsPlaying);
    }

    /// <summary>
    /// A replay asked for in the middle of the tween pass must not be picked up by that same pass,
    /// or its first frame would be counted early. The trigger lasts a single frame, so its
    /// completion falls inside the pass.
    /// </summary>
    [Fact]
    public void Played_again_from_an_action_of_the_tween_pass_it_waits_for_the_next_frame()
    {
        var host = TweenFixture.Host();
        var a = new Box { Value = 0f };
        var b = new Box { Value = 0f };
        var later = b.To(1f, 1f).SetEase(Ease.Linear);
        host.Step();
        later.Kill();
        b.Value = 0f;
        // 'later' stands after 'a's tween in the list: played again from a's completion it must not move this frame
        var trigger = a.To(1f, 0.125f);
        trigger.OnComplete(() => later.PlayAgain());
        // PlayAgain refuses a live tween, so the trigger is killed before it is replayed.
        Tween.KillTarget(a);
        trigger.PlayAgain();
        host.Step();
        Assert.Equal(1f, a.Value);
        Assert.Equal(0f, b.Value);
        host.Step();
        Assert.Equal(0.125f, b.Value);
    }

    /// <summary>
    /// A placed tween takes its time from the sequence, so it is refused just as one still running
    /// on its own is.
    /// </summary>
    [Fact]
    public void A_live_tween_or_one_in_a_sequence_cannot_be_played_again()
    {
        var host = TweenFixture.Host();
        var box = new Box();
        var live = box.To(1f, 1f);
        Assert.Throws<InvalidOperationException>(() => live.PlayAgain());
        var placed = box.To(2f, 1f);
        Tween.Sequence().Append(placed);
        host.Step();
        Assert.Throws<InvalidOperationException>(() => placed.PlayAgain());
    }

    /// <summary>
    /// The new end replaces the old one while the start is where the first run finished. The value
    /// runs from 10 to -4 and stands at 3 halfway; the turn has reached 90 degrees and goes back by
    /// 30, through 75 to 60.
    /// </summary>
    [Fact]
    public void Played_again_to_a_new_end_it_goes_there_from_where_it_stands_with_its_settings_kept()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 0f };
        var move = box.To(10f, 0.5f).SetEase(Ease.Linear);
        var piece = new SceneObject("piece").Transform;
        Quaternion tilted = Rotations.Euler(90, 0, 0);
        piece.LocalRotation = tilted;
        var turn = piece.TweenLocalRotate(new Vector3(0, 90, 0), 0.5f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        host.StepSeconds(0.5);

        Assert.Same(move, move.PlayAgain(-4f));
        Assert.Same(turn, turn.PlayAgain(new Vector3(0, -30, 0)));
        host.StepSeconds(0.25);
        Assert.Equal(3f, box.Value);
        Assert.True(Rotations.Angle(tilted * Rotations.Euler(0, 90 - 15, 0), piece.LocalRotation) < 0.01f);
        host.StepSeconds(0.25);
        Assert.Equal(-4f, box.Value);
        // the turn is added about the piece's own axes again, by the new angles
        Assert.True(Rotations.Angle(tilted * Rotations.Euler(0, 60, 0), piece.LocalRotation) < 0.01f);
        Assert.Equal(0, Tween.Count);
    }

    /// <summary>
    /// A refused call must change nothing: the live tween still lands on 1 and not on 5, and the
    /// finished one stays inactive. Liveness gives InvalidOperationException and a wrong kind of
    /// end gives ArgumentException.
    /// </summary>
    [Fact]
    public void A_new_end_of_another_kind_or_for_a_live_tween_is_refused_and_the_old_end_kept()
    {
        var host = TweenFixture.Host();
        var box = new Box { Value = 0f };
        var live = box.To(1f, 0.25f).SetEase(Ease.Linear);
        Assert.Throws<InvalidOperationException>(() => live.PlayAgain(5f));
        host.StepSeconds(0.25);
        Assert.Equal(1f, box.Value);
        Assert.Throws<ArgumentException>(() => live.PlayAgain(Vector3.One));
        Assert.False(live.IsActive);
        // A shake takes no new end, not even a vector, and it has to run out first so that it is
        // not refused for being live.
        var shake = new SceneObject("shaken").Transform.TweenShakePosition(0.25f);
        host.StepSeconds(0.25);
        Assert.Throws<ArgumentException>(() => shake.PlayAgain(Vector3.One));
    }
}
