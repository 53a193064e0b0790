using System.Collections;

namespace Hushstep.Platform.Routines;

/// <summary>
/// The steps of a timed sequence written out: each step does something (or nothing) and yields its wait, and a last
/// action ends it. A routine made of them once (<c>Behaviour.MakeRoutine</c>) can go back to its start and run again
/// without anything made: <see cref="Reset"/> puts it before the first step.
/// </summary>
public sealed class TimedSteps : IEnumerator
{
    private readonly (Action? Act, object? Wait)[] _steps;
    private readonly Action? _last;
    private int _step;

    /// <param name="steps">In order: what each step does (null for nothing) and what it then yields (null for one frame).</param>
    /// <param name="last">What the sequence does at its end, after the last wait.</param>
    public TimedSteps((Action? Act, object? Wait)[] steps, Action? last)
    {
        _steps = steps ?? throw new ArgumentNullException(nameof(steps));
        _last = last;
    }

    /// <summary>Does <paramref name="first"/>, yields <paramref name="wait"/>, then does <paramref name="then"/>.</summary>
    public TimedSteps(Action? first, object? wait, Action? then) : this([(first, wait)], then) { }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_step < _steps.Length)
        {
            var (act, wait) = _steps[_step++];
            act?.Invoke();
            Current = wait;
            return true;
        }
        if (_step == _steps.Length)
        {
            _step++;
            Current = null;
            _last?.Invoke();
        }
        return false;
    }

    public void Reset()
    {
        _step = 0;
        Current = null;
    }
}
