namespace Kestrune.Framework;

/// <summary>One scheduled call of <see cref="ScheduleQueue"/>.</summary>
public sealed class ScheduleItem
{
    internal ScheduleItem(int id, object? owner, string? scheduleName, double delay, Action? method, double repeat, double now)
    {
        this.id = id;
        this.owner = owner;
        this.scheduleName = scheduleName;
        this.method = method;
        this.repeat = repeat;
        callTime = now + delay;
    }

    public readonly int id;
    public readonly string? scheduleName;
    public readonly object? owner;

    /// <summary>The period in real seconds; 0 or less for a one-shot item.</summary>
    public readonly double repeat;

    public readonly Action? method;

    /// <summary>When the item falls due, in seconds on the real-time clock.</summary>
    public double callTime;

    /// <summary>Set while the item waits in the removal list; keeps that list free of duplicates without a search.</summary>
    internal bool queuedForRemoval;

    public void RenewRepeat() => callTime += repeat;
}
