using System.Globalization;

namespace Kestrune.Framework.UI;

/// <summary>
/// The frame times (real seconds) of a stretch of play and their percentiles by nearest rank, so a player can
/// report how smooth a round ran. Holds at most <paramref name="capacity"/> samples (a minute at 270 fps by
/// default; later ones are dropped until <see cref="Clear"/>); no allocation per sample or per summary's sort.
/// </summary>
public sealed class FrameTimePercentiles(int capacity = 16384)
{
    readonly float[] samples = new float[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public void Add(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime <= 0 || Count == samples.Length) return;
        samples[Count++] = frameTime;
    }

    public void Clear() => Count = 0;

    /// <summary>The frame time at or below which <paramref name="percent"/> % of the samples lie; 0 with none. Sorts the samples in place.</summary>
    public float Percentile(float percent)
    {
        if (Count == 0) return 0;
        var held = samples.AsSpan(0, Count);
        held.Sort();
        int rank = (int)MathF.Ceiling(Math.Clamp(percent, 0f, 100f) / 100f * Count);
        return held[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    /// <summary>"N frames, p50 x ms, p95 y ms, p99 z ms, max w ms" of the samples held.</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "{0} frames, p50 {1:0.0} ms, p95 {2:0.0} ms, p99 {3:0.0} ms, max {4:0.0} ms",
        Count, Percentile(50) * 1000, Percentile(95) * 1000, Percentile(99) * 1000, Percentile(100) * 1000);
}
