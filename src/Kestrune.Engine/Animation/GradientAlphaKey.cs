namespace Kestrune.Engine.Animation;

/// <summary>An alpha at a time (0 to 1) of a gradient.</summary>
public readonly record struct GradientAlphaKey(float alpha, float time);
