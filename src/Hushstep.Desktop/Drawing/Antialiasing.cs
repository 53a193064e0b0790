using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// Whether the window's frame is multisampled (4×), chosen by the renderer before the window opens: on a graphics
/// card 4× MSAA smooths the edges for almost nothing, but a software renderer (Mesa's llvmpipe, as on a machine
/// without a card or in a virtual display) fills every sample on the processor, which costs it about half of each
/// frame, so there the frame is drawn without it. The choice has to be made before the window exists; afterwards
/// the renderer's own name is read and logged with the choice.
/// </summary>
public static partial class Antialiasing
{
    /// <summary>Whether the frame of the window opened last is multisampled.</summary>
    public static bool Multisampled { get; private set; }

    /// <summary>Why the choice fell as it did, for the log.</summary>
    public static string Reason { get; private set; } = "";

    /// <summary>
    /// The window flags for the frame's anti-aliasing: 4× MSAA unless the renderer will be a software one, or as
    /// <paramref name="force"/> says. Call before the window opens.
    /// </summary>
    public static ConfigFlags Flags(bool? force = null)
    {
        string? software = WhySoftware(Environment.GetEnvironmentVariable, Directory.Exists);
        Multisampled = force ?? software is null;
        Reason = force is not null ? "as asked" : software ?? "a graphics card renders";
        return Multisampled ? ConfigFlags.Msaa4xHint : 0;
    }

    /// <summary>
    /// Why the OpenGL the window will get renders in software, or null when a graphics card is there: Mesa told to
    /// (LIBGL_ALWAYS_SOFTWARE, or a software driver named in GALLIUM_DRIVER), or, on Linux, no direct rendering
    /// device at all (/dev/dri), which leaves Mesa only its software renderer.
    /// </summary>
    public static string? WhySoftware(Func<string, string?> environment, Func<string, bool> directoryExists)
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } always && always is not "0" and not "false")
            return "LIBGL_ALWAYS_SOFTWARE is set";
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr")
            return $"GALLIUM_DRIVER is {environment("GALLIUM_DRIVER")}";
        if (OperatingSystem.IsLinux() && !directoryExists("/dev/dri")) return "no direct rendering device (/dev/dri)";
        return null;
    }

    /// <summary>The renderer's name as OpenGL gives it (needs the window's context), or "unknown".</summary>
    public static string Renderer()
    {
        try
        {
            IntPtr name = OperatingSystem.IsLinux() ? GlGetString(GlRenderer) : IntPtr.Zero;
            return name == IntPtr.Zero ? "unknown" : Marshal.PtrToStringUTF8(name) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    /// <summary>Whether a renderer's name is that of one of Mesa's software renderers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>The line for the log once the window is open: the renderer, the choice, and a choice the renderer belies.</summary>
    public static string Describe()
    {
        string renderer = Renderer();
        string line = $"Drawing: renderer {renderer}; anti-aliasing {(Multisampled ? "4x MSAA" : "off")} ({Reason})";
        if (Multisampled && IsSoftware(renderer) && Reason != "as asked")
            line += "; this renderer is a software one, which fills every sample itself: frames cost about twice what they would without";
        return line;
    }

    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);
}
