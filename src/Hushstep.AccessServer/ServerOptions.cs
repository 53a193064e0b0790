using System.Globalization;

namespace Hushstep.AccessServer;

/// <summary>How the service was asked to run: its port, and where reports are kept.</summary>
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

    public const string Usage = """
        hushstep-access-server: receives the game's daily access reports and shows what arrived.

          --port <n>            the port on localhost (default 3000)
          --db <file>           the SQLite file the reports are kept in (default access-reports.db)
          --postgres <conn>     keep them in PostgreSQL instead, e.g. "Host=127.0.0.1;Username=me;Database=access"
          --help                this text

        POST /client/access takes a report; GET / shows installs and accesses per UTC day and the last
        reports; GET /client/stats gives the same as JSON.
        """;

    /// <summary>Reads the command line; null when help was asked for. Throws <see cref="ArgumentException"/> naming a bad option.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h") return null;
            if (name is not ("--port" or "--db" or "--postgres")) throw new ArgumentException($"unknown option '{name}' (see --help)");
            if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
            string value = args[++i];
            options = name switch
            {
                "--port" => options with
                {
                    Port = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535 ? p
                        : throw new ArgumentException($"--port: '{value}' is not a port (1 to 65535)"),
                },
                "--db" => options with { Database = value.Length > 0 ? value : throw new ArgumentException("--db: the file name is empty") },
                _ => options with { PostgresConnection = value.Length > 0 ? value : throw new ArgumentException("--postgres: the connection string is empty") },
            };
        }
        return options;
    }
}
