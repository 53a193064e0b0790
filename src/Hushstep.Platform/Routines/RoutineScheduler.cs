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
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(Runtime runtime) { _runtime = runtime; }

    /// <summary>Number of sequences that have not ended.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (!r.IsDone) n++;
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
        _routines.Add(r);
        Run(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.Object == obj) r.Stop();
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
            if (!r.IsDone && r.Kind == Routine.WaitKind.Physics) Run(r);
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
            if (r.IsDone || r.YieldFrame >= frame) continue;
            if (r.Kind == Routine.WaitKind.Frame) Run(r);
            else if (r.Kind == Routine.WaitKind.Nested && r.Awaited!.IsDone) Run(r);
        }
        // pass 2: waits of seconds
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.YieldFrame >= frame) continue;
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
            if (r.IsDone) continue;
            _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
