using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hushstep.Desktop.Audio;

/// <summary>
/// On a machine without a sound card, ALSA prints a screen of configuration errors while the device is probed.
/// The game says in one line that it runs silent, so ALSA's own error printing is turned off before the probe.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
        _ = file; _ = line; _ = function; _ = error; _ = format;
    }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // the same library instance the sound device loads later, so the handler holds for it
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&Ignore);
    }
}
