namespace Kestrune.Tests.LocalServer;

/// <summary>A clock for the server that moves only when a test says so.</summary>
public sealed class ManualTime : TimeProvider
{
    DateTimeOffset now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (this)
            return now;
    }

    public void Advance(TimeSpan by)
    {
        lock (this)
            now += by;
    }
}
