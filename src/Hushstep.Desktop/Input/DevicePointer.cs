using System.Numerics;
using Hushstep.Platform.Input;
using Raylib_cs;

namespace Hushstep.Desktop.Input;

/// <summary>
/// The primary pointer from the window: the first finger on a touch screen, else the mouse's left button.
/// Further fingers are ignored; when the first finger lifts the pointer is up until every finger has lifted.
/// </summary>
public sealed class DevicePointer : IPointerSource
{
    private int _finger = -1;
    private bool _waitForAllUp;
    private Vector2 _last;

    public PointerSample Read(double realTime)
    {
        _ = realTime;
        int touches = Raylib.GetTouchPointCount();
        // Raylib reports a pressed mouse as touch 0 on the desktop; a real touch has its own id
        if (touches > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            if (_waitForAllUp) return new PointerSample(false, _last);
            if (_finger < 0) _finger = Raylib.GetTouchPointId(0);
            for (int i = 0; i < touches; i++)
                if (Raylib.GetTouchPointId(i) == _finger)
                {
                    _last = Raylib.GetTouchPosition(i);
                    return new PointerSample(true, _last);
                }
            _finger = -1;
            _waitForAllUp = true;
            return new PointerSample(false, _last);
        }
        _finger = -1;
        _waitForAllUp = false;
        _last = Raylib.GetMousePosition();
        return new PointerSample(Raylib.IsMouseButtonDown(MouseButton.Left), _last);
    }
}
