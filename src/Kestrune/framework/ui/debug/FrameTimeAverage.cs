namespace Kestrune.Framework.UI;

/// <summary>The mean of the last frame times (real seconds) over a fixed window; no allocation per sample.</summary>
public sealed class FrameTimeAverage(int window = 60) : IProfilerService
{
    readonly float[] samples = new float[Math.Max(1, window)];
    int count, next;
    double sum;

    public void Add(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime <= 0) return;
        if (count == samples.Length) sum -= samples[next];
        else count++;
        samples[next] = frameTime;
        sum += frameTime;
        next = (next + 1) % samples.Length;
    }

    public void Clear()
    {
        count = next = 0;
        sum = 0;
    }

    public float AverageFrameTime => count == 0 ? 0 : (float)(sum / count);
}
