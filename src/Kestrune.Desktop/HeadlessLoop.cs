using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;

namespace Kestrune.Desktop;

/// <summary>
/// The program's frame loops without a window. Each ends as a window close does: the game's quit runs
/// (OnApplicationQuit, the preferences written); a quit signal or the game's own quit ends it early.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>
    /// Runs up to <paramref name="frames"/> frames of 1/60 s as fast as they go; returns how many ran.
    /// <paramref name="atEnd"/> runs after the last frame, before the quit destroys the scene.
    /// </summary>
    public static int RunFrames(HeadlessHost host, int frames, CancellationToken quit, Action? atEnd = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        int ran = 0;
        while (ran < frames && !quit.IsCancellationRequested && !host.Runner.QuitRequested)
        {
            host.Step(HeadlessHost.DefaultFrameDelta);
            ran++;
        }
        atEnd?.Invoke();
        host.Runner.Shutdown();
        return ran;
    }

    /// <summary>
    /// Runs frames in real time until <paramref name="started"/> holds, then up to <paramref name="frames"/> frames of
    /// 1/60 s as fast as they go; returns how many of those ran. What loads on the wall clock (a map and its round)
    /// takes a varying number of frames, so counting from its end makes a frame count mean the same every run.
    /// Past <paramref name="ceiling"/> of waiting the frames are counted anyway, with a warning.
    /// </summary>
    public static int RunFramesFrom(HeadlessHost host, Func<bool> started, TimeSpan ceiling, int frames, CancellationToken quit, Action? atEnd = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(started);
        if (!RunRealTimeUntil(host, started, ceiling, quit) && !quit.IsCancellationRequested && !host.Runner.QuitRequested)
            Debug.LogWarning($"The round did not start within {ceiling.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s; the frames are counted from now.");
        return RunFrames(host, frames, quit, atEnd);
    }

    /// <summary>Runs frames in real time until <paramref name="done"/> holds (true), a quit or the ceiling (false).</summary>
    static bool RunRealTimeUntil(HeadlessHost host, Func<bool> done, TimeSpan ceiling, CancellationToken quit)
    {
        var frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        long begun = Stopwatch.GetTimestamp(), last = begun;
        while (!done())
        {
            if (quit.IsCancellationRequested || host.Runner.QuitRequested || Stopwatch.GetElapsedTime(begun) > ceiling) return false;
            long now = Stopwatch.GetTimestamp();
            host.Step(Stopwatch.GetElapsedTime(last, now));
            last = now;
            quit.WaitHandle.WaitOne(frame);
        }
        return true;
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
