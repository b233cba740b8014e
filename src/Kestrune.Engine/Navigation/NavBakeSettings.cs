using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Navigation;

/// <summary>How a walkable grid is baked: cell size and the agent it is baked for.</summary>
public sealed record NavBakeSettings
{
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Obstacles are kept this far from walkable cell centres.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    public float AgentHeight { get; init; } = 2f;

    /// <summary>Anything lower than this above the floor is walked over, and neighbouring floors may differ by this much.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Layers whose static shapes block walking.</summary>
    public int ObstacleMask { get; init; } = PhysicsLayers.AllLayers;
}
