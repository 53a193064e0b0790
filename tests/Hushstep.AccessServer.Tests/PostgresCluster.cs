/*
 * Runs a private PostgreSQL server for the tests through the command line tools initdb and pg_ctl.
 * The constructor creates the folder, the cluster and the running server in that order,
 * NewDatabase then hands out connection strings, and Dispose stops the server and deletes the
 * folder. Every tool goes through Run, which switches user when needed and turns a failure or
 * timeout into an exception. Missing is worked out once, so callers can check it before
 * constructing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Hushstep.AccessServer.Tests;

/// <summary>
/// A throwaway PostgreSQL server from the machine's PostgreSQL 15 binaries: a cluster made with initdb in a
/// temporary folder, listening on a free loopback port, stopped and removed again. The server refuses to run as
/// root, so as root it runs as the postgres user, who owns the folder.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string BinDirectory = "/usr/lib/postgresql/15/bin";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _root;
    private readonly string _data;
    private int _databases;

    /// <summary>Why the cluster cannot be made here, or null when it can.</summary>
    public static string? Missing { get; } = FindMissing();

    /// <summary>
    /// The text returned serves both as the constructor's exception message and as the skip reason
    /// of the PostgreSQL test data.
    /// </summary>
    private static string? FindMissing()
    {
        foreach (var tool in (string[])["initdb", "pg_ctl", "postgres"])
            if (!File.Exists(Path.Combine(BinDirectory, tool)))
                return $"PostgreSQL 15 is not installed ({BinDirectory}/{tool} is missing): apt-get install postgresql (./test.sh does as root)";
        if (IsRoot && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser"))
            return "running as root without runuser, so the PostgreSQL server cannot be started as the postgres user";
        return null;
    }

    private static bool IsRoot => Environment.UserName == "root";

    public PostgresCluster()
    {
        if (Missing is not null) throw new InvalidOperationException(Missing);
        _root = Directory.CreateTempSubdirectory("hushstep-pg-").FullName;
        _data = Path.Combine(_root, "data");
        // Must come before initdb, which runs as postgres and creates the data folder inside this
        // one.
        if (IsRoot) Run("/bin/chown", "postgres:postgres", _root);
        Port = FreePort();
        // Trust authentication is why the connection strings below carry no password.
        Run(Tool("initdb"), "-D", _data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
        // -w makes pg_ctl return only once the server is up, so the first connection can follow at
        // once. -l sends the server's output to a file instead of the pipes Run reads, and -k puts
        // its socket in the temporary folder.
        Run(Tool("pg_ctl"), "-D", _data, "-l", Path.Combine(_root, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {_root} -c listen_addresses=127.0.0.1 -c fsync=off -c full_page_writes=off", "start");
    }

    public int Port { get; }

    private string AdminConnection => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=false";

    /// <summary>A new, empty database of its own; its connection string.</summary>
    public string NewDatabase()
    {
        // The atomic counter keeps names distinct when tests ask at the same time: reports_1,
        // reports_2 and so on.
        string name = $"reports_{Interlocked.Increment(ref _databases)}";
        using (var db = new NpgsqlConnection(AdminConnection))
        {
            db.Open();
            using var create = db.CreateCommand();
            // a name the test makes, not input: a database name cannot be a parameter
            create.CommandText = $"CREATE DATABASE {name}";
            create.ExecuteNonQuery();
        }
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name}";
    }

    private static string Tool(string name) => Path.Combine(BinDirectory, name);

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is closed so that PostgreSQL can
        // bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void Run(string tool, params string[] args)
    {
        // As root, initdb becomes "runuser -u postgres -- <path>/initdb ...", while chown under
        // /bin/ stays root because it needs that right. The working directory is one the postgres
        // user can enter too.
        var start = new ProcessStartInfo(IsRoot && !tool.StartsWith("/bin/", StringComparison.Ordinal) ? "runuser" : tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        if (IsRoot && !tool.StartsWith("/bin/", StringComparison.Ordinal))
        {
            foreach (var a in (string[])["-u", "postgres", "--", tool]) start.ArgumentList.Add(a);
        }
        // ArgumentList passes each item as one argument, so the -o value with its spaces arrives
        // whole.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read while the tool runs; a full one would block it and the wait would
        // time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{tool} did not end within {Limit}");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(tool)} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{error.Result}");
    }

    public void Dispose()
    {
        // Strings from NewDatabase leave pooling on, so idle connections are closed before their
        // server goes.
        NpgsqlConnection.ClearAllPools();
        // An immediate stop skips the clean shutdown, which costs nothing as the data is deleted
        // next. The finally removes the folder even when stopping fails.
        try { Run(Tool("pg_ctl"), "-D", _data, "-m", "immediate", "-w", "stop"); }
        finally
        {
            try { Directory.Delete(_root, recursive: true); }
            catch (IOException) { }
        }
    }
}
