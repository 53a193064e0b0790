/*
 * Checks how ServerOptions.Parse turns command-line arguments into settings, or into an error
 * whose whole text must match, without starting the service.
 */
namespace Hushstep.AccessServer.Tests;

public sealed class ServerOptionsTests
{
    [Fact]
    public void Without_options_it_listens_on_3000_and_keeps_a_sqlite_file()
    {
        var o = ServerOptions.Parse([])!;
        Assert.Equal((3000, "access-reports.db", null), (o.Port, o.Database, o.PostgresConnection));
        var p = ServerOptions.Parse(["--port", "3100", "--postgres", "Host=127.0.0.1;Database=a"])!;
        Assert.Equal((3100, "Host=127.0.0.1;Database=a"), (p.Port, p.PostgresConnection));
        Assert.Null(ServerOptions.Parse(["--help"]));
        var w = ServerOptions.Parse(["--store-wait", "0.5", "--postgres-wait", "0", "--host", "Reports.Example", "--host", "::1"])!;
        // Waits are read as seconds with an optional fraction, so 0.5 gives 500 ms; zero is a
        // valid PostgreSQL wait, while the store wait starts at 0.1.
        Assert.Equal((TimeSpan.FromMilliseconds(500), TimeSpan.Zero), (w.StoreWait, w.PostgresStartWait));
        // Repeated --host options add up in the order given, and the names come back in lower
        // case.
        Assert.Equal(["reports.example", "::1"], w.HostNames);
        Assert.Equal(TimeSpan.FromSeconds(5), o.StoreWait);
    }

    [Theory]
    [InlineData("--port", "0", "--port: '0' is not a port (1 to 65535)")]
    [InlineData("--port", "70000", "--port: '70000' is not a port (1 to 65535)")]
    [InlineData("--db", "", "--db: the file name is empty")]
    [InlineData("--wat", "x", "unknown option '--wat' (see --help)")]
    [InlineData("--port", null, "--port needs a value")]
    [InlineData("--store-wait", "0", "--store-wait: '0' is not a number of seconds (0.1 to 60)")]
    [InlineData("--postgres-wait", "-1", "--postgres-wait: '-1' is not a number of seconds (0 to 3600)")]
    [InlineData("--host", "a.example:80", "--host: 'a.example:80' is not a host name (a name or an address, without a port)")]
    public void A_bad_option_is_named(string option, string? value, string message)
    {
        // A null value passes the option alone, so it ends the arguments with nothing to read
        // after it.
        string[] args = value is null ? [option] : [option, value];
        // Throws accepts ArgumentException itself, not a subclass, and a parameter name on it
        // would be appended to Message and break the match.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args)).Message);
    }
}
