/*
 * Starts the service for each test, sends it real HTTP requests and checks the status, the body
 * and, where it matters, the log, the page or the store. A RunningService belongs to one test and
 * is disposed at its end, so reports never carry over between tests. Valid forms come from
 * AccessFormTests.Valid(), whose entries are replaced by position; refused posts are built as raw
 * text, because their broken bytes could not pass through a form encoder. Stored reports are read
 * back through the statistics, the page or the store itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Hushstep.AccessServer.Tests;

/// <summary>The service itself on a free loopback port, over real HTTP.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AccessAppTests(PostgresFixture postgres)
{
    private const string Form = "application/x-www-form-urlencoded";
    /// <summary>
    /// The refused cases are made from this body by replacing or appending one part. A Replace that
    /// finds nothing returns the body unchanged, so device-1, com.hushstep, cc=US and the cuid
    /// digits must stay in it, or a case would post a good form. It has six fields, which is why
    /// the appended %FF=1 is reported as field 7.
    /// </summary>
    private const string Good = "cc=US&platform=unknown&package_name=com.hushstep.game&cuid=0123456789abcdef0123456789abcdef&idfv=device-1&access_type=install";

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_report_is_stored_once_on_its_utc_day_and_a_repeat_is_answered_200(StoreKind kind)
    {
        await using var s = new RunningService(kind, postgres);
        var ok = await s.Post(AccessFormTests.Valid());
        Assert.Equal((HttpStatusCode.OK, "stored\n"), (ok.StatusCode, await ok.Content.ReadAsStringAsync()));
        var again = await s.Post(AccessFormTests.Valid());
        Assert.Equal((HttpStatusCode.OK, "already stored\n"), (again.StatusCode, await again.Content.ReadAsStringAsync()));
        s.Clock.Advance(TimeSpan.FromMinutes(2)); // past UTC midnight
        var fields = AccessFormTests.Valid();
        // Position 5 is access_type in the list Valid() returns; if that order changed, this would
        // overwrite another field and send access_type twice.
        fields[5] = new("access_type", "access");
        Assert.Equal(HttpStatusCode.OK, (await s.Post(fields)).StatusCode);

        using var stats = JsonDocument.Parse(await s.Http.GetStringAsync(AccessApp.StatsPath + "?from=2026-03-05&to=2026-03-06"));
        var days = stats.RootElement.GetProperty("days").EnumerateArray()
            .Select(d => (d.GetProperty("day").GetString(), d.GetProperty("installs").GetInt64(), d.GetProperty("accesses").GetInt64())).ToList();
        // Three posts were answered 200 but only two count: the repeat adds nothing to the first
        // day's single install, and the access sent after midnight lands on the next day. The
        // comparison also fixes the order of the days, earliest first.
        Assert.Equal([("2026-03-05", 1L, 0L), ("2026-03-06", 0L, 1L)], days);
        Assert.Equal(2, stats.RootElement.GetProperty("last").GetArrayLength());
    }

    // what the service refuses before it asks the store anything: (what, extra header, body, status, reason)
    public static TheoryData<string, string?, string, int, string> Refused => new()
    {
        { "a stray byte", null, Good.Replace("device-1", "%FF"), 400, "'idfv' is not valid percent-encoded UTF-8" },
        { "an overlong slash", null, Good.Replace("device-1", "%C0%AF"), 400, "'idfv' is not valid percent-encoded UTF-8" },
        { "a lone surrogate", null, Good.Replace("device-1", "%ED%A0%80"), 400, "'idfv' is not valid percent-encoded UTF-8" },
        { "a raw 0xFF byte", null, Good.Replace("device-1", "dev\u00FFice"), 400, "'idfv' is not valid percent-encoded UTF-8" },
        { "a broken escape", null, Good.Replace("device-1", "%G0"), 400, "'idfv' is not valid percent-encoded UTF-8" },
        { "a cut escape", null, Good + "&idfa=%F", 400, "'idfa' is not valid percent-encoded UTF-8" },
        { "a bad byte in a name", null, Good + "&%FF=1", 400, "field 7's name is not valid percent-encoded UTF-8" },
        { "a right-to-left override", null, Good.Replace("device-1", "dev%E2%80%AEice"), 400, "'idfv' holds an invisible or direction-changing character (U+202E)" },
        { "a zero-width space", null, Good.Replace("com.hushstep", "com.hush%E2%80%8Bstep"), 400, "'package_name' holds an invisible or direction-changing character (U+200B)" },
        { "a byte-order mark", null, Good.Replace("cc=US", "cc=%EF%BB%BFUS"), 400, "'cc' holds an invisible or direction-changing character (U+FEFF)" },
        { "an unknown network", null, Good + "&network=twitter&deeplink_content=", 400, "'network' must be facebook" },
        { "a body too large", null, Good + "&deeplink_content=" + new string('x', 20_000), 413, "the body is larger than 16384 bytes" },
        { "another host", "Host: rebind.example", Good, 400, "the host 'rebind.example' is not one this service answers to" },
        { "a post from another site", "Origin: https://evil.example", Good, 403, "a post from another site (origin https://evil.example) is refused" },
        { "a post from another local port", "Origin: http://localhost:1", Good, 403, "a post from another site (origin http://localhost:1) is refused" },
        { "a cross-site fetch", "Sec-Fetch-Site: cross-site", Good, 403, "a post from another site (a cross-site fetch) is refused" },
        { "another charset", "Content-Type: application/x-www-form-urlencoded; charset=iso-8859-1", Good, 400, "the body must be a URL-encoded form (application/x-www-form-urlencoded, UTF-8)" },
        { "JSON", "Content-Type: application/json", "{\"cc\":\"US\"}", 400, "the body must be a URL-encoded form (application/x-www-form-urlencoded, UTF-8)" },
        { "a bad cuid", null, Good.Replace("0123456789abcdef0123456789abcdef", "not-hex"), 400, "'cuid' must be 32 characters long (it has 7)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_post_is_refused_with_its_reason_logged_on_one_line_and_nothing_is_stored(string what, string? header, string body, int status, string reason)
    {
        await using var s = new RunningService(StoreKind.Sqlite, postgres);
        // Latin-1 puts each character of the case on the wire as the one byte it stands for
        using var request = new HttpRequestMessage(HttpMethod.Post, AccessApp.AccessPath) { Content = new ByteArrayContent(Encoding.Latin1.GetBytes(body)) };
        // ByteArrayContent sets no content type of its own, so the form type is given here, before
        // a case may replace it.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(Form);
        // A case without a header gives null here, which does not match the two-part pattern, so
        // nothing is changed. Content-Type has its own branch because it belongs to the content,
        // and HttpClient's request headers throw when it is added to them.
        if (header?.Split(": ", 2) is [string name, string value])
        {
            if (name == "Content-Type") request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else if (name == "Host") request.Headers.Host = value;
            else request.Headers.Add(name, value);
        }
        var answer = await s.Http.SendAsync(request);
        // Assert.True is used for its message: a failure then names the case as well as the status
        // received.
        Assert.True(status == (int)answer.StatusCode, $"{what}: {answer.StatusCode}");
        Assert.Equal(reason + "\n", await answer.Content.ReadAsStringAsync());
        // Single fails on no line as well as on two, so a reason that broke over lines would be
        // caught. Only the end of the line is compared next, for example " 400 POST
        // /client/access: 'cuid' must be 32 characters long (it has 7)"; what stands before the
        // status is left open.
        var line = Assert.Single(await s.LogLines(1));
        Assert.EndsWith($" {status} POST /client/access: {reason}", line);
        // The store is asked directly, with the service's own clock choosing the days, so a report
        // stored in spite of the refusal would show up here.
        Assert.Empty((await s.Store.DashboardAsync(DashboardQuery.LastDays(s.Clock.GetUtcNow()))).Last);
    }

    [Fact]
    public async Task Reads_answer_head_and_refuse_other_hosts_and_bad_ranges()
    {
        await using var s = new RunningService(StoreKind.Sqlite, postgres, o => o with { HostNames = ["reports.hushstep.example"] });
        foreach (string path in (string[])["/", AccessApp.StatsPath, AccessApp.HealthPath, AccessApp.StylePath])
        {
            // HEAD must succeed like a GET but carry no body. These requests keep the default Host
            // of the service's address, so they also show that naming a host in the options does
            // not shut that address out.
            var head = await s.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
            Assert.True(head.IsSuccessStatusCode, $"HEAD {path}: {head.StatusCode}");
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
        using var named = new HttpRequestMessage(HttpMethod.Get, AccessApp.StatsPath);
        named.Headers.Host = "reports.hushstep.example";
        Assert.Equal(HttpStatusCode.OK, (await s.Http.SendAsync(named)).StatusCode);
        using var rebound = new HttpRequestMessage(HttpMethod.Get, AccessApp.StatsPath);
        rebound.Headers.Host = "rebind.example:3000";
        var refused = await s.Http.SendAsync(rebound);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.DoesNotContain("cuid", await refused.Content.ReadAsStringAsync());

        // Each query goes to both the statistics and the page, which must refuse it with the same
        // reason. The third range spans 9,560 days, far beyond the limit of 3,660.
        foreach (var (query, reason) in new (string, string)[] {
            ("from=2026-3-5", "'from' must be a date written YYYY-MM-DD"), ("from=2026-03-06&to=2026-03-05", "'to' is before 'from'"),
            ("from=2000-01-01&to=2026-03-05", "a range is at most 3660 days"), ("before=x", "'before' must be a report number"), ("size=0", "'size' must be 1 to 200") })
        {
            var bad = await s.Http.GetAsync(AccessApp.StatsPath + "?" + query);
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
            using var json = JsonDocument.Parse(await bad.Content.ReadAsStringAsync());
            Assert.Equal(reason, json.RootElement.GetProperty("error").GetString());
            var page = await s.Http.GetAsync("/?" + query);
            Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
            // The reasons hold apostrophes, which HTML may write as entities, so the page is
            // decoded before the search.
            Assert.Contains(reason, WebUtility.HtmlDecode(await page.Content.ReadAsStringAsync()));
        }
    }

    [Fact]
    public async Task The_page_escapes_what_the_reports_hold_and_cuts_long_values_with_the_whole_on_hover()
    {
        await using var s = new RunningService(StoreKind.Sqlite, postgres);
        var fields = AccessFormTests.Valid();
        fields[4] = new("idfv", "<script>alert(1)</script>");
        // 255 characters is the longest package name the form accepts; AccessFormTests has 256
        // refused.
        fields[2] = new("package_name", new string('p', 255));
        fields.Add(new("network", "facebook"));
        // Five characters and 2,040 more make 2,045. The ampersand and the quote come first so
        // that the title attribute checked below has to escape both.
        fields.Add(new("deeplink_content", "a&b\"c" + new string('d', 2040)));
        Assert.Equal(HttpStatusCode.OK, (await s.Post(fields)).StatusCode);

        var answer = await s.Http.GetAsync("/");
        string page = await answer.Content.ReadAsStringAsync();
        // The tag is left open in the search so that a script element with attributes is found
        // too; the page may hold none at all, not even one of its own.
        Assert.DoesNotContain("<script", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        // The whole value must stand in the title attribute, where a bare quote would end it early
        // and lose the rest.
        Assert.Contains($"<span title=\"a&amp;b&quot;c{new string('d', 2040)}\">", page);
        Assert.Contains($"<span title=\"{new string('p', 255)}\">", page);
        // no script runs on the page and nothing comes from elsewhere
        Assert.Contains("default-src 'none'", answer.Headers.GetValues("Content-Security-Policy").Single());
    }
}
