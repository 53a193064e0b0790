using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Hushstep.AccessServer;

/// <summary>
/// The reports in PostgreSQL, through one pooled data source. A batch is one statement, so one round trip however
/// many reports it holds, and it stores only the reports: a folder beside the writers adds what they stored to the
/// per-day figures, and a view folds what is left before it reads them.
/// </summary>
/// <remarks>
/// Each report is folded exactly once. Every writer connection takes a number of its own and stamps its reports
/// with it; one connection's batches commit one after another, and each takes its ids after the last one
/// committed, so what a folder sees of one writer is always everything up to some id. The folder keeps, per
/// writer, the highest id it has folded (<c>fold_marks</c>), and moves it in the same transaction as the figures
/// it adds; folders (a view's, the background one, another service's) take turns under one advisory lock. A
/// connection that failed is never used again under its number, so a batch that commits late on the server after
/// its writer gave up is still below nobody's mark.
/// </remarks>
public sealed class PostgresReportStore : ReportStore
{
    /// <summary>
    /// A whole batch in one statement, so one round trip and its own transaction: each report is inserted unless
    /// its key is there, stamped with the writer's number. Rows are taken in key order, so two writers never wait
    /// on each other in a ring. The answer is the keys that were stored.
    /// </summary>
    private const string InsertBatch =
        "INSERT INTO access_reports (" + Columns + ", writer) SELECT " + Columns + ", $12 FROM unnest($1::bigint[], $2::text[], $3::text[], $4::text[], " +
        "$5::text[], $6::text[], $7::text[], $8::text[], $9::text[], $10::text[], $11::text[]) WITH ORDINALITY AS t(" + Columns + ", ord) " +
        "ORDER BY cuid, access_type, utc_day, ord " +
        "ON CONFLICT (cuid, access_type, utc_day) DO NOTHING RETURNING cuid, access_type, utc_day";

    /// <summary>
    /// A batch of one report, the usual batch when few posts arrive at once: a plain insert, which the server runs
    /// in about a fifth less time than the batch's statement over one-element arrays. One key, so no order to keep.
    /// </summary>
    private const string InsertOne =
        "INSERT INTO access_reports (" + Columns + ", writer) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12) " +
        "ON CONFLICT (cuid, access_type, utc_day) DO NOTHING";

    /// <summary>Reports a fold takes at most from one writer; a fold that took as many goes on at once.</summary>
    private const int FoldLimit = 20_000;

    /// <summary>Folders anywhere on this database take turns under this lock ("hushfold").</summary>
    private const long FoldLock = 0x68757368666f6c64;

    /// <summary>
    /// One fold: the reports each writer stored above its mark, the marks moved to the highest of them, each new
    /// device-day recorded, and the per-day figures and breakdowns grown by what was new. A device's day is put
    /// under the values of its first report folded.
    /// </summary>
    private static readonly string Fold =
        "WITH fresh AS (SELECT r.id, r.writer, r.utc_day, r.access_type, r.cuid, r.platform, r.cc, r.network FROM fold_marks m " +
        $"CROSS JOIN LATERAL (SELECT * FROM access_reports a WHERE a.writer = m.writer AND a.id > m.folded_to ORDER BY a.id LIMIT {FoldLimit}) r), " +
        "moved AS (UPDATE fold_marks f SET folded_to = x.top FROM (SELECT writer, MAX(id) AS top FROM fresh GROUP BY writer) x WHERE f.writer = x.writer), " +
        "dev AS (INSERT INTO day_devices (utc_day, cuid) SELECT DISTINCT utc_day, cuid FROM fresh ORDER BY utc_day, cuid " +
        "ON CONFLICT DO NOTHING RETURNING utc_day, cuid), " +
        "firsts AS (SELECT DISTINCT ON (i.utc_day, i.cuid) i.utc_day, i.platform, i.cc, i.network FROM fresh i " +
        "JOIN dev d ON d.utc_day = i.utc_day AND d.cuid = i.cuid ORDER BY i.utc_day, i.cuid, i.id), " +
        "counts AS (INSERT INTO daily_figures (utc_day, writer, installs, accesses, devices) " +
        "SELECT utc_day, 0, SUM(installs), SUM(accesses), SUM(devices) FROM (" +
        "SELECT utc_day, CASE WHEN access_type = 'install' THEN 1 ELSE 0 END AS installs, CASE WHEN access_type = 'access' THEN 1 ELSE 0 END AS accesses, 0 AS devices FROM fresh " +
        "UNION ALL SELECT utc_day, 0, 0, 1 FROM dev) x GROUP BY utc_day ORDER BY utc_day " +
        "ON CONFLICT (utc_day, writer) DO UPDATE SET installs = daily_figures.installs + excluded.installs, " +
        "accesses = daily_figures.accesses + excluded.accesses, devices = daily_figures.devices + excluded.devices), " +
        "split AS (INSERT INTO daily_breakdown (utc_day, dimension, value, writer, devices) SELECT utc_day, dimension, value, 0, COUNT(*) FROM (" +
        "SELECT utc_day, 'platform' AS dimension, platform AS value FROM firsts UNION ALL SELECT utc_day, 'region', cc FROM firsts " +
        "UNION ALL SELECT utc_day, 'network', COALESCE(network, 'none') FROM firsts) y GROUP BY utc_day, dimension, value ORDER BY utc_day, dimension, value " +
        "ON CONFLICT (utc_day, dimension, value, writer) DO UPDATE SET devices = daily_breakdown.devices + excluded.devices) " +
        "SELECT COUNT(*) FROM fresh";

