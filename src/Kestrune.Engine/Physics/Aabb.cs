using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>An axis-aligned box in world space (min and max corners).</summary>
internal struct Aabb(Vector3 min, Vector3 max)
{
    public Vector3 Min = min;
    public Vector3 Max = max;

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public static Aabb Around(Vector3 center, float radius) => new(center - new Vector3(radius), center + new Vector3(radius));

    /// <summary>Slab test of a ray given its inverse direction; true when it meets the box within [0, maxDistance].</summary>
    public readonly bool HitByRay(Vector3 origin, Vector3 inverseDirection, float maxDistance, out float entry)
    {
        var t1 = (Min - origin) * inverseDirection;
        var t2 = (Max - origin) * inverseDirection;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // PERF: the native max/min instructions, branch-free; MathF.Max/Min add NaN and signed-zero fix-ups.
        // A NaN slab (0 * infinity on a face) may go either way; the exact test after this decides.
        entry = float.MaxNative(float.MaxNative(lo.X, lo.Y), float.MaxNative(lo.Z, 0f));
        float x = float.MinNative(float.MinNative(hi.X, hi.Y), float.MinNative(hi.Z, maxDistance));
        return entry <= x;
    }
}
