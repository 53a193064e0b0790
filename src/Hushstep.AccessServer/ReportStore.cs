using System.Data.Common;
using System.Globalization;
using System.Collections.Concurrent;

namespace Hushstep.AccessServer;

/// <summary>Whether a posted report was new, or the same device's report for that day was already there.</summary>
public enum AddResult { Stored, AlreadyStored }

/// <summary>The store did not answer in time or failed; the message says why, for the 503 and the log.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The accepted reports, in SQLite (one file) or PostgreSQL. A report is one device's day: cuid, access_type and the
/// UTC day it arrived are a unique key, and posting it again stores nothing new. A writer (one on SQLite, a few on
/// PostgreSQL) takes whatever reports arrived together and stores them in one transaction. The per-day figures the
/// dashboard reads (so a view never scans the reports) are folded in a little later, many reports at once and
/// exactly once: by SQLite's writer between its batches, by a folder beside PostgreSQL's writers. A view counts
/// what is not folded yet (SQLite) or folds it first (PostgreSQL), so it always shows every stored report once.
/// Reads go on connections of their own. Every call waits a bounded time for the
/// store and then fails with <see cref="StoreUnavailableException"/>; a store that comes back is used again at once.
/// </summary>
public abstract class ReportStore : IAsyncDisposable, IDisposable
{
    /// <summary>Reports a batch takes at most; more wait for the next one.</summary>
    private const int MaxBatch = 512;
    /// <summary>Reports that may wait for the writer; past that a post is refused at once rather than queued.</summary>
    private const int QueueLimit = 20_000;
    /// <summary>Reads running at once; a stalled store holds no more threads than this.</summary>
    private const int ReadLimit = 8;

    protected const string Columns =
        "received_at, utc_day, access_type, cc, platform, package_name, cuid, idfv, idfa, network, deeplink_content";

    private readonly WriteQueue _queue = new(QueueLimit);
    private readonly SemaphoreSlim _readGate = new(ReadLimit, ReadLimit);
    private Task? _writer;
    private volatile string? _problem;
    // which batch last said how the store is: writers side by side end their batches out of order, and a batch
    // that started before one that worked says nothing newer about the store
    private readonly Lock _outcomeLock = new();
    private long _batches, _outcomeOf;
    private int _disposed;

    protected ReportStore(TimeSpan wait, string description)
    {
        Wait = wait;
        Description = description;
    }

    /// <summary>How long a request waits for the store before it is answered 503.</summary>
    public TimeSpan Wait { get; }

    /// <summary>Where the reports are, for the start-up line.</summary>
    public string Description { get; }

    /// <summary>Why the last store call failed, or null while the store answers; read by /healthz without waiting.</summary>
    public string? Problem => _problem;

