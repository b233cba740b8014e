/*
 * Box maths for containment, overlap, merging and ray tests. Only the centre and half-size are
 * stored; the corners and full size are computed from them on each read. Corner writes and point
 * merging go through SetMinMax, which rebuilds both fields, while the queries read the corners and
 * compare axis by axis. A default value is a zero-size box at the origin, so growing one also
 * takes in the origin.
 */
using System.Numerics;

namespace Kestrune.Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        // The opposite corner stays put, so centre and size both change: a box from 0 to 4 given
        // min 2 ends with centre 3 and extents 1.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The parameters hide the properties of the same names and are copies, so writing extents
        // does not shift them. The centre needs the new extents, so this comes first.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>Inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    /// <summary>Overlapping or touching.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var lo = min;
        var hi = max;
        var otherLo = other.min;
        var otherHi = other.max;
        return lo.X <= otherHi.X && hi.X >= otherLo.X && lo.Y <= otherHi.Y && hi.Y >= otherLo.Y && lo.Z <= otherHi.Z && hi.Z >= otherLo.Z;
    }

    /// <summary>Grows to include the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows to include the other box.</summary>
    public void Encapsulate(Bounds other)
    {
        // Two opposite corners are enough, because merging a point takes the minimum and maximum
        // per axis.
        Encapsulate(other.center - other.extents);
        Encapsulate(other.center + other.extents);
    }

    /// <summary>Grows by <paramref name="amount"/> in total along each axis.</summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>Where the ray enters the box; distance 0 when it starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // The range of ray distances inside all axes tested so far. Starting at 0 drops hits
        // behind the origin and gives 0 for a start inside. Distances count in lengths of the
        // ray's direction.
        float tMin = 0f, tMax = float.PositiveInfinity;
        var lo = min;
        var hi = max;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = ray.origin[axis], dir = ray.direction[axis];
            // Nearly parallel to this axis's faces: dividing would blow up, so the ray can only
            // hit if its origin already lies between them.
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (origin < lo[axis] || origin > hi[axis]) { distance = 0f; return false; }
                continue;
            }
            float t1 = (lo[axis] - origin) / dir, t2 = (hi[axis] - origin) / dir;
            // A negative direction meets the high face first; the swap keeps t1 as entry and t2 as
            // exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The axis ranges do not overlap, so it misses: inside X for 2 to 4 and Y for 5 to 7
            // gives 5 > 4.
            if (tMin > tMax) { distance = 0f; return false; }
        }
        distance = tMin;
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => "Center: " + center + ", Extents: " + extents;
}
