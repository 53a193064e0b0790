using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Hushstep.AccessServer;

/// <summary>
/// The reports in one SQLite file, in write-ahead-log mode: the one writer never blocks the readers, and a commit
/// is one append to the log. A process killed mid-write loses only the transaction it had not committed. A batch
/// touches only the reports and their indexes, so its commit is small; the per-day figures are folded in by the
/// writer between batches, behind one mark.
/// </summary>
public sealed class SqliteReportStore : ReportStore
{
    private const int NotADatabase = 26;

    private readonly string _path;
    private readonly string _write;
    private readonly string _read;
    private readonly int _busyMilliseconds;
    private readonly CancellationTokenSource _closing = new();
    private Task? _checkpoints;

    public SqliteReportStore(string path, TimeSpan wait) : base(wait, $"SQLite file {Path.GetFullPath(path)}")
    {
        _path = Path.GetFullPath(path);
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        _busyMilliseconds = seconds * 1000;
        // the busy timeout: how long a statement waits for a lock another process holds before it fails
        _write = new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = seconds }.ToString();
        _read = new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadOnly, DefaultTimeout = seconds }.ToString();
    }

    protected override string IdColumn => "INTEGER PRIMARY KEY";

    /// <summary>SQLite's calls run on the caller's thread to the end, so the writer has a thread of its own.</summary>
    protected override bool WritesOnOwnThread => true;

    protected override string KeyedTable => " WITHOUT ROWID";

    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken cancel)
    {
        if (Directory.Exists(_path)) throw new StoreUnavailableException($"{_path} is a folder, not a SQLite file");
        if (Path.GetDirectoryName(_path) is string dir) Directory.CreateDirectory(dir);
        var db = new SqliteConnection(_write);
        try
        {
            await db.OpenAsync(cancel);
            await using var setup = db.CreateCommand();
            // WAL is kept in the file; NORMAL syncs at checkpoints, and a commit survives the process being killed.
            // The writer makes no checkpoints itself: they sync the disk, so a task of their own makes them beside it.
            setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = 67108864;";
            await setup.ExecuteNonQueryAsync(cancel);
            // the writer's own statements wait for another process's lock inside SQLite, for the same time
            raw.sqlite3_busy_timeout(db.Handle, _busyMilliseconds);
            if (Interlocked.CompareExchange(ref _checkpoints, Task.CompletedTask, null) is null)
                _checkpoints = Task.Run(() => Checkpoints(_closing.Token), CancellationToken.None);
            return db;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == NotADatabase)
        {
            await db.DisposeAsync();
            throw new StoreUnavailableException($"{_path} is not a SQLite database", e);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Copies the log's committed pages into the file every quarter second, on a connection of its own. A passive
    /// checkpoint takes no lock the writer or the readers wait for; what it cannot copy yet it copies next time.
    /// </summary>
    private async Task Checkpoints(CancellationToken closing)
    {
        while (!closing.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(250), closing);
                await using var db = new SqliteConnection(_write);
                await db.OpenAsync(closing);
                await using var checkpoint = db.CreateCommand();
                checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                await checkpoint.ExecuteNonQueryAsync(closing);
            }
            catch (OperationCanceledException) { }
            // a locked or missing file: the writer reports it; the next turn tries again
            catch (SqliteException) { }
        }
    }

    protected override async Task<DbConnection> OpenReaderAsync(CancellationToken cancel)
    {
        var db = new SqliteConnection(_read);
        await db.OpenAsync(cancel);
        return db;
    }

    protected override async Task<bool> TableExistsAsync(DbConnection db, string table, CancellationToken cancel)
    {
        await using var query = Command(db, null, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @name");
        Parameter(query, "name", table);
        return Convert.ToInt64(await query.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Stores a batch in one transaction: each report unless its key is there. The writer's statements (the
    /// transaction's own included) are prepared once on its connection and stepped straight through SQLite's own
    /// interface. The per-day figures are not touched here: the writer folds the new reports into them a little
    /// later, many at once (<see cref="WriterTurn"/>), and a view counts what is not folded yet itself. A failure
    /// rolls the whole batch back.
    /// </summary>
    protected override Task<AddResult[]> WriteBatchAsync(DbConnection db, IReadOnlyList<AccessReport> reports, int writer, CancellationToken cancel)
    {
        var statements = Statements(db);
        Step(statements, statements.Begin);
        try
        {
            var results = new AddResult[reports.Count];
            bool any = false;
            for (int i = 0; i < reports.Count; i++)
            {
                var r = reports[i];
                var insert = statements.Report;
                raw.sqlite3_bind_int64(insert, 1, r.ReceivedAt.ToUnixTimeMilliseconds());
                Text(insert, 2, Day(r.ReceivedAt));
                Text(insert, 3, r.AccessType);
                Text(insert, 4, r.Cc);
                Text(insert, 5, r.Platform);
                Text(insert, 6, r.PackageName);
                Text(insert, 7, r.Cuid);
                Text(insert, 8, r.Idfv);
                Text(insert, 9, r.Idfa);
                Text(insert, 10, r.Network);
                Text(insert, 11, r.DeeplinkContent);
                bool stored = Step(statements, insert) == 1;
                results[i] = stored ? AddResult.Stored : AddResult.AlreadyStored;
                any |= stored;
            }
            Step(statements, statements.Commit);
            if (any) _unfolded = true;
            return Task.FromResult(results);
        }
        catch
        {
            RollBack(statements.Handle);
            throw;
        }
    }

    /// <summary>How often a busy writer folds what it stored into the per-day figures; an idle one folds this long after its last batch.</summary>
    private static readonly TimeSpan FoldEvery = TimeSpan.FromMilliseconds(20);

    /// <summary>Reports one fold takes at most, so a fold holds the writer for a few milliseconds; more wait for the next turn.</summary>
    private const int FoldLimit = 1000;

    // written and read by the writer's thread only
    private bool _unfolded;
    private long _lastFold;

    protected override TimeSpan IdleTurn => _unfolded ? FoldEvery : Timeout.InfiniteTimeSpan;

    protected override void WriterTurn(DbConnection db, bool idle)
    {
        if (!_unfolded || (!idle && System.Diagnostics.Stopwatch.GetElapsedTime(_lastFold) < FoldEvery)) return;
        var statements = Statements(db);
        // a full fold means more is left: idle, fold on until it is all in or a report arrives; busy, fold
        // again after the next batch instead of waiting a turn, so the fold keeps up with the writes
        int folded;
        do folded = Fold(statements);
        while (folded == FoldLimit && idle && !ReportsWaiting);
        _unfolded = folded == FoldLimit;
        _lastFold = _unfolded ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Folds what an earlier run (or another service on the same file) left unfolded, before the first batch.</summary>
    protected override Task OpenedAsync(DbConnection db, CancellationToken cancel)
    {
        using var statements = new WriterStatements(((SqliteConnection)db).Handle!);
        while (Fold(statements) == FoldLimit) { }
        return Task.CompletedTask;
    }

    /// <summary>
    /// One fold, in one transaction: the reports above the fold mark, oldest first (up to <see cref="FoldLimit"/>),
    /// each device-day recorded, the per-day figures and breakdowns grown by them, and the mark moved to the last.
    /// A device's day counts under the values of its first report. Reports are numbered in the order they were
    /// committed (the writer holds the file's write lock), so everything up to the mark is folded exactly once,
    /// whichever service on the file folded it. How many reports it folded.
    /// </summary>
    private static int Fold(WriterStatements statements)
    {
        Step(statements, statements.Begin);
        try
        {
            long mark = Scalar(statements, statements.Mark);
            raw.sqlite3_bind_int64(statements.Top, 1, mark);
            raw.sqlite3_bind_int64(statements.Top, 2, FoldLimit);
            int rc = raw.sqlite3_step(statements.Top);
            long top = raw.sqlite3_column_int64(statements.Top, 0);
            int count = raw.sqlite3_column_int(statements.Top, 1);
            raw.sqlite3_reset(statements.Top);
            if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, statements.Handle);
            if (count > 0)
            {
                var added = new Figures([], []);
                Count(statements, statements.Kinds, mark, top, (row, _) => added.Days[Column(row, 0)!] = (raw.sqlite3_column_int64(row, 1), raw.sqlite3_column_int64(row, 2), 0));
                Count(statements, statements.NewDevices, mark, top, (row, _) => AddNew(added, Column(row, 0)!, Column(row, 1)!, Column(row, 2)!, raw.sqlite3_column_int64(row, 3)));
                raw.sqlite3_bind_int64(statements.Devices, 1, mark);
                raw.sqlite3_bind_int64(statements.Devices, 2, top);
                Step(statements, statements.Devices);
                foreach (var (day, (installs, accesses, devices)) in added.Days)
                {
                    var add = statements.Day;
                    Text(add, 1, day);
                    raw.sqlite3_bind_int64(add, 2, 0);
                    raw.sqlite3_bind_int64(add, 3, installs);
                    raw.sqlite3_bind_int64(add, 4, accesses);
                    raw.sqlite3_bind_int64(add, 5, devices);
                    Step(statements, add);
                }
                foreach (var ((day, dimension, value), devices) in added.Breakdown)
                {
                    var split = statements.Breakdown;
                    Text(split, 1, day);
                    Text(split, 2, dimension);
                    Text(split, 3, value);
                    raw.sqlite3_bind_int64(split, 4, 0);
                    raw.sqlite3_bind_int64(split, 5, devices);
                    Step(statements, split);
                }
                raw.sqlite3_bind_int64(statements.MoveMark, 1, top);
                Step(statements, statements.MoveMark);
            }
            Step(statements, statements.Commit);
            return count;
        }
        catch
        {
            RollBack(statements.Handle);
            throw;
        }
    }

    /// <summary>Steps a query over the reports numbered above <paramref name="mark"/> up to <paramref name="top"/>, every day, handing each row on.</summary>
    private static void Count(WriterStatements statements, sqlite3_stmt query, long mark, long top, Action<sqlite3_stmt, int> row)
    {
        raw.sqlite3_bind_int64(query, 1, mark);
        raw.sqlite3_bind_int64(query, 2, top);
        Text(query, 3, "");
        Text(query, 4, "~");
        int rc, n = 0;
        while ((rc = raw.sqlite3_step(query)) == raw.SQLITE_ROW) row(query, n++);
        raw.sqlite3_reset(query);
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, statements.Handle);
    }

    /// <summary>Adds a day's new devices under one value of one breakdown; the platform rows also count them for the day.</summary>
    private static void AddNew(Figures figures, string day, string dimension, string value, long devices)
    {
        figures.Breakdown[(day, dimension, value)] = figures.Breakdown.GetValueOrDefault((day, dimension, value)) + devices;
        if (dimension != "platform") return;
        var d = figures.Days.GetValueOrDefault(day);
        figures.Days[day] = (d.Installs, d.Accesses, d.Devices + devices);
    }

    /// <summary>
    /// The installs and accesses of each day among the reports numbered above ?1 up to ?2 on days from ?3 to ?4,
    /// and (below) the device-days among them that are new: not recorded yet, each under its first report's values.
    /// A fold and a view count the same way. The first reports are found once and kept for the three breakdowns
    /// (MATERIALIZED), and the reports are always found by their numbers (a few above the mark):
    /// "+utc_day" keeps SQLite from reading them through the day's index instead.
    /// </summary>
    private const string KindsSql =
        "SELECT utc_day, SUM(access_type = 'install'), SUM(access_type = 'access') FROM access_reports " +
        "WHERE id > ?1 AND id <= ?2 AND +utc_day >= ?3 AND +utc_day <= ?4 GROUP BY utc_day";

    private const string NewDevicesSql =
        "WITH firsts AS MATERIALIZED (SELECT r.utc_day, r.platform, r.cc, COALESCE(r.network, 'none') AS network FROM access_reports r " +
        "JOIN (SELECT MIN(id) AS id FROM access_reports WHERE id > ?1 AND id <= ?2 AND +utc_day >= ?3 AND +utc_day <= ?4 GROUP BY utc_day, cuid) f ON f.id = r.id " +
        "WHERE NOT EXISTS (SELECT 1 FROM day_devices d WHERE d.utc_day = r.utc_day AND d.cuid = r.cuid)) " +
        "SELECT utc_day, 'platform', platform, COUNT(*) FROM firsts GROUP BY utc_day, platform " +
        "UNION ALL SELECT utc_day, 'region', cc, COUNT(*) FROM firsts GROUP BY utc_day, cc " +
        "UNION ALL SELECT utc_day, 'network', network, COUNT(*) FROM firsts GROUP BY utc_day, network";

    /// <summary>
    /// One row of fold marks (writer 0: every writer on the file shares it). A file from before there was a fold
    /// starts with its mark at its last report, since its figures were kept as its reports were stored.
    /// </summary>
    protected override IEnumerable<string> MoreSchema =>
    [
        "CREATE TABLE IF NOT EXISTS fold_marks (writer BIGINT PRIMARY KEY, folded_to BIGINT NOT NULL)",
        "INSERT INTO fold_marks (writer, folded_to) SELECT 0, (SELECT COALESCE(MAX(id), 0) FROM access_reports) WHERE NOT EXISTS (SELECT 1 FROM fold_marks WHERE writer = 0)",
    ];

    /// <summary>A view reads in one snapshot: the figures, the fold mark and the reports above it agree.</summary>
    protected override async Task BeforeViewAsync(DbConnection db, CancellationToken cancel)
    {
        await using var begin = Command(db, null, "BEGIN");
        await begin.ExecuteNonQueryAsync(cancel);
    }

    protected override async Task AfterViewAsync(DbConnection db)
    {
        await using var end = Command(db, null, "COMMIT");
        await end.ExecuteNonQueryAsync();
    }

    /// <summary>The reports above the fold mark in the view's range, counted as a fold counts them.</summary>
    protected override async Task<Figures?> UnfoldedAsync(DbConnection db, string from, string to, CancellationToken cancel)
    {
        long mark;
        await using (var read = Command(db, null, "SELECT folded_to FROM fold_marks WHERE writer = 0"))
            mark = Convert.ToInt64(await read.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
        var added = new Figures([], []);
        async Task Each(string sql, Action<DbDataReader> row)
        {
            await using var query = Command(db, null, sql);
            foreach (var (name, value) in (ReadOnlySpan<(string, object)>)[("?1", mark), ("?2", long.MaxValue), ("?3", from), ("?4", to)])
            {
                var p = query.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                query.Parameters.Add(p);
            }
            await using var rows = await query.ExecuteReaderAsync(cancel);
            while (await rows.ReadAsync(cancel)) row(rows);
        }
        await Each(KindsSql, r => added.Days[r.GetString(0)] = (r.GetInt64(1), r.GetInt64(2), 0));
        await Each(NewDevicesSql, r => AddNew(added, r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        return added.Days.Count == 0 ? null : added;
    }

    private static long Scalar(WriterStatements statements, sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        long value = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(statement, 0) : 0;
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, statements.Handle);
        return value;
    }

    private static string? Column(sqlite3_stmt statement, int index) =>
        raw.sqlite3_column_type(statement, index) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(statement, index).utf8_to_string();

    /// <summary>Ends a transaction left open by a failure; a connection never goes back to the pool inside one.</summary>
    private static void RollBack(sqlite3 handle)
    {
        if (raw.sqlite3_get_autocommit(handle) == 0) raw.sqlite3_exec(handle, "ROLLBACK");
    }

    private static void Text(sqlite3_stmt statement, int index, string? value)
    {
        if (value is null) raw.sqlite3_bind_null(statement, index);
        else raw.sqlite3_bind_text(statement, index, value);
    }

    /// <summary>Runs a statement that returns no rows; how many rows it changed. A failure throws as the library's own calls do.</summary>
    private static int Step(WriterStatements statements, sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, statements.Handle);
        return raw.sqlite3_changes(statements.Handle);
    }

    private WriterStatements? _statements;

    /// <summary>The writer's statements on its connection, prepared with its first batch (again on a new connection after a failure).</summary>
    private WriterStatements Statements(DbConnection db)
    {
        var handle = ((SqliteConnection)db).Handle!;
        if (_statements?.Handle == handle) return _statements;
        _statements?.Dispose();
        return _statements = new WriterStatements(handle);
    }

    protected override void WriterClosing(DbConnection db)
    {
        if (((SqliteConnection)db).Handle is sqlite3 handle) RollBack(handle);
        _statements?.Dispose();
        _statements = null;
    }

    private sealed class WriterStatements : IDisposable
    {
        public WriterStatements(sqlite3 handle)
        {
            Handle = handle;
            // IMMEDIATE: the write lock is taken at the start (waiting out another process's for the busy timeout)
            Begin = Prepare("BEGIN IMMEDIATE");
            Commit = Prepare("COMMIT");
            Report = Prepare("INSERT INTO access_reports (" + Columns + ") VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11) " +
                "ON CONFLICT (cuid, access_type, utc_day) DO NOTHING");
            Day = Prepare("INSERT INTO daily_figures (utc_day, writer, installs, accesses, devices) VALUES (?1, ?2, ?3, ?4, ?5) " +
                "ON CONFLICT (utc_day, writer) DO UPDATE SET installs = daily_figures.installs + excluded.installs, " +
                "accesses = daily_figures.accesses + excluded.accesses, devices = daily_figures.devices + excluded.devices");
            Breakdown = Prepare("INSERT INTO daily_breakdown (utc_day, dimension, value, writer, devices) VALUES (?1, ?2, ?3, ?4, ?5) " +
                "ON CONFLICT (utc_day, dimension, value, writer) DO UPDATE SET devices = daily_breakdown.devices + excluded.devices");
            Mark = Prepare("SELECT folded_to FROM fold_marks WHERE writer = 0");
            // the last number and the count of the next reports to fold
            Top = Prepare("SELECT COALESCE(MAX(id), 0), COUNT(*) FROM (SELECT id FROM access_reports WHERE id > ?1 ORDER BY id LIMIT ?2)");
            Kinds = Prepare(KindsSql);
            NewDevices = Prepare(NewDevicesSql);
            // "AND true" keeps SQLite from reading the ON CONFLICT as part of the SELECT
            Devices = Prepare("INSERT INTO day_devices (utc_day, cuid) SELECT utc_day, cuid FROM access_reports WHERE id > ?1 AND id <= ?2 AND true ON CONFLICT DO NOTHING");
            MoveMark = Prepare("UPDATE fold_marks SET folded_to = ?1 WHERE writer = 0");
        }

        public sqlite3 Handle { get; }
        public sqlite3_stmt Begin { get; }
        public sqlite3_stmt Commit { get; }
        public sqlite3_stmt Report { get; }
        public sqlite3_stmt Day { get; }
        public sqlite3_stmt Breakdown { get; }
        public sqlite3_stmt Mark { get; }
        public sqlite3_stmt Top { get; }
        public sqlite3_stmt Kinds { get; }
        public sqlite3_stmt NewDevices { get; }
        public sqlite3_stmt Devices { get; }
        public sqlite3_stmt MoveMark { get; }

        private sqlite3_stmt Prepare(string sql)
        {
            int rc = raw.sqlite3_prepare_v2(Handle, sql, out var statement);
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, Handle);
            return statement;
        }

        public void Dispose()
        {
            foreach (var statement in (sqlite3_stmt[])[Begin, Commit, Report, Day, Breakdown, Mark, Top, Kinds, NewDevices, Devices, MoveMark]) statement.Dispose();
        }
    }

    protected override string Reason(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 5 or 6 } => "the SQLite file is locked by another process",
        _ => base.Reason(e),
    };

    protected override async ValueTask CloseAsync()
    {
        await _closing.CancelAsync();
        if (_checkpoints is not null) await _checkpoints;
        _closing.Dispose();
        // only this file's pooled connections: other stores in the same process keep theirs
        foreach (string connection in (string[])[_write, _read])
        {
            using var db = new SqliteConnection(connection);
            SqliteConnection.ClearPool(db);
        }
    }
}
