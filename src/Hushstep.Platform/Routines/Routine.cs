using System.Collections;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Routines;

/// <summary>A running timed sequence. Stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Scaled, Real, Physics, Nested }

    private readonly Stack<IEnumerator> _stack = new(2);
    private readonly IEnumerator _body;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
        _stack.Push(body);
    }

    /// <summary>In the scheduler's list (a routine that ended stays there until the end of the frame's pass).</summary>
    internal bool Listed;

    /// <summary>Back to the start of its body, as a routine just made: the body is reset (it must allow that).</summary>
    internal void Rewind()
    {
        _body.Reset();
        _stack.Clear();
        _stack.Push(_body);
        IsDone = false;
        Kind = WaitKind.None;
        Remaining = 0;
        YieldFrame = 0;
        Awaited = null;
    }

    public Behaviour Owner { get; }
    /// <summary>Ended by itself, stopped, or ended with its object.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Kind;
    internal double Remaining;
    internal long YieldFrame;
    internal Routine? Awaited;

    public void Stop() => IsDone = true;

    /// <summary>Runs the body up to its next wait. Returns false once it has ended.</summary>
    internal bool Advance(long frame)
    {
        while (!IsDone)
        {
            IEnumerator top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; break; }
                continue;
            }
            if (IsDone) break; // stopped itself from inside
            object? y = top.Current;
            YieldFrame = frame;
            switch (y)
            {
                case null:
                    Kind = WaitKind.Frame;
                    return true;
                case WaitSeconds s:
                    Kind = WaitKind.Scaled;
                    Remaining = s.Seconds;
                    return true;
                case WaitRealSeconds r:
                    Kind = WaitKind.Real;
                    Remaining = r.Seconds;
                    return true;
                case WaitPhysicsStep:
                    Kind = WaitKind.Physics;
                    return true;
                case Routine other:
                    if (other.IsDone) continue;
                    Kind = WaitKind.Nested;
                    Awaited = other;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    // anything else counts as one frame, as a bare value would
                    Kind = WaitKind.Frame;
                    return true;
            }
        }
        return false;
    }
}
