using System.Numerics;

namespace Kestrune.Engine.Particles;

/// <summary>
/// One live particle. Its position and velocity are in the system's simulation space: relative to the
/// emitter's transform for <see cref="ParticleSystemSimulationSpace.Local"/>, world for World.
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Game seconds lived so far.</summary>
    public float age;
    /// <summary>Game seconds it lives in all.</summary>
    public float lifetime;
    public float startSize;
    public Color startColor;
    /// <summary>The size drawn now: start size times the size over lifetime, in world units.</summary>
    public float size;
    /// <summary>The colour drawn now: start colour times the colour over lifetime.</summary>
    public Color color;

    /// <summary>Age over lifetime, 0 to 1.</summary>
    public readonly float normalizedAge => lifetime > 0f ? MathF.Min(age / lifetime, 1f) : 1f;
}
