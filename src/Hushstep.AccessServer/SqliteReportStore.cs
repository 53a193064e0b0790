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
            // WAL is kept in the file; NORMAL syncs at checkpoints, and a commit survives the process being killed
            setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
            await setup.ExecuteNonQueryAsync(cancel);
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
        // the statements are prepared once per batch and run with new values for each report
        using var insert = Command(db, tx, "INSERT INTO access_reports (" + Columns + ") VALUES " +
            "(@received_at, @utc_day, @access_type, @cc, @platform, @package_name, @cuid, @idfv, @idfa, @network, @deeplink_content) " +
            "ON CONFLICT (cuid, access_type, utc_day) DO NOTHING");
        var p = Columns.Split(", ").Select(name => Parameter(insert, name)).ToArray();
        using var device = Command(db, tx, "INSERT INTO day_devices (utc_day, cuid) VALUES (@utc_day, @cuid) ON CONFLICT DO NOTHING");
        var (dDay, dCuid) = (Parameter(device, "utc_day"), Parameter(device, "cuid"));
        var results = new (bool, bool)[reports.Count];
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            string day = Day(r.ReceivedAt);
            object[] values = [r.ReceivedAt.ToUnixTimeMilliseconds(), day, r.AccessType, r.Cc, r.Platform, r.PackageName, r.Cuid, r.Idfv,
                Value(r.Idfa), Value(r.Network), Value(r.DeeplinkContent)];
            for (int k = 0; k < p.Length; k++) p[k].Value = values[k];
            bool stored = insert.ExecuteNonQuery() == 1;
            bool newDevice = false;
            if (stored)
            {
                (dDay.Value, dCuid.Value) = (day, r.Cuid);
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

    protected override ValueTask CloseAsync()
    {
        // only this file's pooled connections: other stores in the same process keep theirs
        foreach (string connection in (string[])[_write, _read])
        {
            using var db = new SqliteConnection(connection);
            SqliteConnection.ClearPool(db);
        }
        return ValueTask.CompletedTask;
    }
}