    /// <summary>How long the background folder rests when it found nothing, or less than a full fold.</summary>
    private static readonly TimeSpan FoldRest = TimeSpan.FromMilliseconds(100);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, object> WriterNumbers = new();
    private readonly CancellationTokenSource _closing = new();
    private Task? _folder;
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
        // every statement here is short: the server's just-in-time compiler (on by default, for plans it guesses
        // costly) only adds its compile time. The folds' plans are guessed costly, and each fold spent about 0.6 s
        // compiling, a view's included, and a busy server's folder kept one core busy compiling
        builder.Options = $"{builder.Options} -c jit=off".Trim();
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

    /// <summary>
    /// The writer's number on each report (none on reports stored before there was a folder: their figures were
    /// kept as they were stored), and each writer's fold mark.
    /// </summary>
    protected override IEnumerable<string> MoreSchema =>
    [
        "ALTER TABLE access_reports ADD COLUMN IF NOT EXISTS writer BIGINT NULL",
        "CREATE INDEX IF NOT EXISTS access_reports_by_writer ON access_reports (writer, id) WHERE writer IS NOT NULL",
        "CREATE SEQUENCE IF NOT EXISTS access_writers",
        "CREATE TABLE IF NOT EXISTS fold_marks (writer BIGINT PRIMARY KEY, folded_to BIGINT NOT NULL)",
    ];

    protected override Task OpenedAsync(DbConnection db, CancellationToken cancel) => BeforeViewAsync(db, cancel);

    protected override async Task BeforeViewAsync(DbConnection db, CancellationToken cancel)
    {
        while (await FoldAsync((NpgsqlConnection)db, cancel) >= FoldLimit) { }
    }

