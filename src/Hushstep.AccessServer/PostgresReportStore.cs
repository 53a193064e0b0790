using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Hushstep.AccessServer;

/// <summary>
/// The reports in PostgreSQL, through one pooled data source. A batch is one statement, so one round trip however
/// many reports it holds.
/// </summary>
public sealed class PostgresReportStore : ReportStore
{
    /// <summary>
    /// A whole batch in one statement, so one round trip and its own transaction: the reports come as arrays; each
    /// is inserted unless its key is there, each stored report's device-day unless it is there, and the per-day
    /// figures and breakdowns grow by what was new. Rows are taken in key order, so two writers never wait on each
    /// other in a ring. The answer is the keys that were stored.
    /// </summary>
    private const string InsertBatch =
        "WITH input AS (SELECT * FROM unnest($1::bigint[], $2::text[], $3::text[], $4::text[], $5::text[], $6::text[], $7::text[], $8::text[], " +
        "$9::text[], $10::text[], $11::text[]) WITH ORDINALITY AS t(" + Columns + ", ord)), " +
        "ins AS (INSERT INTO access_reports (" + Columns + ") SELECT " + Columns + " FROM input ORDER BY cuid, access_type, utc_day, ord " +
        "ON CONFLICT (cuid, access_type, utc_day) DO NOTHING RETURNING cuid, access_type, utc_day, platform, cc, network), " +
        "dev AS (INSERT INTO day_devices (utc_day, cuid) SELECT DISTINCT utc_day, cuid FROM ins ORDER BY utc_day, cuid " +
        "ON CONFLICT DO NOTHING RETURNING utc_day, cuid), " +
        "firsts AS (SELECT DISTINCT ON (i.utc_day, i.cuid) i.utc_day, i.platform, i.cc, i.network FROM ins i " +
        "JOIN dev d ON d.utc_day = i.utc_day AND d.cuid = i.cuid ORDER BY i.utc_day, i.cuid), " +
        "counts AS (INSERT INTO daily_figures (utc_day, writer, installs, accesses, devices) " +
        "SELECT utc_day, $12, SUM(installs), SUM(accesses), SUM(devices) FROM (" +
        "SELECT utc_day, CASE WHEN access_type = 'install' THEN 1 ELSE 0 END AS installs, CASE WHEN access_type = 'access' THEN 1 ELSE 0 END AS accesses, 0 AS devices FROM ins " +
        "UNION ALL SELECT utc_day, 0, 0, 1 FROM dev) x GROUP BY utc_day ORDER BY utc_day " +
        "ON CONFLICT (utc_day, writer) DO UPDATE SET installs = daily_figures.installs + excluded.installs, " +
        "accesses = daily_figures.accesses + excluded.accesses, devices = daily_figures.devices + excluded.devices), " +
        "split AS (INSERT INTO daily_breakdown (utc_day, dimension, value, writer, devices) SELECT utc_day, dimension, value, $12, COUNT(*) FROM (" +
        "SELECT utc_day, 'platform' AS dimension, platform AS value FROM firsts UNION ALL SELECT utc_day, 'region', cc FROM firsts " +
        "UNION ALL SELECT utc_day, 'network', COALESCE(network, 'none') FROM firsts) y GROUP BY utc_day, dimension, value ORDER BY utc_day, dimension, value " +
        "ON CONFLICT (utc_day, dimension, value, writer) DO UPDATE SET devices = daily_breakdown.devices + excluded.devices) " +
        "SELECT cuid, access_type, utc_day FROM ins";

    private readonly NpgsqlDataSource _source;
    private readonly TimeSpan _startWait;
    private readonly Action<string>? _say;
    private readonly string _where;
    private bool _reached;

