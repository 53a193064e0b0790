using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Hushstep.AccessServer;

/// <summary>
/// The reports in one SQLite file, in write-ahead-log mode: the one writer never blocks the readers, and a commit
/// is one append to the log. A process killed mid-write loses only the transaction it had not committed.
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
    /// Stores a batch in one transaction: each report unless its key is there, the device-day of each one stored,
    /// and what they add to the per-day figures. The writer's statements (the transaction's own included) are
    /// prepared once on its connection and stepped straight through SQLite's own interface: a few microseconds a
    /// report. A failure rolls the whole batch back.
    /// </summary>
    protected override Task<AddResult[]> WriteBatchAsync(DbConnection db, IReadOnlyList<AccessReport> reports, int writer, CancellationToken cancel)
    {
        var statements = Statements(db);
        Step(statements, statements.Begin);
        try
        {
            var days = new string[reports.Count];
            var outcome = new (bool, bool)[reports.Count];
            for (int i = 0; i < reports.Count; i++)
            {
                var r = reports[i];
                string day = days[i] = Day(r.ReceivedAt);
                var insert = statements.Report;
                raw.sqlite3_bind_int64(insert, 1, r.ReceivedAt.ToUnixTimeMilliseconds());
                Text(insert, 2, day);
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
                bool newDevice = false;
                if (stored)
                {
                    Text(statements.Device, 1, day);
                    Text(statements.Device, 2, r.Cuid);
                    newDevice = Step(statements, statements.Device) == 1;
                }
                outcome[i] = (stored, newDevice);
            }
            var (results, perDay, breakdown) = Tally(reports, days, outcome);
            foreach (var (day, (installs, accesses, devices)) in perDay)
            {
                var add = statements.Day;
                Text(add, 1, day);
                raw.sqlite3_bind_int64(add, 2, writer);
                raw.sqlite3_bind_int64(add, 3, installs);
                raw.sqlite3_bind_int64(add, 4, accesses);
                raw.sqlite3_bind_int64(add, 5, devices);
                Step(statements, add);
            }
            foreach (var ((day, dimension, value), devices) in breakdown)
            {
                var split = statements.Breakdown;
                Text(split, 1, day);
                Text(split, 2, dimension);
                Text(split, 3, value);
                raw.sqlite3_bind_int64(split, 4, writer);
                raw.sqlite3_bind_int64(split, 5, devices);
                Step(statements, split);
            }
            Step(statements, statements.Commit);
            return Task.FromResult(results);
        }
        catch
        {
            RollBack(statements.Handle);
            throw;
        }
    }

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
            Device = Prepare("INSERT INTO day_devices (utc_day, cuid) VALUES (?1, ?2) ON CONFLICT DO NOTHING");
            Day = Prepare("INSERT INTO daily_figures (utc_day, writer, installs, accesses, devices) VALUES (?1, ?2, ?3, ?4, ?5) " +
                "ON CONFLICT (utc_day, writer) DO UPDATE SET installs = daily_figures.installs + excluded.installs, " +
                "accesses = daily_figures.accesses + excluded.accesses, devices = daily_figures.devices + excluded.devices");
            Breakdown = Prepare("INSERT INTO daily_breakdown (utc_day, dimension, value, writer, devices) VALUES (?1, ?2, ?3, ?4, ?5) " +
                "ON CONFLICT (utc_day, dimension, value, writer) DO UPDATE SET devices = daily_breakdown.devices + excluded.devices");
        }

        public sqlite3 Handle { get; }
        public sqlite3_stmt Begin { get; }
        public sqlite3_stmt Commit { get; }
        public sqlite3_stmt Report { get; }
        public sqlite3_stmt Device { get; }
        public sqlite3_stmt Day { get; }
        public sqlite3_stmt Breakdown { get; }

        private sqlite3_stmt Prepare(string sql)
        {
            int rc = raw.sqlite3_prepare_v2(Handle, sql, out var statement);
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, Handle);
            return statement;
        }

        public void Dispose()
        {
            foreach (var statement in (sqlite3_stmt[])[Begin, Commit, Report, Device, Day, Breakdown]) statement.Dispose();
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
