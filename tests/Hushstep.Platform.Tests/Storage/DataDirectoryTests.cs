/*
 * Checks how the data folder is chosen from XDG_DATA_HOME or the home folder, and that it is
 * created on demand.
 */
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

public sealed class DataDirectoryTests
{
    [Theory]
    [InlineData("/xdg/data", "/home/ann", "/xdg/data/hushstep")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/hushstep")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/hushstep")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/hushstep")]
    public void Resolves_by_the_base_directory_rules(string? xdg, string home, string expected)
    {
        // The lookup is passed in, so the result does not depend on the machine's real
        // environment; null, empty and relative values fall back to home.
        string got = DataDirectory.Resolve(name => name == "XDG_DATA_HOME" ? xdg : null, home);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Ensure_creates_the_folder()
    {
        using var dir = new TempDir();
        string nested = Path.Combine(dir.Path, "a", "hushstep");
        // Both levels are missing beforehand, so parents must be created too.
        Assert.Equal(nested, DataDirectory.Ensure(nested));
        Assert.True(Directory.Exists(nested));
    }
}
