using System.Diagnostics;
using System.Globalization;

namespace Kestrune.RenderTests;

/// <summary>
/// How long the render tests wait. A shared, loaded machine may run a program many times slower than an idle one,
/// so a wait on a child program lasts while it still advances (new output, processor time still used) and ends only
/// when it stalls or at a wall-clock ceiling far past any healthy run; no wait is a tight fixed time.
/// </summary>
internal static class Waits
{
    /// <summary>A child program that writes nothing and uses no processor time for this long is stuck.</summary>
    public static readonly TimeSpan Stall = TimeSpan.FromMinutes(3);

    /// <summary>The most a child program may take, advancing or not; above the screenshot program's own budget, so it reports first.</summary>
    public static readonly TimeSpan Ceiling = TimeSpan.FromMinutes(20);

    /// <summary>The most a scene stepped in the test process, or a road in the screenshot program, may take to get where it waits for.</summary>
    public static readonly TimeSpan Stepping = TimeSpan.FromMinutes(12);

    /// <summary>
    /// Waits for <paramref name="done"/> while <paramref name="process"/> advances; null once done, else why the wait was given up.
    /// </summary>
    public static string? Until(Func<bool> done, Process process, Func<long> outputLength, TimeSpan? ceiling = null, TimeSpan? stall = null)
    {
        var limit = ceiling ?? Ceiling;
        var stuck = stall ?? Stall;
        var clock = Stopwatch.StartNew();
        var still = Stopwatch.StartNew();
        long last = -1;
        while (!done())
        {
            long now = outputLength() + ProcessorTicks(process);
            if (now != last)
            {
                last = now;
                still.Restart();
            }
            else if (still.Elapsed > stuck)
            {
                return $"it stalled: no output and no processor time for {stuck.TotalSeconds:0} s ({clock.Elapsed.TotalSeconds:0} s in all)";
            }
            if (clock.Elapsed > limit) return $"it was still running after {limit.TotalMinutes:0} minutes";
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails with <paramref name="what"/> past <see cref="Stepping"/>.</summary>
    public static void StepUntil(Action step, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Stepping, $"{what} within {Stepping.TotalMinutes:0} minutes");
            step();
        }
    }

    /// <summary>The processor time the process has used, in clock ticks; 0 where it cannot be read (then only output counts).</summary>
    static long ProcessorTicks(Process process)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            // Fields after the command name, which may hold spaces but ends at the last ')': utime and stime are the 12th and 13th.
            string stat = File.ReadAllText($"/proc/{process.Id}/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or InvalidOperationException)
        {
            return 0;
        }
    }
}
