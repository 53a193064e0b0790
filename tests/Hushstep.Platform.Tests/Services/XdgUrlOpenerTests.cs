/*
 * Checks that XdgUrlOpener passes on only http and https addresses that have a host, and that a
 * refusal or a failed start ends in false and one log line. The opener takes its process starter
 * as a delegate, so these tests record or fail the start and never launch anything.
 */
using System.ComponentModel;
using System.Diagnostics;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Services;

namespace Hushstep.Platform.Tests.Services;

public sealed class XdgUrlOpenerTests
{
    private readonly MemoryLogSink _log = new();
    private readonly List<ProcessStartInfo> _started = new();

    private XdgUrlOpener Opener() => new(_log, info => { _started.Add(info); return true; });

    /// <summary>
    /// In the second address the spaces, the pipe and the backticks are percent-encoded, while ; $
    /// ( ) and ~ pass unchanged as plain text, with no shell to interpret them.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.test/store/apps/details?id=com.example.game", "https://play.example.test/store/apps/details?id=com.example.game")]
    [InlineData("http://example.test/a b;$(rm -rf ~)|`x`", "http://example.test/a%20b;$(rm%20-rf%20~)%7C%60x%60")]
    public void An_http_address_goes_to_xdg_open_as_one_argument_without_a_shell(string url, string argument)
    {
        Assert.True(Opener().Open(url));
        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([argument], info.ArgumentList);
        // ProcessStartInfo accepts either ArgumentList or Arguments, not both, so this one must
        // stay empty.
        Assert.Empty(info.Arguments);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("--help")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.test/x")]
    [InlineData("example.test/no-scheme")]
    [InlineData("http:///no-host")]
    public void Anything_else_is_refused_and_said(string url)
    {
        Assert.False(Opener().Open(url));
        Assert.Empty(_started);
        Assert.Contains("refused", Assert.Single(_log.Lines));
        // The recording double must refuse the same addresses, or a test using it would accept
        // what the real opener turns down.
        var recording = new RecordingUrlOpener();
        Assert.False(recording.Open(url));
        Assert.Equal([url], recording.Refused);
    }

    [Fact]
    public void A_missing_xdg_open_is_logged_not_thrown()
    {
        // Error 2 is what Process.Start reports on Linux when the program is not found.
        var opener = new XdgUrlOpener(_log, _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.test/"));
        Assert.Contains("could not start xdg-open", Assert.Single(_log.Lines));
    }
}
