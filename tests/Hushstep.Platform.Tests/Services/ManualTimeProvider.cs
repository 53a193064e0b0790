/*
 * Lets a test drive time by hand: GetUtcNow returns a stored instant, and Advance moves it and
 * then runs the due timers on the calling thread. Timers join the owner's list through Change and
 * leave it on Dispose; that list is also the lock for the clock and the timers' fields.
 * GetTimestamp is not overridden, so it still follows the system.
 */
namespace Hushstep.Platform.Tests.Services;

/// <summary>A clock that moves only when a test says so; its timers fire inside <see cref="Advance"/>.</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private readonly List<ManualTimer> _timers = new();
    private DateTimeOffset _now = start;

    public ManualTimeProvider() : this(new DateTimeOffset(2024, 3, 5, 14, 30, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() { lock (_timers) return _now; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Number of timers waiting to fire.</summary>
    public int PendingTimers { get { lock (_timers) return _timers.Count(t => t.Due is not null); } }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_timers)
        {
            _now += by;
            // A timer that is not waiting has a null Due, which compares as false and is skipped.
            due = _timers.Where(t => t.Due <= _now).ToList();
            // A timer fires at most once per Advance and is next due a period after the new time:
            // with a period of 1 second, advancing by 5 fires it once, not five times.
            foreach (var t in due) t.Due = t.Period > TimeSpan.Zero ? _now + t.Period : null;
        }
        // Run outside the lock and over a copied list, so a callback may create, change or dispose
        // timers.
        foreach (var t in due) t.Fire();
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;
        public TimeSpan Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._timers)
            {
                if (!owner._timers.Contains(this)) owner._timers.Add(this);
                // A due time of zero does not fire here; it waits for the next Advance, even one
                // of zero length.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            }
            return true;
        }

        public void Dispose() { lock (owner._timers) owner._timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
