using System.Numerics;

namespace Kestrune.Engine.Tweening;

/// <summary>
/// A smooth curve through a list of points (centripetal Catmull-Rom), walked by distance: t = 0.5 is half-way
/// along the curve, however unevenly the points are spaced.
/// </summary>
public sealed class TweenPathCurve
{
    const int SamplesPerSegment = 16;

    readonly Vector3[] points;
    readonly float[] distances;   // distance along the curve at each sample
    readonly float length;

    public TweenPathCurve(IReadOnlyList<Vector3> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        if (nodes.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(nodes));
        points = new Vector3[nodes.Count];
        for (int i = 0; i < points.Length; i++) points[i] = nodes[i];

        int segments = Math.Max(1, points.Length - 1);
        distances = new float[segments * SamplesPerSegment + 1];
        var previous = Segment(0, 0f);
        for (int i = 1; i < distances.Length; i++)
        {
            var current = SampleAt(i);
            distances[i] = distances[i - 1] + Vector3.Distance(previous, current);
            previous = current;
        }
        length = distances[^1];
    }

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Length of the curve.</summary>
    public float Length => length;

    /// <summary>The point at fraction <paramref name="t"/> (clamped to 0..1) of the curve's length.</summary>
    public Vector3 Evaluate(float t)
    {
        if (points.Length == 1) return points[0];
        t = Math.Clamp(t, 0f, 1f);
        if (length <= 0f) return points[0];
        float target = t * length;
        int hi = Array.BinarySearch(distances, target);
        if (hi >= 0) return SampleAt(hi);
        hi = ~hi;
        if (hi >= distances.Length) return points[^1];
        int lo = hi - 1;
        float span = distances[hi] - distances[lo];
        float f = span > 0f ? (target - distances[lo]) / span : 0f;
        int segment = lo / SamplesPerSegment;
        float u = ((lo % SamplesPerSegment) + f) / SamplesPerSegment;
        return Segment(segment, u);
    }

    Vector3 SampleAt(int sample)
    {
        int segment = Math.Min(sample / SamplesPerSegment, Math.Max(0, points.Length - 2));
        float u = (sample - segment * SamplesPerSegment) / (float)SamplesPerSegment;
        return Segment(segment, u);
    }

    Vector3 Segment(int segment, float u)
    {
        if (points.Length == 1) return points[0];
        var p1 = points[segment];
        var p2 = points[segment + 1];
        // The ends continue straight, so the curve starts and ends on the first and last point.
        var p0 = segment > 0 ? points[segment - 1] : 2f * p1 - p2;
        var p3 = segment + 2 < points.Length ? points[segment + 2] : 2f * p2 - p1;
        // Centripetal knots: no overshoot or loop where neighbouring points are spaced unevenly.
        float t1 = Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        if (t2 - t1 <= 0f) return p1;
        float t = t1 + (t2 - t1) * u;
        var a1 = Blend(p0, p1, 0f, t1, t);
        var a2 = Blend(p1, p2, t1, t2, t);
        var a3 = Blend(p2, p3, t2, t3, t);
        var b1 = Blend(a1, a2, 0f, t2, t);
        var b2 = Blend(a2, a3, t1, t3, t);
        return Blend(b1, b2, t1, t2, t);
    }

    static float Knot(Vector3 a, Vector3 b) => MathF.Sqrt(Vector3.Distance(a, b));

    static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        tb - ta <= 0f ? a : ((tb - t) * a + (t - ta) * b) / (tb - ta);
}
