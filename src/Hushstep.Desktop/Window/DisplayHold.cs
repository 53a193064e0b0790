using System.Runtime.InteropServices;

namespace Hushstep.Desktop.Window;

/// <summary>
/// A connection to the X server held open while the window is being made, so that the server, which resets when its
/// last client leaves, is not in the middle of a reset when the window asks for it. Disposed once the window exists.
/// </summary>
public sealed class DisplayHold : IDisposable
{
    private readonly IntPtr _library;
    private readonly Action<IntPtr> _close;
    private IntPtr _display;

    internal DisplayHold(IntPtr library, IntPtr display, Action<IntPtr> close)
    {
        _library = library;
        _display = display;
        _close = close;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _close(_display);
        _display = IntPtr.Zero;
        NativeLibrary.Free(_library);
    }
}
