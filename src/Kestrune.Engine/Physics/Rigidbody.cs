using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// A simple rigid body for thrown and laid objects: gravity, drag, bounces and OnCollisionEnter, stepped on the
/// fixed step. It collides as a sphere sized from its first collider (a sphere's radius, a capsule's radius,
/// a box's smallest half size). No rotation is simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    bool useGravityValue = true;
    bool kinematicValue;
    float massValue = 1f;
    float dragValue;
    float bouncinessValue = 0.3f;
    float frictionValue = 0.2f;
    [NonSerialized] internal readonly BodyMotion motion = new();
    [NonSerialized] internal bool hasMovePosition;
    [NonSerialized] internal Vector3 movePosition;

    public Rigidbody()
    {
        PhysicsSystem.Current?.Register(this);
    }

    /// <summary>Units per second.</summary>
    public Vector3 velocity
    {
        get => motion.Velocity;
        set => motion.Velocity = value;
    }

    /// <summary>Kept for callers; spin is not simulated.</summary>
    public Vector3 angularVelocity { get; set; }

    public bool useGravity
    {
        get => useGravityValue;
        set => useGravityValue = value;
    }

    /// <summary>A kinematic body is moved by its owner (or <see cref="MovePosition"/>) and never by the simulation.</summary>
    public bool isKinematic
    {
        get => kinematicValue;
        set => kinematicValue = value;
    }

    public float mass
    {
        get => massValue;
        set => massValue = MathF.Max(1e-4f, value);
    }

    public float drag
    {
        get => dragValue;
        set => dragValue = MathF.Max(0f, value);
    }

    /// <summary>0 stops along the contact normal; 1 bounces back at full speed.</summary>
    public float bounciness
    {
        get => bouncinessValue;
        set => bouncinessValue = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Share of the sliding speed lost at each contact (0 to 1).</summary>
    public float friction
    {
        get => frictionValue;
        set => frictionValue = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false the body passes through everything and raises no collisions.</summary>
    public bool detectCollisions { get; set; } = true;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                motion.AddForce(force);
                break;
            case ForceMode.Acceleration:
                motion.AddForce(force * massValue);
                break;
            case ForceMode.Impulse:
                motion.Velocity += force / massValue;
                break;
            default:
                motion.Velocity += force;
                break;
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> at the next fixed step (kinematic bodies follow it exactly).</summary>
    public void MovePosition(Vector3 target)
    {
        movePosition = target;
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion target) => transform.rotation = target;

    /// <summary>Stops the body where it is.</summary>
    public void Sleep() => motion.Velocity = Vector3.Zero;

    public void WakeUp() { }
}
