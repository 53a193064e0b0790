/*
 * Runs the service as a separate process with arguments that must stop it from starting, then
 * checks its exit code and error output. The cases run one after another through
 * ServerProcess.RunToEnd and share a temporary folder, which is deleted at the end even when an
 * assertion fails.
 */
using System.Net;
using System.Net.Sockets;

namespace Hushstep.AccessServer.Tests;

/// <summary>A service that cannot start says why on one line and exits with 2.</summary>
public sealed class StartupTests
{
    [Fact]
    public async Task Every_start_up_failure_is_one_line_and_exit_code_2()
    {
        string dir = Directory.CreateTempSubdirectory("hushstep-access-").FullName;
        try
        {
            string notDb = Path.Combine(dir, "notes.db");
            await File.WriteAllTextAsync(notDb, "these are notes, not reports; long enough to fill a page header of a database\n");
            using var taken = new TcpListener(IPAddress.Loopback, 0);
            // The listener stays open until the test leaves this block, so the port is still in
            // use when the first case tries to bind it.
            taken.Start();
            string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int closed = ServerProcess.FreePort(); // nothing listens there

            // The cases with port 1 expect the store's error, so a store that cannot be opened has
            // to be reported ahead of any trouble with the port.
            foreach (var (args, says) in new (string[], string)[]
            {
                (["--port", port, "--db", Path.Combine(dir, "a.db")], $"cannot listen on port {port} of localhost: Address already in use"),
                (["--port", "1", "--db", dir], $"cannot open the report store: {dir} is a folder, not a SQLite file"),
                (["--port", "1", "--db", notDb], $"cannot open the report store: {notDb} is not a SQLite database"),
                (["--port", "1", "--postgres", $"Host=127.0.0.1;Port={closed};Username=x;Database=y", "--postgres-wait", "1"],
                    $"cannot open the report store: PostgreSQL at 127.0.0.1:{closed} did not answer within 1 s: Failed to connect to 127.0.0.1:{closed}"),
                (["--port", "0"], "--port: '0' is not a port (1 to 65535)"),
            })
            {
                var (code, errors) = await ServerProcess.RunToEnd(args);
                Assert.True(code == 2, $"{string.Join(' ', args)}: exit {code}");
                // PostgreSQL's wait announces itself first; the failure is the last line, and no stack trace follows it
                Assert.StartsWith("hushstep-access-server: " + says, errors[^1]);
                Assert.DoesNotContain(errors, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
                // Two lines are the most a case may print: the PostgreSQL wait notice and the
                // failure itself.
                Assert.True(errors.Count <= 2, string.Join("\n", errors));
            }
            // Being refused as a database must not cost the user the file, so its text is read
            // back after the runs.
            Assert.StartsWith("these are notes", await File.ReadAllTextAsync(notDb)); // left as it was
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