    /// <summary>A store from the command line, its tables made (and an older store's figures rebuilt) before it returns.</summary>
    public static async Task<ReportStore> OpenAsync(ServerOptions options, Action<string>? say = null, CancellationToken cancel = default)
    {
        ReportStore store = options.PostgresConnection is string pg
            ? new PostgresReportStore(pg, options.StoreWait, options.PostgresStartWait, say)
            : new SqliteReportStore(options.Database, options.StoreWait);
        try
        {
            await store.PrepareAsync(cancel);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        store._writer = Task.WhenAll(Enumerable.Range(0, store.Writers).Select(store.StartWriter));
        return store;
    }

    /// <summary>Stores one report, or finds it there already. Throws <see cref="StoreUnavailableException"/> after <see cref="Wait"/>.</summary>
    public async Task<AddResult> AddAsync(AccessReport report, CancellationToken cancel = default)
    {
        var pending = new Pending(report);
        if (!_queue.TryAdd(pending))
            throw new StoreUnavailableException($"{QueueLimit} reports are already waiting for the store" + Because());
        try
        {
            return await pending.Done.Task.WaitAsync(Wait, cancel);
        }
        catch (TimeoutException)
        {
            // the writer may still store it later; the game sends it again, and the repeat is answered as stored
            throw new StoreUnavailableException($"the report store did not answer within {Seconds(Wait)}" + Because());
        }
    }

    /// <summary>The dashboard's figures for a range of days and a page of its reports.</summary>
    public Task<Dashboard> DashboardAsync(DashboardQuery query, CancellationToken cancel = default) =>
        ReadAsync(async (db, token) =>
        {
            await BeforeViewAsync(db, token);
            try
            {
                return await ReadDashboardAsync(db, query, token);
            }
            finally
            {
                await AfterViewAsync(db);
            }
        }, cancel);

    /// <summary>Opens the store: schema, indexes, and for a store made by an older version the figures rebuilt from its rows.</summary>
    private async Task PrepareAsync(CancellationToken cancel)
    {
        await using var db = await OpenWriterAsync(cancel);
        bool figuresMissing = !await TableExistsAsync(db, "daily_figures", cancel);
        bool reportsThere = await TableExistsAsync(db, "access_reports", cancel);
        await using var tx = await db.BeginTransactionAsync(cancel);
        foreach (string sql in Schema(figuresMissing && reportsThere))
            await Execute(db, tx, sql, cancel);
        foreach (string sql in MoreSchema) await Execute(db, tx, sql, cancel);
        if (figuresMissing && reportsThere)
            foreach (string sql in RebuildFigures) await Execute(db, tx, sql, cancel);
        await tx.CommitAsync(cancel);
        await OpenedAsync(db, cancel);
    }

    /// <summary>Once the tables are there, on the connection that made them: what a store does before its first write (fold what an earlier run left).</summary>
    protected virtual Task OpenedAsync(DbConnection db, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Ends what <see cref="BeforeViewAsync"/> began on a view's connection.</summary>
    protected virtual Task AfterViewAsync(DbConnection db) => Task.CompletedTask;

    /// <summary>
    /// What the reports not yet folded into the per-day figures add to the days from <paramref name="from"/> to
    /// <paramref name="to"/>, for a store whose views count them themselves; read in the view's own snapshot.
    /// </summary>
    protected virtual Task<Figures?> UnfoldedAsync(DbConnection db, string from, string to, CancellationToken cancel) => Task.FromResult<Figures?>(null);

    /// <summary>What some reports add to the per-day figures: each day's installs, accesses and new devices, and each day's new devices by platform, region and network.</summary>
    protected sealed record Figures(Dictionary<string, (long Installs, long Accesses, long Devices)> Days,
        Dictionary<(string Day, string Dimension, string Value), long> Breakdown);

    /// <summary>What a store adds to the shared tables (columns, indexes, tables of its own), made after them in the same transaction.</summary>
    protected virtual IEnumerable<string> MoreSchema => [];

    /// <summary>What a view does first on its connection: brings the per-day figures up to the stored reports, or begins the snapshot it counts the rest in.</summary>
    protected virtual Task BeforeViewAsync(DbConnection db, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>
    /// The statements that make the tables. When <paramref name="keepRepeats"/>, reports stored twice by an older
    /// version (before the unique key) are moved aside to access_reports_repeats first, so the key can be made and
    /// nothing is thrown away.
    /// </summary>
    private IEnumerable<string> Schema(bool keepRepeats)
    {
        yield return string.Format(CultureInfo.InvariantCulture, """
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
            """, IdColumn);
        if (keepRepeats)
        {
            const string repeats = "SELECT * FROM access_reports WHERE id NOT IN (SELECT MIN(id) FROM access_reports GROUP BY cuid, access_type, utc_day)";
            yield return $"CREATE TABLE IF NOT EXISTS access_reports_repeats AS {repeats}";
            yield return "DELETE FROM access_reports WHERE id IN (SELECT id FROM access_reports_repeats)";
        }
        yield return "CREATE UNIQUE INDEX IF NOT EXISTS access_reports_once ON access_reports (cuid, access_type, utc_day)";
        yield return "CREATE INDEX IF NOT EXISTS access_reports_by_day ON access_reports (utc_day, id)";
        yield return $"CREATE TABLE IF NOT EXISTS day_devices (utc_day TEXT NOT NULL, cuid TEXT NOT NULL, PRIMARY KEY (utc_day, cuid)){KeyedTable}";
        // each writer adds to rows of its own, so writers side by side never wait for each other on today's row;
        // a view sums the writers' rows
        yield return "CREATE TABLE IF NOT EXISTS daily_figures (utc_day TEXT NOT NULL, writer INTEGER NOT NULL, installs BIGINT NOT NULL, " +
            $"accesses BIGINT NOT NULL, devices BIGINT NOT NULL, PRIMARY KEY (utc_day, writer)){KeyedTable}";
        yield return "CREATE TABLE IF NOT EXISTS daily_breakdown (utc_day TEXT NOT NULL, dimension TEXT NOT NULL, value TEXT NOT NULL, writer INTEGER NOT NULL, " +
            $"devices BIGINT NOT NULL, PRIMARY KEY (utc_day, dimension, value, writer)){KeyedTable}";
    }

    /// <summary>The per-day figures from the reports themselves: each device's day is put under the values of its first report that day.</summary>
    private static readonly string[] RebuildFigures =
    [
        // "WHERE true" keeps SQLite from reading the ON CONFLICT as part of the SELECT
        "INSERT INTO day_devices (utc_day, cuid) SELECT DISTINCT utc_day, cuid FROM access_reports WHERE true ON CONFLICT DO NOTHING",
        "INSERT INTO daily_figures (utc_day, writer, installs, accesses, devices) SELECT utc_day, 0, " +
            "SUM(CASE WHEN access_type = 'install' THEN 1 ELSE 0 END), SUM(CASE WHEN access_type = 'access' THEN 1 ELSE 0 END), COUNT(DISTINCT cuid) " +
            "FROM access_reports GROUP BY utc_day",
        .. new[] { ("platform", "r.platform"), ("region", "r.cc"), ("network", "COALESCE(r.network, 'none')") }.Select(d =>
            $"INSERT INTO daily_breakdown (utc_day, dimension, value, writer, devices) SELECT r.utc_day, '{d.Item1}', {d.Item2}, 0, COUNT(*) " +
            "FROM access_reports r JOIN (SELECT MIN(id) AS id FROM access_reports GROUP BY utc_day, cuid) f ON f.id = r.id " +
            $"GROUP BY r.utc_day, {d.Item2}"),
    ];

    /// <summary>How many writers take batches at once: SQLite has one; a server store may take a few side by side.</summary>
    protected virtual int Writers => 1;

    /// <summary>
    /// Whether each writer has a thread of its own, blocked while nothing waits: for a store whose calls never give
    /// their thread back (SQLite's run to the end on the caller's thread), so a batch never waits for a pool thread
    /// behind the requests, and the answers it completes go straight to the pool instead of queueing behind its next batch.
    /// </summary>
    protected virtual bool WritesOnOwnThread => false;

    private Task StartWriter(int writer)
    {
        if (!WritesOnOwnThread) return Task.Run(() => WriteLoop(writer, ownThread: false), CancellationToken.None);
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                WriteLoop(writer, ownThread: true).GetAwaiter().GetResult();
                ended.TrySetResult();
            }
            catch (Exception e) { ended.TrySetException(e); }
        })
        {
            IsBackground = true,
            Name = $"report writer {writer}",
        };
        thread.Start();
        return ended.Task;
    }

