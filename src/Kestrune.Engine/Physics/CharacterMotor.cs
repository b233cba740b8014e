using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// The capsule character-controller algorithm: collide and slide in short sub-steps, stand still on
/// walkable ground, slide down slopes steeper than the limit and climb steps up to the step offset.
/// The capsule stays upright; its centre is <see cref="Position"/> + <see cref="Center"/>.
/// </summary>
public sealed class CharacterMotor(PhysicsWorld world)
{
    const int MaxIterations = 4;
    const int MaxSubSteps = 256;

    readonly List<PhysicsShape> candidates = new(32);
    float supportY;

    public PhysicsWorld World { get; set; } = world;

    /// <summary>The owner's world position (the capsule centre minus <see cref="Center"/>).</summary>
    public Vector3 Position { get; set; }

    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Highest step climbed without a jump, in units.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept around the capsule; contacts start this far out.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Moves shorter than this do nothing.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    /// <summary>The layer whose collision-matrix row picks what the capsule collides with.</summary>
    public int Layer { get; set; }

    /// <summary>The controller's own shape in the world, never collided with.</summary>
    public PhysicsShape? Self { get; set; }

    /// <summary>Whether the last move ended touching walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The normal of the ground touched during the last move (up when none).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>The shape the last move ended standing on (the highest support), or null when not grounded.</summary>
    public PhysicsShape? GroundShape { get; private set; }

    struct Pass
    {
        public CollisionFlags Flags;
        public Vector3 Ground;
        public bool HasSupport;
        public Vector3 Support;
        public PhysicsShape? SupportShape;

        public static Pass New => new() { Ground = Vector3.UnitY };
    }

    /// <summary>The capsule's segment end points (cap centres) for a given owner position.</summary>
    public void Segment(Vector3 position, out Vector3 bottom, out Vector3 top)
    {
        float half = MathF.Max(0f, Height * 0.5f - Radius);
        var c = position + Center;
        bottom = c - Vector3.UnitY * half;
        top = c + Vector3.UnitY * half;
    }

    /// <summary>Moves by <paramref name="motion"/> (a displacement, not a velocity) and returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!(motion.Length() >= MinMoveDistance) || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        var start = Position;
        bool wasGrounded = IsGrounded;

        var posA = start;
        var a = Pass.New;
        Slide(ref posA, motion, ref a, settling: false);
        var result = posA;
        var pass = a;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float hLen = horizontal.Length();
        if (StepOffset > 0f && wasGrounded && (a.Flags & CollisionFlags.Sides) != 0 && hLen > 1e-5f)
        {
            // Step pass: lift, move across, settle down again. Kept only when it got further and stands on
            // walkable ground no more than the step offset above the ground it left.
            var posB = start;
            var up = Pass.New;
            Slide(ref posB, Vector3.UnitY * StepOffset, ref up, settling: false);
            float raised = posB.Y - start.Y;
            var across = Pass.New;
            Slide(ref posB, horizontal, ref across, settling: false);
            var down = Pass.New;
            Slide(ref posB, -Vector3.UnitY * (raised + MathF.Max(0f, -motion.Y) + SkinWidth), ref down, settling: true);
            var dir = horizontal / hLen;
            float progressA = Vector3.Dot(posA - start, dir);
            float progressB = Vector3.Dot(posB - start, dir);
            if ((down.Flags & CollisionFlags.Below) != 0 && down.HasSupport && progressB > progressA + 1e-3f &&
                down.Support.Y - supportY <= StepOffset + 1e-3f && WalkableAt(down.Support, dir))
            {
                result = posB;
                pass = down;
                pass.Flags = (across.Flags & ~CollisionFlags.Below) | CollisionFlags.Below | (up.Flags & CollisionFlags.Above);
            }
        }

        Position = result;
        CollisionFlags = pass.Flags;
        IsGrounded = (pass.Flags & CollisionFlags.Below) != 0;
        GroundNormal = IsGrounded ? pass.Ground : Vector3.UnitY;
        GroundShape = IsGrounded ? pass.SupportShape : null;
        if (IsGrounded && pass.HasSupport) supportY = pass.Support.Y;
        return pass.Flags;
    }

    /// <summary>Puts the controller somewhere without colliding on the way (a teleport); clears the grounded state.</summary>
    public void Warp(Vector3 position)
    {
        Position = position;
        IsGrounded = false;
        GroundShape = null;
        CollisionFlags = CollisionFlags.None;
    }

    // The surface just past a step's edge must itself be walkable, or a steep ramp would be climbed step by step.
    bool WalkableAt(Vector3 support, Vector3 forward)
    {
        var origin = support + forward * 0.02f + Vector3.UnitY * 0.1f;
        if (!World.Raycast(origin, -Vector3.UnitY, out var hit, 0.2f, World.Layers.CollisionMask(Layer), QueryTriggerInteraction.Ignore, Self))
        {
            return true; // nothing under the probe: the edge itself carries the capsule
        }
        return hit.Normal.Y >= MathF.Cos(SlopeLimit * (MathF.PI / 180f));
    }

    void Slide(ref Vector3 pos, Vector3 motion, ref Pass pass, bool settling)
    {
        float len = motion.Length();
        float stepLength = MathF.Max(Radius * 0.5f, 0.01f);
        int steps = Math.Clamp((int)MathF.Ceiling(len / stepLength), 1, MaxSubSteps);
        var step = motion / steps;
        for (int i = 0; i < steps; i++)
        {
            pos += step;
            Resolve(ref pos, ref pass, settling);
        }
    }

    void Resolve(ref Vector3 pos, ref Pass pass, bool settling)
    {
        float r = Radius + SkinWidth;
        // Settling onto a step, its rounded edge counts as ground: the rise is checked by the caller.
        float cosLimit = settling ? 0.05f : MathF.Cos(SlopeLimit * (MathF.PI / 180f));
        var layers = World.Layers;
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            Segment(pos, out var a, out var b);
            var grow = new Vector3(r);
            candidates.Clear();
            World.Candidates(new Aabb(Vector3.Min(a, b) - grow, Vector3.Max(a, b) + grow), candidates, Self);
            bool pushed = false;
            for (int i = 0; i < candidates.Count; i++)
            {
                var s = candidates[i];
                if (s.IsTrigger || !layers.Collide(Layer, s.Layer)) continue;
                if (!ShapeMath.CapsulePenetration(s, a, b, r, out var n, out float depth, out var point) || depth < 1e-5f) continue;
                pushed = true;
                if (n.Y >= cosLimit)
                {
                    // Walkable: lift straight up so standing on a slope does not creep down it.
                    pos.Y += MathF.Min(depth / n.Y, depth * 4f);
                    pass.Flags |= CollisionFlags.Below;
                    pass.Ground = n;
                    if (!pass.HasSupport || point.Y > pass.Support.Y)
                    {
                        pass.Support = point;
                        pass.SupportShape = s;
                    }
                    pass.HasSupport = true;
                }
                else if (n.Y >= 0f)
                {
                    // Wall or steep slope: push out sideways only, so it cannot be climbed and gravity slides down it.
                    var h = new Vector3(n.X, 0f, n.Z);
                    float hl = h.Length();
                    pos += hl > 1e-3f ? h / hl * MathF.Min(depth / hl, depth * 4f) : n * depth;
                    pass.Flags |= CollisionFlags.Sides;
                }
                else
                {
                    pos += n * depth;
                    pass.Flags |= n.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                }
                Segment(pos, out a, out b);
            }
            if (!pushed) break;
        }
    }
}
