using System.Runtime.InteropServices;

namespace Hushstep.Desktop.Window;

/// <summary>
/// Asks the X server, before Raylib tries, whether a window with OpenGL can be opened here. Raylib's window set-up
/// does not survive a missing display or a display without GLX (the process dies in native code), so the launch
/// checks first and ends with one line instead. The probe's connection is kept open (<see cref="DisplayHold"/>)
/// until the window exists: an X server whose last client leaves resets itself, and a window asked for while it
/// resets cannot reach it (seen on a bare virtual display, where the probe was the only client).
/// </summary>
public static class DisplayProbe
{
    /// <summary>
    /// Why no window can be opened, or null when one can; then <paramref name="hold"/> keeps the probe's connection
    /// to the display open until it is disposed, once the window is made.
    /// </summary>
    public static string? WhyNoWindow(out DisplayHold? hold, Func<string, string?>? environment = null)
    {
        hold = null;
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "there is no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
            return "the X11 library (libX11.so.6) is not installed";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            IntPtr dpy = open(display);
            if (dpy == IntPtr.Zero) return $"the display '{display}' cannot be reached";
            string? noGl;
            try { noGl = WhyNoGl(dpy); }
            catch
            {
                close(dpy);
                throw;
            }
            if (noGl is not null)
            {
                close(dpy);
                return noGl;
            }
            hold = new DisplayHold(x11, dpy, display => close(display));
            x11 = IntPtr.Zero; // the hold frees the library once it has closed its connection
            return null;
        }
        finally
        {
            if (x11 != IntPtr.Zero) NativeLibrary.Free(x11);
        }
    }

    private static string? WhyNoGl(IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
            return "OpenGL (libGL.so.1) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out IntPtr query)) return "the OpenGL library has no GLX";
            var glx = Marshal.GetDelegateForFunctionPointer<GlxQueryExtensionFn>(query);
            return glx(display, out _, out _) != 0 ? null : "the display has no OpenGL (the GLX extension is missing)";
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplayFn(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GlxQueryExtensionFn(IntPtr display, out int errorBase, out int eventBase);
}
