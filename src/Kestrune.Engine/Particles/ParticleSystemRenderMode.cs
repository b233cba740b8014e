namespace Kestrune.Engine.Particles;

public enum ParticleSystemRenderMode
{
    /// <summary>A square facing the camera.</summary>
    Billboard,
    /// <summary>
    /// A strip facing the camera, stretched along the particle's velocity: the sprite's height (v) runs
    /// from the particle's back (v = 0) to its front (v = 1).
    /// </summary>
    Stretch,
}