    /// <summary>One fold under the folders' lock; how many reports it folded.</summary>
    private static async Task<long> FoldAsync(NpgsqlConnection db, CancellationToken cancel)
    {
        await using var tx = await db.BeginTransactionAsync(cancel);
        await using (var take = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({FoldLock})", db, tx))
            await take.ExecuteNonQueryAsync(cancel);
        // a statement of its own after the lock, so it sees what the folder before it committed
        long folded;
        await using (var fold = new NpgsqlCommand(Fold, db, tx))
            folded = (long)(await fold.ExecuteScalarAsync(cancel))!;
        await tx.CommitAsync(cancel);
        return folded;
    }

    /// <summary>Folds what the writers store, a little after they store it, until the store closes.</summary>
    private async Task FoldLoop(CancellationToken closing)
    {
        while (!closing.IsCancellationRequested)
        {
            try
            {
                long folded;
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing);
                limit.CancelAfter(Wait);
                await using (var db = await _source.OpenConnectionAsync(limit.Token))
                    folded = await FoldAsync(db, limit.Token);
                if (folded < FoldLimit) await Task.Delay(FoldRest, closing);
            }
            catch (OperationCanceledException) when (closing.IsCancellationRequested) { return; }
            catch (Exception)
            {
                // the store is away or busy: a view folds what is left itself, and the next turn tries again
                try { await Task.Delay(TimeSpan.FromSeconds(1), closing); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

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

    /// <summary>
    /// The writers wait on the server with the library's blocking calls, each on a thread of its own: a batch's
    /// answer wakes its writer straight from the socket, instead of queueing for a pool thread behind the requests.
    /// A statement still ends within the store's wait (the command timeout), and a stalled server holds only these threads.
    /// </summary>
    protected override bool WritesOnOwnThread => true;

    protected override Task<AddResult[]> WriteBatchAsync(DbConnection db, IReadOnlyList<AccessReport> reports, int writer, CancellationToken cancel)
    {
        var connection = (NpgsqlConnection)db;
        // a connection's number, taken with its first batch; a new connection (after a failure) takes a new one
        if (!WriterNumbers.TryGetValue(db, out object? number))
        {
            using var take = new NpgsqlCommand("INSERT INTO fold_marks (writer, folded_to) VALUES (nextval('access_writers'), 0) RETURNING writer", connection);
            number = (long)take.ExecuteScalar()!;
            WriterNumbers.AddOrUpdate(db, number);
            // the folder starts with the first writer, once the tables are there
            if (Interlocked.CompareExchange(ref _folder, Task.CompletedTask, null) is null)
                _folder = Task.Run(() => FoldLoop(_closing.Token), CancellationToken.None);
        }
        if (reports.Count == 1) return Task.FromResult<AddResult[]>([InsertAlone(connection, reports[0], (long)number)]);
        int count = reports.Count;
        var receivedAt = new long[count];
        var columns = new string?[10][];
        for (int c = 0; c < columns.Length; c++) columns[c] = new string?[count];
        var days = new string[count];
        for (int i = 0; i < count; i++)
        {
            var r = reports[i];
            receivedAt[i] = r.ReceivedAt.ToUnixTimeMilliseconds();
            days[i] = Day(r.ReceivedAt);
            columns[0][i] = days[i];
            columns[1][i] = r.AccessType;
            columns[2][i] = r.Cc;
            columns[3][i] = r.Platform;
            columns[4][i] = r.PackageName;
            columns[5][i] = r.Cuid;
            columns[6][i] = r.Idfv;
            columns[7][i] = r.Idfa;
            columns[8][i] = r.Network;
            columns[9][i] = r.DeeplinkContent;
        }
        using var insert = new NpgsqlCommand(InsertBatch, connection);
        insert.Parameters.Add(new NpgsqlParameter { Value = receivedAt });
        foreach (var column in columns)
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text, Value = column });
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint, Value = (long)number });
        // the keys that were stored; a key given twice in the batch is stored once, for the first of its reports here
        var stored = new HashSet<(string, string, string)>();
        using (var rows = insert.ExecuteReader())
        {
            while (rows.Read()) stored.Add((rows.GetString(0), rows.GetString(1), rows.GetString(2)));
        }
        var results = new AddResult[count];
        for (int i = 0; i < count; i++)
            results[i] = stored.Remove((reports[i].Cuid, reports[i].AccessType, days[i])) ? AddResult.Stored : AddResult.AlreadyStored;
        return Task.FromResult(results);
    }

    private static AddResult InsertAlone(NpgsqlConnection connection, AccessReport r, long writer)
    {
        using var insert = new NpgsqlCommand(InsertOne, connection);
        insert.Parameters.Add(new NpgsqlParameter { Value = r.ReceivedAt.ToUnixTimeMilliseconds() });
        foreach (string? text in (string?[])[Day(r.ReceivedAt), r.AccessType, r.Cc, r.Platform, r.PackageName, r.Cuid, r.Idfv, r.Idfa, r.Network, r.DeeplinkContent])
            insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text, Value = (object?)text ?? DBNull.Value });
        insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint, Value = writer });
        return insert.ExecuteNonQuery() == 1 ? AddResult.Stored : AddResult.AlreadyStored;
    }

    protected override string Reason(Exception e) => e switch
    {
        PostgresException p => $"{p.SqlState}: {p.MessageText}",
        NpgsqlException { InnerException: TimeoutException } => $"no answer within {Seconds(Wait)}",
        NpgsqlException { InnerException: { } inner } n => $"{n.Message.TrimEnd('.')}: {inner.Message}",
        _ => base.Reason(e),
    };

    protected override async ValueTask CloseAsync()
    {
        await _closing.CancelAsync();
        if (_folder is not null)
        {
            try { await _folder.WaitAsync(Wait); }
            catch (TimeoutException) { }
        }
        await _source.DisposeAsync();
        _closing.Dispose();
    }
}
