namespace Kestrune.Engine.Particles;

/// <summary><paramref name="count"/> particles at once, <paramref name="time"/> game seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);
