namespace Kestrune.Engine.Particles;

/// <summary>A start value picked evenly between <see cref="min"/> and <see cref="max"/> for each particle (equal: a constant).</summary>
public readonly record struct ParticleRange(float min, float max)
{
    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    /// <summary>The value at <paramref name="t"/> from 0 (min) to 1 (max).</summary>
    public float Evaluate(float t) => min + (max - min) * t;
}
