namespace Hushstep.AccessServer;

/// <summary>What the dashboard is asked for: a range of UTC days (both ends inside), and a page of the last reports.</summary>
/// <param name="Before">The last reports start below this report's place (the page after the one that ended there); null from the newest.</param>
public sealed record DashboardQuery(DateOnly From, DateOnly To, long? Before = null, int PageSize = DashboardQuery.DefaultPageSize)
{
    public const int DefaultDays = 30;
    public const int DefaultPageSize = 25;
    public const int MaxPageSize = 200;
    /// <summary>About ten years; a range is a chart, not an export.</summary>
    public const int MaxDays = 3660;

    public int Days => To.DayNumber - From.DayNumber + 1;

    /// <summary>The last <see cref="DefaultDays"/> UTC days up to today.</summary>
    public static DashboardQuery LastDays(DateTimeOffset now, int days = DefaultDays)
    {
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        return new DashboardQuery(today.AddDays(1 - days), today);
    }
}

/// <summary>One UTC day: the devices that installed, the devices that came back, and every device seen that day.</summary>
public sealed record DayFigures(string Day, long Installs, long Accesses, long Devices);

/// <summary>Devices seen on the range's days by one value of a field (a device counts once on each day it was seen).</summary>
public sealed record BreakdownRow(string Value, long DeviceDays);

/// <summary>The range's sums.</summary>
/// <param name="DeviceDays">Devices seen, summed over the days: a device seen on three days counts three times.</param>
public sealed record Totals(long Installs, long Accesses, long DeviceDays, long Reports);

public sealed record Breakdowns(IReadOnlyList<BreakdownRow> Platform, IReadOnlyList<BreakdownRow> Region, IReadOnlyList<BreakdownRow> Network);

/// <summary>Everything the publisher's page and /client/stats show for one query.</summary>
/// <param name="Days">Every day of the range, oldest first, days without reports as zeros.</param>
/// <param name="Last">The page of the range's reports, newest first.</param>
/// <param name="NextBefore">The <see cref="DashboardQuery.Before"/> of the next (older) page, or null on the last page.</param>
public sealed record Dashboard(string From, string To, IReadOnlyList<DayFigures> Days, Totals Totals, Breakdowns Breakdowns,
    IReadOnlyList<AccessReport> Last, long? NextBefore);
