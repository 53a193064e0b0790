/*
 * Exercises the access service over loopback HTTP: each test starts a Running, posts URL-encoded
 * forms through it, and checks the answer along with the stats JSON, the HTML page at the root or
 * the store itself. Running owns the store, the clock, the server and the client, so a test must
 * dispose it, which `await using` does. The fake clock is passed to the app and decides which UTC
 * day a report falls on. The forms are variations on the valid one that AccessFormTests builds.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.AccessServer.Tests;

/// <summary>The service itself on a free loopback port, over real HTTP.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AccessAppTests(PostgresFixture postgres)
{
    /// <summary>
    /// Limits the server start and each HTTP request, so a hang fails the test after 20 seconds
    /// instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private sealed class Running : IAsyncDisposable
    {
        private readonly WebApplication _app;
        public FreshStore Fresh { get; }
        /// <summary>
        /// Starts one minute before UTC midnight, so that advancing by two minutes puts the next
        /// report at 00:01 on 6 March.
        /// </summary>
        public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 5, 23, 59, 0, TimeSpan.Zero));
        public HttpClient Http { get; }

        public Running(StoreKind kind, PostgresFixture postgres)
        {
            Fresh = new FreshStore(kind, postgres);
            _app = AccessApp.Build(Fresh.Options, Fresh.Store, Clock);
            // The options ask for port 0, so the real port exists only once the server has
            // started; the client's base address has to be read after this. A constructor cannot
            // await, hence the blocking wait.
            _app.StartAsync().WaitAsync(Bound).GetAwaiter().GetResult();
            Http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = AccessApp.Address(_app), Timeout = Bound };
        }

        public Task<HttpResponseMessage> Post(IEnumerable<KeyValuePair<string, string>> fields) =>
            Http.PostAsync(AccessApp.AccessPath, new FormUrlEncodedContent(fields));

        public async ValueTask DisposeAsync()
        {
            // Torn down in reverse of construction: the app was given the store, so the store goes
            // only after the server has stopped.
            Http.Dispose();
            await _app.StopAsync();
            await _app.DisposeAsync();
            Fresh.Dispose();
        }
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task An_accepted_report_is_stored_and_shown_on_its_utc_day(StoreKind kind)
    {
        await using var s = new Running(kind, postgres);
        var ok = await s.Post(AccessFormTests.Valid());
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        s.Clock.Advance(TimeSpan.FromMinutes(2)); // past UTC midnight
        var fields = AccessFormTests.Valid();
        // Index 5 is access_type in the order Valid() lists its fields.
        fields[5] = new("access_type", "access");
        Assert.Equal(HttpStatusCode.OK, (await s.Post(fields)).StatusCode);

        using var stats = JsonDocument.Parse(await s.Http.GetStringAsync(AccessApp.StatsPath));
        var days = stats.RootElement.GetProperty("days").EnumerateArray()
            .Select(d => (d.GetProperty("day").GetString(), d.GetProperty("installs").GetInt64(), d.GetProperty("accesses").GetInt64())).ToList();
        // Newest day first, with one report on each side of midnight.
        Assert.Equal([("2026-03-06", 0L, 1L), ("2026-03-05", 1L, 0L)], days);
        Assert.Equal(2, stats.RootElement.GetProperty("last").GetArrayLength());

        string page = await s.Http.GetStringAsync("/");
        Assert.Contains("<td>2026-03-05</td><td class=\"n\">1</td><td class=\"n\">0</td>", page);
        Assert.Contains("0123456789abcdef0123456789abcdef", page);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_refused_report_gets_400_with_its_reason_and_nothing_is_stored(StoreKind kind)
    {
        await using var s = new Running(kind, postgres);
        var bad = AccessFormTests.Valid();
        // "not-hex" breaks both the length and the digit rule; the expected message shows that
        // length is checked first.
        bad[3] = new("cuid", "not-hex");
        var answer = await s.Post(bad);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal("'cuid' must be 32 characters long (it has 7)\n", await answer.Content.ReadAsStringAsync());

        var json = await s.Http.PostAsync(AccessApp.AccessPath, new StringContent("{\"cc\":\"US\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        Assert.StartsWith("the body must be a URL-encoded form", await json.Content.ReadAsStringAsync());

        var huge = await s.Post([.. AccessFormTests.Valid(), new("deeplink_content", new string('x', 20_000))]);
        Assert.False(huge.IsSuccessStatusCode);

        // Reads the store directly, so a report that was refused but still saved would show up
        // here.
        Assert.Empty(s.Fresh.Store.Stats().Last);
    }

    [Fact]
    public async Task The_page_escapes_what_the_reports_hold()
    {
        await using var s = new Running(StoreKind.Sqlite, postgres);
        var fields = AccessFormTests.Valid();
        fields[4] = new("idfv", "<script>alert(1)</script>");
        // Sent as a pair, because the form refuses either of these two fields without the other.
        fields.Add(new("network", "facebook"));
        fields.Add(new("deeplink_content", "a&b\"c"));
        Assert.Equal(HttpStatusCode.OK, (await s.Post(fields)).StatusCode);

        string page = await s.Http.GetStringAsync("/");
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        Assert.Contains("facebook (a&amp;b&quot;c)", page);
    }
}
