namespace Hushstep.Game.GameFlow;

/// <summary>
/// Local dates from a run's wall clock (<see cref="Platform.Runtime.WallClock"/>, which the host gives: the machine's
/// on the desktop, a fake in tests) and its time zone, for the retention day.
/// </summary>
public static class GameClock
{
    private const long LocalFlag = unchecked((long)0x8000_0000_0000_0000UL);
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;

    /// <summary>The current local wall-clock time, Kind = Local.</summary>
    public static DateTime LocalNow(TimeProvider clock) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(clock.GetUtcNow().UtcDateTime, clock.LocalTimeZone), DateTimeKind.Local);

    /// <summary>
    /// Packs a local time: bits 0-61 the instant as UTC ticks, bit 62 clear, bit 63 set to mark a local time (so the
    /// number is negative).
    /// </summary>
    public static long PackLocal(DateTime local, TimeZoneInfo zone)
    {
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        // a wall time inside a daylight-saving gap does not exist; an hour later it does
        if (zone.IsInvalidTime(wall)) wall = wall.AddHours(1);
        long utcTicks = TimeZoneInfo.ConvertTimeToUtc(wall, zone).Ticks;
        return (utcTicks & TicksMask) | LocalFlag;
    }

    /// <summary>Unpacks to local wall-clock time under the current zone rules; null if the number is no packed date.</summary>
    public static DateTime? UnpackLocal(long packed, TimeZoneInfo zone)
    {
        long ticks = packed & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return null;
        var utc = new DateTime(ticks, DateTimeKind.Utc);
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, zone), DateTimeKind.Local);
    }
}
