/*
 * Checks the stats endpoint and the HTML page against a generated month of reports posted to a
 * running service. Month builds the posts in time order and PostAll sends them one by one, setting
 * the service's clock to each post's moment first. The test then counts the same posts with LINQ
 * and compares days, totals, breakdowns, the paged list of last reports and the page itself. The
 * random seed is fixed, so each run posts the same month and literal page sizes can be asserted.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hushstep.AccessServer.Tests;

/// <summary>The dashboard's figures against the reports that were posted, counted here the plain way.</summary>
[Collection(PostgresCollection.Name)]
public sealed partial class DashboardTests(PostgresFixture postgres)
{
    /// <summary>
    /// Posts hold their day as an offset from here, so day 11 is 2026-03-12. The test's query
    /// strings spell out the same range, so moving this date means changing them too.
    /// </summary>
    internal static readonly DateTimeOffset FirstDay = new(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>One post of the fixture: on which day (from <see cref="FirstDay"/>), at what second of it, what form.</summary>
    internal sealed record Post(int Day, int Second, List<KeyValuePair<string, string>> Form)
    {
        /// <summary>
        /// A form without the field gives null, because the default KeyValuePair has a null Value;
        /// the breakdown count relies on that to say "none".
        /// </summary>
        public string Value(string name) => Form.FirstOrDefault(f => f.Key == name).Value;
    }

    /// <summary>
    /// A month of a small game's reports: devices installing and coming back, two days without any report, every
    /// tenth post sent twice (a retry after a lost answer), a device coming back twice in a day (a new date format),
    /// several platforms, regions and networks, and one device with a very long package name and deep link.
    /// </summary>
    internal static List<Post> Month(int days = 30)
    {
        var posts = new List<Post>();
        // An added or reordered draw shifts the later ones, and with them the 370 distinct reports
        // the paging check expects.
        var random = new Random(27);
        string[] regions = ["US", "DE", "JP", "BR", "CN"];
        int devices = 0;
        var known = new List<int>();
        for (int day = 0; day < days; day++)
        {
            if (day is 11 or 12) continue;
            // 3 to 10 new devices and 2 to 11 returning ones, capped at those known: on day 0
            // nobody is known, so back is 0.
            int news = 3 + random.Next(8), back = Math.Min(known.Count, 2 + random.Next(10));
            // ToList has to run before known grows below. That keeps today's newcomers from being
            // drawn as returning devices too, so a device is in this list at most once.
            var today = Enumerable.Range(devices, news).Select(d => (d, "install"))
                .Concat(known.OrderBy(_ => random.Next()).Take(back).Select(d => (d, "access"))).ToList();
            devices += news;
            known.AddRange(today.Where(t => t.Item2 == "install").Select(t => t.d));
            foreach (var (device, type) in today)
            {
                var form = new List<KeyValuePair<string, string>>
                {
                    new("cc", regions[device % regions.Length]), new("platform", device % 3 == 0 ? "ios" : "android"),
                    new("package_name", device == 4 ? "com.hushstep." + new string('g', 240) : "com.hushstep.game"),
                    new("cuid", device.ToString("x32", CultureInfo.InvariantCulture)), new("idfv", $"vendor-{device}"), new("access_type", type),
                };
                if (device % 4 != 0) form.Add(new("idfa", $"ad-{device}"));
                // Device 5 sends the long link, other multiples of five an empty one, and the rest
                // leave both fields out.
                if (device % 5 == 0) { form.Add(new("network", "facebook")); form.Add(new("deeplink_content", device == 5 ? "hushstep://promo/" + new string('x', 2000) : "")); }
                int second = random.Next(86_400);
                posts.Add(new Post(day, second, form));
                // The repeat reuses the same form one second later. The cap at 86,399 keeps it on
                // the same day, since after midnight it would count as a new report.
                if (posts.Count % 10 == 0) posts.Add(new Post(day, Math.Min(86_399, second + 1), form));
                if (device == 7 && type == "access") posts.Add(new Post(day, Math.Min(86_399, second + 2), form));
            }
        }
        // Time order lets DistinctBy in the test keep the report that was posted first.
        return [.. posts.OrderBy(p => p.Day).ThenBy(p => p.Second)];
    }

    internal static async Task PostAll(RunningService s, IEnumerable<Post> posts)
    {
        foreach (var p in posts)
        {
            // Each answer is awaited before the clock moves on, so a report is received at its own
            // second. Repeats must be answered with OK as well.
            s.Clock.SetUtcNow(FirstDay.AddDays(p.Day).AddSeconds(p.Second));
            var answer = await s.Post(p.Form);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task The_figures_are_the_posted_reports_counted_once_per_device_and_day(StoreKind kind)
    {
        await using var s = new RunningService(kind, postgres, now: FirstDay);
        var posts = Month();
        await PostAll(s, posts);

        // the plain count: a device's kind of report counts once a day, a device once a day
        string DayOf(Post p) => ReportStore.Day(FirstDay.AddDays(p.Day));
        // Device 7's access sent at one second and again two seconds later is one entry here, as
        // is a repeated tenth post.
        var unique = posts.DistinctBy(p => (p.Value("cuid"), p.Value("access_type"), p.Day)).ToList();
        var firstOfDeviceDay = unique.DistinctBy(p => (p.Value("cuid"), p.Day)).ToList();
        // Built from the calendar and not from the posts, so days without reports appear with
        // zeros. The tuple order (day, installs, accesses, devices) must match the one read from
        // the JSON below.
        var expected = Enumerable.Range(0, 30).Select(d => ReportStore.Day(FirstDay.AddDays(d))).Select(day =>
            (day, unique.Count(p => DayOf(p) == day && p.Value("access_type") == "install"), unique.Count(p => DayOf(p) == day && p.Value("access_type") == "access"),
                firstOfDeviceDay.Count(p => DayOf(p) == day))).ToList();
        // A device counts once a day under the values of its first report; a missing field is
        // grouped as "none".
        Dictionary<string, long> By(string field) => firstOfDeviceDay.GroupBy(p => p.Value(field) ?? "none").ToDictionary(g => g.Key, g => (long)g.Count());

        using var json = JsonDocument.Parse(await s.Http.GetStringAsync($"{AccessApp.StatsPath}?from=2026-03-01&to=2026-03-30&size=200"));
        var root = json.RootElement;
        var days = root.GetProperty("days").EnumerateArray().Select(d =>
            (d.GetProperty("day").GetString()!, d.GetProperty("installs").GetInt32(), d.GetProperty("accesses").GetInt32(), d.GetProperty("devices").GetInt32())).ToList();
        Assert.Equal(expected, days);
        Assert.Equal((0, 0, 0), (days[11].Item2, days[11].Item3, days[11].Item4)); // a day without reports is there, as zero
        var totals = root.GetProperty("totals");
        Assert.Equal(unique.Count(p => p.Value("access_type") == "install"), totals.GetProperty("installs").GetInt32());
        Assert.Equal(firstOfDeviceDay.Count, totals.GetProperty("deviceDays").GetInt32());
        foreach (var (dimension, field) in (ReadOnlySpan<(string, string)>)[("platform", "platform"), ("region", "cc"), ("network", "network")])
            Assert.Equal(By(field), root.GetProperty("breakdowns").GetProperty(dimension).EnumerateArray()
                .ToDictionary(r => r.GetProperty("value").GetString()!, r => r.GetProperty("deviceDays").GetInt64()));

        // the last reports: the stored ones, newest day first, a page at a time
        var cuids = new List<string>();
        string? before = null;
        var pages = new List<string>();
        string? before200 = null;
        // Each page's nextBefore becomes the next request's before, until it is no longer a
        // number.
        do
        {
            using var page = JsonDocument.Parse(await s.Http.GetStringAsync($"{AccessApp.StatsPath}?from=2026-03-01&to=2026-03-30&size=200{(before is null ? "" : "&before=" + before)}"));
            pages.Add(page.RootElement.GetProperty("last").GetArrayLength() + "/" + before);
            // The id of the 200th row should be the cursor to page two. ??= evaluates its right
            // side only while before200 is null, so the shorter second page is not indexed at 199.
            before200 ??= page.RootElement.GetProperty("last")[199].GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture);
            // Device, kind and the date part of receivedAt form the key that unique was built on,
            // so equal counts and no duplicates mean no report was skipped or shown twice.
            cuids.AddRange(page.RootElement.GetProperty("last").EnumerateArray().Select(r => r.GetProperty("cuid").GetString() + r.GetProperty("accessType").GetString() + r.GetProperty("receivedAt").GetString()![..10]));
            before = page.RootElement.GetProperty("nextBefore") is { ValueKind: JsonValueKind.Number } n ? n.GetInt64().ToString(CultureInfo.InvariantCulture) : null;
        }
        while (before is not null);
        Assert.Equal(unique.Count, cuids.Count);
        Assert.Equal(unique.Count, cuids.Distinct().Count());
        // 370 distinct reports at 200 a page give 200 and then 170; the first entry has no cursor
        // after the slash.
        Assert.Equal(["200/", "170/" + before200], pages);

        // the page shows the same figures
        string html = await s.Http.GetStringAsync("/?from=2026-03-01&to=2026-03-30");
        Assert.Equal(firstOfDeviceDay.Count.ToString(CultureInfo.InvariantCulture), TotalOnPage().Match(html).Groups[1].Value);
        foreach (var (day, installs, accesses, devices) in expected)
            Assert.Contains($"<td>{day}</td><td class=\"n\">{devices}</td><td class=\"n\">{installs}</td><td class=\"n\">{accesses}</td>", html);
        // The chart draws one bar per day of the range, the two empty days included.
        Assert.Equal(30, Regex.Count(html, "<rect "));
    }

    [GeneratedRegex("<b id=\"total-devices\">([0-9]+)</b>")]
    private static partial Regex TotalOnPage();
}
