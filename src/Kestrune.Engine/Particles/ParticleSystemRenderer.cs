using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object as camera-facing squares
/// of each particle's size and colour, times the material's "_Color" and "_MainTex" (none: a soft round
/// dot). Drawn in the transparent pass with the material's blend mode; an opaque one counts as alpha.
/// <see cref="ParticleSystemRenderMode.Stretch"/> draws each one as a strip along its velocity, as long as
/// its size times <see cref="lengthScale"/> plus its speed times <see cref="velocityScale"/>.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    static Material? defaultMaterialValue;

    [NonSerialized] ParticleSystem? system;

    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
    /// <summary>A stretched particle's length per unit of its size.</summary>
    public float lengthScale = 1f;
    /// <summary>A stretched particle's extra length per unit of its speed (seconds).</summary>
    public float velocityScale;

    public ParticleSystemRenderer()
    {
        sharedMaterial = defaultMaterial;
    }

    /// <summary>The material new particle renderers start with: unlit white, additive.</summary>
    public static Material defaultMaterial => defaultMaterialValue ??= new Material(Shader.unlit) { name = "Default-Particle", blendMode = BlendMode.Additive };

    /// <summary>The system on this object (looked up once, again only if it went away).</summary>
    public ParticleSystem? particleSystem
    {
        get
        {
            if (system is null || system.destroyed)
            {
                if (destroyed || !isAttached) return null;
                system = gameObject.GetComponent<ParticleSystem>();
            }
            return system;
        }
    }

    /// <summary>The world box around the live particles (the emitter's position when there are none).</summary>
    public override Bounds bounds
    {
        get
        {
            var s = particleSystem;
            if (s is null || s.particleCount == 0) return new Bounds(isAttached ? transform.position : default, default);
            bool local = s.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = transform.localToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (ref readonly var p in s.particles)
            {
                var at = local ? Vector3.Transform(p.position, m) : p.position;
                var half = new Vector3(MathF.Max(p.size, StretchedLength(p)) * 0.5f);
                min = Vector3.Min(min, at - half);
                max = Vector3.Max(max, at + half);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>How long <paramref name="p"/> is drawn along its velocity (its size when not stretched).</summary>
    public float StretchedLength(in Particle p) =>
        renderMode == ParticleSystemRenderMode.Stretch ? MathF.Max(0f, p.size * lengthScale + p.velocity.Length() * velocityScale) : p.size;
}
