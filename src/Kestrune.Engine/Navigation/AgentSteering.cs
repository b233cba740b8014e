using System.Numerics;

namespace Kestrune.Engine.Navigation;

/// <summary>
/// Moves an agent along path corners with acceleration, braking and a stopping distance; turns its
/// facing at a limited angular speed. Positions are the agent's feet on the grid's floor.
/// </summary>
public sealed class AgentSteering
{
    readonly List<Vector3> corners = new(32);
    int next;

    public Vector3 Position { get; set; }

    /// <summary>Units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down ahead of the destination so as to stop there, not overshoot.</summary>
    public bool AutoBraking { get; set; } = true;

    public bool IsStopped { get; set; }

    /// <summary>The facing, turned towards the direction of travel at <see cref="AngularSpeed"/>.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public bool HasPath => corners.Count > 0;

    public NavMeshPathStatus PathStatus { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The end of the current path (the destination, or the nearest reachable point of a partial path).</summary>
    public Vector3 PathEnd => corners.Count > 0 ? corners[^1] : Position;

    /// <summary>The corner the agent heads for now.</summary>
    public Vector3 SteeringTarget => corners.Count > 0 ? corners[Math.Min(next, corners.Count - 1)] : Position;

    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Closer to the stopping point than this counts as there: rounding would otherwise leave a crawl a hair short of it.</summary>
    public const float ArriveTolerance = 1e-3f;

    /// <summary>The agent has come to its stopping point on the current path and stands (velocity exactly zero).</summary>
    public bool Arrived { get; private set; }

    /// <summary>The distance left along the path; 0 with no path, at most the stopping distance once arrived.</summary>
    public float RemainingDistance
    {
        get
        {
            float d = PathLeft();
            return Arrived && d <= StoppingDistance + ArriveTolerance ? MathF.Min(d, StoppingDistance) : d;
        }
    }

    float PathLeft()
    {
        if (corners.Count == 0) return 0f;
        int i = Math.Min(next, corners.Count - 1);
        float d = Vector3.Distance(Position, corners[i]);
        for (; i + 1 < corners.Count; i++) d += Vector3.Distance(corners[i], corners[i + 1]);
        return d;
    }

    /// <summary>Takes a new path (its first corner is where the search started).</summary>
    public void SetPath(List<Vector3> path, NavMeshPathStatus status)
    {
        corners.Clear();
        corners.AddRange(path);
        next = corners.Count > 1 ? 1 : 0;
        PathStatus = status;
        Arrived = false;
    }

    public void ResetPath()
    {
        corners.Clear();
        next = 0;
        PathStatus = NavMeshPathStatus.PathInvalid;
        Arrived = false;
    }

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        if (corners.Count == 0 || IsStopped)
        {
            // No path or told to stop: brake where it is.
            Velocity = MoveTowards(Velocity, Vector3.Zero, Acceleration * dt);
            Position += Velocity * dt;
            Turn(dt);
            return;
        }
        float remaining = PathLeft();
        Arrived = remaining <= StoppingDistance + ArriveTolerance;
        if (Arrived)
        {
            Velocity = Vector3.Zero;
            return;
        }
        float target = Speed;
        if (remaining <= StoppingDistance) target = 0f;
        else if (AutoBraking) target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
        float speed = Mathf.MoveTowards(Velocity.Length(), target, Acceleration * dt);
        // Follow the corners: the step's travel carries over past each corner reached.
        float travel = speed * dt;
        if (AutoBraking || remaining <= StoppingDistance) travel = MathF.Min(travel, MathF.Max(0f, remaining - StoppingDistance));
        var pos = Position;
        var heading = Vector3.Zero;
        while (travel > 0f && next < corners.Count)
        {
            var to = corners[next] - pos;
            float len = to.Length();
            if (len > 1e-6f) heading = to / len;
            if (len > travel)
            {
                pos += heading * travel;
                travel = 0f;
                break;
            }
            pos = corners[next];
            travel -= len;
            if (next == corners.Count - 1) break;
            next++;
        }
        if (heading == Vector3.Zero && next < corners.Count)
        {
            var to = corners[next] - pos;
            if (to.LengthSquared() > 1e-12f) heading = Vector3.Normalize(to);
        }
        Velocity = travel >= 0f && speed > 0f ? heading * ((pos - Position).Length() / dt) : Vector3.Zero;
        Position = pos;
        Turn(dt);
        Arrived = PathLeft() <= StoppingDistance + ArriveTolerance;
        if (Arrived) Velocity = Vector3.Zero;
    }

    void Turn(float dt)
    {
        var flat = Flat(Velocity);
        if (flat.LengthSquared() < 1e-6f) return;
        var want = LookYaw(flat);
        float angle = AngleBetween(Rotation, want);
        float maxStep = AngularSpeed * dt;
        Rotation = angle <= maxStep || angle < 1e-4f ? want : Quaternion.Slerp(Rotation, want, maxStep / angle);
    }

    /// <summary>Places the agent without moving along the path.</summary>
    public void Warp(Vector3 position)
    {
        Position = position;
        Velocity = Vector3.Zero;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    // Yaw about +Y that turns +Z (forward) to the flat direction: left-handed, so +X lies at +90 degrees.
    static Quaternion LookYaw(Vector3 flat) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));

    static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
