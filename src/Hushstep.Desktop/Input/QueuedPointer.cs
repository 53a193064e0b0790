using Hushstep.Platform.Input;

namespace Hushstep.Desktop.Input;

/// <summary>
/// The pointer between the window's drawn frames and the game's logic frames. The window adds what the devices say
/// once a drawn frame; each logic frame takes everything added since the one before, up to and including the next
/// press or release, so presses and releases reach the game in order and none is lost (a tap read in two drawn
/// frames between two logic frames is a press in one logic frame and a release in the next). With nothing added,
/// a logic frame sees the pointer as the last one did.
/// </summary>
public sealed class QueuedPointer : IPointerSource
{
    private readonly Queue<PointerSample> _samples = new();
    private PointerSample _last;

    /// <summary>Samples waiting for a logic frame.</summary>
    public int Waiting => _samples.Count;

    /// <summary>Adds what the devices say in this drawn frame.</summary>
    public void Add(PointerSample sample) => _samples.Enqueue(sample);

    public PointerSample Read(double realTime)
    {
        _ = realTime;
        while (_samples.Count > 0)
        {
            PointerSample next = _samples.Dequeue();
            bool changed = next.Pressed != _last.Pressed;
            _last = next;
            if (changed) break;
        }
        return _last;
    }
}
