using System.Numerics;

namespace Kestrune.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the walkable grid, after Update each frame. Paths are found at once
/// (<see cref="pathPending"/> is never true). Moving the transform by hand teleports the agent.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    float speedValue = 3.5f;
    float angularSpeedValue = 120f;
    float accelerationValue = 8f;
    float stoppingDistanceValue;
    bool autoBrakingValue = true;
    bool updatePositionValue = true;
    bool updateRotationValue = true;
    [NonSerialized] readonly AgentSteering steering = new();
    [NonSerialized] readonly List<Vector3> pathBuffer = new(32);
    [NonSerialized] Vector3 destinationValue;
    [NonSerialized] Vector3 written;
    [NonSerialized] bool placed;
    [NonSerialized] NavGrid? pathGrid;
    [NonSerialized] int pathRevision;

    public NavMeshAgent()
    {
        NavigationSystem.Current?.Register(this);
    }

    /// <summary>Top speed, units per second.</summary>
    public float speed
    {
        get => speedValue;
        set => speedValue = MathF.Max(0f, value);
    }

    /// <summary>Degrees per second.</summary>
    public float angularSpeed
    {
        get => angularSpeedValue;
        set => angularSpeedValue = MathF.Max(0f, value);
    }

    /// <summary>Units per second squared.</summary>
    public float acceleration
    {
        get => accelerationValue;
        set => accelerationValue = MathF.Max(0f, value);
    }

    /// <summary>Stop this far from the destination.</summary>
    public float stoppingDistance
    {
        get => stoppingDistanceValue;
        set => stoppingDistanceValue = MathF.Max(0f, value);
    }

    public bool autoBraking
    {
        get => autoBrakingValue;
        set => autoBrakingValue = value;
    }

    /// <summary>Whether the agent writes its position to the transform.</summary>
    public bool updatePosition
    {
        get => updatePositionValue;
        set => updatePositionValue = value;
    }

    /// <summary>Whether the agent turns the transform towards its travel.</summary>
    public bool updateRotation
    {
        get => updateRotationValue;
        set => updateRotationValue = value;
    }

    public float radius { get; set; } = 0.5f;

    public float height { get; set; } = 2f;

    /// <summary>Kept for callers; the grid has one area.</summary>
    public int areaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>The goal of the current path (setting it is <see cref="SetDestination"/>).</summary>
    public Vector3 destination
    {
        get => steering.HasPath ? steering.PathEnd : destinationValue;
        set => SetDestination(value);
    }

    public bool hasPath => steering.HasPath;

    /// <summary>Always false: paths are found inside <see cref="SetDestination"/>.</summary>
    public bool pathPending => false;

    public NavMeshPathStatus pathStatus => steering.PathStatus;

    /// <summary>
    /// Distance left along the path; 0 with no path. A partial path adds the level gap from its end to the
    /// destination, so an agent held at the end of a partial path has not arrived: it stands blocked.
    /// </summary>
    public float remainingDistance
    {
        get
        {
            float along = steering.RemainingDistance;
            if (steering.PathStatus != NavMeshPathStatus.PathPartial || !steering.HasPath) return along;
            var gap = destinationValue - steering.PathEnd;
            return along + MathF.Sqrt(gap.X * gap.X + gap.Z * gap.Z);
        }
    }

    public bool isStopped
    {
        get => steering.IsStopped;
        set => steering.IsStopped = value;
    }

    /// <summary>Units per second; setting it overrides the agent's own speed until the next step.</summary>
    public Vector3 velocity
    {
        get => steering.Velocity;
        set => steering.Velocity = value;
    }

    /// <summary>Where the agent wants to go now, at full speed.</summary>
    public Vector3 desiredVelocity
    {
        get
        {
            if (!steering.HasPath || steering.IsStopped) return Vector3.Zero;
            var to = steering.SteeringTarget - steering.Position;
            return to.LengthSquared() > 1e-10f ? Vector3.Normalize(to) * speedValue : Vector3.Zero;
        }
    }

    /// <summary>The simulated position (the transform's too while <see cref="updatePosition"/> is set).</summary>
    public Vector3 nextPosition
    {
        get
        {
            EnsurePlaced();
            return steering.Position;
        }
        set
        {
            EnsurePlaced();
            steering.Position = value;
        }
    }

    public Vector3 steeringTarget => steering.SteeringTarget;

    /// <summary>Whether the agent stands on the walkable grid (within half its height).</summary>
    public bool isOnNavMesh
    {
        get
        {
            var g = NavigationSystem.Current?.Grid;
            EnsurePlaced();
            return g != null && isActiveAndEnabled && g.SamplePosition(steering.Position, MathF.Max(0.5f, height * 0.5f), out _);
        }
    }

    /// <summary>Finds a path to <paramref name="target"/> and follows it; false when the agent is off the grid or no path exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        var finder = NavigationSystem.Current?.Finder;
        // PERF: bots set the same destination every frame; the path stays good until the goal or the grid changes.
        if (finder != null && steering.HasPath && ReferenceEquals(pathGrid, finder.Grid) && pathRevision == finder.Grid.Revision &&
            Vector3.DistanceSquared(target, destinationValue) < 1e-4f)
        {
            return true;
        }
        destinationValue = target;
        if (finder == null || !isOnNavMesh) return false;
        pathGrid = finder.Grid;
        pathRevision = finder.Grid.Revision;
        var status = finder.FindPath(steering.Position, target, pathBuffer);
        if (status == NavMeshPathStatus.PathInvalid)
        {
            steering.ResetPath();
            return false;
        }
        steering.SetPath(pathBuffer, status);
        return true;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path)
    {
        EnsurePlaced();
        return NavMesh.CalculatePath(steering.Position, targetPosition, areaMask, path);
    }

    /// <summary>Follows a path computed before.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.status == NavMeshPathStatus.PathInvalid || path.cornerList.Count == 0) return false;
        steering.SetPath(path.cornerList, path.status);
        return true;
    }

    public void ResetPath() => steering.ResetPath();

    /// <summary>Puts the agent at the walkable point nearest <paramref name="newPosition"/> and drops its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        var g = NavigationSystem.Current?.Grid;
        if (g == null || !g.SamplePosition(newPosition, MathF.Max(1f, height), out var p)) return false;
        steering.ResetPath();
        steering.Warp(p);
        placed = true;
        Write();
        return true;
    }

    /// <summary>Moves by <paramref name="offset"/>, kept on the walkable grid.</summary>
    public void Move(Vector3 offset)
    {
        EnsurePlaced();
        var target = steering.Position + offset;
        var g = NavigationSystem.Current?.Grid;
        if (g != null && g.SamplePosition(target, MathF.Max(1f, offset.Length() + 0.5f), out var p)) target = p;
        steering.Position = target;
        Write();
    }

    void EnsurePlaced()
    {
        if (placed) return;
        placed = true;
        steering.Position = transform.position;
        steering.Rotation = transform.rotation;
        written = steering.Position;
    }

    void Write()
    {
        if (!updatePositionValue) return;
        transform.position = steering.Position;
        written = steering.Position;
    }

    internal void Step(float dt)
    {
        if (!isActiveAndEnabled) return;
        EnsurePlaced();
        var t = transform;
        if (updatePositionValue && t.position != written) steering.Position = t.position; // moved by hand: a teleport
        steering.Speed = speedValue;
        steering.AngularSpeed = angularSpeedValue;
        steering.Acceleration = accelerationValue;
        steering.StoppingDistance = stoppingDistanceValue;
        steering.AutoBraking = autoBrakingValue;
        if (!updateRotationValue) steering.Rotation = t.rotation;
        steering.Step(dt);
        Write();
        if (updateRotationValue && steering.Velocity.LengthSquared() > 1e-6f) t.rotation = steering.Rotation;
    }
}
