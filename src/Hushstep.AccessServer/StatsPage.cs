/*
 * Builds the whole page as one string from stats already read and a time passed in, so rendering
 * needs neither the database nor the clock. Render appends the head, the day table and the report
 * table in page order, with a short sentence in place of a table that would be empty. Texts from a
 * report pass through E on their way into the markup, while numbers go in directly; a new text
 * column needs E too.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Hushstep.AccessServer;

/// <summary>The publisher's page: installs and accesses per UTC day, and the last reports. Every value is HTML-escaped.</summary>
public static class StatsPage
{
    public static string Render(AccessStats stats, DateTimeOffset now)
    {
        var html = new StringBuilder();
        // A plain raw string, not an interpolated one, so the braces of the CSS stand as they are.
        html.Append("""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>Hushstep access reports</title>
            <style>
            body { font: 14px/1.4 sans-serif; margin: 24px; color: #222; }
            h1 { font-size: 20px; margin: 0 0 4px; } h2 { font-size: 16px; margin: 24px 0 8px; }
            p.note { color: #666; margin: 0; }
            table { border-collapse: collapse; } th, td { border: 1px solid #ccc; padding: 4px 8px; text-align: left; }
            th { background: #eee; } td.n { text-align: right; } td.t { white-space: nowrap; }
            code { font-size: 11px; word-break: break-all; } table.last { width: 100%; }
            </style></head><body>
            <h1>Hushstep access reports</h1>
            """);
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">As of {E(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))} UTC. JSON: <a href=\"{AccessApp.StatsPath}\">{AccessApp.StatsPath}</a></p>\n");
        html.Append("<h2>Per UTC day</h2>\n");
        if (stats.Days.Count == 0) html.Append("<p>No reports yet.</p>\n");
        else
        {
            html.Append("<table><tr><th>Day (UTC)</th><th>Installs</th><th>Accesses</th></tr>\n");
            foreach (var d in stats.Days)
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(d.Day)}</td><td class=\"n\">{d.Installs}</td><td class=\"n\">{d.Accesses}</td></tr>\n");
            html.Append("</table>\n");
        }
        html.Append("<h2>Last reports</h2>\n");
        if (stats.Last.Count == 0) html.Append("<p>None.</p>\n");
        else
        {
            html.Append("<table class=\"last\"><tr><th>#</th><th>Received (UTC)</th><th>Type</th><th>Region</th><th>Platform</th><th>Package</th><th>cuid / idfv</th><th>idfa</th><th>Network</th></tr>\n");
            foreach (var r in stats.Last)
            {
                string at = r.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                // Null gives an empty cell, "net" with link "abc" gives "net (abc)", and an empty
                // link gives "net" alone. The parts are joined unescaped, and E encodes the result
                // once below.
                string network = r.Network is null ? "" : r.DeeplinkContent is { Length: > 0 } link ? $"{r.Network} ({link})" : r.Network;
                // Only a null idfa reads as "(tracking off)"; one that was sent empty shows as an
                // empty cell.
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr><td class=\"n\">{r.Id}</td><td class=\"t\">{E(at)}</td><td>{E(r.AccessType)}</td><td>{E(r.Cc)}</td><td>{E(r.Platform)}</td><td>{E(r.PackageName)}</td>" +
                    $"<td><code>{E(r.Cuid)}</code><br><code>{E(r.Idfv)}</code></td><td>{E(r.Idfa ?? "(tracking off)")}</td><td>{E(network)}</td></tr>\n");
            }
            html.Append("</table>\n");
        }
        html.Append("</body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// HtmlEncode also replaces both kinds of quote, so the result fits inside a quoted attribute
    /// as well as in text.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
