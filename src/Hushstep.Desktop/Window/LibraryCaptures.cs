using System.Text;
using Raylib_cs;

namespace Hushstep.Desktop.Window;

/// <summary>
/// Raylib has screen captures of its own, on keys no setting turns off: F12 saves "screenshot000.png" (and Ctrl+F12
/// an animated GIF) into the folder that was the working one when the window opened, beside whatever the player
/// keeps there, and whichever key the game's own screenshot is set to. Raylib keeps that folder as its working-folder
/// text, so once the window is open that text is made a folder under a regular file (the game's own executable),
/// which can never exist: raylib's capture then fails and writes nothing, and the game's screenshot, into the data
/// directory, is the only one. The process's working folder itself is never changed.
/// </summary>
public static unsafe class LibraryCaptures
{
    /// <summary>
    /// Where raylib's captures are sent instead: a folder under the running program's own file (the executable, else
    /// the game's assembly), which cannot be made; null when neither file is known.
    /// </summary>
    public static string? Nowhere
    {
        get
        {
            string? file = Environment.ProcessPath is { Length: > 0 } exe ? exe : typeof(LibraryCaptures).Assembly.Location;
            return string.IsNullOrEmpty(file) || !File.Exists(file) ? null : Path.Combine(file, "no-captures");
        }
    }

    /// <summary>Turns raylib's own captures away; call once the window is open.</summary>
    public static void TurnAway()
    {
        if (Nowhere is not string nowhere) return;
        sbyte* folder = Raylib.GetWorkingDirectory();
        if (folder is null) return;
        byte[] text = Encoding.UTF8.GetBytes(nowhere);
        // the text raylib keeps is a fixed buffer of 4,096 bytes; a path that would not fit is left as it is
        const int BufferSize = 4096;
        if (text.Length >= BufferSize) return;
        for (int i = 0; i < text.Length; i++) folder[i] = (sbyte)text[i];
        folder[text.Length] = 0;
    }

    /// <summary>
    /// Ends the drawn frame. Raylib reads the keys while it ends a frame and captures at once on an F12 it finds
    /// there, so its failing capture's warnings are kept quiet through the frame's end (the game's own screenshot
    /// says where it went); the windows log raylib's warnings and worse everywhere else.
    /// </summary>
    public static void EndDrawing()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.EndDrawing();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
