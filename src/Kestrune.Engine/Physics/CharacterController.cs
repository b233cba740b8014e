using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it collides and slides, climbs steps up to
/// <see cref="stepOffset"/> and stands on slopes up to <see cref="slopeLimit"/> degrees. It ignores the object's
/// rotation and scale. Setting the transform's position moves it at once (a teleport).
/// </summary>
public sealed class CharacterController : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    float heightValue = 2f;
    float slopeLimitValue = 45f;
    float stepOffsetValue = 0.3f;
    float skinWidthValue = 0.08f;
    float minMoveDistanceValue = 0.001f;
    [NonSerialized] CharacterMotor? motor;
    [NonSerialized] Vector3 lastVelocity;

    public CharacterController() : base(ShapeKind.Capsule) { }

    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed();
        }
    }

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            Changed();
        }
    }

    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            Changed();
        }
    }

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float slopeLimit
    {
        get => slopeLimitValue;
        set => slopeLimitValue = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>Highest step climbed, in units.</summary>
    public float stepOffset
    {
        get => stepOffsetValue;
        set => stepOffsetValue = MathF.Max(0f, value);
    }

    public float skinWidth
    {
        get => skinWidthValue;
        set => skinWidthValue = MathF.Max(0f, value);
    }

    public float minMoveDistance
    {
        get => minMoveDistanceValue;
        set => minMoveDistanceValue = MathF.Max(0f, value);
    }

    /// <summary>Whether the last move ended on walkable ground.</summary>
    public bool isGrounded => motor?.IsGrounded ?? false;

    public CollisionFlags collisionFlags => motor?.CollisionFlags ?? CollisionFlags.None;

    /// <summary>The collider the last move ended standing on, or null when not grounded.</summary>
    public Collider? groundCollider => motor?.GroundShape?.Owner as Collider;

    /// <summary>The last move's actual displacement over that frame's delta time, in units per second.</summary>
    public Vector3 velocity => lastVelocity;

    /// <summary>
    /// Moves by <paramref name="motion"/> (a displacement, not a speed) and returns where it touched.
    /// Does nothing while the controller is disabled or its object inactive.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var system = PhysicsSystem.Current;
        if (system == null || !enabled || !gameObject.activeInHierarchy || destroyed) return CollisionFlags.None;
        system.EnsureSynced(); // colliders added this frame block the move too
        var m = Motor(system);
        var t = transform;
        var start = t.position;
        m.Position = start;
        var flags = m.Move(motion);
        if (m.Position != start) t.position = m.Position;
        float dt = Time.deltaTime;
        lastVelocity = dt > 0f ? (m.Position - start) / dt : Vector3.Zero;
        system.SyncOne(this);
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> units per second along the ground, falling under gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var system = PhysicsSystem.Current;
        if (system == null) return false;
        float dt = Time.deltaTime;
        var fall = isGrounded ? system.World.Gravity * dt : lastVelocity.Y * Vector3.UnitY * dt + system.World.Gravity * dt * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + fall);
        return isGrounded;
    }

    CharacterMotor Motor(PhysicsSystem system)
    {
        motor ??= new CharacterMotor(system.World);
        motor.World = system.World;
        motor.Center = centerValue;
        motor.Radius = radiusValue;
        motor.Height = heightValue;
        motor.SlopeLimit = slopeLimitValue;
        motor.StepOffset = stepOffsetValue;
        motor.SkinWidth = skinWidthValue;
        motor.MinMoveDistance = minMoveDistanceValue;
        motor.Layer = gameObject.layer;
        motor.Self = shape;
        return motor;
    }

    internal override void Pose(PhysicsShape target, Transform t)
    {
        float half = MathF.Max(0f, heightValue * 0.5f - radiusValue);
        var c = t.position + centerValue;
        target.SetCapsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, radiusValue);
    }
}
