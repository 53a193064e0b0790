namespace Hushstep.AccessServer;

/// <summary>One accepted report, as stored.</summary>
public sealed record AccessReport(
    string AccessType, string Cc, string Platform, string PackageName, string Cuid, string Idfv,
    string? Idfa, string? Network, string? DeeplinkContent)
{
    public long Id { get; init; }
    /// <summary>When it arrived, UTC.</summary>
    public DateTimeOffset ReceivedAt { get; init; }
}

/// <summary>Installs and accesses that arrived on one UTC day.</summary>
public sealed record DayCount(string Day, long Installs, long Accesses);

/// <summary>What the page and the stats show.</summary>
public sealed record AccessStats(IReadOnlyList<DayCount> Days, IReadOnlyList<AccessReport> Last);
