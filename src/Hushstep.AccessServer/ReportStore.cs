/*
 * Stores accepted reports and sums them up for the HTML page and the JSON stats. For picks the
 * database, and the private constructor opens it once to create a missing table, so an instance is
 * ready for Add and Stats as soon as it exists. Add and Stats each open a connection through
 * _connect and dispose it before they return, so no connection is held between calls. Stats reads
 * its rows by position, which ties it to the column order in Columns. Dispose lets go of pooled
 * connections and belongs after the last call.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hushstep.AccessServer;

/// <summary>
/// The accepted reports in one table, in SQLite (one file) or PostgreSQL. Both run the same statements, every value
/// a parameter; only the column that numbers the rows is written in each database's own words.
/// </summary>
public sealed class ReportStore : IDisposable
{
    /// <summary>
    /// Insert and Latest share this order. A change here must be matched in Insert's value list and
    /// in the column numbers Stats reads.
    /// </summary>
    private const string Columns =
        "received_at, utc_day, access_type, cc, platform, package_name, cuid, idfv, idfa, network, deeplink_content";

    /// <summary>
    /// Goes through string.Format, so a literal brace in it would have to be doubled. An existing
    /// table is left as it is: a column added here does not reach a database made earlier.
    /// </summary>
    private const string CreateTable = """
        CREATE TABLE IF NOT EXISTS access_reports (
            id {0},
            received_at BIGINT NOT NULL,
            utc_day TEXT NOT NULL,
            access_type TEXT NOT NULL,
            cc TEXT NOT NULL,
            platform TEXT NOT NULL,
            package_name TEXT NOT NULL,
            cuid TEXT NOT NULL,
            idfv TEXT NOT NULL,
            idfa TEXT NULL,
            network TEXT NULL,
            deeplink_content TEXT NULL
        )
        """;

    private const string Insert =
        "INSERT INTO access_reports (" + Columns + ") VALUES " +
        "(@received_at, @utc_day, @access_type, @cc, @platform, @package_name, @cuid, @idfv, @idfa, @network, @deeplink_content)";

    /// <summary>
    /// One row per day: 3 installs and 5 accesses come back as the day, 3 and 5. Sorting utc_day as
    /// text gives date order because Day writes it in a fixed width, year first.
    /// </summary>
    private const string PerDay =
        "SELECT utc_day, SUM(CASE WHEN access_type = @install THEN 1 ELSE 0 END), SUM(CASE WHEN access_type = @access THEN 1 ELSE 0 END) " +
        "FROM access_reports GROUP BY utc_day ORDER BY utc_day DESC LIMIT @days";

    private const string Latest = "SELECT id, " + Columns + " FROM access_reports ORDER BY id DESC LIMIT @count";

    private readonly Func<DbConnection> _connect;
    /// <summary>
    /// The PostgreSQL data source, owned by this store; null means SQLite, and Dispose relies on
    /// that.
    /// </summary>
    private readonly IDisposable? _owned;

    private ReportStore(Func<DbConnection> connect, string idColumn, string description, IDisposable? owned)
    {
        _connect = connect;
        _owned = owned;
        Description = description;
        using var db = Open();
        using var create = db.CreateCommand();
        create.CommandText = string.Format(CultureInfo.InvariantCulture, CreateTable, idColumn);
        create.ExecuteNonQuery();
    }

    /// <summary>Where the reports are, for the start-up line.</summary>
    public string Description { get; }

    /// <summary>Reports in a SQLite file, made with its folder if missing.</summary>
    public static ReportStore Sqlite(string path)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is string dir) Directory.CreateDirectory(dir);
        // The builder quotes the path where needed, so a semicolon in a file name does not split
        // the connection string.
        string connection = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        return new ReportStore(() => new SqliteConnection(connection), "INTEGER PRIMARY KEY", $"SQLite file {full}", null);
    }

    /// <summary>Reports in PostgreSQL, in the database the connection string names.</summary>
    public static ReportStore Postgres(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        // Parsed again just for the description, which leaves out the password. Without a database
        // name Npgsql uses the user name, hence the fallback.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return new ReportStore(source.CreateConnection, "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY",
            $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port}", source);
    }

    public static ReportStore For(ServerOptions options) =>
        options.PostgresConnection is string pg ? Postgres(pg) : Sqlite(options.Database);

    /// <summary>
    /// The report's own Id is ignored, since the database numbers the row. The time is kept in
    /// whole milliseconds.
    /// </summary>
    public void Add(AccessReport report)
    {
        using var db = Open();
        using var insert = Command(db, Insert);
        Parameter(insert, "received_at", report.ReceivedAt.ToUnixTimeMilliseconds());
        Parameter(insert, "utc_day", Day(report.ReceivedAt));
        Parameter(insert, "access_type", report.AccessType);
        Parameter(insert, "cc", report.Cc);
        Parameter(insert, "platform", report.Platform);
        Parameter(insert, "package_name", report.PackageName);
        Parameter(insert, "cuid", report.Cuid);
        Parameter(insert, "idfv", report.Idfv);
        Parameter(insert, "idfa", report.Idfa);
        Parameter(insert, "network", report.Network);
        Parameter(insert, "deeplink_content", report.DeeplinkContent);
        insert.ExecuteNonQuery();
    }

    /// <summary>The latest <paramref name="days"/> UTC days that had reports, newest first, and the last <paramref name="count"/> reports.</summary>
    public AccessStats Stats(int days = 30, int count = 20)
    {
        using var db = Open();
        // The first reader is closed at the end of its block, before the second query: Npgsql
        // allows one open reader per connection.
        var perDay = new List<DayCount>();
        using (var query = Command(db, PerDay))
        {
            Parameter(query, "install", "install");
            Parameter(query, "access", "access");
            Parameter(query, "days", days);
            using var rows = query.ExecuteReader();
            // Converting the value accepts whichever integer type the provider returns for a SUM.
            while (rows.Read()) perDay.Add(new DayCount(rows.GetString(0), Convert.ToInt64(rows.GetValue(1), CultureInfo.InvariantCulture),
                Convert.ToInt64(rows.GetValue(2), CultureInfo.InvariantCulture)));
        }
        var last = new List<AccessReport>();
        using (var query = Command(db, Latest))
        {
            Parameter(query, "count", count);
            using var rows = query.ExecuteReader();
            while (rows.Read())
            {
                string? Text(int i) => rows.IsDBNull(i) ? null : rows.GetString(i);
                // Column 0 is id, 1 received_at, and 2 utc_day, which is skipped; 3 to 8 are
                // required texts and 9 to 11 may be null.
                last.Add(new AccessReport(rows.GetString(3), rows.GetString(4), rows.GetString(5), rows.GetString(6), rows.GetString(7),
                    rows.GetString(8), Text(9), Text(10), Text(11))
                {
                    Id = rows.GetInt64(0),
                    ReceivedAt = DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(1)),
                });
            }
        }
        return new AccessStats(perDay, last);
    }

    /// <summary>
    /// Converts to UTC first: 01:30 at offset +02:00 is 23:30 UTC and counts for the day before.
    /// </summary>
    public static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private DbConnection Open()
    {
        var db = _connect();
        db.Open();
        return db;
    }

    private static DbCommand Command(DbConnection db, string sql)
    {
        var command = db.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Takes the name without its @. ADO.NET wants DBNull for an SQL NULL, so a null value is
    /// swapped here.
    /// </summary>
    private static void Parameter(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }

    public void Dispose()
    {
        _owned?.Dispose();
        // Pooled SQLite connections keep the file open after they are disposed. Clearing the pools
        // closes it, but for the whole process, not just this store.
        if (_owned is null) SqliteConnection.ClearAllPools();
    }
}
