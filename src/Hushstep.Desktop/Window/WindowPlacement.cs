using Hushstep.Platform.Storage;

namespace Hushstep.Desktop.Window;

/// <summary>A rectangle of the desktop in pixels, from the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>The window as the player left it: size, position (when known) and fullscreen.</summary>
public readonly record struct WindowSettings(int Width, int Height, int? X, int? Y, bool Fullscreen);

/// <summary>
/// Where the window opens and what is remembered of it in the preferences: the size and position it was left at and
/// whether it was fullscreen. A first window (or one whose remembered place is gone, a monitor unplugged) fits the
/// work area, never taller than it, keeping its shape, and is centred in it.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";
    /// <summary>The smallest window the game keeps its layout in.</summary>
    public const int MinSide = 160;
    /// <summary>Room left for a window manager's title bar and borders when the work area comes from one.</summary>
    public const int FrameAllowance = 40;

    /// <summary>The remembered window, else the size asked for, not fullscreen.</summary>
    public static WindowSettings Load(PreferencesStore prefs, int width, int height)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey))
            return new WindowSettings(width, height, null, null, prefs.GetInt(FullscreenKey) == 1);
        int? x = prefs.HasKey(XKey) ? prefs.GetInt(XKey) : null;
        int? y = prefs.HasKey(YKey) ? prefs.GetInt(YKey) : null;
        return new WindowSettings(Math.Max(MinSide, prefs.GetInt(WidthKey)), Math.Max(MinSide, prefs.GetInt(HeightKey)), x, y, prefs.GetInt(FullscreenKey) == 1);
    }

    public static void Save(PreferencesStore prefs, WindowSettings window)
    {
        prefs.SetInt(WidthKey, window.Width);
        prefs.SetInt(HeightKey, window.Height);
        if (window.X is int x && window.Y is int y)
        {
            prefs.SetInt(XKey, x);
            prefs.SetInt(YKey, y);
        }
        prefs.SetInt(FullscreenKey, window.Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The window's size and place on a desktop whose work area (the monitor less its panels) is
    /// <paramref name="workArea"/>: shrunk to fit, its shape kept; at its remembered place when most of its title bar
    /// would be on the work area, else centred.
    /// </summary>
    public static WindowSettings Fit(WindowSettings wanted, PixelRect workArea, int frameAllowance)
    {
        int roomW = Math.Max(MinSide, workArea.Width - frameAllowance / 2);
        int roomH = Math.Max(MinSide, workArea.Height - frameAllowance);
        double shrink = Math.Min(1.0, Math.Min((double)roomW / wanted.Width, (double)roomH / wanted.Height));
        int w = Math.Max(MinSide, (int)Math.Floor(wanted.Width * shrink));
        int h = Math.Max(MinSide, (int)Math.Floor(wanted.Height * shrink));
        bool placeKept = wanted.X is int x && wanted.Y is int y
            && x + w / 2 >= workArea.X && x + w / 2 <= workArea.X + workArea.Width
            && y >= workArea.Y && y + 32 <= workArea.Y + workArea.Height;
        if (placeKept) return wanted with { Width = w, Height = h };
        int cx = workArea.X + (workArea.Width - w) / 2;
        int cy = workArea.Y + Math.Max(frameAllowance / 2, (workArea.Height - h) / 2);
        if (cy + h > workArea.Y + workArea.Height) cy = workArea.Y + Math.Max(0, workArea.Height - h);
        return wanted with { Width = w, Height = h, X = cx, Y = cy };
    }
}
