using System.Collections;

namespace Hushstep.Platform.Routines;

/// <summary>
/// The steps of a timed sequence that does something, yields one wait, does something else and ends, written out so
/// that a routine made of them once (<c>Behaviour.MakeRoutine</c>) can go back to its start and run again without
/// anything made: <see cref="Reset"/> puts it before the first action.
/// </summary>
public sealed class ActWaitAct(Action? first, object? wait, Action? then) : IEnumerator
{
    private int _step;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                first?.Invoke();
                Current = wait;
                return true;
            case 1:
                _step = 2;
                Current = null;
                then?.Invoke();
                return false;
            default:
                return false;
        }
    }

    public void Reset()
    {
        _step = 0;
        Current = null;
    }
}
