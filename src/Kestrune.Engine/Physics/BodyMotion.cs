using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// A simple rigid body for thrown and laid objects: a sphere under gravity and drag that bounces off
/// what it meets and reports which shapes it started touching this step. No spin, no stacking.
/// </summary>
public sealed class BodyMotion
{
    const float Skin = 0.005f;
    const int MaxBounces = 3;

    readonly List<PhysicsShape> candidates = new(16);
    readonly List<PhysicsShape> touching = new(8);
    readonly List<PhysicsShape> touchingNow = new(8);
    readonly List<ShapeHit> entered = new(8);

    public Vector3 Position { get; set; }

    /// <summary>Units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>The radius of the sphere the body collides as.</summary>
    public float Radius { get; set; } = 0.5f;

    public float Mass { get; set; } = 1f;

    public float Drag { get; set; }

    /// <summary>0 stops dead along the contact normal, 1 bounces back at full speed.</summary>
    public float Bounciness { get; set; } = 0.3f;

    /// <summary>Share of the sliding speed lost at each contact.</summary>
    public float Friction { get; set; } = 0.2f;

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by its owner and never by the step.</summary>
    public bool IsKinematic { get; set; }

    public int Layer { get; set; }

    public PhysicsShape? Self { get; set; }

    Vector3 force;

    /// <summary>The contacts that began during the last step (each shape once).</summary>
    public IReadOnlyList<ShapeHit> Entered => entered;

    /// <summary>Adds a force (mass * units per second squared) applied over the next step.</summary>
    public void AddForce(Vector3 f) => force += f;

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / MathF.Max(Mass, 1e-6f);

    public void Step(PhysicsWorld world, float dt)
    {
        entered.Clear();
        touchingNow.Clear();
        if (IsKinematic || dt <= 0f)
        {
            force = Vector3.Zero;
            touching.Clear();
            return;
        }
        var v = Velocity + (force / MathF.Max(Mass, 1e-6f) + (UseGravity ? world.Gravity : Vector3.Zero)) * dt;
        force = Vector3.Zero;
        if (Drag > 0f) v *= 1f / (1f + Drag * dt);
        int mask = world.Layers.CollisionMask(Layer);
        var pos = Position;
        Depenetrate(world, ref pos, mask);

        var remaining = v * dt;
        for (int i = 0; i < MaxBounces; i++)
        {
            float len = remaining.Length();
            if (len < 1e-7f) break;
            var dir = remaining / len;
            if (!world.SphereCast(pos, Radius, dir, out var hit, len + Skin, mask, QueryTriggerInteraction.Ignore, Self))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - Skin);
            pos += dir * travel;
            Touch(hit);
            var n = hit.Normal;
            float vn = Vector3.Dot(v, n);
            if (vn < 0f)
            {
                var tangent = (v - vn * n) * (1f - Friction);
                float bounce = -vn * Bounciness;
                // Below a couple of steps' worth of gravity the bounce dies out, so a resting body stays put.
                if (bounce < 2f * world.Gravity.Length() * dt) bounce = 0f;
                v = tangent + n * bounce;
            }
            var rest = dir * (len - travel);
            remaining = rest - Vector3.Dot(rest, n) * n;
        }
        Position = pos;
        Velocity = v;
        touching.Clear();
        touching.AddRange(touchingNow);
    }

    void Touch(in ShapeHit hit)
    {
        if (touchingNow.Contains(hit.Shape)) return;
        touchingNow.Add(hit.Shape);
        if (!touching.Contains(hit.Shape)) entered.Add(hit);
    }

    void Depenetrate(PhysicsWorld world, ref Vector3 pos, int mask)
    {
        candidates.Clear();
        world.Candidates(Aabb.Around(pos, Radius), candidates, Self);
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s.IsTrigger || (mask & (1 << s.Layer)) == 0) continue;
            if (ShapeMath.CapsulePenetration(s, pos, pos, Radius, out var n, out float depth))
            {
                pos += n * (depth + Skin);
                Touch(new ShapeHit(s, s.ClosestPoint(pos), n, 0f));
            }
        }
    }
}
