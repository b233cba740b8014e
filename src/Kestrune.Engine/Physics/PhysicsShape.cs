using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// One collider's geometry in world space with its filtering data. Components keep one each and
/// refresh its pose; tests and tools use it directly with a <see cref="PhysicsWorld"/>.
/// </summary>
public sealed class PhysicsShape
{
    Vector3 center;
    Quaternion rotation = Quaternion.Identity;
    Vector3 halfExtents;
    Vector3 segmentA;
    Vector3 segmentB;
    float radius;
    bool enabled = true;
    internal Aabb Bounds;
    internal PhysicsWorld? World;
    internal int Slot = -1;
    internal int Id;
    internal Collider? Component; // set for component shapes: their object's active state is read live by queries

    /// <summary>Enabled, and for a component's shape its collider enabled on an active object, read at the moment.</summary>
    internal bool Active => Enabled && (Component == null || Component.LiveActive);

    PhysicsShape(ShapeKind kind) => Kind = kind;

    public ShapeKind Kind { get; }

    /// <summary>Layer 0-31 the shape is on.</summary>
    public int Layer { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>A static shape goes into the map's tree; a moving one is tested from the dynamic list.</summary>
    public bool IsStatic { get; internal set; }

    /// <summary>Disabled shapes are invisible to every query and contact.</summary>
    public bool Enabled
    {
        get => enabled;
        set => enabled = value; // the tree keeps disabled shapes and skips them, so toggling costs nothing
    }

    /// <summary>What the shape stands for (a collider component); returned with hits.</summary>
    public object? Owner { get; set; }

    /// <summary>World centre: the box centre, the sphere centre or the middle of the capsule.</summary>
    public Vector3 Center => center;

    /// <summary>Box orientation (identity for spheres; capsules carry their axis in the segment).</summary>
    public Quaternion Rotation => rotation;

    /// <summary>Box half size along its own axes.</summary>
    public Vector3 HalfExtents => halfExtents;

    /// <summary>Sphere or capsule radius.</summary>
    public float Radius => radius;

    /// <summary>Capsule segment end points (the centres of the two caps).</summary>
    public Vector3 SegmentA => segmentA;

    public Vector3 SegmentB => segmentB;

    public Vector3 BoundsMin => Bounds.Min;

    public Vector3 BoundsMax => Bounds.Max;

    public static PhysicsShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents, bool isStatic = false)
    {
        var s = new PhysicsShape(ShapeKind.Box) { IsStatic = isStatic };
        s.SetBox(center, rotation, halfExtents);
        return s;
    }

    public static PhysicsShape Sphere(Vector3 center, float radius, bool isStatic = false)
    {
        var s = new PhysicsShape(ShapeKind.Sphere) { IsStatic = isStatic };
        s.SetSphere(center, radius);
        return s;
    }

    public static PhysicsShape Capsule(Vector3 segmentA, Vector3 segmentB, float radius, bool isStatic = false)
    {
        var s = new PhysicsShape(ShapeKind.Capsule) { IsStatic = isStatic };
        s.SetCapsule(segmentA, segmentB, radius);
        return s;
    }

    public void SetBox(Vector3 worldCenter, Quaternion worldRotation, Vector3 half)
    {
        if (Kind != ShapeKind.Box) throw new InvalidOperationException($"A {Kind} shape has no box pose.");
        center = worldCenter;
        rotation = Quaternion.Normalize(worldRotation);
        halfExtents = Vector3.Abs(half);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        Moved(new Aabb(center - extent, center + extent));
    }

    public void SetSphere(Vector3 worldCenter, float r)
    {
        if (Kind != ShapeKind.Sphere) throw new InvalidOperationException($"A {Kind} shape has no sphere pose.");
        center = worldCenter;
        radius = MathF.Abs(r);
        Moved(Aabb.Around(center, radius));
    }

    public void SetCapsule(Vector3 a, Vector3 b, float r)
    {
        if (Kind != ShapeKind.Capsule) throw new InvalidOperationException($"A {Kind} shape has no capsule pose.");
        segmentA = a;
        segmentB = b;
        radius = MathF.Abs(r);
        center = (a + b) * 0.5f;
        var rr = new Vector3(radius);
        Moved(new Aabb(Vector3.Min(a, b) - rr, Vector3.Max(a, b) + rr));
    }

    void Moved(Aabb box)
    {
        Bounds = box;
        if (IsStatic) World?.MarkStaticDirty();
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Kind switch
    {
        ShapeKind.Sphere => ShapeMath.ClosestOnSphere(point, center, radius),
        ShapeKind.Capsule => ShapeMath.ClosestOnSphere(point, ShapeMath.ClosestOnSegment(point, segmentA, segmentB), radius),
        _ => ShapeMath.ClosestOnBox(point, center, rotation, halfExtents),
    };
}
