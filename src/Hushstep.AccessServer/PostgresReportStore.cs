using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Hushstep.AccessServer;

/// <summary>
/// The reports in PostgreSQL, through one pooled data source. A batch goes to the server in one round trip: each
/// report's insert and its device's day in one statement, the statements of the batch sent together.
/// </summary>
public sealed class PostgresReportStore : ReportStore
{
    private const string InsertOne =
        "WITH ins AS (INSERT INTO access_reports (" + Columns + ") VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11) " +
        "ON CONFLICT (cuid, access_type, utc_day) DO NOTHING RETURNING utc_day, cuid), " +
        "dev AS (INSERT INTO day_devices (utc_day, cuid) SELECT utc_day, cuid FROM ins ON CONFLICT DO NOTHING RETURNING 1) " +
        "SELECT (SELECT COUNT(*) FROM ins), (SELECT COUNT(*) FROM dev)";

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

    protected override async Task<(bool Stored, bool NewDevice)[]> InsertAsync(DbConnection db, DbTransaction tx, IReadOnlyList<AccessReport> reports, CancellationToken cancel)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)db, (NpgsqlTransaction)tx);
        foreach (var r in reports)
        {
            var one = new NpgsqlBatchCommand(InsertOne);
            foreach (object value in (object[])[r.ReceivedAt.ToUnixTimeMilliseconds(), Day(r.ReceivedAt), r.AccessType, r.Cc, r.Platform, r.PackageName,
                         r.Cuid, r.Idfv, Value(r.Idfa), Value(r.Network), Value(r.DeeplinkContent)])
                one.Parameters.Add(value is DBNull ? new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text, Value = value } : new NpgsqlParameter { Value = value });
            batch.BatchCommands.Add(one);
        }
        var results = new (bool, bool)[reports.Count];
        await using var rows = await batch.ExecuteReaderAsync(cancel);
        for (int i = 0; i < reports.Count; i++)
        {
            if (i > 0) await rows.NextResultAsync(cancel);
            await rows.ReadAsync(cancel);
            results[i] = (rows.GetInt64(0) == 1, rows.GetInt64(1) == 1);
        }
        return results;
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