    /// <summary>A writer: each turn stores what has arrived since its last, in one transaction, on a connection it keeps.</summary>
    private async Task WriteLoop(int writer, bool ownThread)
    {
        var batch = new List<Pending>(MaxBatch);
        DbConnection? db = null;
        while (true)
        {
            bool? woke = ownThread ? _queue.WaitForReports(IdleTurn) : await _queue.WaitForReportsAsync();
            if (woke is false) break;
            if (woke is null)
            {
                if (db is not null) Turn(db, idle: true);
                continue;
            }
            _queue.Take(batch, MaxBatch);
            if (batch.Count == 0) continue;
            long number = Interlocked.Increment(ref _batches);
            try
            {
                using var limit = new CancellationTokenSource(Wait);
                // on its own thread a writer never awaits: what it waits for it waits for there, so the loop never
                // moves to a pool thread and blocks it
                db ??= ownThread ? OpenWriterAsync(limit.Token).GetAwaiter().GetResult() : await OpenWriterAsync(limit.Token);
                var reports = batch.ConvertAll(p => p.Report);
                var results = ownThread ? WriteBatchAsync(db, reports, writer, limit.Token).GetAwaiter().GetResult()
                    : await WriteBatchAsync(db, reports, writer, limit.Token);
                Outcome(number, null);
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
                Turn(db, idle: false);
            }
            catch (Exception e)
            {
                // whatever went wrong, the writer goes on: the reports that were in it are answered 503 and sent again
                string reason = Reason(e);
                Outcome(number, reason);
                var failed = new StoreUnavailableException($"the report store failed: {reason}", e);
                foreach (var p in batch) p.Done.TrySetException(failed);
                // the connection may be broken: the next turn opens a new one
                if (db is not null)
                {
                    WriterClosing(db);
                    if (ownThread) db.Dispose();
                    else await db.DisposeAsync();
                }
                db = null;
                if (ownThread) Thread.Sleep(50);
                else await Task.Delay(TimeSpan.FromMilliseconds(50));
            }
        }
        if (db is not null)
        {
            WriterClosing(db);
            if (ownThread) db.Dispose();
            else await db.DisposeAsync();
        }
    }

