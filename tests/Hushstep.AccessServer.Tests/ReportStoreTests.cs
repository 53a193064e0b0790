using Microsoft.Data.Sqlite;

namespace Hushstep.AccessServer.Tests;

[Collection(PostgresCollection.Name)]
public sealed class ReportStoreTests(PostgresFixture postgres)
{
    private const string Cuid = "0123456789abcdef0123456789abcdef";

    internal static AccessReport Report(string type, DateTimeOffset at, string cuid = Cuid) =>
        new(type, "US", "unknown", "com.hushstep.game", cuid, "idfv-1", null, null, null) { ReceivedAt = at };

    private static DashboardQuery March(int from, int to) => new(new DateOnly(2026, 3, from), new DateOnly(2026, 3, to));

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Reports_count_on_their_utc_day_once_per_device_and_the_last_come_newest_first(StoreKind kind)
    {
        using var fresh = new FreshStore(kind, postgres);
        var store = fresh.Store;
        // 23:30 at UTC-5 on the 4th is already the 5th in UTC
        Assert.Equal(AddResult.Stored, await store.AddAsync(Report("install", new DateTimeOffset(2026, 3, 4, 23, 30, 0, TimeSpan.FromHours(-5)))));
        Assert.Equal(AddResult.Stored, await store.AddAsync(Report("access", new DateTimeOffset(2026, 3, 5, 23, 59, 59, TimeSpan.Zero))));
        // the same device, kind and day again: a retry after a lost answer, answered as stored and not counted
        Assert.Equal(AddResult.AlreadyStored, await store.AddAsync(Report("access", new DateTimeOffset(2026, 3, 5, 23, 59, 59, 500, TimeSpan.Zero))));
        Assert.Equal(AddResult.Stored, await store.AddAsync(Report("access", new DateTimeOffset(2026, 3, 7, 8, 0, 0, TimeSpan.Zero)) with
        {
            Idfa = "ad-1", Network = "facebook", DeeplinkContent = "",
        }));

        var d = await store.DashboardAsync(March(4, 7));
        Assert.Equal([new DayFigures("2026-03-04", 0, 0, 0), new DayFigures("2026-03-05", 1, 1, 1), new DayFigures("2026-03-06", 0, 0, 0),
            new DayFigures("2026-03-07", 0, 1, 1)], d.Days);
        Assert.Equal(new Totals(1, 2, 2, 3), d.Totals);
        Assert.Equal([new BreakdownRow("none", 1), new BreakdownRow("facebook", 1)], d.Breakdowns.Network.OrderBy(r => r.Value != "none"));
        Assert.Equal([new BreakdownRow("unknown", 2)], d.Breakdowns.Platform);
        // newest first (PostgreSQL spends a number on the refused repeat, so the numbers are not 1, 2, 3)
        Assert.Equal(["2026-03-07", "2026-03-05", "2026-03-05"], d.Last.Select(r => ReportStore.Day(r.ReceivedAt)));
        Assert.True(d.Last[1].Id > d.Last[2].Id);
        var newest = d.Last[0];
        Assert.Equal(("access", "ad-1", "facebook", ""), (newest.AccessType, newest.Idfa, newest.Network, newest.DeeplinkContent));
        Assert.Equal(new DateTimeOffset(2026, 3, 7, 8, 0, 0, TimeSpan.Zero), newest.ReceivedAt);
        Assert.Null(d.Last[1].Idfa); // left out is not the same as sent empty
        Assert.Null(d.Last[1].DeeplinkContent);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Reports_arriving_together_are_stored_once_each_and_pages_walk_back_through_the_range(StoreKind kind)
    {
        using var fresh = new FreshStore(kind, postgres);
        var store = fresh.Store;
        var day5 = new DateTimeOffset(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
        // 40 devices on two days, each posted three times at once: one batch holds repeats of its own reports
        var posts = Enumerable.Range(0, 40).SelectMany(i => Enumerable.Repeat(Report("install", day5.AddDays(i % 2), $"{i:x32}"), 3)).ToList();
        var results = await Task.WhenAll(posts.Select(p => store.AddAsync(p)));
        Assert.Equal(40, results.Count(r => r == AddResult.Stored));

        var d = await store.DashboardAsync(March(5, 6) with { PageSize = 15 });
        Assert.Equal([20L, 20L], d.Days.Select(x => x.Installs));
        Assert.Equal([20L, 20L], d.Days.Select(x => x.Devices));
        var seen = new List<AccessReport>(d.Last);
        while (d.NextBefore is long before)
        {
            d = await store.DashboardAsync(March(5, 6) with { PageSize = 15, Before = before });
            seen.AddRange(d.Last);
        }
        Assert.Equal(40, seen.Select(r => r.Cuid).Distinct().Count());
        Assert.Equal(seen.OrderByDescending(r => ReportStore.Day(r.ReceivedAt), StringComparer.Ordinal).ThenByDescending(r => r.Id).Select(r => r.Id), seen.Select(r => r.Id));
        // a range that holds one of the two days pages through that day alone
        Assert.All((await store.DashboardAsync(March(6, 6) with { PageSize = 200 })).Last, r => Assert.Equal("2026-03-06", ReportStore.Day(r.ReceivedAt)));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Values_are_stored_as_given_and_survive_a_restart(StoreKind kind)
    {
        using var fresh = new FreshStore(kind, postgres);
        // text that would break a statement built by pasting values in
        string hostile = "x'); DROP TABLE access_reports; --";
        await fresh.Store.AddAsync(Report("install", new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero)) with { Cc = hostile, Idfv = "é<b>\"" });

        await using var again = fresh.Reopen();
        var stored = Assert.Single((await again.DashboardAsync(March(5, 5))).Last);
        Assert.Equal(hostile, stored.Cc);
        Assert.Equal("é<b>\"", stored.Idfv);
        Assert.Equal(AddResult.AlreadyStored, await again.AddAsync(Report("install", new DateTimeOffset(2026, 3, 5, 11, 0, 0, TimeSpan.Zero))));
    }

    [Fact]
    public async Task A_file_from_before_the_unique_key_keeps_its_repeats_aside_and_gets_its_figures()
    {
        string dir = Directory.CreateTempSubdirectory("hushstep-access-").FullName;
        try
        {
            string file = Path.Combine(dir, "old.db");
            using (var db = new SqliteConnection($"Data Source={file}"))
            {
                db.Open();
                using var make = db.CreateCommand();
                make.CommandText = """
                    CREATE TABLE access_reports (id INTEGER PRIMARY KEY, received_at BIGINT NOT NULL, utc_day TEXT NOT NULL, access_type TEXT NOT NULL,
                        cc TEXT NOT NULL, platform TEXT NOT NULL, package_name TEXT NOT NULL, cuid TEXT NOT NULL, idfv TEXT NOT NULL,
                        idfa TEXT NULL, network TEXT NULL, deeplink_content TEXT NULL);
                    INSERT INTO access_reports VALUES (1, 0, '2026-03-05', 'install', 'US', 'ios', 'p', 'a', 'v', NULL, NULL, NULL);
                    INSERT INTO access_reports VALUES (2, 0, '2026-03-05', 'install', 'US', 'ios', 'p', 'a', 'v', NULL, NULL, NULL);
                    INSERT INTO access_reports VALUES (3, 0, '2026-03-05', 'access', 'DE', 'android', 'p', 'a', 'v', NULL, 'facebook', '');
                    INSERT INTO access_reports VALUES (4, 0, '2026-03-06', 'access', 'DE', 'android', 'p', 'b', 'v', NULL, NULL, NULL);
                    """;
                make.ExecuteNonQuery();
            }
            SqliteConnection.ClearAllPools();
            await using var store = FreshStore.Open(new ServerOptions { Port = 0, Database = file });
            var d = await store.DashboardAsync(March(5, 6));
            Assert.Equal([new DayFigures("2026-03-05", 1, 1, 1), new DayFigures("2026-03-06", 0, 1, 1)], d.Days);
            // device a's day counts under its first report's values
            Assert.Equal([new BreakdownRow("android", 1), new BreakdownRow("ios", 1)], d.Breakdowns.Platform);
            Assert.Equal([4L, 3L, 1L], d.Last.Select(r => r.Id));
            using var check = new SqliteConnection($"Data Source={file}");
            check.Open();
            using var repeats = check.CreateCommand();
            repeats.CommandText = "SELECT id FROM access_reports_repeats";
            Assert.Equal(2L, repeats.ExecuteScalar());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// SQLite's writer folds new reports into the per-day figures a little after it stores them, and a view
    /// counts what is not folded yet itself. Rows another program put in the file are never folded until the
    /// writer stores something of its own, so the view's counting of them is seen alone first, then the fold's:
    /// the same figures both times, and again after a restart.
    /// </summary>
    [Fact]
    public async Task Reports_not_yet_folded_count_the_same_in_a_view_as_after_the_fold()
    {
        using var fresh = new FreshStore(StoreKind.Sqlite, postgres);
        var day5 = new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero);
        Assert.Equal(AddResult.Stored, await fresh.Store.AddAsync(Report("install", day5) with { Platform = "ios" }));
        using var other = new SqliteConnection($"Data Source={fresh.SqliteFile};Pooling=false");
        other.Open();
        long Scalar(string sql)
        {
            using var query = other.CreateCommand();
            query.CommandText = sql;
            return Convert.ToInt64(query.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        async Task Folded()
        {
            using var limit = new CancellationTokenSource(RunningService.Bound);
            while (Scalar("SELECT folded_to FROM fold_marks WHERE writer = 0") < Scalar("SELECT MAX(id) FROM access_reports")) await Task.Delay(10, limit.Token);
        }
        await Folded();
        using (var insert = other.CreateCommand())
        {
            // the first device's second report that day (not a new device), a new device with two reports, and one on the next day
            insert.CommandText = """
                INSERT INTO access_reports (received_at, utc_day, access_type, cc, platform, package_name, cuid, idfv, idfa, network, deeplink_content) VALUES
                (0, '2026-03-05', 'access', 'US', 'android', 'p', '0123456789abcdef0123456789abcdef', 'v', NULL, NULL, NULL),
                (0, '2026-03-05', 'install', 'DE', 'android', 'p', 'bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb', 'v', NULL, 'facebook', ''),
                (0, '2026-03-05', 'access', 'JP', 'ios', 'p', 'bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb', 'v', NULL, NULL, NULL),
                (0, '2026-03-06', 'install', 'DE', 'android', 'p', 'cccccccccccccccccccccccccccccccc', 'v', NULL, NULL, NULL)
                """;
            insert.ExecuteNonQuery();
        }
        DayFigures[] days = [new("2026-03-05", 2, 2, 2), new("2026-03-06", 1, 0, 1)];
        void Check(Dashboard d)
        {
            Assert.Equal(days, d.Days);
            Assert.Equal([new BreakdownRow("android", 2), new BreakdownRow("ios", 1)], d.Breakdowns.Platform);
            Assert.Equal([new BreakdownRow("DE", 2), new BreakdownRow("US", 1)], d.Breakdowns.Region);
            Assert.Equal([new BreakdownRow("none", 2), new BreakdownRow("facebook", 1)], d.Breakdowns.Network);
        }
        Assert.True(Scalar("SELECT folded_to FROM fold_marks WHERE writer = 0") < Scalar("SELECT MAX(id) FROM access_reports"));
        Check(await fresh.Store.DashboardAsync(March(5, 6)));
        // only the 6th: the view counts the unfolded reports of its own range
        Assert.Equal([new DayFigures("2026-03-06", 1, 0, 1)], (await fresh.Store.DashboardAsync(March(6, 6))).Days);

        // a report of the service's own (on the 7th) sets its writer folding, which takes the other program's rows too
        Assert.Equal(AddResult.Stored, await fresh.Store.AddAsync(Report("install", day5.AddDays(2), "dddddddddddddddddddddddddddddddd")));
        await Folded();
        Check(await fresh.Store.DashboardAsync(March(5, 6)));
        await using var again = fresh.Reopen();
        Check(await again.DashboardAsync(March(5, 6)));
    }

    /// <summary>A SQLite file from before the fold (its figures kept as its reports were stored, no mark) is not counted again.</summary>
    [Fact]
    public async Task A_file_whose_figures_were_kept_per_batch_is_not_folded_again()
    {
        using var fresh = new FreshStore(StoreKind.Sqlite, postgres);
        var day5 = new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < 3; i++) await fresh.Store.AddAsync(Report("install", day5, $"{i:x32}"));
        var before = await fresh.Store.DashboardAsync(March(5, 5));
        Assert.Equal([new DayFigures("2026-03-05", 3, 0, 3)], before.Days);
        await fresh.Store.DisposeAsync();
        // opening folds whatever the writer had not folded yet
        await fresh.Reopen().DisposeAsync();
        SqliteConnection.ClearAllPools();
        using (var db = new SqliteConnection($"Data Source={fresh.SqliteFile};Pooling=false"))
        {
            db.Open();
            using var older = db.CreateCommand();
            older.CommandText = "SELECT folded_to = (SELECT MAX(id) FROM access_reports) FROM fold_marks";
            Assert.Equal(1L, older.ExecuteScalar());
            // what the file looks like to a version that kept the figures in each batch: every report counted, no mark
            older.CommandText = "DROP TABLE fold_marks";
            older.ExecuteNonQuery();
        }
        await using var reopened = fresh.Reopen();
        Assert.Equal(before.Days, (await reopened.DashboardAsync(March(5, 5))).Days);
        Assert.Equal(before.Breakdowns.Platform, (await reopened.DashboardAsync(March(5, 5))).Breakdowns.Platform);
    }

    /// <summary>
    /// Two services on one store, each with its writers, posting side by side while views keep reading (on
    /// PostgreSQL each view and each service's background folder folds what was stored): every stored report is
    /// counted once, whoever folded it.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Reports_from_two_services_at_once_with_views_between_count_once(StoreKind kind)
    {
        // thousands of reports at once on a loaded machine: a long wait, so only a store that never answers fails
        using var fresh = new FreshStore(kind, postgres, o => o with { StoreWait = RunningService.Bound });
        await using var other = fresh.Reopen();
        var day = new DateTimeOffset(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
        const int Devices = 600;
        var posting = Task.WhenAll(Enumerable.Range(0, 4 * Devices).Select(i =>
        {
            // each device's install on the 5th and access on the 6th, every one sent by both services
            int device = i % Devices;
            var report = Report(i / Devices % 2 == 0 ? "install" : "access", day.AddDays(i / Devices % 2), device.ToString("x32"));
            return (i / (2 * Devices) == 0 ? fresh.Store : other).AddAsync(report);
        }));
        var viewing = Task.WhenAll(Enumerable.Range(0, 3).Select(v => Task.Run(async () =>
        {
            var store = v % 2 == 0 ? fresh.Store : other;
            while (!posting.IsCompleted) await store.DashboardAsync(March(5, 6));
        })));
        var results = await posting.WaitAsync(RunningService.Bound);
        await viewing.WaitAsync(RunningService.Bound);

        Assert.Equal(2 * Devices, results.Count(r => r == AddResult.Stored));
        foreach (var store in (ReportStore[])[fresh.Store, other])
        {
            var d = await store.DashboardAsync(March(5, 6));
            Assert.Equal([new DayFigures("2026-03-05", Devices, 0, Devices), new DayFigures("2026-03-06", 0, Devices, Devices)], d.Days);
            Assert.Equal([new BreakdownRow("unknown", 2 * Devices)], d.Breakdowns.Platform);
        }
    }
}
