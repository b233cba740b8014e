namespace Kestrune.Engine.Particles;

public enum ParticleSystemStopBehavior
{
    /// <summary>Emission stops and every particle goes at once.</summary>
    StopEmittingAndClear,
    /// <summary>Emission stops; the particles live out their lives.</summary>
    StopEmitting,
}
