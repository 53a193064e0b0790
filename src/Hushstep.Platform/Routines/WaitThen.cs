using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Routines;

/// <summary>
/// A timed sequence of one wait and one action, made once and started as often as wanted: each <see cref="Start"/>
/// runs as a sequence just started would (owned by its behaviour, stopped with its others), reusing a run that has
/// ended, so nothing is made again once there are as many runs as ever ran at once. The first runs are made with it,
/// so a sequence made ahead makes nothing when it starts, as long as no more than those run at once.
/// </summary>
public sealed class WaitThen
{
    private readonly Behaviour _owner;
    private readonly object? _wait;
    private readonly Action _then;
    private readonly List<Routine> _runs = new(2);

    /// <param name="wait">What the sequence yields first: null for one frame, or a wait (kept and yielded again each run).</param>
    /// <param name="ahead">How many runs to make now (at least one).</param>
    public WaitThen(Behaviour owner, object? wait, Action then, int ahead = 1)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _wait = wait;
        _then = then ?? throw new ArgumentNullException(nameof(then));
        for (int i = 0; i < Math.Max(1, ahead); i++) _runs.Add(owner.MakeRoutine(new TimedSteps(null, _wait, _then)));
    }

    /// <summary>Starts a run; null (logged) on an inactive object, as <see cref="Behaviour.StartRoutine"/>.</summary>
    public Routine? Start()
    {
        foreach (var run in _runs)
            if (run.IsDone) return _owner.RestartRoutine(run);
        var made = _owner.StartRoutine(new TimedSteps(null, _wait, _then));
        if (made is not null) _runs.Add(made);
        return made;
    }
}
