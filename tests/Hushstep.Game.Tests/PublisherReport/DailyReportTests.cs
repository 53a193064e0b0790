using Hushstep.AccessServer;
using Hushstep.Game.PublisherReport;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tests.Services;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.Game.Tests.PublisherReport;

/// <summary>
/// The daily report over real HTTP on loopback: the access service itself, and test servers that fail, answer 500
/// or hang. Each run of the game is a start of the app on the same data folder; its wall clock and the device's
/// culture are the test's. Waits are on the requests' own completion, bounded; no test waits on a timeout.
/// </summary>
public sealed class DailyReportTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private static readonly DateCulture EnUs = DateCulture.Known("en_US"), DeDe = DateCulture.Known("de_DE");

    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-report-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The real poster, with every post's task kept so a test can wait for its end.</summary>
    private sealed class TrackingPoster(IHttpFormPoster inner) : IHttpFormPoster
    {
        private readonly List<Task> _posts = new();
        public List<IReadOnlyList<KeyValuePair<string, string>>> Sent { get; } = new();

        public Task PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpFormResult> onDone)
        {
            Sent.Add(fields.ToArray());
            var post = inner.PostFormAsync(url, fields, timeout, onDone);
            _posts.Add(post);
            return post;
        }

        /// <summary>Ends once every post so far has its answer queued for the main loop.</summary>
        public Task Settled => Task.WhenAll(_posts);
        public bool AllSettled => _posts.All(p => p.IsCompleted);
    }

    private sealed class Start : IDisposable
    {
        public required GameRun Run { get; init; }
        public required TrackingPoster Http { get; init; }
        public FakeTimeProvider Clock => Run.Clock;

        /// <summary>Waits until every post has its answer, then steps the frame that delivers it.</summary>
        public async Task Answered()
        {
            await Http.Settled.WaitAsync(Bound);
            Run.Host.Step();
        }

        public IEnumerable<string> ReportLines => ((MemoryLogSink)Run.Runtime.Log).Lines.Where(l => l.StartsWith("[VANTLOW]", StringComparison.Ordinal));
        public string? StoredDate => Run.Stores.Prefs.HasKey(Accessor.LastAccessKey) ? Run.Stores.Prefs.GetString(Accessor.LastAccessKey) : null;

        public void Dispose() => Run.Dispose();
    }

    private Start Launch(Uri url, DateTimeOffset utcNow, DateCulture? culture = null, TimeSpan? zone = null)
    {
        TrackingPoster? http = null;
        var run = GameRun.Start(stageCount: 1, dataDir: _dir, access: AccessEndpoint.At(url), beforeStart: r =>
        {
            r.Clock.SetUtcNow(utcNow);
            if (zone is TimeSpan offset) r.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test"));
            ((FakeDeviceFacts)r.Services.Device).Culture = culture ?? EnUs;
            // no proxy: one set in the environment must not stand between the game and the test's own server
            http = new TrackingPoster(new HttpFormPoster(r.Runtime, r.Clock, new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }));
            r.Services.Http = http;
        });
        return new Start { Run = run, Http = http! };
    }

    private static DateTimeOffset Utc(int day, int hour, int minute = 0, int second = 0) => new(2026, 3, day, hour, minute, second, TimeSpan.Zero);

    private static string? Field(IReadOnlyList<KeyValuePair<string, string>> form, string name) =>
        form.Where(f => f.Key == name).Select(f => f.Value).FirstOrDefault();

    [Fact]
    public async Task The_access_service_gets_one_install_then_nothing_that_day_then_an_access_and_one_more_for_a_new_date_format()
    {
        var serverClock = new FakeTimeProvider(Utc(5, 10));
        string db = Path.Combine(_dir, "server", "reports.db");
        await using var store = await ReportStore.OpenAsync(new ServerOptions { Port = 0, Database = db });
        await using var service = AccessApp.Build(new ServerOptions { Port = 0, Database = db }, store, serverClock);
        await service.StartAsync().WaitAsync(Bound);
        var url = new Uri(AccessApp.Address(service), AccessApp.AccessPath);

        using (var first = Launch(url, Utc(5, 10)))
        {
            Assert.Equal("install", Field(Assert.Single(first.Http.Sent), "access_type"));
            await first.Answered();
            Assert.Equal(["[VANTLOW] INIT", "[VANTLOW] SUCCESSFUL: 200"], first.ReportLines);
            Assert.Equal("3/5/2026", first.StoredDate);
        }
        using (var sameDay = Launch(url, Utc(5, 23, 59, 59)))
        {
            sameDay.Run.Host.Step(5);
            Assert.Empty(sameDay.Http.Sent);
        }
        serverClock.SetUtcNow(Utc(6, 0));
        using (var nextDay = Launch(url, Utc(6, 0)))
        {
            Assert.Equal("access", Field(Assert.Single(nextDay.Http.Sent), "access_type"));
            await nextDay.Answered();
            Assert.Equal("3/6/2026", nextDay.StoredDate);
        }
        using (var german = Launch(url, Utc(6, 8), DeDe))
        {
            // the stored "3/6/2026" is not how this culture writes today, so the day counts as not reported
            Assert.Equal("access", Field(Assert.Single(german.Http.Sent), "access_type"));
            await german.Answered();
            Assert.Equal("06.03.2026", german.StoredDate);
        }
        using (var germanAgain = Launch(url, Utc(6, 9), DeDe))
            Assert.Empty(germanAgain.Http.Sent);

        // the second access of the 6th is the same device's day: answered as stored, and counted once
        var stats = await store.DashboardAsync(new DashboardQuery(new DateOnly(2026, 3, 5), new DateOnly(2026, 3, 6)));
        Assert.Equal([new DayFigures("2026-03-05", 1, 0, 1), new DayFigures("2026-03-06", 0, 1, 1)], stats.Days);
        Assert.All(stats.Last, r => Assert.Equal(("unknown", "com.hushstep.game"), (r.Platform, r.PackageName)));
        Assert.Single(stats.Last.Select(r => r.Cuid).Distinct());
        await service.StopAsync();
    }

    // the local midnight falls between the first two starts (UTC+9) or not at all (UTC-5); only the UTC day counts
    [Theory]
    [InlineData(9, "2026-03-05T14:00:00Z", "2026-03-05T16:00:00Z", "2026-03-06T00:00:00Z")]
    [InlineData(-5, "2026-03-05T10:00:00Z", "2026-03-05T23:59:59Z", "2026-03-06T00:00:00Z")]
    public async Task The_day_turns_at_utc_midnight_not_local_midnight(int zoneHours, string installAt, string sameUtcDay, string nextUtcDay)
    {
        using var server = new LoopbackHttpServer(200);
        var url = server.Url(AccessEndpoint.AccessPath);
        var zone = TimeSpan.FromHours(zoneHours);
        using (var first = Launch(url, DateTimeOffset.Parse(installAt), zone: zone))
            await first.Answered();
        using (var second = Launch(url, DateTimeOffset.Parse(sameUtcDay), zone: zone))
        {
            second.Run.Host.Step(3);
            Assert.Empty(second.Http.Sent);
        }
        using (var third = Launch(url, DateTimeOffset.Parse(nextUtcDay), zone: zone))
            await third.Answered();

        Assert.Equal(["install", "access"], server.Received.Select(r => r.Body.Contains("access_type=install") ? "install" : "access"));
    }

    public static TheoryData<int?, string> Failures => new()
    {
        { 500, "[VANTLOW] ERROR: 500" },
        { null, "[VANTLOW] ERROR: 0" }, // nothing listens: the connection is refused
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_server_sees_two_attempts_a_second_apart_and_the_day_stays_unreported(int? status, string errorLine)
    {
        using var server = status is int code ? new LoopbackHttpServer(code) : null;
        var url = server?.Url(AccessEndpoint.AccessPath) ?? new Uri($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}{AccessEndpoint.AccessPath}");
        using (var start = Launch(url, Utc(5, 10)))
        {
            await start.Answered();
            Assert.Equal(["[VANTLOW] INIT", errorLine], start.ReportLines);

            start.Clock.Advance(TimeSpan.FromMilliseconds(999));
            start.Run.Host.Step(3);
            Assert.Single(start.Http.Sent);
            start.Clock.Advance(TimeSpan.FromMilliseconds(1));
            start.Run.Host.Step();
            Assert.Equal(2, start.Http.Sent.Count);
            Assert.Equal(start.Http.Sent[0], start.Http.Sent[1]); // the same form again

            await start.Answered();
            start.Clock.Advance(TimeSpan.FromSeconds(5));
            start.Run.Host.Step(3);
            // the retry failed too, and that was the last: logged once, no third attempt, no date
            Assert.Equal(["[VANTLOW] INIT", errorLine], start.ReportLines);
            Assert.Equal(2, start.Http.Sent.Count);
            Assert.Null(start.StoredDate);
            if (server is not null) Assert.Equal(2, server.Received.Count);
        }
        using (var next = Launch(url, Utc(5, 11)))
            Assert.Equal("install", Field(Assert.Single(next.Http.Sent), "access_type")); // still never accepted
    }

    [Fact]
    public async Task A_hanging_server_never_holds_a_frame_and_its_timeout_is_retried_like_any_failure()
    {
        using var server = new LoopbackHttpServer(status: null);
        using var start = Launch(server.Url(AccessEndpoint.AccessPath), Utc(5, 10));
        // the first scene's load sent the report and returned: the game is already stepping while it waits
        await server.FirstRequest.WaitAsync(Bound);
        var runtime = start.Run.Runtime;
        long frame = runtime.Time.FrameCount;
        for (int i = 0; i < 120; i++)
        {
            start.Run.Host.Step();
            Assert.Equal(frame + i + 1, runtime.Time.FrameCount);
        }
        Assert.False(start.Http.AllSettled);
        Assert.Equal(["[VANTLOW] INIT"], start.ReportLines);

        start.Clock.Advance(Accessor.RequestTimeout);
        await start.Answered();
        Assert.Equal(["[VANTLOW] INIT", "[VANTLOW] ERROR: 0"], start.ReportLines);
        start.Clock.Advance(Accessor.RetryDelay);
        start.Run.Host.Step();
        await server.Request(1).WaitAsync(Bound);
        start.Run.Host.Step(60);
        Assert.False(start.Http.AllSettled);

        start.Clock.Advance(Accessor.RequestTimeout);
        await start.Answered();
        start.Clock.Advance(TimeSpan.FromSeconds(5));
        start.Run.Host.Step(3);
        Assert.Equal(2, server.Received.Count);
        Assert.Equal(server.Received[0].Body, server.Received[1].Body);
        Assert.Null(start.StoredDate);
    }
}