    public PostgresReportStore(string connectionString, TimeSpan wait, TimeSpan startWait, Action<string>? say = null)
        : base(wait, Describe(connectionString))
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        var builder = new NpgsqlConnectionStringBuilder(connectionString)
        {
            // a connection, a command and a turn for a pooled connection each wait no longer than a request does
            Timeout = seconds,
            CommandTimeout = seconds,
            MaxAutoPrepare = Math.Max(new NpgsqlConnectionStringBuilder(connectionString).MaxAutoPrepare, 16),
            ApplicationName = "hushstep-access-server",
        };
        _where = $"{builder.Host}:{builder.Port}";
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        _startWait = startWait;
        _say = say;
    }

    private static string Describe(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return $"PostgreSQL database {b.Database ?? b.Username} on {b.Host}:{b.Port}";
    }

    /// <summary>
    /// Four writers side by side: while one batch waits for the server, others are sent. Each adds to figure rows
    /// of its own, and takes the rows it shares (reports, device-days) in key order, so two batches never wait on
    /// each other in a ring.
    /// </summary>
    protected override int Writers => 4;

    protected override string IdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    /// <summary>The first connection is tried again for a while: a server started beside this one may not be up yet.</summary>
    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken cancel)
    {
        var until = DateTimeOffset.UtcNow + _startWait;
        bool told = false;
        while (true)
        {
            try
            {
                var db = await _source.OpenConnectionAsync(cancel);
                _reached = true;
                return db;
            }
            // once running, a store that went away is the writer's to wait for, a batch at a time
            catch (Exception e) when (!_reached && Unreachable(e) && DateTimeOffset.UtcNow < until)
            {
                if (!told) _say?.Invoke($"PostgreSQL at {_where} does not answer yet ({Reason(e)}); trying again for up to {Seconds(_startWait)}");
                told = true;
                await Task.Delay(TimeSpan.FromMilliseconds(500), cancel);
            }
            catch (Exception e) when (!_reached && Unreachable(e))
            {
                throw new StoreUnavailableException($"PostgreSQL at {_where} did not answer within {Seconds(_startWait)}: {Reason(e)}", e);
            }
        }
    }

    /// <summary>A server that is not up (yet), as opposed to one that answers and refuses (a wrong password, no such database).</summary>
    private static bool Unreachable(Exception e) =>
        e is NpgsqlException { InnerException: SocketException or IOException or TimeoutException } or NpgsqlException { IsTransient: true }
        && e is not PostgresException { SqlState: "28P01" or "28000" or "3D000" };

    protected override async Task<DbConnection> OpenReaderAsync(CancellationToken cancel) => await _source.OpenConnectionAsync(cancel);

    protected override async Task<bool> TableExistsAsync(DbConnection db, string table, CancellationToken cancel)
    {
        await using var query = Command(db, null, "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @name");
        Parameter(query, "name", table);
        return Convert.ToInt64(await query.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    protected override async Task<AddResult[]> WriteBatchAsync(DbConnection db, IReadOnlyList<AccessReport> reports, int writer, CancellationToken cancel)
    {
        await using var insert = new NpgsqlCommand(InsertBatch, (NpgsqlConnection)db);
        insert.Parameters.Add(new NpgsqlParameter { Value = reports.Select(r => r.ReceivedAt.ToUnixTimeMilliseconds()).ToArray() });
        foreach (var column in (Func<AccessReport, string?>[])[r => Day(r.ReceivedAt), r => r.AccessType, r => r.Cc, r => r.Platform, r => r.PackageName,
                     r => r.Cuid, r => r.Idfv, r => r.Idfa, r => r.Network, r => r.DeeplinkContent])
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text, Value = reports.Select(column).ToArray() });
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Integer, Value = writer });
        // the keys that were stored; a key given twice in the batch is stored once, for the first of its reports here
        var stored = new HashSet<(string, string, string)>();
        await using (var rows = await insert.ExecuteReaderAsync(cancel))
        {
            while (await rows.ReadAsync(cancel))
            {
                stored.Add((rows.GetString(0), rows.GetString(1), rows.GetString(2)));
            }
        }
        return [.. reports.Select(r => stored.Remove((r.Cuid, r.AccessType, Day(r.ReceivedAt))) ? AddResult.Stored : AddResult.AlreadyStored)];
    }

    protected override string Reason(Exception e) => e switch
    {
        PostgresException p => $"{p.SqlState}: {p.MessageText}",
        NpgsqlException { InnerException: TimeoutException } => $"no answer within {Seconds(Wait)}",
        NpgsqlException { InnerException: { } inner } n => $"{n.Message.TrimEnd('.')}: {inner.Message}",
        _ => base.Reason(e),
    };

    protected override ValueTask CloseAsync() => _source.DisposeAsync();
}
