/*
 * Checks how a software renderer is recognised, both in advance and by name. The first test
 * replaces the environment and the file system with small functions, so the result does not depend
 * on the machine it runs on.
 */
using Hushstep.Desktop.Drawing;

namespace Hushstep.Desktop.Tests.Drawing;

public class AntialiasingTests
{
    [Theory]
    // what Mesa is told, whether a direct rendering device is there, and whether the frame is then drawn in software
    [InlineData(null, null, true, false)]
    [InlineData(null, null, false, true)]
    [InlineData("1", null, true, true)]
    [InlineData("true", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData("false", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "softpipe", true, true)]
    [InlineData(null, "radeonsi", true, false)]
    public void Multisampling_is_left_off_where_the_renderer_will_be_a_software_one(string? always, string? driver, bool dri, bool software)
    {
        // Variables other than these two read as unset.
        string? env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => always, "GALLIUM_DRIVER" => driver, _ => null };
        string? why = Antialiasing.WhySoftware(env, path => path == "/dev/dri" && dri);
        // The answer is a reason or null, and only its presence is compared, so the wording may
        // change freely.
        Assert.Equal(software, why is not null);
    }

    /// <summary>
    /// A name may carry version details after the renderer, as in the first row.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("softpipe", true)]
    public void A_software_renderer_is_known_by_its_name(string renderer, bool software) =>
        Assert.Equal(software, Antialiasing.IsSoftware(renderer));
}
