/*
 * Parses the command line into a few top-level variables and then runs one of four measurements,
 * ending with exit code 0, or 2 for an option it can't use. Each measurement opens a fresh store
 * in a temporary directory, starts the service on it where HTTP is part of the test, drives it,
 * prints a row and tears everything down in reverse. Load and Run produce the timings of the
 * default mode, and Time those of the dashboard. A PostgreSQL cluster is created only once a store
 * needs it, is shared by the databases of that run and is disposed in a finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Hushstep.AccessServer;
using Hushstep.AccessServer.Tests;
using Microsoft.AspNetCore.Builder;

// The access service under load, on loopback, beside a baseline in the same run: a bare ASP.NET app that reads the
// form and stores nothing. For each store and connection count it prints the rate of answered posts, the
// baseline's rate at that count, and the latency of a post (p50, p99, max, how many took over 1 s). The two take
// three turns each; the rates are the medians of the turns, the latencies over all of the service's posts.
//
//   dotnet run -c Release --project bench/Hushstep.AccessBench [-- --posts 20000 --connections 1,16,64 --stores sqlite,postgres]
//   dotnet run -c Release --project bench/Hushstep.AccessBench -- --dashboard 1000000 [--stores sqlite,postgres]
//   dotnet run -c Release --project bench/Hushstep.AccessBench -- --stalled-store [--stores sqlite,postgres]
//   dotnet run -c Release --project bench/Hushstep.AccessBench -- --store-alone [--posts 20000 --connections 1,16,64 --stores sqlite,postgres]
//
// The second form fills each store with that many reports over 30 days and times the dashboard's view of them
// (the store's figures and first page, and the whole page over HTTP): median and max of 20 views each.
// The third holds each store from another connection (SQLite's write lock, PostgreSQL's lock on the reports table)
// with a post waiting for it, and times /healthz and the stylesheet meanwhile: median and max of 50 each, which
// should stay under 100 ms (a health probe that waits for the store is the fault this shows).
// The fourth calls the store itself from that many callers, without HTTP: what the store alone takes.
//
// Every post is a new device's report, so every one is stored. The PostgreSQL server is a throwaway cluster
// (fsync off, as the tests run it); the SQLite file is in WAL mode with synchronous=NORMAL.
int posts = 20_000, dashboardRows = 0;
// If several modes are asked for, the order of the checks after the loop decides: the dashboard
// first, then the stalled store, then the store alone.
bool stalled = false, alone = false;
const int Rounds = 3;
int[] counts = [1, 16, 64];
string[] stores = ["sqlite", "postgres"];
// Options come in pairs of name and value, hence the step of two. A bare flag takes one back, so
// the loop moves on by one: in "--stalled-store --stores sqlite" the flag at 0 sets i to -1 and
// the next turn starts at 1, on "--stores".
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] is "--stalled-store" or "--store-alone")
    {
        stalled |= args[i] == "--stalled-store";
        alone |= args[i] == "--store-alone";
        i--;
        continue;
    }
    // This runs before the name is looked at, so args[i + 1] below is within range. An unknown
    // word in last place is therefore reported as needing a value.
    if (i + 1 == args.Length) { Console.Error.WriteLine($"{args[i]} needs a value"); return 2; }
    switch (args[i])
    {
        case "--posts": posts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--connections": counts = args[i + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--stores": stores = args[i + 1].Split(','); break;
        case "--dashboard": dashboardRows = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

if (dashboardRows > 0) return await Dashboards(stores, dashboardRows);
if (stalled) return await StalledStores(stores);
if (alone) return await StoresAlone(stores, counts, posts);

// One baseline serves the whole run. It keeps no state between posts, so sharing it doesn't let
// one row influence the next.
var baseline = Baseline();
await baseline.StartAsync();
// The address can only be read after the start: the baseline listens on port 0, and the system
// picks the real port when the socket is bound.
Uri baselineAt = AccessApp.Address(baseline);
Console.WriteLine($"{posts} posts a turn, {Rounds} turns each, {Environment.ProcessorCount} cores; client and servers in this process, on loopback");
Console.WriteLine("store       conns   posts/s  baseline/s   share    p50 ms    p99 ms    max ms  over 1 s  failed");
PostgresCluster? cluster = null;
try
{
    foreach (string kind in stores)
    {
        // A non-null Missing is the reason PostgreSQL can't be run here. Only that store is
        // skipped; the others in the list are still measured.
        if (kind == "postgres" && PostgresCluster.Missing is string why) { Console.WriteLine($"postgres: skipped, {why}"); continue; }
        foreach (int connections in counts)
        {
            // A new directory and a new database for each connection count, so no count starts
            // with the rows an earlier one left. The three turns of one count do share a store,
            // which therefore grows from turn to turn.
            string dir = Directory.CreateTempSubdirectory("hushstep-accessbench-").FullName;
            var options = new ServerOptions { Port = 0, Database = Path.Combine(dir, "reports.db") };
            if (kind == "postgres") options = options with { PostgresConnection = (cluster ??= new PostgresCluster()).NewDatabase() };
            // The block ends before the directory is deleted, so the store has let go of its files
            // by then. Inside it the app is stopped first, then the log is disposed and the store
            // last, since the app uses both.
            await using (var store = await ReportStore.OpenAsync(options))
            {
                await using var log = new RequestLog(_ => { }, TimeProvider.System);
                var app = AccessApp.Build(options, store, TimeProvider.System, log);
                await app.StartAsync();
                // the baseline and the service take turns, so a change in the machine's load falls on both
                var rounds = new List<(Run Basis, Run Ours)>();
                for (int round = 0; round < Rounds; round++)
                    rounds.Add((await Load(baselineAt, connections, posts, round), await Load(AccessApp.Address(app), connections, posts, round)));
                await app.StopAsync();
                await app.DisposeAsync();
                double basis = Median(rounds.Select(r => r.Basis.Rate)), ours = Median(rounds.Select(r => r.Ours.Rate));
                // The turns' times are pooled before sorting, so the percentiles are of all posts
                // and not a median of medians. With 20,000 posts a turn there are 60,000 times:
                // p50 is index 30,000, p99 index 59,400 and the maximum index 59,999.
                var times = rounds.SelectMany(r => r.Ours.Times).Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{kind,-10} {connections,6} {ours,9:0} {basis,11:0} {100 * ours / basis,6:0.0} % {times[times.Length / 2],8:0.00} {times[(int)(times.Length * 0.99)],9:0.00} {times[^1],9:0.00} {times.Count(t => t > 1000),9} {rounds.Sum(r => r.Ours.Failed),7}"));
            }
            Directory.Delete(dir, recursive: true);
        }
    }
}
finally
{
    // Also reached when a store fails to open or a turn throws, so the PostgreSQL server isn't
    // left running after the bench.
    cluster?.Dispose();
    await baseline.StopAsync();
}
return 0;

// the form a desktop game sends, for a device of its own
static FormUrlEncodedContent Form(int device) => new([
    new("cc", "US"), new("platform", "unknown"), new("package_name", "com.hushstep.game"),
    new("cuid", device.ToString("x32", CultureInfo.InvariantCulture)), new("idfv", $"bench-device-{device}"), new("access_type", "install"),
    new("idfa", ""),
]);

// Takes the upper middle value when the count is even and needs at least one value. For three
// turns it is index 1, so one slow or fast turn doesn't move the result.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static async Task<Run> Load(Uri at, int connections, int posts, int round)
{
    // The client is made anew for each turn, with as many connections as there are posting loops,
    // so no loop queues for one. The infinite lifetime keeps the pool from replacing connections
    // by age in the middle of a turn.
    using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
    {
        BaseAddress = at,
        Timeout = TimeSpan.FromSeconds(30),
    };
    // a warm-up on devices of their own, so the run measures the service and not the first calls' compiling
    int warm = Math.Min(1000, posts / 10);
    // Each turn takes its own block of device numbers, because the turns post to the same store.
    // With 20,000 posts and a warm-up of 1,000, turn 0 warms up on 0 to 999 and is timed on 1,000
    // to 20,999, and turn 1 begins at 21,000.
    int first = round * (posts + warm);
    // Uses the same client as the timed run, so the connections are already open when the clock
    // starts. Its times and failures are thrown away.
    await Run(http, connections, first, warm, new double[warm]);
    var times = new double[posts];
    var clock = Stopwatch.StartNew();
    int failed = await Run(http, connections, first + warm, posts, times);
    // The rate divides all the posts sent by the elapsed time, failed ones included, so it has to
    // be read together with the count of failures.
    return new Run(posts / clock.Elapsed.TotalSeconds, times, failed);
}

// Posts from a fixed number of loops, each waiting for its answer before it sends again, so there
// are never more posts in flight than connections. Fills times, which must hold at least as many
// entries as there are posts, and returns how many posts failed.
static async Task<int> Run(HttpClient http, int connections, int firstDevice, int posts, double[] times)
{
    // The loops share this counter. It starts at -1 because Increment returns the new value, so
    // the first index is 0. With 3 posts and 2 loops, the indexes 0, 1 and 2 are each handed out
    // once, and the loops stop on drawing 3 and 4.
    int next = -1, failed = 0;
    await Task.WhenAll(Enumerable.Range(0, connections).Select(async _ =>
    {
        int i;
        while ((i = Interlocked.Increment(ref next)) < posts)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                using var answer = await http.PostAsync(AccessApp.AccessPath, Form(firstDevice + i));
                await answer.Content.ReadAsByteArrayAsync();
                if (answer.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failed);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // HttpClient reports its 30-second timeout as a TaskCanceledException. The failure
                // is counted and the loop goes on, so one lost post doesn't end the run.
                Interlocked.Increment(ref failed);
            }
            // Failed posts are timed too: one that timed out enters the latencies at about 30,000
            // ms and counts as over 1 s. No lock is needed, since no other loop holds this index.
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }));
    return failed;
}

static WebApplication Baseline()
{
    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
    var app = builder.Build();
    app.MapPost(AccessApp.AccessPath, async (HttpRequest request) =>
    {
        // The form is parsed though nothing uses it, so the baseline bears the cost of reading a
        // post and the difference from the service is what the service adds.
        await request.ReadFormAsync();
        return Results.Text("stored\n");
    });
    return app;
}

static async Task<int> Dashboards(string[] stores, int rows)
{
    // A fixed moment, used for the rows' times, the query and the page's clock alike, so the
    // window viewed matches the rows whenever the bench is run.
    var now = new DateTimeOffset(2026, 3, 30, 23, 0, 0, TimeSpan.Zero);
    PostgresCluster? cluster = null;
    Console.WriteLine($"{rows} reports over 30 days; 20 views each");
    Console.WriteLine("store       what                                median ms   max ms");
    try
    {
        foreach (string kind in stores)
        {
            if (kind == "postgres" && PostgresCluster.Missing is string why) { Console.WriteLine($"postgres: skipped, {why}"); continue; }
            string dir = Directory.CreateTempSubdirectory("hushstep-accessbench-").FullName;
            var options = new ServerOptions { Port = 0, Database = Path.Combine(dir, "reports.db") };
            if (kind == "postgres") options = options with { PostgresConnection = (cluster ??= new PostgresCluster()).NewDatabase() };
            await using (var store = await ReportStore.OpenAsync(options with { StoreWait = TimeSpan.FromSeconds(60) }))
            {
                var fill = Stopwatch.StartNew();
                string[] regions = ["US", "DE", "JP", "BR", "CN", "FR", "GB", "IN"];
                // Adds go out together in batches of at most 20,000, which bounds the tasks in
                // flight: 50,000 rows go as 20,000, 20,000 and 10,000.
                for (int start = 0; start < rows; start += 20_000)
                {
                    // The row number decides the fields, so each run fills the same mix: every
                    // third row is an install, and rows 2k and 2k + 1 share a device id. Times
                    // start 29 days before now and are evenly spaced, 2.592 s apart for a million
                    // rows.
                    await Task.WhenAll(Enumerable.Range(start, Math.Min(20_000, rows - start)).Select(i => store.AddAsync(
                        new AccessReport(i % 3 == 0 ? "install" : "access", regions[i % regions.Length], i % 2 == 0 ? "android" : "ios", "com.hushstep.game",
                            (i / 2).ToString("x32", CultureInfo.InvariantCulture), $"vendor-{i / 2}", $"ad-{i}", i % 7 == 0 ? "facebook" : null, i % 7 == 0 ? "" : null)
                        { ReceivedAt = now.AddDays(-29).AddSeconds(i * (30.0 * 86_400 / rows)) })));
                }
                Console.WriteLine($"{kind,-10}  (filled in {fill.Elapsed.TotalSeconds:0.0} s)");
                var query = DashboardQuery.LastDays(now);
                await Time(kind, "figures and the first page, 30 days", () => store.DashboardAsync(query));
                // Fetched once more, outside the timing, for the id of its last row, from which
                // the next view's starting point is worked out.
                var first = await store.DashboardAsync(query);
                await Time(kind, "figures and a later page, 30 days", () => store.DashboardAsync(query with { Before = first.Last[^1].Id - 400_000 }));
                await Time(kind, "figures and the first page, 1 day", () => store.DashboardAsync(query with { From = query.To }));
                await using var log = new RequestLog(_ => { }, TimeProvider.System);
                // Without the fixed clock the page would be built for today's date, away from the
                // days that were filled.
                var app = AccessApp.Build(options, store, new FixedClock(now), log);
                await app.StartAsync();
                using var http = new HttpClient { BaseAddress = AccessApp.Address(app) };
                await Time(kind, "GET / over HTTP, 30 days", () => http.GetStringAsync("/"));
                await app.StopAsync();
                await app.DisposeAsync();
            }
            Directory.Delete(dir, recursive: true);
        }
    }
    finally
    {
        cluster?.Dispose();
    }
    return 0;
}

static async Task<int> StoresAlone(string[] stores, int[] counts, int posts)
{
    PostgresCluster? cluster = null;
    Console.WriteLine($"{posts} reports a turn straight to the store, {Rounds} turns; {Environment.ProcessorCount} cores");
    Console.WriteLine("store     callers  reports/s    p50 ms    p99 ms    max ms");
    try
    {
        foreach (string kind in stores)
        {
            if (kind == "postgres" && PostgresCluster.Missing is string why) { Console.WriteLine($"postgres: skipped, {why}"); continue; }
            foreach (int callers in counts)
            {
                string dir = Directory.CreateTempSubdirectory("hushstep-accessbench-").FullName;
                var options = new ServerOptions { Port = 0, Database = Path.Combine(dir, "reports.db"), StoreWait = TimeSpan.FromSeconds(30) };
                if (kind == "postgres") options = options with { PostgresConnection = (cluster ??= new PostgresCluster()).NewDatabase() };
                await using (var store = await ReportStore.OpenAsync(options))
                {
                    var rates = new List<double>();
                    var all = new List<double>();
                    for (int round = 0; round < Rounds; round++)
                    {
                        var times = new double[posts];
                        int next = -1, first = round * posts;
                        var clock = Stopwatch.StartNew();
                        // Task.Run starts the callers on the thread pool. Without it each would
                        // run on this thread up to its first real wait, and they would start one
                        // after another. Nothing catches a failed add, so one ends the bench
                        // instead of being counted.
                        await Task.WhenAll(Enumerable.Range(0, callers).Select(_ => Task.Run(async () =>
                        {
                            int i;
                            while ((i = Interlocked.Increment(ref next)) < posts)
                            {
                                long start = Stopwatch.GetTimestamp();
                                int device = first + i;
                                await store.AddAsync(new AccessReport("install", "US", "unknown", "com.hushstep.game",
                                    device.ToString("x32", CultureInfo.InvariantCulture), $"bench-device-{device}", "", null, null) { ReceivedAt = DateTimeOffset.UtcNow });
                                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                            }
                        })));
                        rates.Add(posts / clock.Elapsed.TotalSeconds);
                        // The rates keep all three turns, where the median already tempers a slow
                        // first one. The latencies come from the last two only: 40,000 times for
                        // 20,000 reports a turn.
                        if (round > 0) all.AddRange(times); // the first turn warms up
                    }
                    var sorted = all.Order().ToArray();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{kind,-10} {callers,6} {Median(rates),10:0} {sorted[sorted.Length / 2],9:0.00} {sorted[(int)(sorted.Length * 0.99)],9:0.00} {sorted[^1],9:0.00}"));
                }
                Directory.Delete(dir, recursive: true);
            }
        }
    }
    finally
    {
        cluster?.Dispose();
    }
    return 0;
}

static async Task<int> StalledStores(string[] stores)
{
    PostgresCluster? cluster = null;
    Console.WriteLine("each store held by another connection, a post waiting for it; 50 requests each");
    Console.WriteLine("store       what                  median ms    max ms  post still waiting  store still held");
    try
    {
        foreach (string kind in stores)
        {
            if (kind == "postgres" && PostgresCluster.Missing is string why) { Console.WriteLine($"postgres: skipped, {why}"); continue; }
            string dir = Directory.CreateTempSubdirectory("hushstep-accessbench-").FullName;
            var options = new ServerOptions { Port = 0, Database = Path.Combine(dir, "reports.db"), StoreWait = TimeSpan.FromSeconds(30) };
            if (kind == "postgres") options = options with { PostgresConnection = (cluster ??= new PostgresCluster()).NewDatabase() };
            await using (var store = await ReportStore.OpenAsync(options))
            {
                await using var log = new RequestLog(_ => { }, TimeProvider.System);
                var app = AccessApp.Build(options, store, TimeProvider.System, log);
                await app.StartAsync();
                // No limit on connections is set, so the requests timed below get one of their own
                // and don't queue behind the post that is left hanging.
                using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = AccessApp.Address(app) };
                // a first answer of each, so the run measures answering and not the first calls' compiling
                (await http.GetAsync(AccessApp.HealthPath)).EnsureSuccessStatusCode();
                (await http.GetAsync(AccessApp.StylePath)).EnsureSuccessStatusCode();
                // These two hide the difference between the databases from the code below:
                // disposing holder releases the lock, and holds tells whether it is still in
                // place.
                System.Data.Common.DbConnection holder;
                Func<Task<bool>> holds;
                if (kind == "sqlite")
                {
                    // Without pooling, disposing really closes the connection, which ends the open
                    // transaction and its lock.
                    var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={options.Database};Pooling=false");
                    await db.OpenAsync();
                    await using (var begin = db.CreateCommand())
                    {
                        // EXCLUSIVE takes the write lock at once. A plain BEGIN would lock nothing
                        // until the first statement that needs it.
                        begin.CommandText = "BEGIN EXCLUSIVE";
                        await begin.ExecuteNonQueryAsync();
                    }
                    holder = db;
                    // SQLite turns autocommit off while a transaction is open, so 0 means the
                    // lock's transaction is still there.
                    holds = () => Task.FromResult(SQLitePCL.raw.sqlite3_get_autocommit(db.Handle) == 0);
                }
                else
                {
                    var pg = new Npgsql.NpgsqlConnection(options.PostgresConnection + ";Pooling=false");
                    await pg.OpenAsync();
                    // The transaction is left open on purpose, as PostgreSQL keeps a table lock
                    // until its transaction ends. This mode conflicts with all others, so plain
                    // reads of the table wait as well.
                    await using (var lockTable = new Npgsql.NpgsqlCommand("BEGIN; LOCK TABLE access_reports IN ACCESS EXCLUSIVE MODE", pg))
                        await lockTable.ExecuteNonQueryAsync();
                    holder = pg;
                    holds = async () =>
                    {
                        // Asked over a second connection, and of pg_locks rather than the table,
                        // so the question doesn't wait for the lock it asks about. The pid
                        // restricts the count to the holder's own session.
                        await using var other = new Npgsql.NpgsqlConnection(options.PostgresConnection + ";Pooling=false");
                        await other.OpenAsync();
                        await using var locks = new Npgsql.NpgsqlCommand(
                            "SELECT COUNT(*) FROM pg_locks WHERE relation = 'access_reports'::regclass AND mode = 'AccessExclusiveLock' AND granted AND pid = $1", other);
                        locks.Parameters.Add(new Npgsql.NpgsqlParameter { Value = pg.ProcessID });
                        return (long)(await locks.ExecuteScalarAsync())! == 1;
                    };
                }
                // Not awaited here: the lock is released only further down, so the task is kept
                // and its answer collected after that.
                var post = http.PostAsync(AccessApp.AccessPath, Form(1));
                foreach (string path in (string[])[AccessApp.HealthPath, AccessApp.StylePath])
                {
                    var times = new double[50];
                    for (int i = 0; i < times.Length; i++)
                    {
                        long start = Stopwatch.GetTimestamp();
                        using var answer = await http.GetAsync(path);
                        await answer.Content.ReadAsByteArrayAsync();
                        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        answer.EnsureSuccessStatusCode();
                    }
                    Array.Sort(times);
                    // Checked after the 50 requests, together with the state of the post. If
                    // either column shows the stall was already over, the row's times don't tell
                    // how the service answers during one.
                    bool stillHeld = await holds();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{kind,-10}  {path,-20} {times[25],10:0.00} {times[^1],9:0.00}  {(post.IsCompleted ? "no" : "yes"),18}  {(stillHeld ? "yes" : "no"),16}"));
                }
                // Has to come before the post is awaited, since the post is waiting for this lock.
                await holder.DisposeAsync();
                using (var stored = await post) Console.WriteLine($"{kind,-10}  released: the post answered {(int)stored.StatusCode}");
                await app.StopAsync();
                await app.DisposeAsync();
            }
            Directory.Delete(dir, recursive: true);
        }
    }
    finally
    {
        cluster?.Dispose();
    }
    return 0;
}

// Runs the view once untimed, so first-call compiling and cold caches stay out of the figures, and
// then 20 times in sequence. The median is index 10 of the sorted times, the upper of the two
// middle ones.
static async Task Time<T>(string kind, string what, Func<Task<T>> view)
{
    await view();
    var times = new List<double>();
    for (int i = 0; i < 20; i++)
    {
        long start = Stopwatch.GetTimestamp();
        await view();
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    times.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind,-10}  {what,-36} {times[10],9:0.00} {times[^1],8:0.00}"));
}

/// <summary>
/// Only the wall clock stands still. Timestamps and timers come from TimeProvider itself and keep
/// running, so durations and delays measured through it still work.
/// </summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>
/// Rate is in posts a second and Times in milliseconds, ordered by post index and not sorted, so
/// readers of percentiles must sort first.
/// </summary>
internal sealed record Run(double Rate, double[] Times, int Failed);
