/*
 * Checks that FileRemoteSettings reads true/false flags from a JSON file and raises Updated
 * whether or not the file could be used. Fetch does the reading, but flags and event arrive on the
 * main loop, so the tests await the fetch, step the host and then look. An unusable file leaves
 * GetBool returning the default it is given, and the log says why unless the file is simply
 * absent.
 */
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tests.Storage;

namespace Hushstep.Platform.Tests.Services;

public sealed class FileRemoteSettingsTests : IDisposable
{
    /// <summary>
    /// A fetch stuck on a file that never ends or never opens then fails with a timeout instead of
    /// hanging the test run.
    /// </summary>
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
        // A fetch replaces the whole set rather than merging: AD3 was false before, but the new
        // file lacks it, so the caller's default comes back.
        Assert.True(remote.GetBool("AD3", true));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("missing.json")]
    [InlineData("broken.json")]
    [InlineData("latin1.json")] // a key of bad UTF-8 used to fault the fetch, and the update never came
    [InlineData("huge.json")]
    [InlineData("fifo")]
    [InlineData("/dev/zero")] // used to grow to 4.3 GB
    public async Task Without_a_readable_file_the_flags_keep_their_values_and_the_update_still_comes(string? name)
    {
        // Null stays null, a rooted name is used as it is, and other names land in the temporary
        // directory.
        string? path = name is null ? null : name.StartsWith('/') ? name : _dir.File(name);
        switch (name)
        {
            case "broken.json": File.WriteAllText(path!, "{ nope"); break;
            // In UTF-8 the byte 0xE9 must be followed by continuation bytes, and here a quote
            // follows. The valid EasyControl before it must not be taken either.
            case "latin1.json": File.WriteAllBytes(path!, [.. """{"EasyControl": false, "caf"""u8, 0xE9, .. "\": true}"u8]); break;
            // The JSON is valid and the padding alone fills the limit, so the 22 characters in
            // front push the file over it. If it were read, EasyControl would turn false.
            case "huge.json": File.WriteAllText(path!, """{"EasyControl": false}""" + new string(' ', (int)FileRemoteSettings.MaxBytes)); break;
            // Opening a pipe for reading normally blocks until a writer comes, and none does here.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path!)!.WaitForExit(); break;
        }
        var remote = new FileRemoteSettings(path, _host.Runtime, _host.Log);
        int updates = 0;
        remote.Updated += () => updates++;
        await remote.Fetch().WaitAsync(Bound);
        _host.Step();
        Assert.Equal(1, updates);
        Assert.True(remote.GetBool("EasyControl", true));
        // a file that is there and unreadable is worth a line; no file at all is the usual case (the flags are optional)
        Assert.Equal(name is null or "missing.json" ? 0 : 1, _host.Log.Lines.Count);
        if (name is not null and not "missing.json") Assert.Contains(path!, _host.Log.Lines[0]);
    }

    [Fact]
    public async Task Entries_that_are_not_flags_are_left_out_in_one_log_line_and_the_rest_are_read()
    {
        string path = _dir.File("remote.json");
        // an escaped lone surrogate is valid JSON but no name; before, taking it as a name faulted the fetch
        File.WriteAllText(path, """{"\ud800": true, "EasyControl": true, "a": 1, "b": "x", "c": null, "d": [], "e": {}, "f": 2}""");
        var remote = new FileRemoteSettings(path, _host.Runtime, _host.Log);
        int updates = 0;
        remote.Updated += () => updates++;
        await remote.Fetch().WaitAsync(Bound);
        _host.Step();
        Assert.Equal(1, updates);
        Assert.True(remote.GetBool("EasyControl", false));
        string line = Assert.Single(_host.Log.Lines);
        // Seven of the eight members are left out: the one with the bad name and a to f. The line
        // names five and counts the last two, e and f.
        Assert.Contains("a name that is not text, 'a', 'b', 'c', 'd' and 2 more", line);
    }
}
