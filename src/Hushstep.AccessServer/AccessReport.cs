namespace Hushstep.AccessServer;

/// <summary>One accepted report, as stored.</summary>
public sealed record AccessReport(
    string AccessType, string Cc, string Platform, string PackageName, string Cuid, string Idfv,
    string? Idfa, string? Network, string? DeeplinkContent)
{
    public long Id { get; init; }
    /// <summary>When it arrived, UTC; its UTC day is the day the report counts for.</summary>
    public DateTimeOffset ReceivedAt { get; init; }
}
