using System.Globalization;

namespace Hushstep.AccessServer;

/// <summary>How the service was asked to run: its port, where reports are kept, how long it waits, and the names it answers to.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 3000;
    public const string DefaultDatabase = "access-reports.db";

    /// <summary>The port on the local machine; 0 takes any free port on 127.0.0.1 (tests).</summary>
    public int Port { get; init; } = DefaultPort;
    /// <summary>The SQLite file, used unless <see cref="PostgresConnection"/> is given.</summary>
    public string Database { get; init; } = DefaultDatabase;
    /// <summary>A PostgreSQL connection string; null keeps the reports in <see cref="Database"/>.</summary>
    public string? PostgresConnection { get; init; }
    /// <summary>How long a request waits for the store before it is answered 503.</summary>
    public TimeSpan StoreWait { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long start-up keeps trying a PostgreSQL server that does not answer.</summary>
    public TimeSpan PostgresStartWait { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Host names the service answers to besides localhost, 127.0.0.1 and [::1] (a name a proxy in front of it uses).</summary>
    public IReadOnlyList<string> HostNames { get; init; } = [];

    public const string Usage = """
        hushstep-access-server: receives the game's daily access reports and shows what arrived.

          --port <n>              the port on localhost (default 3000)
          --db <file>             the SQLite file the reports are kept in (default access-reports.db)
          --postgres <conn>       keep them in PostgreSQL instead, e.g. "Host=127.0.0.1;Username=me;Database=access"
          --postgres-wait <s>     how long start-up waits for PostgreSQL to answer (default 30)
          --store-wait <s>        how long a request waits for the store before it is answered 503 (default 5)
          --host <name>           a host name to answer to besides localhost (repeatable)
          --help                  this text

        POST /client/access takes a report (one per device, kind and UTC day: a repeat is answered 200 and
        stores nothing new); GET / is the dashboard (?from=YYYY-MM-DD&to=YYYY-MM-DD&before=<id>);
        GET /client/stats gives the same as JSON; GET /healthz answers at once, whatever the store does.
        """;

    /// <summary>Reads the command line; null when help was asked for. Throws <see cref="ArgumentException"/> naming a bad option.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        var hosts = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h") return null;
            if (name is not ("--port" or "--db" or "--postgres" or "--postgres-wait" or "--store-wait" or "--host"))
                throw new ArgumentException($"unknown option '{name}' (see --help)");
            if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
            string value = args[++i];
            switch (name)
            {
                case "--port":
                    options = options with
                    {
                        Port = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535 ? p
                            : throw new ArgumentException($"--port: '{value}' is not a port (1 to 65535)"),
                    };
                    break;
                case "--db":
                    options = options with { Database = value.Length > 0 ? value : throw new ArgumentException("--db: the file name is empty") };
                    break;
                case "--postgres":
                    options = options with { PostgresConnection = value.Length > 0 ? value : throw new ArgumentException("--postgres: the connection string is empty") };
                    break;
                case "--postgres-wait":
                    options = options with { PostgresStartWait = Seconds(name, value, 0, 3600) };
                    break;
                case "--store-wait":
                    options = options with { StoreWait = Seconds(name, value, 0.1, 60) };
                    break;
                default:
                    hosts.Add(HostName(value));
                    break;
            }
        }
        return options with { HostNames = hosts };
    }

    private static TimeSpan Seconds(string option, string value, double min, double max) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s >= min && s <= max
            ? TimeSpan.FromSeconds(s)
            : throw new ArgumentException($"{option}: '{value}' is not a number of seconds ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");

    private static string HostName(string value) =>
        Uri.CheckHostName(value) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6
            ? value.ToLowerInvariant()
            : throw new ArgumentException($"--host: '{value}' is not a host name (a name or an address, without a port)");
}
