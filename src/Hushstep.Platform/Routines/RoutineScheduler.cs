using System.Collections;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Routines;

/// <summary>
/// Resumes timed sequences once a frame, after the per-frame steps: first those waiting one frame, then those whose
/// wait of seconds is over. Sequences started or stopped during a pass are safe: the list only grows at its end and
/// is compacted after the pass.
/// </summary>
public sealed class RoutineScheduler
{
    // A wait of N seconds ends in the first frame whose accumulated time reaches N; the tolerance absorbs the float
    // error of summing frame steps (60 steps of 1/60 s make exactly one second here).
    private const double Tolerance = 1e-6;

    private readonly Runtime _runtime;
    // a slot is null where a routine stood that was started again (it went to the end of the list, as a new one)
    private readonly List<Routine?> _routines = new(64);

    internal RoutineScheduler(Runtime runtime) { _runtime = runtime; }

    /// <summary>Number of sequences that have not ended.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r is { IsDone: false }) n++;
            return n;
        }
    }

    internal Routine? Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            _runtime.Log.Write($"Timed sequence could not start: '{owner.Name}' is inactive");
            return null;
        }
        var r = new Routine(owner, body);
        r.Listed = true;
        _routines.Add(r);
        Run(r);
        return r;
    }

    /// <summary>
    /// Starts a routine that has ended again from the start of its body, as a new one would start: at the end of the
    /// list, run at once up to its first wait. Null (logged) on an inactive object, as a new one.
    /// </summary>
    internal Routine? Restart(Routine r)
    {
        if (!r.IsDone) throw new InvalidOperationException($"the timed sequence on '{r.Owner.Name}' is still running; only one that ended can start again");
        var owner = r.Owner;
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            _runtime.Log.Write($"Timed sequence could not start: '{owner.Name}' is inactive");
            return null;
        }
        if (r.Listed) _routines[_routines.IndexOf(r)] = null;
        r.Rewind();
        r.Listed = true;
        _routines.Add(r);
        Run(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r is not null && r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r is not null && r.Owner.Object == obj) r.Stop();
    }

    private void Run(Routine r)
    {
        try
        {
            r.Advance(_runtime.Time.FrameCount);
        }
        catch (Exception e)
        {
            r.Stop();
            _runtime.ReportFault(e, $"timed sequence on '{r.Owner.Name}'");
        }
    }

    internal void ResumePhysicsWaits()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r is { IsDone: false, Kind: Routine.WaitKind.Physics }) Run(r);
        }
    }

    internal void ResumeFrame()
    {
        long frame = _runtime.Time.FrameCount;
        double scaled = _runtime.Time.FrameDeltaTime;
        double real = _runtime.Time.UnscaledDeltaTime;
        int count = _routines.Count;
        // pass 1: one-frame waits (and sequences waiting on another that has ended)
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r is null || r.IsDone || r.YieldFrame >= frame) continue;
            if (r.Kind == Routine.WaitKind.Frame) Run(r);
            else if (r.Kind == Routine.WaitKind.Nested && r.Awaited!.IsDone) Run(r);
        }
        // pass 2: waits of seconds
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r is null || r.IsDone || r.YieldFrame >= frame) continue;
            if (r.Kind == Routine.WaitKind.Scaled)
            {
                r.Remaining -= scaled;
                if (r.Remaining <= Tolerance) Run(r);
            }
            else if (r.Kind == Routine.WaitKind.Real)
            {
                r.Remaining -= real;
                if (r.Remaining <= Tolerance) Run(r);
            }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r is null) continue;
            if (r.IsDone)
            {
                r.Listed = false;
                continue;
            }
            _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
