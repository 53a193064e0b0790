using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tests.Storage;

namespace Hushstep.Platform.Tests.Services;

public sealed class FileRemoteSettingsTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Flags_change_and_the_update_is_raised_on_the_main_loop()
    {
        string path = _dir.File("remote.json");
        File.WriteAllText(path, """{"EasyControl": true, "AD3": false, "interval": 30}""");
        var remote = new FileRemoteSettings(path, _host.Runtime, _host.Log);
        int updates = 0;
        remote.Updated += () => updates++;

        await remote.Fetch().WaitAsync(Bound);
        Assert.False(remote.GetBool("EasyControl", false)); // not before the main loop takes it
        _host.Step();
        Assert.Equal(1, updates);
        Assert.True(remote.GetBool("EasyControl", false));
        Assert.False(remote.GetBool("AD3", true));
        Assert.True(remote.GetBool("missing", true));
        Assert.False(remote.GetBool("interval", false));
        Assert.Contains("'interval'", Assert.Single(_host.Log.Lines));

        File.WriteAllText(path, """{"EasyControl": false}""");
        await remote.Fetch().WaitAsync(Bound);
        _host.Step();
        Assert.Equal(2, updates);
        Assert.False(remote.GetBool("EasyControl", true));
        Assert.True(remote.GetBool("AD3", true));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("missing.json")]
    [InlineData("broken.json")]
    public async Task Without_a_readable_file_the_flags_keep_their_values_and_the_update_still_comes(string? name)
    {
        string? path = name is null ? null : _dir.File(name);
        if (name == "broken.json") File.WriteAllText(path!, "{ nope");
        var remote = new FileRemoteSettings(path, _host.Runtime, _host.Log);
        int updates = 0;
        remote.Updated += () => updates++;
        await remote.Fetch().WaitAsync(Bound);
        _host.Step();
        Assert.Equal(1, updates);
        Assert.True(remote.GetBool("EasyControl", true));
        // only a file that is there and broken is worth a line: the flags are optional
        Assert.Equal(name == "broken.json" ? 1 : 0, _host.Log.Lines.Count);
    }
}
