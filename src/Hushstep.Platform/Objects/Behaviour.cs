using System.Collections;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Routines;

namespace Hushstep.Platform.Objects;

/// <summary>
/// A component with game logic: the runtime calls its first-frame, per-frame and physics steps, trigger contacts,
/// and app pause and focus; it can run timed sequences.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }

    internal override void ResetRuntimeState()
    {
        Started = false;
        StartQueued = false;
    }

    /// <summary>Once, before the first per-frame (or physics) step, while enabled.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every fixed physics step (0.02 s) while active and enabled.</summary>
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerLeave(Collider other) { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. It runs at once up to its first wait. Fails (logged, null
    /// returned) on an inactive object.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    /// <summary>
    /// Starts a sequence of this behaviour that has ended again from the start of its body, as a new one would
    /// start (a sequence made once and started again spares making one each time). Its body must go back to its
    /// start on <see cref="IEnumerator.Reset"/>, as <see cref="WaitThen"/> does; a compiler-made iterator cannot.
    /// </summary>
    public Routine? RestartRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Owner != this) throw new ArgumentException($"the timed sequence belongs to '{routine.Owner.Name}', not to '{Name}'", nameof(routine));
        return Runtime.Routines.Restart(routine);
    }

    /// <summary>
    /// A sequence of this behaviour made ahead and not started, as one that has ended: <see cref="RestartRoutine"/>
    /// starts it, so a sequence that runs once, late (a stage's ending), makes nothing when it comes. Its body must
    /// go back to its start on <see cref="IEnumerator.Reset"/>.
    /// </summary>
    public Routine MakeRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var made = new Routine(this, body);
        made.Stop();
        return made;
    }

    /// <summary>Stops one sequence; safe from inside any sequence, itself included.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every sequence started on this behaviour.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
}
