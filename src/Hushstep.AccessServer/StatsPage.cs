/*
 * Builds the dashboard's HTML as one string from figures the caller has already fetched; it does
 * no I/O and keeps no state between calls. Both entry points start from a shared head that leaves
 * the body element open, so each must append the closing tags itself. The full page then hands one
 * StringBuilder to the helpers in the order the sections appear, which makes the call order the
 * page order. Text from the data passes through the HTML encoder before it is appended, while
 * element ids and colours are literals. Numbers are formatted in the invariant culture, so the
 * server's locale changes neither the markup nor the SVG coordinates.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Hushstep.AccessServer;

/// <summary>
/// The publisher's dashboard: for a range of UTC days, the devices per day (installs, accesses, every device seen)
/// with empty days as zeros, a trend chart drawn inline as SVG, the range's totals, breakdowns by platform, region
/// and network, and the last reports a page at a time. Every value is HTML-escaped; a long one is cut to its cell
/// with the whole of it on hover. No script, and nothing loaded from elsewhere.
/// </summary>
public static class StatsPage
{
    /// <summary>
    /// The head links this stylesheet by path, so class names here must match those the markup
    /// writes. The legend swatches (i.devices, i.installs, i.accesses) repeat the chart's line
    /// colours: change one and the other must follow, or the legend names the wrong line. The
    /// last-reports table has a fixed layout, so its column widths come from the classes on its
    /// header cells, and columns without a width share what remains.
    /// </summary>
    public const string Style = """
        body { font: 14px/1.45 system-ui, sans-serif; margin: 24px auto; max-width: 1200px; padding: 0 16px; color: #1f2330; background: #fbfaf7; }
        h1 { font-size: 22px; margin: 0 0 4px; } h2 { font-size: 16px; margin: 28px 0 8px; }
        p.note { color: #5d6370; margin: 0; } p.problem { color: #8a1f11; background: #fde8e4; padding: 8px 12px; border-radius: 6px; }
        form.range { margin: 12px 0; display: flex; gap: 12px; align-items: end; flex-wrap: wrap; }
        form.range label { display: flex; flex-direction: column; font-size: 12px; color: #5d6370; }
        .totals { display: flex; gap: 12px; flex-wrap: wrap; margin: 12px 0; }
        .total { background: #fff; border: 1px solid #e0ddd5; border-radius: 8px; padding: 10px 16px; min-width: 140px; }
        .total b { display: block; font-size: 24px; font-variant-numeric: tabular-nums; }
        .total span { font-size: 12px; color: #5d6370; }
        svg.trend { background: #fff; border: 1px solid #e0ddd5; border-radius: 8px; width: 100%; height: auto; }
        svg.trend text { font: 11px system-ui, sans-serif; fill: #5d6370; }
        .legend span { margin-right: 16px; font-size: 12px; } .legend i { display: inline-block; width: 12px; height: 3px; vertical-align: middle; margin-right: 4px; }
        .split { display: flex; gap: 24px; flex-wrap: wrap; align-items: flex-start; }
        table { border-collapse: collapse; background: #fff; } th, td { border: 1px solid #e0ddd5; padding: 4px 8px; text-align: left; }
        th { background: #f1efe9; font-weight: 600; } td.n { text-align: right; font-variant-numeric: tabular-nums; }
        tr.zero td { color: #a3a7b0; }
        table.last { width: 100%; table-layout: fixed; }
        table.last td { overflow: hidden; text-overflow: ellipsis; white-space: nowrap; }
        table.last td.cut { font-family: ui-monospace, monospace; font-size: 12px; }
        table.last th.id, table.last th.kind, table.last th.platform { width: 5em; } table.last th.at { width: 11em; }
        table.last th.cc { width: 4em; } table.last th.network { width: 7em; } table.last th.cuid { width: 13em; }
        i.devices { background: #2f6fdf; } i.installs { background: #e0892b; } i.accesses { background: #2a9d6f; }
        nav.pages { margin: 8px 0; display: flex; gap: 16px; }
        """;

    /// <summary>
    /// Stroke colours for the SVG lines, equal to the legend's swatch colours in the stylesheet.
    /// </summary>
    private const string DevicesColour = "#2f6fdf", InstallsColour = "#e0892b", AccessesColour = "#2a9d6f";

    /// <summary>
    /// Needs at least one day in the figures, because the chart reads the first and last day. The
    /// query matters only to the report list at the end, for its page links and its empty message.
    /// </summary>
    public static string Render(Dashboard d, DashboardQuery query, DateTimeOffset now)
    {
        var html = Head(now);
        html.Append(CultureInfo.InvariantCulture, $"""
            <form class="range" method="get" action="/">
            <label>From (UTC)<input type="date" name="from" value="{E(d.From)}"></label>
            <label>To (UTC)<input type="date" name="to" value="{E(d.To)}"></label>
            <button type="submit">Show</button></form>
            <div class="totals">
            {Total(d.Totals.DeviceDays, "devices seen (one a day)", "total-devices")}{Total(d.Totals.Installs, "installs", "total-installs")}{Total(d.Totals.Accesses, "returning devices (accesses)", "total-accesses")}{Total(d.Days.Count, "days", "total-days")}
            </div>

            """);
        html.Append("<h2>Trend</h2>\n");
        Chart(html, d.Days);
        // Opens the outer two-column block; the day table is its first column and the breakdowns
        // its second.
        html.Append("<div class=\"split\">\n<div><h2>Per UTC day</h2>\n<table id=\"days\"><tr><th>Day (UTC)</th><th>Devices</th><th>Installs</th><th>Accesses</th></tr>\n");
        // Reversed, so the table runs opposite to the chart, which draws the list's order from
        // left to right. A row is greyed only when all three of its figures are zero.
        foreach (var day in d.Days.Reverse())
            html.Append(CultureInfo.InvariantCulture,
                $"<tr{(day.Devices == 0 && day.Installs == 0 && day.Accesses == 0 ? " class=\"zero\"" : "")}><td>{E(day.Day)}</td><td class=\"n\">{day.Devices}</td><td class=\"n\">{day.Installs}</td><td class=\"n\">{day.Accesses}</td></tr>\n");
        html.Append("</table></div>\n<div><h2>Devices by platform, region and network</h2>\n<div class=\"split\">\n");
        // The range's device-days are the denominator for all three tables, so a device seen on
        // three days weighs three in a share.
        Breakdown(html, "Platform", "platform", d.Breakdowns.Platform, d.Totals.DeviceDays);
        Breakdown(html, "Region", "region", d.Breakdowns.Region, d.Totals.DeviceDays);
        Breakdown(html, "Network", "network", d.Breakdowns.Network, d.Totals.DeviceDays);
        // Closes, in order, the inner block of breakdown tables, the second column and the outer
        // block.
        html.Append("</div></div></div>\n");
        Last(html, d, query);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    /// <summary>The page without figures, saying why (the store did not answer, or the range asked for is not one).</summary>
    public static string Unavailable(DateTimeOffset now, string reason)
    {
        var html = Head(now);
        // The full stop is added here, so a reason should come without one. The link goes to the
        // bare path and drops the range asked for, so a range that was refused is not sent again.
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"problem\" id=\"problem\">No figures: {E(reason)}.</p>\n<p><a href=\"/\">Try again</a></p>\n</body></html>\n");
        return html.ToString();
    }

    private static StringBuilder Head(DateTimeOffset now)
    {
        // Starting capacity in characters, which saves early regrowth; a longer page still grows
        // the builder.
        var html = new StringBuilder(16 * 1024);
        html.Append(CultureInfo.InvariantCulture, $"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Hushstep access reports</title><link rel="stylesheet" href="{AccessApp.StylePath}"></head><body>
            <h1>Hushstep access reports</h1>
            <p class="note">As of {E(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))} UTC. Devices are counted once a day, however often they report. JSON: <a href="{AccessApp.StatsPath}">{AccessApp.StatsPath}</a></p>

            """);
        return html;
    }

    /// <summary>
    /// The label is encoded but the id is written as it stands, so ids must stay plain literals.
    /// </summary>
    private static string Total(long value, string label, string id) =>
        $"<div class=\"total\"><b id=\"{id}\">{value.ToString(CultureInfo.InvariantCulture)}</b><span>{E(label)}</span></div>";

    private static void Chart(StringBuilder html, IReadOnlyList<DayFigures> days)
    {
        const int width = 1000, height = 240, left = 48, right = 12, top = 12, bottom = 28;
        // At least 1, so a range of nothing but zeros draws flat lines on the baseline instead of
        // dividing by zero.
        long max = Math.Max(1, days.Max(d => Math.Max(d.Devices, Math.Max(d.Installs, d.Accesses))));
        // The plot is 940 units wide: three days give a step of 470 and points at x 48, 518 and
        // 988. A single day has no step and sits in the middle, at 518.
        double step = days.Count > 1 ? (width - left - right) / (double)(days.Count - 1) : 0;
        double X(int i) => days.Count > 1 ? left + i * step : left + (width - left - right) / 2.0;
        // SVG's y grows downwards, so the share is inverted: with a max of 10, the value 10 lands
        // at y 12, 5 at 112 and 0 at 212.
        double Y(long v) => top + (height - top - bottom) * (1 - v / (double)max);
        // One decimal at most, always with a point: a decimal comma would be read as a separator
        // in the points list.
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        html.Append(CultureInfo.InvariantCulture, $"<svg class=\"trend\" id=\"trend\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"devices, installs and accesses per day\">\n");
        // Grid lines at zero, half (rounded up) and the maximum: a max of 7 labels 0, 4 and 7.
        // With a max of 1 the upper two coincide.
        foreach (long v in (long[])[0, (max + 1) / 2, max])
            html.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{F(Y(v))}\" y2=\"{F(Y(v))}\" stroke=\"#eceae4\"/><text x=\"{left - 6}\" y=\"{F(Y(v) + 4)}\" text-anchor=\"end\">{v}</text>\n");
        foreach (var (colour, value) in ((string, Func<DayFigures, long>)[])[(DevicesColour, d => d.Devices), (InstallsColour, d => d.Installs), (AccessesColour, d => d.Accesses)])
        {
            // Lines drawn later cover earlier ones, so where figures are equal the accesses line
            // shows on top.
            string points = string.Join(' ', days.Select((d, i) => $"{F(X(i))},{F(Y(value(d)))}"));
            html.Append(CultureInfo.InvariantCulture, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"2\" points=\"{points}\"/>\n");
        }
        // one band a day to hover, with that day's figures
        double band = days.Count > 1 ? step : width - left - right;
        // Drawn after the lines so the bands lie above them and receive the pointer; a transparent
        // fill still does, where "none" would not. Each band is centred on its day's point, so the
        // outermost ones reach half a step past the plot.
        for (int i = 0; i < days.Count; i++)
        {
            var d = days[i];
            html.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{F(X(i) - band / 2)}\" y=\"{top}\" width=\"{F(band)}\" height=\"{height - top - bottom}\" fill=\"transparent\"><title>{E(d.Day)}: {d.Devices} devices, {d.Installs} installs, {d.Accesses} accesses</title></rect>\n");
        }
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left}\" y=\"{height - 8}\">{E(days[0].Day)}</text>");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{width - right}\" y=\"{height - 8}\" text-anchor=\"end\">{E(days[^1].Day)}</text>\n</svg>\n");
        html.Append("<p class=\"legend\"><span><i class=\"devices\"></i>devices</span><span><i class=\"installs\"></i>installs</span><span><i class=\"accesses\"></i>accesses</span></p>\n");
    }

    private static void Breakdown(StringBuilder html, string title, string id, IReadOnlyList<BreakdownRow> rows, long total)
    {
        html.Append(CultureInfo.InvariantCulture, $"<table id=\"by-{id}\"><tr><th>{E(title)}</th><th>Devices</th><th>Share</th></tr>\n");
        if (rows.Count == 0) html.Append("<tr><td colspan=\"3\">none</td></tr>\n");
        foreach (var r in rows)
        {
            // Multiplying by 100.0 first keeps the division out of integer arithmetic: 1 of 3
            // gives "33.3 %". With a total of zero the cell stays empty.
            string share = total > 0 ? (100.0 * r.DeviceDays / total).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "";
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Cut(r.Value)}</td><td class=\"n\">{r.DeviceDays}</td><td class=\"n\">{share}</td></tr>\n");
        }
        html.Append("</table>\n");
    }

    private static void Last(StringBuilder html, Dashboard d, DashboardQuery query)
    {
        html.Append("<h2>Last reports</h2>\n");
        // Kept unencoded here and encoded whole where the links are written, which turns its "&"
        // into an entity. The page size is carried only when it differs from the default, so
        // paging keeps a chosen size.
        string range = $"from={d.From}&to={d.To}" + (query.PageSize != DashboardQuery.DefaultPageSize ? $"&size={query.PageSize}" : "");
        if (d.Last.Count == 0)
        {
            // Without a "before" cursor the range itself is empty; with one, the reader has paged
            // past its oldest report.
            html.Append(query.Before is null ? "<p>No reports in this range.</p>\n" : "<p>No older reports in this range.</p>\n");
        }
        else
        {
            html.Append("<table class=\"last\" id=\"last\">\n<tr><th class=\"id\">#</th><th class=\"at\">Received (UTC)</th><th class=\"kind\">Type</th><th class=\"cc\">Region</th>" +
                "<th class=\"platform\">Platform</th><th>Package</th><th class=\"cuid\">cuid</th><th>idfv</th><th>idfa</th><th class=\"network\">Network</th><th>Deep link</th></tr>\n");
            foreach (var r in d.Last)
            {
                string at = r.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr><td class=\"n\">{r.Id}</td><td>{E(at)}</td><td>{E(r.AccessType)}</td><td>{Cut(r.Cc)}</td><td>{E(r.Platform)}</td><td>{Cut(r.PackageName)}</td>" +
                    $"<td class=\"cut\">{Id(r.Cuid)}</td><td class=\"cut\">{Id(r.Idfv)}</td><td class=\"cut\">{(r.Idfa is null ? "<span title=\"tracking off: no advertising id sent\">off</span>" : Id(r.Idfa))}</td>" +
                    $"<td>{(r.Network is null ? "" : Cut(r.Network))}</td><td class=\"cut\">{(r.DeeplinkContent is null ? "" : Cut(r.DeeplinkContent))}</td></tr>\n");
            }
            html.Append("</table>\n");
        }
        html.Append("<nav class=\"pages\">");
        // Leaves the cursor out, which leads back to the first page of the same range.
        if (query.Before is not null) html.Append(CultureInfo.InvariantCulture, $"<a id=\"newest\" href=\"/?{E(range)}\">Newest</a>");
        // Shown only when the figures carry a next cursor. Its "&amp;" is written already encoded
        // because it stands outside the encoded range.
        if (d.NextBefore is long next) html.Append(CultureInfo.InvariantCulture, $"<a id=\"older\" href=\"/?{E(range)}&amp;before={next}\">Older reports</a>");
        html.Append("</nav>\n");
    }

    /// <summary>A value for a narrow cell: the cell cuts what does not fit, and the whole value shows on hover.</summary>
    private static string Cut(string value) => $"<span title=\"{E(value)}\">{E(value)}</span>";

    /// <summary>An identifier, told apart by its ends: a long one shows its first and last characters, the whole on hover.</summary>
    private static string Id(string value) =>
        value.Length <= 17 ? Cut(value) : $"<span title=\"{E(value)}\">{E(value[..8])}…{E(value[^8..])}</span>";

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the quoted attributes used here. Encode once only: a second pass would show the
    /// entities as text.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