    /// <summary>
    /// How long a writer on its own thread waits for reports before it takes an idle turn (<see cref="WriterTurn"/>);
    /// asked before each wait.
    /// </summary>
    protected virtual TimeSpan IdleTurn => Timeout.InfiniteTimeSpan;

    /// <summary>
    /// Work a writer on its own thread does between batches, on its connection: after each batch, and when no
    /// report came for <see cref="IdleTurn"/>.
    /// </summary>
    protected virtual void WriterTurn(DbConnection db, bool idle) { }

    /// <summary>Whether reports are waiting for a writer, for a writer's turn that should give way to them.</summary>
    protected bool ReportsWaiting => _queue.Waiting > 0;

    private void Turn(DbConnection db, bool idle)
    {
        try { WriterTurn(db, idle); }
        // the work is tried again next turn, and a failing store shows itself on the next batch
        catch (Exception) { }
    }

    /// <summary>What a batch found (null: the store answered), unless a batch that started later has already said.</summary>
    private void Outcome(long batch, string? problem)
    {
        lock (_outcomeLock)
        {
            if (batch < _outcomeOf) return;
            _outcomeOf = batch;
            _problem = problem;
        }
    }

    /// <summary>Lets a store drop what it kept on a writer's connection (its prepared statements) before the connection closes.</summary>
    protected virtual void WriterClosing(DbConnection db) { }

    /// <summary>
    /// Stores a batch in one transaction: each report unless its key is there, and what it adds to the per-day
    /// figures where the store keeps them with its writes. The answer for each report, in the batch's order.
    /// </summary>
    protected abstract Task<AddResult[]> WriteBatchAsync(DbConnection db, IReadOnlyList<AccessReport> reports, int writer, CancellationToken cancel);

