using System.Diagnostics;

namespace Kestrune.Engine.Hosting;

/// <summary>The machine's monotonic timer and wall clock.</summary>
public sealed class RealClock : IClock
{
    readonly long startTimestamp = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(startTimestamp);

    public DateTime UtcNow => DateTime.UtcNow;
}
