using System.Runtime.InteropServices;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// The few GL calls Raylib does not offer (a texture of one channel with its swizzle), taken from the GL library the window's context came from. <see cref="Found"/> is false
/// where it cannot be had, and callers then do without.
/// </summary>
internal static unsafe class GlCalls
{
    public const int Texture2D = 0x0DE1, UnsignedByte = 0x1401;

    public static readonly bool Found;
    public static readonly delegate* unmanaged<int, uint*, void> GenTextures;
    public static readonly delegate* unmanaged<int, uint, void> BindTexture;
    public static readonly delegate* unmanaged<int, int, void> PixelStorei;
    public static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    public static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv;
    public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;

    static GlCalls()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (string name in new[] { "libGL.so.1", "libOpenGL.so.0" })
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr library)) continue;
            if (!TryGet(library, "glGenTextures", out IntPtr gen) || !TryGet(library, "glBindTexture", out IntPtr bind) ||
                !TryGet(library, "glPixelStorei", out IntPtr store) || !TryGet(library, "glTexParameteri", out IntPtr parameter) ||
                !TryGet(library, "glTexParameteriv", out IntPtr parameters) || !TryGet(library, "glTexImage2D", out IntPtr image))
                continue;
            GenTextures = (delegate* unmanaged<int, uint*, void>)gen;
            BindTexture = (delegate* unmanaged<int, uint, void>)bind;
            PixelStorei = (delegate* unmanaged<int, int, void>)store;
            TexParameteri = (delegate* unmanaged<int, int, int, void>)parameter;
            TexParameteriv = (delegate* unmanaged<int, int, int*, void>)parameters;
            TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
            Found = true;
            return;
        }
    }

    private static bool TryGet(IntPtr library, string name, out IntPtr call) => NativeLibrary.TryGetExport(library, name, out call);
}
