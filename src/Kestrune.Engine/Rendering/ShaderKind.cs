namespace Kestrune.Engine.Rendering;

/// <summary>The shading programs the backend has.</summary>
public enum ShaderKind
{
    /// <summary>One directional light and the ambient colour.</summary>
    Lit,
    /// <summary>Colour and texture only.</summary>
    Unlit,
}
