namespace Kestrune.Engine.Particles;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted as the emitter moves.</summary>
    World,
}
