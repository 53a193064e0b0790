namespace Hushstep.Game.Menus;

/// <summary>
/// What the settings can ask of the window the game is shown in: the desktop host fills these in; with no window (the
/// headless host, the tests) the fullscreen switch does nothing.
/// </summary>
public static class HostWindow
{
    public static Func<bool>? IsFullscreen { get; set; }
    public static Action? ToggleFullscreen { get; set; }
}
