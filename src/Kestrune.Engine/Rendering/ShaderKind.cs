namespace Kestrune.Engine.Rendering;

/// <summary>The shading programs the backend has.</summary>
public enum ShaderKind
{
    /// <summary>One directional light and the ambient colour.</summary>
    Lit,
    /// <summary>Colour and texture only.</summary>
    Unlit,
    /// <summary>
    /// Lit, with a glow towards the silhouette: "_RimColor" (times its alpha; clear unless set) from rim
    /// "_RimMin" to "_RimMax" (0 facing the eye, 1 at the edge).
    /// </summary>
    RimGlow,
    /// <summary>
    /// Lit, cut away by noise: "_Dissolve_Amount" 0 is whole, 1 is gone; "_EdgeColor" glows along the cut
    /// and "_FresnelColor" towards the silhouette with the exponent "_Fresnel_Power" (0: no rim).
    /// </summary>
    Dissolve,
    /// <summary>Self-lit flickering flame: "_EmissionColor" over the lit albedo, moving upwards at "_FlameSpeed".</summary>
    Flame,
    /// <summary>
    /// A full-screen filter, not a mesh program (a mesh with it draws unlit): the camera's picture blurred
    /// outward from the centre "_MovX", "_MovY" (screen shares from the bottom-left) by "_Intensity" × "_BlurWidth".
    /// </summary>
    RadialBlur,
}
