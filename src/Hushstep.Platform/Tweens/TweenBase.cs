using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tweens;

/// <summary>
/// What a tween and a sequence share: the clock (delay, loops, time mode), the state (playing, complete, killed) and
/// the callbacks. The fluent settings are in <see cref="TweenOptions"/>; they return the tween typed as it was.
/// </summary>
public abstract class TweenBase
{
    internal readonly TweenManager Manager;
    private protected float DelayElapsed;
    private protected float Position;
    private protected int CompletedLoopCount;
    private protected bool Killed;
    private protected bool Playing = true;
    /// <summary>Start values were read (at the first update after the delay, or when a sequence reached it).</summary>
    private protected bool Started;
    /// <summary>A nested tween reached its end in the sequence's current pass over it.</summary>
    private bool _nestedEndReached;
    /// <summary>Bumped by every jump (rewind, restart, complete, kill), so a pass that ran an action can tell it was overtaken.</summary>
    private protected int ControlVersion;

    internal Action? CompleteAction;
    internal Action? StepCompleteAction;
    internal Action? KillAction;
    internal Action? UpdateAction;

    private protected TweenBase(TweenManager manager, object? target, float duration, Ease ease)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be 0 or more seconds");
        Manager = manager;
        Target = target;
        Duration = duration;
        Ease = ease;
    }

    /// <summary>The object the tween is keyed by (kill, rewind and the destroyed-target check use it); null for a plain sequence.</summary>
    public object? Target { get; internal set; }
    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration { get; private protected set; }
    /// <summary>Seconds before the first loop starts (it runs once, not per loop).</summary>
    public float Delay { get; private protected set; }
    /// <summary>Number of plays; -1 plays forever.</summary>
    public int Loops { get; private protected set; } = 1;
    public LoopType LoopType { get; private protected set; }
    public Ease Ease { get; internal set; }
    /// <summary>Runs on real time, so it plays while the game clock is stopped.</summary>
    public bool IsUnscaled { get; internal set; }
    /// <summary>Not killed (a finished tween is killed at once, so this is false once it completed).</summary>
    public bool IsActive => !Killed;
    public bool IsPlaying => !Killed && Playing;
    /// <summary>Reached the end of its last loop.</summary>
    public bool IsComplete { get; private protected set; }
    /// <summary>Seconds played of the current loop (0 during the delay).</summary>
    public float Elapsed => Position;
    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => CompletedLoopCount;
    /// <summary>The sequence this tween was placed in; such a tween is played by it, not on its own.</summary>
    public TweenSequence? Sequence { get; internal set; }

    /// <summary>Has been advanced: a sequence only takes tweens that have not begun yet.</summary>
    internal bool HasBegun => Started || DelayElapsed > 0f;
    private bool Infinite => Loops < 0;

    // ---- control ----

    /// <summary>
    /// Stops the tween where it is: on-kill runs, on-complete does not. With <paramref name="complete"/> it first
    /// jumps to its end (on-update and on-complete run); a tween that loops forever has no end and is only killed.
    /// Killing a dead tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Killed) return;
        if (complete && Sequence is null && !Infinite)
        {
            Complete();
            if (!Killed) KillCore();
            return;
        }
        KillCore();
    }

    /// <summary>Jumps to the end of the last loop (on-update and on-complete run, step-complete does not), then dies. Does nothing on a tween that loops forever.</summary>
    public void Complete()
    {
        if (!CanControl(nameof(Complete)) || Infinite) return;
        ControlVersion++;
        if (!Started && !Begin()) return;
        DelayElapsed = Delay;
        Finish(naturalEnd: false);
    }

    /// <summary>
    /// Pauses and puts the start values back (if they were read); the delay runs again when it plays. A tween still
    /// inside its first delay has nothing to put back and reads its start values when the delay ends.
    /// </summary>
    public void Rewind()
    {
        if (!CanControl(nameof(Rewind))) return;
        ControlVersion++;
        Playing = false;
        if (Started)
        {
            if (IsTargetGone()) { KillForGoneTarget(); return; }
            RewindValues();
        }
        Position = 0f;
        CompletedLoopCount = 0;
        DelayElapsed = 0f;
        IsComplete = false;
    }

    /// <summary>
    /// Brings a dead tween (finished or killed) back as a new one made with the same settings would be: it reads its
    /// start values again at its first update after its delay, and it plays after the tweens alive now (asked for
    /// during the frame's tween pass, it waits for the next frame). A tween made once and played again this way
    /// spares making a new one each time; one still alive, or placed in a sequence, cannot be played again.
    /// </summary>
    private protected void PlayAgainCore()
    {
        ThrowIfCannotPlayAgain();
        Killed = false;
        Playing = true;
        Started = false;
        _nestedEndReached = false;
        DelayElapsed = 0f;
        Position = 0f;
        CompletedLoopCount = 0;
        IsComplete = false;
        ControlVersion++;
        Manager.AddAgain(this);
    }

    private protected void ThrowIfCannotPlayAgain()
    {
        if (Sequence is not null)
            throw new InvalidOperationException("PlayAgain: this tween belongs to a sequence, which plays it");
        if (!Killed) throw new InvalidOperationException("PlayAgain: the tween is still alive; only a dead tween can be played again");
    }

    /// <summary>Rewinds and plays from the start, delay included.</summary>
    public void Restart()
    {
        if (!CanControl(nameof(Restart))) return;
        Rewind();
        if (!Killed) Playing = true;
    }

    internal void PauseCore()
    {
        if (CanControl("Pause")) Playing = false;
    }

    internal void PlayCore()
    {
        if (CanControl("Play")) Playing = true;
    }

    private bool CanControl(string what)
    {
        if (Sequence is not null)
            throw new InvalidOperationException($"{what}: this tween belongs to a sequence, which plays it; control the sequence instead");
        if (Killed)
        {
            Manager.Warn($"{what} on a dead tween (target {Describe(Target)}) was ignored");
            return false;
        }
        return true;
    }

    // ---- settings the fluent options call ----

    internal virtual void SetDelayCore(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be 0 or more seconds");
        ThrowIfPlaced("delay");
        if (HasBegun) throw new InvalidOperationException("the delay of a tween that has begun cannot change");
        Delay = seconds;
    }

    internal virtual void SetLoopsCore(int loops, LoopType type)
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (forever) or more");
        ThrowIfPlaced("loops");
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
    }

    private protected void ThrowIfPlaced(string what)
    {
        if (Sequence is not null)
            throw new InvalidOperationException($"the {what} of a tween cannot change once it is placed in a sequence");
    }

    // ---- the clock ----

    /// <summary>How close to its end a loop counts as ended: far below a frame, above the rounding of a few hundred summed frame times.</summary>
    internal const float EndTolerance = 1e-4f;

    /// <summary>One update of a top-level tween by <paramref name="dt"/> seconds of its time mode.</summary>
    internal void Update(float dt)
    {
        if (Killed || !Playing) return;
        if (DelayElapsed < Delay)
        {
            if (!(dt > 0f)) return;
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            // what is left of this frame after the delay plays in the same update
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
        }
        else if (!(dt > 0f) && (Started || Duration > 0f))
        {
            // a still frame changes nothing; only a zero-length tween, which has nothing to wait for, ends on one
            return;
        }

        if (!Started)
        {
            if (!Begin()) return;
        }
        else if (IsTargetGone())
        {
            KillForGoneTarget();
            return;
        }

        if (Duration <= 0f)
        {
            Finish(naturalEnd: true);
            return;
        }

        int version = ControlVersion;
        float t = Position + dt;
        // frame times summed in floats fall a hair short of a whole duration (180 frames of 1/60 s make 2.9999998 s):
        // a loop within a tenth of a millisecond of its end has ended, or it would end one frame late
        while (t >= Duration - EndTolerance)
        {
            float next = t - Duration;
            // the end of this loop is shown (and a sequence's callbacks up to it fire) before anything is told
            Position = Duration;
            Render(silent: false);
            if (Overtaken(version)) return;
            if (!Infinite && CompletedLoopCount + 1 >= Loops)
            {
                Finish(naturalEnd: true);
                return;
            }
            CompletedLoopCount++;
            Invoke(StepCompleteAction, "step-complete action");
            if (Overtaken(version)) return;
            Position = 0f;
            BeginLoop();
            if (Overtaken(version)) return;
            // a loop shorter than a float step of t would never let t fall: drop the whole loops at once
            t = next < t ? next : next % Duration;
        }
        Position = t;
        Render(silent: false);
        if (Overtaken(version)) return;
        Invoke(UpdateAction, "update action");
    }

    /// <summary>An action run during the update killed, paused, rewound or completed the tween: the update stops there.</summary>
    private bool Overtaken(int version) => Killed || !Playing || version != ControlVersion;

    /// <summary>
    /// Shows the end of the last loop, runs the end actions and dies (unless an action restarted it). A zero-length
    /// tween plays once whatever its loops: it has nothing to repeat.
    /// </summary>
    private protected void Finish(bool naturalEnd)
    {
        int version = ControlVersion;
        int lastLoop = Duration > 0f && !Infinite ? Loops - 1 : 0;
        if (CompletedLoopCount != lastLoop) JumpToLoop(lastLoop, silent: !naturalEnd);
        if (Killed || version != ControlVersion) return;
        Position = Duration;
        Render(silent: !naturalEnd);
        if (Killed || version != ControlVersion) return;
        CompletedLoopCount = lastLoop + 1;
        IsComplete = true;
        Invoke(UpdateAction, "update action");
        if (Killed || version != ControlVersion) return;
        if (naturalEnd) Invoke(StepCompleteAction, "step-complete action");
        if (Killed || version != ControlVersion) return;
        Invoke(CompleteAction, "complete action");
        // an action that restarted the tween keeps it alive
        if (Killed || version != ControlVersion) return;
        KillCore();
    }

    /// <summary>Moves the loop count to <paramref name="loop"/>, letting a sequence reset its items between loops.</summary>
    private void JumpToLoop(int loop, bool silent)
    {
        // step-complete is told of loops crossed going forward only
        bool tell = !silent && loop > CompletedLoopCount;
        if (loop < CompletedLoopCount)
        {
            RewindValues();
            CompletedLoopCount = 0;
        }
        while (CompletedLoopCount < loop && !Killed)
        {
            // each loop passed going forward plays to its end, so a nested sequence's callbacks fire in every one
            Position = Duration;
            Render(silent: !tell);
            CompletedLoopCount++;
            if (tell) Invoke(StepCompleteAction, "step-complete action");
            Position = 0f;
            BeginLoop();
        }
    }

    /// <summary>
    /// Places a nested tween at <paramref name="local"/> seconds of its own timeline (loops laid end to end), as its
    /// sequence plays over it. It reads its start values the first time the sequence reaches it.
    /// </summary>
    internal void GotoNested(float local, bool silent)
    {
        if (Killed) return;
        if (!Started)
        {
            if (!Begin()) return;
        }
        else if (IsTargetGone())
        {
            KillForGoneTarget();
            return;
        }
        int loops = NestedLoops;
        int loop;
        float position;
        // a nested tween whose sequence time falls a float's rounding short of its end has reached it
        if (local < NestedLength && local >= NestedLength - EndTolerance) local = NestedLength;
        if (Duration <= 0f) { loop = 0; position = 0f; }
        else
        {
            loop = (int)MathF.Floor(local / Duration);
            if (loop >= loops) { loop = loops - 1; position = Duration; }
            else position = local - loop * Duration;
        }
        if (loop != CompletedLoopCount) JumpToLoop(loop, silent);
        if (Killed) return;
        Position = position;
        Render(silent);
        if (Killed) return;
        // the end is marked however it was reached, so that a silent reset for a new loop lets the end be told again
        bool atEnd = local >= NestedLength;
        bool arrived = atEnd && !_nestedEndReached;
        _nestedEndReached = atEnd;
        IsComplete = atEnd;
        if (silent) return;
        Invoke(UpdateAction, "update action");
        if (!arrived) return;
        if (!Killed) Invoke(StepCompleteAction, "step-complete action");
        if (!Killed) Invoke(CompleteAction, "complete action");
    }

    /// <summary>
    /// Shows a nested tween's start values as its sequence plays back to (or before) its start, and forgets that it
    /// reached its end, so that the next pass over it plays and tells it again (a zero-length tween included).
    /// </summary>
    internal void ShowNestedStart()
    {
        if (Killed || !Started) return;
        if (IsTargetGone())
        {
            KillForGoneTarget();
            return;
        }
        RewindValues();
        CompletedLoopCount = 0;
        Position = 0f;
        _nestedEndReached = false;
        IsComplete = false;
    }

    /// <summary>Plays forever as a very long run of loops inside a sequence, so that what follows it is never reached.</summary>
    internal int NestedLoops => Infinite ? int.MaxValue : Loops;
    internal float NestedLength => Duration * NestedLoops;

    /// <summary>Target check and start values; false if the tween died instead.</summary>
    private protected bool Begin()
    {
        if (IsTargetGone())
        {
            KillForGoneTarget();
            return false;
        }
        try
        {
            Startup();
        }
        catch (Exception e)
        {
            KillCore();
            Manager.Fault(e, "start values", this);
            return false;
        }
        Started = true;
        return true;
    }

    /// <summary>Reads the start values (tweens) or arms the timeline (sequences).</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at <see cref="Position"/> of loop <see cref="CompletedLoopCount"/>.</summary>
    private protected abstract void Render(bool silent);

    /// <summary>Puts the start values back.</summary>
    private protected abstract void RewindValues();

    /// <summary>Called as a new loop begins at position 0.</summary>
    private protected virtual void BeginLoop() { }

    /// <summary>The loop's progress in [0, 1], reversed on the odd loops of a yoyo.</summary>
    private protected float LoopProgress()
    {
        float x = Duration > 0f ? Position / Duration : 1f;
        if (x > 1f) x = 1f;
        if (LoopType == LoopType.Yoyo && (CompletedLoopCount & 1) == 1) x = 1f - x;
        return x;
    }

    // ---- death ----

    internal void KillCore()
    {
        if (Killed) return;
        Killed = true;
        ControlVersion++;
        Playing = false;
        Manager.MarkDirty();
        OnKilled();
        Invoke(KillAction, "kill action");
        if (Sequence is { IsActive: true } owner) owner.OnNestedKilled();
    }

    private protected virtual void OnKilled() { }

    private protected bool IsTargetGone() => Target switch
    {
        Transform t => t.Object.IsDestroyed,
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    private protected void KillForGoneTarget()
    {
        Manager.Warn($"tween killed: its target {Describe(Target)} was destroyed");
        KillCore();
    }

    private protected void Invoke(Action? action, string what)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Manager.Fault(e, what, this);
        }
    }

    internal static string Describe(object? target) => target switch
    {
        null => "(none)",
        Transform t => $"'{t.Object.Name}'",
        _ => $"'{target}'",
    };
}
