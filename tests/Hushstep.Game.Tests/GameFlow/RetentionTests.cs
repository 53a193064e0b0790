/*
 * Launches Retention again and again on one in-memory store while the wall clock moves, to check
 * how it counts days from the stamp in the preferences. A stamp written by one launch is read by
 * the next, because they share the stores. The clock must be set before a launch, which otherwise
 * throws. A component kept from an earlier launch still sees forward moves of the clock.
 */
using System.Globalization;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.Game.Tests.GameFlow;

public class RetentionTests
{
    /// <summary>
    /// A wall clock in a zone of the test's choosing, set by its local time. Moving it on moves the running game's
    /// clock too; setting it back (a user changing the date) gives the next launch a clock of its own.
    /// </summary>
    private sealed class StandingClock(TimeZoneInfo zone)
    {
        private FakeTimeProvider? _provider;

        public DateTime LocalWall
        {
            set
            {
                // The conversion rejects a value whose kind conflicts with the zone, so the kind
                // is cleared first. In Tokyo 10:00 becomes 01:00 UTC.
                var utc = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(value, DateTimeKind.Unspecified), zone), TimeSpan.Zero);
                // FakeTimeProvider throws when set to an earlier time, so only a move forward, or
                // none, can keep the provider.
                if (_provider is not null && utc >= _provider.GetUtcNow())
                {
                    _provider.SetUtcNow(utc);
                    return;
                }
                _provider = new FakeTimeProvider(utc);
                _provider.SetLocalTimeZone(zone);
            }
        }

        public FakeTimeProvider Provider() => _provider ?? throw new InvalidOperationException("set the clock first");
    }

    private static readonly TimeZoneInfo Tokyo = TimeZoneInfo.CreateCustomTimeZone("Test/Tokyo", TimeSpan.FromHours(9), "Tokyo", "Tokyo");
    private readonly StandingClock _clock = new(Tokyo);
    /// <summary>
    /// xUnit makes a new instance for each test case, so launches within one test share these
    /// stores but tests do not.
    /// </summary>
    private readonly StoreSet _stores = StoreSet.InMemory();

    /// <summary>Starts the app once at the clock's time: a new object, as every app start makes, on the same stores.</summary>
    private Retention Launch() => Launch(out _);

    private Retention Launch(out IReadOnlyList<string> log)
    {
        var host = new HeadlessHost();
        host.Runtime.Stores = _stores;
        host.Runtime.WallClock = _clock.Provider();
        Retention r = null!;
        host.Build(() => r = new SceneObject("Retention").AddComponent<Retention>());
        log = host.Log.Lines;
        return r;
    }

    [Fact]
    public void The_stamp_is_day_zero_at_midnight_with_the_first_starts_seconds_and_the_day_turns_then()
    {
        _clock.LocalWall = new DateTime(2026, 3, 5, 23, 59, 50, 250);
        Assert.Equal(0, Launch().Day);
        long packed = long.Parse(_stores.Prefs.GetString(Retention.StampKey), CultureInfo.InvariantCulture);
        Assert.True(packed < 0, "bit 63 marks a local time");
        // The top two bits hold the kind, and the mask below strips them to leave the 62 bits of
        // ticks.
        Assert.Equal(0, (packed >> 62) & 1);
        // the instant is stored as UTC ticks: 00:00:50.25 in Tokyo is 15:00:50.25 of the day before in UTC
        Assert.Equal(new DateTime(2026, 3, 4, 15, 0, 50, 250).Ticks, packed & 0x3FFF_FFFF_FFFF_FFFFL);

        // Day 1 begins 24 hours after the stamp, at 00:00:50.25 on 6 March: 49 seconds falls
        // short, 50.3 is past it.
        _clock.LocalWall = new DateTime(2026, 3, 6, 0, 0, 49);
        Assert.Equal(0, Launch().Day);
        _clock.LocalWall = new DateTime(2026, 3, 6, 0, 0, 50, 300);
        Assert.Equal(1, Launch().Day);
        _clock.LocalWall = new DateTime(2026, 3, 15, 12, 0, 0);
        Assert.Equal(10, Launch().Day);
    }

    [Fact]
    public void The_day_is_fixed_while_the_app_runs_and_the_stamp_is_written_once()
    {
        _clock.LocalWall = new DateTime(2026, 3, 5, 10, 0, 0);
        var r = Launch();
        string stamp = _stores.Prefs.GetString(Retention.StampKey);
        // This reaches the clock the running component holds, so its unchanged 0 shows a kept
        // value, while a new launch counts 4.
        _clock.LocalWall = new DateTime(2026, 3, 9, 10, 0, 0);
        Assert.Equal(0, r.Day);
        Assert.Equal(4, Launch().Day);
        Assert.Equal(stamp, _stores.Prefs.GetString(Retention.StampKey));
    }

    [Fact]
    public void A_clock_set_back_before_the_stamp_gives_a_negative_day_and_a_stamp_that_is_no_date_counts_from_today()
    {
        _clock.LocalWall = new DateTime(2026, 3, 5, 10, 0, 0);
        Launch();
        _clock.LocalWall = new DateTime(2026, 3, 1, 10, 0, 0);
        // From the stamp at midnight on 5 March back to 10:00 on 1 March is 3 days 14 hours, and
        // the part day is dropped towards zero.
        Assert.Equal(-3, Launch().Day);

        _stores.Prefs.SetString(Retention.StampKey, "yesterday");
        Assert.Equal(0, Launch().Day);
    }

    [Fact]
    public void A_negative_day_is_counted_again_at_every_read()
    {
        _clock.LocalWall = new DateTime(2026, 3, 5, 10, 0, 0);
        Launch();
        _clock.LocalWall = new DateTime(2026, 3, 1, 10, 0, 0);
        var r = Launch();
        Assert.Equal(-3, r.Day);
        _clock.LocalWall = new DateTime(2026, 3, 3, 10, 0, 0);
        Assert.Equal(-1, r.Day);
        _clock.LocalWall = new DateTime(2026, 3, 8, 10, 0, 0);
        Assert.Equal(3, r.Day); // back in order: counted once more, then kept
        // Counted afresh this would give 15.
        _clock.LocalWall = new DateTime(2026, 3, 20, 10, 0, 0);
        Assert.Equal(3, r.Day);
    }

    /// <summary>
    /// The first stamp fails to parse. The second does parse, but it is 2^62 - 1, more ticks than
    /// the largest DateTime holds, so it takes the range message instead.
    /// </summary>
    [Theory]
    [InlineData("yesterday", "Retention stamp 'yesterday' in the preferences is not a packed date; counting from today")]
    [InlineData("4611686018427387903", "Retention stamp 4611686018427387903 in the preferences is out of range; counting from today")]
    public void A_stamp_that_is_no_date_counts_from_today_and_says_why_in_the_log(string stamp, string line)
    {
        _clock.LocalWall = new DateTime(2026, 3, 5, 10, 0, 0);
        _stores.Prefs.SetString(Retention.StampKey, stamp);
        var r = Launch(out var log);
        Assert.Equal(0, r.Day);
        // Single also fails if the warning is logged twice.
        Assert.Equal(line, Assert.Single(log));
        Assert.Equal(stamp, _stores.Prefs.GetString(Retention.StampKey)); // the stamp is left as found
    }
}
