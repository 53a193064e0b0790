namespace Hushstep.Desktop.Hosting;

/// <summary>What the window's focus did this frame.</summary>
public enum FocusChange { None, Lost, Regained }

/// <summary>
/// Pauses the game while the window is out of focus, but only after a focus it had: under an X server with no
/// window manager the window may never be given one, and must still run.
/// </summary>
public sealed class FocusPause
{
    private bool _hadFocus;

    public bool Paused { get; private set; }

    public FocusChange Update(bool focused)
    {
        if (focused)
        {
            _hadFocus = true;
            if (!Paused) return FocusChange.None;
            Paused = false;
            return FocusChange.Regained;
        }
        if (!_hadFocus || Paused) return FocusChange.None;
        Paused = true;
        return FocusChange.Lost;
    }
}
