using System.Data.Common;
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hushstep.AccessServer.Tests;

/// <summary>A store held by someone else: what needs it is answered 503 with the reason after the wait, the rest at once, and it recovers alone.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreStallTests(PostgresFixture postgres)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(1);

    /// <summary>Another program holding the store: SQLite's write lock, or PostgreSQL's lock on the reports table.</summary>
    private static async Task<DbConnection> Hold(StoreKind kind, FreshStore fresh)
    {
        if (kind == StoreKind.Sqlite)
        {
            var db = new SqliteConnection($"Data Source={fresh.SqliteFile};Pooling=false");
            await db.OpenAsync();
            await using var begin = db.CreateCommand();
            begin.CommandText = "BEGIN EXCLUSIVE";
            await begin.ExecuteNonQueryAsync();
            return db;
        }
        var pg = new NpgsqlConnection(fresh.Options.PostgresConnection + ";Pooling=false");
        await pg.OpenAsync();
        await using var lockTable = new NpgsqlCommand("BEGIN; LOCK TABLE access_reports IN ACCESS EXCLUSIVE MODE", pg);
        await lockTable.ExecuteNonQueryAsync();
        return pg;
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_held_store_gets_503_with_its_reason_while_healthz_answers_at_once_and_it_recovers_alone(StoreKind kind)
    {
        await using var s = new RunningService(kind, postgres, o => o with { StoreWait = Wait });
        var held = await Hold(kind, s.Fresh);
        var post = s.Post(AccessFormTests.Valid());
        var page = s.Http.GetAsync("/");

        // while the post waits for the store, what does not need it answers at once
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var clock = Stopwatch.StartNew();
            var health = await s.Http.GetAsync(AccessApp.HealthPath);
            times.Add(clock.Elapsed.TotalMilliseconds);
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(AccessApp.StylePath)).StatusCode);
        }
        Assert.False(post.IsCompleted, "the post came back before the store let it through");
        times.Sort();
        Assert.True(times[2] < 100, $"/healthz took {string.Join(", ", times.Select(t => $"{t:0.0} ms"))}");

        var refused = await post.WaitAsync(RunningService.Bound);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.StartsWith("the report store did not answer within 1 s", await refused.Content.ReadAsStringAsync());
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
