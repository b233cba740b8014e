using System.Globalization;
using System.Numerics;

namespace Kestrune.Engine;

/// <summary>An axis-aligned box in world (or local) space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    Vector3 centerValue;
    Vector3 extentsValue;

    public Bounds(Vector3 center, Vector3 size)
    {
        centerValue = center;
        extentsValue = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 center
    {
        readonly get => centerValue;
        set => centerValue = value;
    }

    public Vector3 size
    {
        readonly get => extentsValue * 2f;
        set => extentsValue = Vector3.Abs(value) * 0.5f;
    }

    public Vector3 extents
    {
        readonly get => extentsValue;
        set => extentsValue = Vector3.Abs(value);
    }

    public readonly Vector3 min => centerValue - extentsValue;
    public readonly Vector3 max => centerValue + extentsValue;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        centerValue = (min + max) * 0.5f;
        extentsValue = Vector3.Abs(max - min) * 0.5f;
    }

    /// <summary>Grows the box to take in <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    public void Expand(float amount) => extentsValue += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var lo = min;
        var hi = max;
        var olo = other.min;
        var ohi = other.max;
        return lo.X <= ohi.X && hi.X >= olo.X && lo.Y <= ohi.Y && hi.Y >= olo.Y && lo.Z <= ohi.Z && hi.Z >= olo.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>The world box around this local box after <paramref name="matrix"/> (row-vector convention).</summary>
    public readonly Bounds Transformed(Matrix4x4 matrix)
    {
        var c = Vector3.Transform(centerValue, matrix);
        var e = extentsValue;
        var world = new Vector3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds(c, world * 2f);
    }

    public static bool operator ==(Bounds p, Bounds q) => p.Equals(q);
    public static bool operator !=(Bounds p, Bounds q) => !p.Equals(q);

    public readonly bool Equals(Bounds other) => centerValue == other.centerValue && extentsValue == other.extentsValue;
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(centerValue, extentsValue);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Center: ({centerValue.X:F2}, {centerValue.Y:F2}, {centerValue.Z:F2}), Extents: ({extentsValue.X:F2}, {extentsValue.Y:F2}, {extentsValue.Z:F2})");
}
