/*
 * Reads the desktop's usable rectangle through Xlib, loaded at run time, so a machine without the
 * library gets null instead of a load failure. Read binds the functions it needs through Fn, opens
 * its own display connection, fetches the property from the root window and turns its values into
 * a PixelRect. Clean-up is nested in reverse order: property data, connection, then library,
 * because the delegates point into the loaded library and must not be called once it is freed.
 */
using System.Runtime.InteropServices;

namespace Hushstep.Desktop.Window;

/// <summary>
/// The work area the window manager announces on the X root window (_NET_WORKAREA: the desktop less its panels and
/// docks). Null without a window manager that says, or without X: the caller uses the whole monitor then.
/// </summary>
public static class X11WorkArea
{
    public static PixelRect? Read()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null;
        try
        {
            var open = Fn<XOpenDisplayFn>(x11, "XOpenDisplay");
            var close = Fn<XCloseDisplayFn>(x11, "XCloseDisplay");
            var root = Fn<XDefaultRootWindowFn>(x11, "XDefaultRootWindow");
            var atom = Fn<XInternAtomFn>(x11, "XInternAtom");
            var property = Fn<XGetWindowPropertyFn>(x11, "XGetWindowProperty");
            var free = Fn<XFreeFn>(x11, "XFree");
            // With a null name Xlib takes the display from the DISPLAY variable.
            IntPtr dpy = open(null);
            if (dpy == IntPtr.Zero) return null;
            try
            {
                // The 1 asks only for an atom that already exists; 0 means no client has ever
                // named it on this server.
                nuint workArea = atom(dpy, "_NET_WORKAREA", 1);
                if (workArea == 0) return null;
                const nuint cardinal = 6; // XA_CARDINAL
                // Offset and length count 32-bit units, so 0 and 4 fetch the first four values,
                // the first desktop's rectangle.
                int status = property(dpy, root(dpy), workArea, 0, 4, 0, cardinal, out _, out int format, out nuint items, out _, out IntPtr data);
                if (data == IntPtr.Zero) return null;
                try
                {
                    // A property that is absent or of another type still returns success, but with
                    // no items.
                    if (status != 0 || format != 32 || items < 4) return null;
                    // format 32 comes as C longs, one per value
                    var v = new long[4];
                    // With 8-byte pointers the width (i = 2) is read at byte 16.
                    for (int i = 0; i < 4; i++) v[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
                    if (v[2] <= 0 || v[3] <= 0) return null;
                    return new PixelRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
                }
                finally { free(data); }
            }
            finally { close(dpy); }
        }
        catch (EntryPointNotFoundException) { return null; }
        finally { NativeLibrary.Free(x11); }
    }

    private static T Fn<T>(IntPtr lib, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplayFn(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nuint XDefaultRootWindowFn(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nuint XInternAtomFn(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XGetWindowPropertyFn(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XFreeFn(IntPtr data);
}
