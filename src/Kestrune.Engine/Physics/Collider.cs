using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// The base of the collider components: a shape posed by its object's transform. It takes part in
/// queries and contacts while it is enabled and its object is active.
/// </summary>
public abstract class Collider : Component
{
    bool enabledValue = true;
    bool triggerValue;
    [NonSerialized] internal readonly PhysicsShape shape;
    [NonSerialized] internal GameObject? owner;
    [NonSerialized] internal bool attachChecked;
    [NonSerialized] internal bool staticMarked;
    [NonSerialized] internal Rigidbody? body;
    [NonSerialized] internal Vector3 posedPosition;
    [NonSerialized] internal Quaternion posedRotation;
    [NonSerialized] internal Vector3 posedScale;
    [NonSerialized] internal bool posed;
    [NonSerialized] internal bool configChanged = true;

    private protected Collider(ShapeKind kind)
    {
        shape = kind switch
        {
            ShapeKind.Box => PhysicsShape.Box(Vector3.Zero, Quaternion.Identity, Vector3.Zero),
            ShapeKind.Sphere => PhysicsShape.Sphere(Vector3.Zero, 0f),
            _ => PhysicsShape.Capsule(Vector3.Zero, Vector3.Zero, 0f),
        };
        shape.Owner = this;
        shape.Component = this;
        PhysicsSystem.Current?.Register(this);
    }

    /// <summary>Takes effect for the next query or fixed step.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            enabledValue = value;
            Changed();
        }
    }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) instead of blocking.</summary>
    public bool isTrigger
    {
        get => triggerValue;
        set
        {
            triggerValue = value;
            Changed();
        }
    }

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world box around the collider as it is now.</summary>
    public Bounds bounds
    {
        get
        {
            PhysicsSystem.Current?.SyncOne(this);
            var b = new Bounds();
            b.SetMinMax(shape.BoundsMin, shape.BoundsMax);
            return b;
        }
    }

    /// <summary>The collider's point nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsSystem.Current?.SyncOne(this);
        return shape.ClosestPoint(position);
    }

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        PhysicsSystem.Current?.SyncOne(this);
        hitInfo = default;
        var d = ray.direction;
        if (d.LengthSquared() < 1e-12f) return false;
        d = Vector3.Normalize(d);
        if (!ShapeMath.Ray(shape, ray.origin, d, maxDistance, out float t, out var n)) return false;
        hitInfo = new RaycastHit(new ShapeHit(shape, ray.origin + d * t, n, t));
        return true;
    }

    /// <summary>Enabled, on an active object, not destroyed: read by queries between syncs (SetActive has no hook).</summary>
    internal bool LiveActive => enabledValue && !destroyed && owner != null && owner.activeInHierarchyFlag && !owner.destroying;

    /// <summary>The world shape this collider has, for the object's current pose.</summary>
    internal abstract void Pose(PhysicsShape target, Transform t);

    /// <summary>A size or offset changed: the shape is posed again at the next sync.</summary>
    private protected void Changed()
    {
        configChanged = true;
        PhysicsSystem.Current?.MarkDirty();
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
