using System.Numerics;
using Kestrune.Engine.Navigation;

namespace Kestrune.Battle;

/// <summary>The navigation agent as a bot controller drives it (the engine's <see cref="NavMeshAgent"/> in the game).</summary>
public interface IBotAgent
{
    /// <summary>Switching it off drops its path; switched on again, it takes its object's place as it finds it.</summary>
    bool enabled { get; set; }

    bool isOnNavMesh { get; }

    /// <summary>Top speed, units per second.</summary>
    float speed { get; set; }

    bool SetDestination(Vector3 target);

    bool isStopped { get; set; }

    bool pathPending { get; }

    float remainingDistance { get; }

    float stoppingDistance { get; }

    bool hasPath { get; }

    Vector3 velocity { get; }
}

/// <summary>The engine's agent behind <see cref="IBotAgent"/>.</summary>
public sealed class NavBotAgent(NavMeshAgent agent) : IBotAgent
{
    public NavMeshAgent Agent => agent;

    public bool enabled
    {
        get => agent.enabled;
        set
        {
            // As an engine agent switched off forgets its path; the next destination is searched afresh from where it is put.
            if (!value)
            {
                agent.ResetPath();
                agent.velocity = Vector3.Zero;
            }
            agent.enabled = value;
        }
    }

    public bool isOnNavMesh => agent.isOnNavMesh;

    public float speed
    {
        get => agent.speed;
        set => agent.speed = value;
    }

    public bool SetDestination(Vector3 target) => agent.SetDestination(target);

    public bool isStopped
    {
        get => agent.isStopped;
        set => agent.isStopped = value;
    }

    public bool pathPending => agent.pathPending;

    public float remainingDistance => agent.remainingDistance;

    public float stoppingDistance => agent.stoppingDistance;

    public bool hasPath => agent.hasPath;

    public Vector3 velocity => agent.velocity;
}
