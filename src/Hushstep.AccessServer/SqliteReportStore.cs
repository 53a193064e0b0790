using System.Data.Common;
using Microsoft.Data.Sqlite;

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
    private readonly CancellationTokenSource _closing = new();
    private Task? _checkpoints;

    public SqliteReportStore(string path, TimeSpan wait) : base(wait, $"SQLite file {Path.GetFullPath(path)}")
    {
        _path = Path.GetFullPath(path);
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        // the busy timeout: how long a statement waits for a lock another process holds before it fails
        _write = new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = seconds }.ToString();
        _read = new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadOnly, DefaultTimeout = seconds }.ToString();
    }

    protected override string IdColumn => "INTEGER PRIMARY KEY";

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

    protected override Task<(bool Stored, bool NewDevice)[]> InsertAsync(DbConnection db, DbTransaction tx, IReadOnlyList<AccessReport> reports, CancellationToken cancel)
    {
        var insert = Kept(db, tx, "INSERT INTO access_reports (" + Columns + ") VALUES " +
            "(@received_at, @utc_day, @access_type, @cc, @platform, @package_name, @cuid, @idfv, @idfa, @network, @deeplink_content) " +
            "ON CONFLICT (cuid, access_type, utc_day) DO NOTHING", Columns.Split(", "));
        var device = Kept(db, tx, "INSERT INTO day_devices (utc_day, cuid) VALUES (@utc_day, @cuid) ON CONFLICT DO NOTHING", "utc_day", "cuid");
        var results = new (bool, bool)[reports.Count];
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            string day = Day(r.ReceivedAt);
            Set(insert, r.ReceivedAt.ToUnixTimeMilliseconds(), day, r.AccessType, r.Cc, r.Platform, r.PackageName, r.Cuid, r.Idfv, r.Idfa, r.Network, r.DeeplinkContent);
            bool stored = insert.ExecuteNonQuery() == 1;
            bool newDevice = false;
            if (stored)
            {
                Set(device, day, r.Cuid);
                newDevice = device.ExecuteNonQuery() == 1;
            }
            results[i] = (stored, newDevice);
        }
        return Task.FromResult(results);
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
