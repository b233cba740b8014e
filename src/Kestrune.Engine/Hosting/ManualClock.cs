namespace Kestrune.Engine.Hosting;

/// <summary>A clock that moves only when told to; tests drive time with it.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>The UTC time a new manual clock starts at unless told otherwise.</summary>
    public static readonly DateTime DefaultStartUtc = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly DateTime startUtc;
    long elapsedTicks;

    public ManualClock() : this(DefaultStartUtc) { }

    public ManualClock(DateTime startUtc)
    {
        this.startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
    }

    public TimeSpan Elapsed => new(Interlocked.Read(ref elapsedTicks));

    public DateTime UtcNow => startUtc + Elapsed;

    /// <summary>Moves the clock forward; a negative amount is refused since real time never runs back.</summary>
    public void Advance(TimeSpan amount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(amount, TimeSpan.Zero);
        Interlocked.Add(ref elapsedTicks, amount.Ticks);
    }

    /// <summary>Moves the clock forward by a number of seconds.</summary>
    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
