/*
 * Kills the service process under load and checks that the store neither lost an answered report
 * nor counted one twice. Sixteen workers post one install per device until the kill makes posts
 * fail, sorting each device into answered or unanswered. A second process on the same store then
 * takes the unanswered ones and some repeats. Last, the store is reopened in the test and its
 * dashboard, report rows and daily figures are compared with the number of devices posted.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hushstep.AccessServer.Tests;

/// <summary>The service killed (SIGKILL) while posts stream in, then started again on the same store.</summary>
[Collection(PostgresCollection.Name)]
public sealed class KillTests(PostgresFixture postgres)
{
    private const int Connections = 16;
    /// <summary>
    /// Must stay well below MaxPosts, or the workers run out of devices before the kill is reached.
    /// </summary>
    private const int AnsweredBeforeKill = 300;
    private const int MaxPosts = 5000;

    private static List<KeyValuePair<string, string>> Report(int device) =>
    [
        new("cc", "US"), new("platform", "android"), new("package_name", "com.hushstep.game"),
        new("cuid", device.ToString("x32", CultureInfo.InvariantCulture)), new("idfv", "kill-test"), new("access_type", "install"),
    ];

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task After_a_kill_under_load_every_answered_report_is_there_and_none_twice(StoreKind kind)
    {
        using var fresh = new FreshStore(kind, postgres);
        await fresh.Store.DisposeAsync(); // the service process is the only one at the store
        string[] store = kind == StoreKind.Sqlite ? ["--db", fresh.Options.Database] : ["--postgres", fresh.Options.PostgresConnection!];

        var answered = new ConcurrentDictionary<int, bool>();
        var unanswered = new ConcurrentBag<int>();
        // next starts at -1 so that the first Increment hands out device 0. Both counters are
        // shared by all workers and changed only through Interlocked.
        int next = -1, ok = 0;
        using (var server = await ServerProcess.Listening(store))
        using (var http = Client(server.Address))
        {
            var killed = new TaskCompletionSource();
            var load = Task.WhenAll(Enumerable.Range(0, Connections).Select(async _ =>
            {
                int device;
                // The kill is checked before a number is taken, so a number below MaxPosts that
                // was taken is also posted, and ends in exactly one of the two collections.
                while (!killed.Task.IsCompleted && (device = Interlocked.Increment(ref next)) < MaxPosts)
                {
                    try
                    {
                        using var answer = await http.PostAsync(AccessApp.AccessPath, new FormUrlEncodedContent(Report(device)));
                        if (answer.StatusCode == HttpStatusCode.OK)
                        {
                            answered[device] = true;
                            // The atomic count equals 300 for one worker only, so Kill is called
                            // once, while the others may still have posts under way.
                            if (Interlocked.Increment(ref ok) == AnsweredBeforeKill) server.Kill();
                            continue;
                        }
                    }
                    catch (HttpRequestException) { }
                    catch (TaskCanceledException) { }
                    // Reached after an exception or an answer other than OK. The worker then stops
                    // the whole load, so each worker adds at most one device here.
                    unanswered.Add(device);
                    killed.TrySetResult();
                }
            }));
            await load.WaitAsync(ServerProcess.Bound);
            Assert.True(ok >= AnsweredBeforeKill, $"only {ok} posts answered before the kill");
        }

        // started again: the game sends what got no answer, and some answered ones come again (an answer lost on the way)
        using (var server = await ServerProcess.Listening(store))
        using (var http = Client(server.Address))
        {
            // An unanswered report may have been stored before the kill, so this resend can be a
            // repeat too; both cases must be answered with OK.
            foreach (int device in unanswered.Concat(answered.Keys.Take(50)))
            {
                using var answer = await http.PostAsync(AccessApp.AccessPath, new FormUrlEncodedContent(Report(device)));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
        }

        // The collections share no device, so 310 answered and 16 unanswered would make 326
        // expected reports.
        int posted = answered.Count + unanswered.Count;
        // the figures as a view sees them (opening the store brings them up to every stored report, as a view does)
        await using (var reopened = await ReportStore.OpenAsync(fresh.Options))
        {
            var totals = (await reopened.DashboardAsync(DashboardQuery.LastDays(DateTimeOffset.UtcNow, 2))).Totals;
            Assert.Equal(((long)posted, (long)posted), (totals.Installs, totals.DeviceDays));
        }
        // With the distinct count below, this shows that no device is missing and none has two
        // rows.
        Assert.Equal((long)posted, await Scalar(kind, fresh, "SELECT COUNT(*) FROM access_reports"));
        Assert.Equal((long)posted, await Scalar(kind, fresh, "SELECT COUNT(DISTINCT cuid) FROM access_reports"));
        // Has to come after the reopening above, which brought daily_figures up to the stored
        // reports.
        Assert.Equal((long)posted, await Scalar(kind, fresh, "SELECT SUM(installs) FROM daily_figures"));
        Assert.Equal((long)posted, await Scalar(kind, fresh, "SELECT SUM(devices) FROM daily_figures"));
        if (kind == StoreKind.Sqlite) Assert.Equal("ok", await Scalar(kind, fresh, "PRAGMA integrity_check"));
        // every answered device is among the stored ones
        long answeredStored = 0;
        // Chunks keep the IN lists short: 620 devices would be asked for as 500 and 120, and the
        // counts added up.
        foreach (var chunk in answered.Keys.Chunk(500))
            answeredStored += (long)(await Scalar(kind, fresh, "SELECT COUNT(*) FROM access_reports WHERE cuid IN (" +
                string.Join(',', chunk.Select(d => $"'{d.ToString("x32", CultureInfo.InvariantCulture)}'")) + ")"))!;
        Assert.Equal(answered.Count, answeredStored);
    }

    /// <summary>
    /// One connection per worker, so no post queues behind another. A timeout surfaces as
    /// TaskCanceledException, which the load loop catches.
    /// </summary>
    private static HttpClient Client(Uri at) =>
        new(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = Connections }) { BaseAddress = at, Timeout = TimeSpan.FromSeconds(30) };

    private static async Task<object?> Scalar(StoreKind kind, FreshStore fresh, string sql)
    {
        // Without pooling, disposing really closes the connection, so none lingers on the SQLite
        // file or the database.
        await using System.Data.Common.DbConnection db = kind == StoreKind.Sqlite
            ? new SqliteConnection($"Data Source={fresh.Options.Database};Pooling=false")
            : new NpgsqlConnection(fresh.Options.PostgresConnection + ";Pooling=false");
        await db.OpenAsync();
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        object? value = await command.ExecuteScalarAsync();
        // The providers return different number types, such as decimal for some PostgreSQL sums,
        // and a boxed decimal does not equal a boxed long. Text such as "ok" passes through
        // unchanged.
        return value is int or long or decimal ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : value;
    }
}
