using System.Diagnostics;
using Kestrune.Engine.Hosting;

namespace Kestrune.Tests.Framework;

/// <summary>
/// Frames that wait for work done in real time (loopback peers, HTTP, the thread pool). The wait is
/// bounded by the wall clock, never by a frame count: a loaded machine runs more frames before the
/// answer comes, not fewer seconds. And the clock never runs ahead of real time, so the program's own
/// time-outs (a stalled download, a silent peer) do not fire merely because frames are cheap.
/// </summary>
internal static class RealTimeFrames
{
    /// <summary>Generous: what takes milliseconds on an idle machine may take seconds on a loaded one.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="limit"/> (default
    /// <see cref="Limit"/>) of real time has passed; returns whether it held. Each frame moves the clock
    /// by the real time since the last one, at most <paramref name="maxDelta"/> (zero: the clock stands
    /// still). After a frame that leaves the condition false, <paramref name="idle"/> waits for the work
    /// (by default a millisecond's sleep, so the threads doing it get the processor).
    /// </summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, TimeSpan maxDelta, Action? idle = null, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        var bound = limit ?? Limit;
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            var now = clock.Elapsed;
            if (now > bound) return condition();
            var delta = now - last;
            last = now;
            host.Step(delta < maxDelta ? delta : maxDelta);
            if (condition()) return true;
            if (idle is null) Thread.Sleep(1);
            else idle();
        }
        return true;
    }
}
