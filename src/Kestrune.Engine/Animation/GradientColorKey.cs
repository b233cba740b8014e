namespace Kestrune.Engine.Animation;

/// <summary>A colour at a time (0 to 1) of a gradient; its alpha is ignored.</summary>
public readonly record struct GradientColorKey(Color color, float time);
