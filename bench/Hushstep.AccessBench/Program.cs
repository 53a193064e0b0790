using System.Diagnostics;
using System.Globalization;
using System.Net;
using Hushstep.AccessServer;
using Hushstep.AccessServer.Tests;
using Microsoft.AspNetCore.Builder;

// The access service under load, on loopback, beside a baseline in the same run: a bare ASP.NET app that reads the
// form and stores nothing. For each store and connection count it prints the rate of answered posts, the
// baseline's rate at that count, and the latency of a post (p50, p99, max, how many took over 1 s).
//
//   dotnet run -c Release --project bench/Hushstep.AccessBench [-- --posts 20000 --connections 1,16,64 --stores sqlite,postgres]
//
// Every post is a new device's report, so every one is stored. The PostgreSQL server is a throwaway cluster
// (fsync off, as the tests run it); the SQLite file is in WAL mode with synchronous=NORMAL.
int posts = 20_000;
int[] counts = [1, 16, 64];
string[] stores = ["sqlite", "postgres"];
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--posts": posts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--connections": counts = args[i + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--stores": stores = args[i + 1].Split(','); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var baseline = Baseline();
await baseline.StartAsync();
Uri baselineAt = AccessApp.Address(baseline);
Console.WriteLine($"{posts} posts a run, {Environment.ProcessorCount} cores; client and servers in this process, on loopback");
Console.WriteLine("store       conns   posts/s  baseline/s   share    p50 ms    p99 ms    max ms  over 1 s  failed");
PostgresCluster? cluster = null;
try
{
    foreach (string kind in stores)
    {
        if (kind == "postgres" && PostgresCluster.Missing is string why) { Console.WriteLine($"postgres: skipped, {why}"); continue; }
        foreach (int connections in counts)
        {
            var basis = await Load(baselineAt, connections, posts);
            string dir = Directory.CreateTempSubdirectory("hushstep-accessbench-").FullName;
            var options = new ServerOptions { Port = 0, Database = Path.Combine(dir, "reports.db") };
            if (kind == "postgres") options = options with { PostgresConnection = (cluster ??= new PostgresCluster()).NewDatabase() };
            await using (var store = await ReportStore.OpenAsync(options))
            {
                await using var log = new RequestLog(_ => { }, TimeProvider.System);
                var app = AccessApp.Build(options, store, TimeProvider.System, log);
                await app.StartAsync();
                var ours = await Load(AccessApp.Address(app), connections, posts);
                await app.StopAsync();
                await app.DisposeAsync();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{kind,-10} {connections,6} {ours.Rate,9:0} {basis.Rate,11:0} {100 * ours.Rate / basis.Rate,6:0.0} % {ours.P50,8:0.00} {ours.P99,9:0.00} {ours.Max,9:0.00} {ours.Over1s,9} {ours.Failed,7}"));
            }
            Directory.Delete(dir, recursive: true);
        }
    }
}
finally
{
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

static async Task<Run> Load(Uri at, int connections, int posts)
{
    using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
    {
        BaseAddress = at,
        Timeout = TimeSpan.FromSeconds(30),
    };
    // a warm-up on devices of their own, so the run measures the service and not the first calls' compiling
    int warm = Math.Min(1000, posts / 10);
    await Run(http, connections, -warm - 1, warm, new double[warm]);
    var times = new double[posts];
    var clock = Stopwatch.StartNew();
    int failed = await Run(http, connections, 0, posts, times);
    double seconds = clock.Elapsed.TotalSeconds;
    Array.Sort(times);
    return new Run(posts / seconds, times[posts / 2], times[(int)(posts * 0.99)], times[^1], times.Count(t => t > 1000), failed);
}

static async Task<int> Run(HttpClient http, int connections, int firstDevice, int posts, double[] times)
{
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
                Interlocked.Increment(ref failed);
            }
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
        await request.ReadFormAsync();
        return Results.Text("stored\n");
    });
    return app;
}

internal sealed record Run(double Rate, double P50, double P99, double Max, int Over1s, int Failed);
