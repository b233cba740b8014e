/*
 * Gives tests a TimeProvider whose time stands still until Advance is called. Armed timers sit in
 * one list that, like the current time, is guarded by a single lock; Advance takes the earliest
 * due timer, moves the time to it and runs its callback on the calling thread.
 */
namespace Kestrune.Tests.LocalServer;

/// <summary>A clock for the server that moves only when a test says so (<see cref="Advance"/>); due timers run inside that call, in due order.</summary>
public sealed class ManualTime : TimeProvider
{
    readonly Lock gate = new();
    readonly List<ManualTimer> timers = [];
    DateTimeOffset now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
            return now;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Ticks match TimestampFrequency, so elapsed times computed from two timestamps follow the
    /// manual time.
    /// </summary>
    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (gate)
            end = now + by;
        while (true)
        {
            ManualTimer? next;
            lock (gate)
            {
                // On equal due times MinBy takes the timer listed first; with none due it gives
                // null, which ends the loop.
                next = timers.Where(t => t.Due <= end).MinBy(t => t.Due);
                if (next == null)
                {
                    now = end;
                    return;
                }
                now = next.Due!.Value;
                // A period counts from the due time, not from the end: a 3 s timer advanced by 10
                // s runs at 3, 6 and 9.
                next.Due = next.Period is { } p && p > TimeSpan.Zero ? now + p : null;
                if (next.Due == null)
                    timers.Remove(next);
            }
            // Runs outside the lock, so other threads can read the time or change timers
            // meanwhile.
            next.Callback(next.State);
        }
    }

    sealed class ManualTimer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        public readonly TimerCallback Callback = callback;
        public readonly object? State = state;
        public DateTimeOffset? Due;
        public TimeSpan? Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                // Removing first keeps a re-armed timer from being listed twice. A zero due time
                // still waits for the next Advance.
                clock.timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan ? null : period;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.now + dueTime;
                if (Due != null)
                    clock.timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock.gate)
                clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
