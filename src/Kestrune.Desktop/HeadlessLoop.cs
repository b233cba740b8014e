using System.Diagnostics;
using Kestrune.Engine.Hosting;

namespace Kestrune.Desktop;

/// <summary>
/// The program's frame loops without a window. Each ends as a window close does: the game's quit runs
/// (OnApplicationQuit, the preferences written); a quit signal or the game's own quit ends it early.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>Runs up to <paramref name="frames"/> frames of 1/60 s as fast as they go; returns how many ran.</summary>
    public static int RunFrames(HeadlessHost host, int frames, CancellationToken quit)
    {
        ArgumentNullException.ThrowIfNull(host);
        int ran = 0;
        while (ran < frames && !quit.IsCancellationRequested && !host.Runner.QuitRequested)
        {
            host.Step(HeadlessHost.DefaultFrameDelta);
            ran++;
        }
        host.Runner.Shutdown();
        return ran;
    }

    /// <summary>Runs frames in real time, about 60 a second, until a quit.</summary>
    public static void RunRealTime(HeadlessHost host, CancellationToken quit)
    {
        ArgumentNullException.ThrowIfNull(host);
        var frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        long last = Stopwatch.GetTimestamp();
        while (!quit.IsCancellationRequested && !host.Runner.QuitRequested)
        {
            long now = Stopwatch.GetTimestamp();
            host.Step(Stopwatch.GetElapsedTime(last, now));
            last = now;
            quit.WaitHandle.WaitOne(frame);
        }
        host.Runner.Shutdown();
    }
}
