/*
 * Checks ReportStore against both database kinds: counting per UTC day, the order and limits of
 * what Stats returns, and whether values come back unchanged after reopening. Each test gets its
 * own FreshStore, so ids and counts start from nothing.
 */
namespace Hushstep.AccessServer.Tests;

[Collection(PostgresCollection.Name)]
public sealed class ReportStoreTests(PostgresFixture postgres)
{
    /// <summary>
    /// Leaves Idfa, Network and DeeplinkContent null; a test that needs them sets them using
    /// `with`.
    /// </summary>
    private static AccessReport Report(string type, DateTimeOffset at, string cuid = "0123456789abcdef0123456789abcdef") =>
        new(type, "US", "unknown", "com.hushstep.game", cuid, "idfv-1", null, null, null) { ReceivedAt = at };

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void Reports_are_counted_per_utc_day_and_the_last_come_newest_first(StoreKind kind)
    {
        using var fresh = new FreshStore(kind, postgres);
        var store = fresh.Store;
        Assert.Empty(store.Stats().Days);
        // 23:30 at UTC-5 on the 4th is already the 5th in UTC
        store.Add(Report("install", new DateTimeOffset(2026, 3, 4, 23, 30, 0, TimeSpan.FromHours(-5))));
        store.Add(Report("access", new DateTimeOffset(2026, 3, 5, 23, 59, 59, TimeSpan.Zero)));
        store.Add(Report("install", new DateTimeOffset(2026, 3, 6, 0, 0, 0, TimeSpan.Zero)));
        store.Add(Report("access", new DateTimeOffset(2026, 3, 6, 8, 0, 0, TimeSpan.Zero)) with
        {
            Idfa = "ad-1", Network = "facebook", DeeplinkContent = "",
        });

        var stats = store.Stats();
        // The 5th holds the shifted install (04:30 UTC) and the access at 23:59:59; the install at
        // exactly 00:00:00 opens the 6th. That gives one install and one access on each day.
        Assert.Equal([new DayCount("2026-03-06", 1, 1), new DayCount("2026-03-05", 1, 1)], stats.Days);
        // Ids count up from 1 in the order of Add, so newest first reads 4 to 1.
        Assert.Equal([4L, 3L, 2L, 1L], stats.Last.Select(r => r.Id));
        var newest = stats.Last[0];
        Assert.Equal(("access", "ad-1", "facebook", ""), (newest.AccessType, newest.Idfa, newest.Network, newest.DeeplinkContent));
        Assert.Equal(new DateTimeOffset(2026, 3, 6, 8, 0, 0, TimeSpan.Zero), newest.ReceivedAt);
        Assert.Null(stats.Last[1].Idfa); // left out is not the same as sent empty
        Assert.Null(stats.Last[1].DeeplinkContent);

        // Four reports over two days are stored, so one day and two reports show that each
        // argument cuts its own list.
        Assert.Single(store.Stats(days: 1).Days);
        Assert.Equal(2, store.Stats(count: 2).Last.Count);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void Values_are_stored_as_given_and_survive_a_restart(StoreKind kind)
    {
        using var fresh = new FreshStore(kind, postgres);
        // text that would break a statement built by pasting values in
        string hostile = "x'); DROP TABLE access_reports; --";
        fresh.Store.Add(Report("install", new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero)) with { Cc = hostile, Idfv = "é<b>\"" });

        // Opened while the first store is still open. Locals are disposed in reverse order, so
        // this one closes before `fresh` deletes the SQLite folder.
        using var again = fresh.Reopen();
        var stored = Assert.Single(again.Stats().Last);
        Assert.Equal(hostile, stored.Cc);
        Assert.Equal("é<b>\"", stored.Idfv);
    }
}