    /// <summary>A read on a connection of its own, bounded by <see cref="Wait"/> both for its turn and for its answer.</summary>
    private async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> read, CancellationToken cancel)
    {
        if (!await _readGate.WaitAsync(Wait, cancel))
            throw new StoreUnavailableException($"{ReadLimit} reads are still waiting for the report store after {Seconds(Wait)}" + Because());
        // the gate is given back when the read really ends, not when its caller stops waiting
        var work = Task.Run(async () =>
        {
            long number = Interlocked.Increment(ref _batches);
            try
            {
                using var limit = new CancellationTokenSource(Wait);
                await using var db = await OpenReaderAsync(limit.Token);
                return await read(db, limit.Token);
            }
            finally { _readGate.Release(); }
        }, CancellationToken.None);
        try
        {
            return await work.WaitAsync(Wait, cancel);
        }
        catch (TimeoutException)
        {
            throw new StoreUnavailableException($"the report store did not answer within {Seconds(Wait)}" + Because());
        }
        catch (Exception e) when (e is not StoreUnavailableException && !cancel.IsCancellationRequested)
        {
            throw new StoreUnavailableException($"the report store failed: {Reason(e)}", e);
        }
    }

    private async Task<Dashboard> ReadDashboardAsync(DbConnection db, DashboardQuery query, CancellationToken cancel)
    {
        string from = Day(query.From), to = Day(query.To);
        var perDay = new Dictionary<string, DayFigures>(StringComparer.Ordinal);
        await using (var days = Command(db, null, "SELECT utc_day, SUM(installs), SUM(accesses), SUM(devices) FROM daily_figures WHERE utc_day >= @from AND utc_day <= @to GROUP BY utc_day"))
        {
            Parameter(days, "from", from);
            Parameter(days, "to", to);
            await using var rows = await days.ExecuteReaderAsync(cancel);
            while (await rows.ReadAsync(cancel))
                perDay[rows.GetString(0)] = new DayFigures(rows.GetString(0), Long(rows, 1), Long(rows, 2), Long(rows, 3));
        }
        var unfolded = await UnfoldedAsync(db, from, to, cancel);
        foreach (var (day, added) in unfolded?.Days ?? [])
        {
            var known = perDay.GetValueOrDefault(day) ?? new DayFigures(day, 0, 0, 0);
            perDay[day] = new DayFigures(day, known.Installs + added.Installs, known.Accesses + added.Accesses, known.Devices + added.Devices);
        }
        var figures = new List<DayFigures>(query.Days);
        for (var d = query.From; d <= query.To; d = d.AddDays(1))
        {
            string day = Day(d);
            figures.Add(perDay.GetValueOrDefault(day) ?? new DayFigures(day, 0, 0, 0));
        }

        var split = new Dictionary<string, List<BreakdownRow>>(StringComparer.Ordinal) { ["platform"] = [], ["region"] = [], ["network"] = [] };
        await using (var parts = Command(db, null,
            "SELECT dimension, value, SUM(devices) FROM daily_breakdown WHERE utc_day >= @from AND utc_day <= @to GROUP BY dimension, value"))
        {
            Parameter(parts, "from", from);
            Parameter(parts, "to", to);
            await using var rows = await parts.ExecuteReaderAsync(cancel);
            var counted = new Dictionary<(string Dimension, string Value), long>();
            while (await rows.ReadAsync(cancel)) counted[(rows.GetString(0), rows.GetString(1))] = Long(rows, 2);
            foreach (var ((_, dimension, value), devices) in unfolded?.Breakdown ?? [])
                counted[(dimension, value)] = counted.GetValueOrDefault((dimension, value)) + devices;
            foreach (var ((dimension, value), devices) in counted)
                if (split.TryGetValue(dimension, out var list)) list.Add(new BreakdownRow(value, devices));
        }
        List<BreakdownRow> Sorted(string dimension) =>
            [.. split[dimension].OrderByDescending(b => b.DeviceDays).ThenBy(b => b.Value, StringComparer.Ordinal)];

        var last = new List<AccessReport>(query.PageSize + 1);
        string? beforeDay = null;
        if (query.Before is long before)
        {
            await using var find = Command(db, null, "SELECT utc_day FROM access_reports WHERE id = @id");
            Parameter(find, "id", before);
            beforeDay = await find.ExecuteScalarAsync(cancel) as string;
        }
        // newest day first, and within a day the latest first; a page goes on below the last one shown
        string page = "SELECT id, " + Columns + " FROM access_reports WHERE utc_day >= @from AND " +
            (beforeDay is null ? "utc_day <= @to" : "(utc_day, id) < (@before_day, @before)") +
            " ORDER BY utc_day DESC, id DESC LIMIT @count";
        await using (var reports = Command(db, null, page))
        {
            Parameter(reports, "from", from);
            Parameter(reports, "to", to);
            if (beforeDay is not null)
            {
                // a page asked for below a day after the range starts at the range's end
                Parameter(reports, "before_day", string.CompareOrdinal(beforeDay, to) > 0 ? to : beforeDay);
                Parameter(reports, "before", string.CompareOrdinal(beforeDay, to) > 0 ? long.MaxValue : query.Before!.Value);
            }
            Parameter(reports, "count", query.PageSize + 1);
            await using var rows = await reports.ExecuteReaderAsync(cancel);
            while (await rows.ReadAsync(cancel))
            {
                string? Text(int i) => rows.IsDBNull(i) ? null : rows.GetString(i);
                last.Add(new AccessReport(rows.GetString(3), rows.GetString(4), rows.GetString(5), rows.GetString(6), rows.GetString(7),
                    rows.GetString(8), Text(9), Text(10), Text(11))
                {
                    Id = rows.GetInt64(0),
                    ReceivedAt = DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(1)),
                });
            }
        }
        long? next = null;
        if (last.Count > query.PageSize)
        {
            last.RemoveAt(last.Count - 1);
            next = last[^1].Id;
        }
        long installs = figures.Sum(f => f.Installs), accesses = figures.Sum(f => f.Accesses);
        return new Dashboard(from, to, figures, new Totals(installs, accesses, figures.Sum(f => f.Devices), installs + accesses),
            new Breakdowns(Sorted("platform"), Sorted("region"), Sorted("network")), last, next);
    }

    /// <summary>
    /// Converts to UTC first: 01:30 at offset +02:00 is 23:30 UTC and counts for the day before.
    /// </summary>
    public static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The column that numbers the reports, in this database's own words.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>What follows the definition of a table keyed by its primary key alone.</summary>
    protected virtual string KeyedTable => "";

    protected abstract Task<DbConnection> OpenWriterAsync(CancellationToken cancel);

    protected abstract Task<DbConnection> OpenReaderAsync(CancellationToken cancel);

    protected abstract Task<bool> TableExistsAsync(DbConnection db, string table, CancellationToken cancel);

    /// <summary>The short reason of a store failure, for a 503 and the log.</summary>
    protected virtual string Reason(Exception e) => e switch
    {
        OperationCanceledException or TimeoutException => $"no answer within {Seconds(Wait)}",
        _ => e.Message.ReplaceLineEndings(" "),
    };

    protected static DbCommand Command(DbConnection db, DbTransaction? tx, string sql)
    {
        var command = db.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        return command;
    }

    protected static DbParameter Parameter(DbCommand command, string name, object? value = null)
    {
        var p = command.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
        return p;
    }

    private static async Task Execute(DbConnection db, DbTransaction tx, string sql, CancellationToken cancel)
    {
        await using var command = Command(db, tx, sql);
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static long Long(DbDataReader rows, int i) => Convert.ToInt64(rows.GetValue(i), CultureInfo.InvariantCulture);

    private string Because() => _problem is string p ? $" ({p})" : "";

    protected static string Seconds(TimeSpan t) => $"{t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";

    private sealed class Pending(AccessReport report)
    {
        public AccessReport Report { get; } = report;
        public TaskCompletionSource<AddResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// The reports waiting for a writer, at most a limit of them. A writer sleeps until one arrives, on its own
    /// thread or as a task; once closed, no report is taken and the writers end when the queue is empty.
    /// </summary>
    private sealed class WriteQueue(int limit)
    {
        private readonly ConcurrentQueue<Pending> _items = new();
        // one count for each report added, so a writer never sleeps while one waits
        private readonly SemaphoreSlim _arrived = new(0);
        private int _count;
        private volatile bool _closed;

        public int Waiting => Volatile.Read(ref _count);

        public bool TryAdd(Pending pending)
        {
            if (Interlocked.Increment(ref _count) > limit || _closed)
            {
                Interlocked.Decrement(ref _count);
                return false;
            }
            _items.Enqueue(pending);
            _arrived.Release();
            return true;
        }

        /// <summary>Blocks until a report may be there (true), for at most <paramref name="idle"/> (null); false once closed and empty.</summary>
        public bool? WaitForReports(TimeSpan idle)
        {
            if (!_arrived.Wait(idle)) return null;
            return !_closed || !_items.IsEmpty;
        }

        public async ValueTask<bool?> WaitForReportsAsync()
        {
            await _arrived.WaitAsync();
            return !_closed || !_items.IsEmpty;
        }

        /// <summary>Moves up to <paramref name="most"/> waiting reports into <paramref name="batch"/>, which is emptied first.</summary>
        public void Take(List<Pending> batch, int most)
        {
            batch.Clear();
            while (batch.Count < most && _items.TryDequeue(out var next)) batch.Add(next);
            Interlocked.Add(ref _count, -batch.Count);
            // the counts of the reports taken beside the one that woke this writer, so no other writer wakes for them
            for (int i = 1; i < batch.Count && _arrived.Wait(0); i++) { }
        }

        /// <summary>Takes no more reports; each writer wakes, finishes what is there, and ends.</summary>
        public void Close(int writers)
        {
            _closed = true;
            _arrived.Release(writers);
        }
    }

    /// <summary>Stops taking reports, lets the writer finish what it has, and closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _queue.Close(Writers);
        if (_writer is not null)
        {
            try { await _writer.WaitAsync(Wait + Wait); }
            catch (TimeoutException) { }
        }
        // a report that came in as the store closed is answered at once, not after the wait
        var left = new List<Pending>();
        _queue.Take(left, int.MaxValue);
        foreach (var p in left) p.Done.TrySetException(new StoreUnavailableException("the report store is closing"));
        // the read gate stays: a read still running at the store gives its turn back when it ends
        await CloseAsync();
        GC.SuppressFinalize(this);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    protected abstract ValueTask CloseAsync();
}
