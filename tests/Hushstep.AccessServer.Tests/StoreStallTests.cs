using System.Data.Common;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hushstep.AccessServer.Tests;

/// <summary>A store held by someone else: what needs it is answered 503 with the reason after the wait, the rest at once, and it recovers alone.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreStallTests(PostgresFixture postgres)
{
    // long enough that a loaded machine answers /healthz well inside it; the answers are checked against the store's
    // state, not timed (bench/Hushstep.AccessBench --stalled-store measures how fast they come)
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(3);

    /// <summary>Another program holding the store: SQLite's write lock, or PostgreSQL's lock on the reports table.</summary>
    private sealed class Holder(StoreKind kind, DbConnection db, string? probe) : IAsyncDisposable
    {
        public static async Task<Holder> Take(StoreKind kind, FreshStore fresh)
        {
            if (kind == StoreKind.Sqlite)
            {
                var db = new SqliteConnection($"Data Source={fresh.SqliteFile};Pooling=false");
                await db.OpenAsync();
                await using var begin = db.CreateCommand();
                begin.CommandText = "BEGIN EXCLUSIVE";
                await begin.ExecuteNonQueryAsync();
                return new Holder(kind, db, null);
            }
            string connection = fresh.Options.PostgresConnection + ";Pooling=false";
            var pg = new NpgsqlConnection(connection);
            await pg.OpenAsync();
            await using var lockTable = new NpgsqlCommand("BEGIN; LOCK TABLE access_reports IN ACCESS EXCLUSIVE MODE", pg);
            await lockTable.ExecuteNonQueryAsync();
            return new Holder(kind, pg, connection);
        }

        /// <summary>Whether the lock is still held: SQLite's connection still inside its transaction, PostgreSQL's lock still granted to it.</summary>
        public async Task<bool> StillHolds()
        {
            if (kind == StoreKind.Sqlite)
                return SQLitePCL.raw.sqlite3_get_autocommit(((SqliteConnection)db).Handle) == 0;
            await using var other = new NpgsqlConnection(probe);
            await other.OpenAsync();
            await using var locks = new NpgsqlCommand(
                "SELECT COUNT(*) FROM pg_locks WHERE relation = 'access_reports'::regclass AND mode = 'AccessExclusiveLock' AND granted AND pid = $1", other);
            locks.Parameters.Add(new NpgsqlParameter { Value = ((NpgsqlConnection)db).ProcessID });
            return (long)(await locks.ExecuteScalarAsync())! == 1;
        }

        /// <summary>PostgreSQL: waits until a statement of the service's is waiting for this lock (SQLite's writer waits inside the library, unseen).</summary>
        public async Task SeeWaiter()
        {
            if (kind == StoreKind.Sqlite) return;
            await using var other = new NpgsqlConnection(probe);
            await other.OpenAsync();
            await using var waiting = new NpgsqlCommand(
                "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND application_name = 'hushstep-access-server' AND wait_event_type = 'Lock'", other);
            using var limit = new CancellationTokenSource(RunningService.Bound);
            while ((long)(await waiting.ExecuteScalarAsync(limit.Token))! == 0) await Task.Delay(10, limit.Token);
        }

        public ValueTask DisposeAsync() => db.DisposeAsync();
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_held_store_gets_503_with_its_reason_while_healthz_answers_at_once_and_it_recovers_alone(StoreKind kind)
    {
        await using var s = new RunningService(kind, postgres, o => o with { StoreWait = Wait });
        var held = await Holder.Take(kind, s.Fresh);
        var page = s.Http.GetAsync("/");
        var post = s.Post(AccessFormTests.Valid());
        await held.SeeWaiter();

        // while a post waits for the store, what does not need it answers: each answer arrives with the lock still
        // held and a post sent just before it still unanswered (each a new one, so a slow turn of the machine
        // between them does not use up one post's wait)
        for (int i = 0; i < 3; i++)
        {
            var waiting = i == 0 ? post : s.Post(AccessFormTests.Valid());
            var health = await s.Http.GetAsync(AccessApp.HealthPath);
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(AccessApp.StylePath)).StatusCode);
            Assert.False(waiting.IsCompleted, "the post came back before /healthz and the stylesheet did");
            Assert.True(await held.StillHolds(), "the store was let go before /healthz and the stylesheet answered");
            if (i > 0) Assert.Equal(HttpStatusCode.ServiceUnavailable, (await waiting.WaitAsync(RunningService.Bound)).StatusCode);
        }

        var refused = await post.WaitAsync(RunningService.Bound);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.StartsWith("the report store did not answer within 3 s", await refused.Content.ReadAsStringAsync());
        Assert.Equal("1", refused.Headers.RetryAfter?.ToString());
        var pageAnswer = await page.WaitAsync(RunningService.Bound);
        if (kind == StoreKind.Postgres) // SQLite's readers are not held by a writer's lock
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, pageAnswer.StatusCode);
            Assert.Contains("No figures: the report store", await pageAnswer.Content.ReadAsStringAsync());
        }
        Assert.Contains(await s.LogLines(1), l => l.Contains(" 503 POST /client/access: the report store", StringComparison.Ordinal));

        await held.DisposeAsync();
        // the game sends the report again; the store is back, and it is stored once whether the first try got in or not
        var again = await s.Post(AccessFormTests.Valid());
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var figures = await s.Store.DashboardAsync(DashboardQuery.LastDays(s.Clock.GetUtcNow()));
        Assert.Equal(1, figures.Totals.Installs);
        Assert.Contains("\"store\": \"answering\"", await s.Http.GetStringAsync(AccessApp.HealthPath));
    }
}
