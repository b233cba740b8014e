using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>A named shading program with the properties it reads. Found by name with <see cref="Find"/>.</summary>
public sealed class Shader : Object
{
    static readonly ShaderProperty[] Standard =
    [
        new("_Color", ShaderPropertyType.Color, Vector4.One),
        new("_MainTex", ShaderPropertyType.Texture, default),
        new("_MainTex_ST", ShaderPropertyType.Vector, new Vector4(1, 1, 0, 0)),
    ];

    static readonly Shader LitShader = new("Kestrune/Lit", ShaderKind.Lit, Standard);
    static readonly Shader UnlitShader = new("Kestrune/Unlit", ShaderKind.Unlit, Standard);
    static readonly Shader RimGlowShader = new("Kestrune/RimGlow", ShaderKind.RimGlow,
    [
        .. Standard,
        // Clear by default: a model's own material can use this shader and glow only when a block says so.
        new("_RimColor", ShaderPropertyType.Color, new Vector4(1, 1, 1, 0)),
        // Rim runs from 0 (facing the eye) to 1 (edge on): the glow rises from _RimMin to full at _RimMax.
        new("_RimMin", ShaderPropertyType.Float, new Vector4(0.5f, 0, 0, 0)),
        new("_RimMax", ShaderPropertyType.Float, new Vector4(1f, 0, 0, 0)),
    ]);
    static readonly Shader DissolveShader = new("Kestrune/Dissolve", ShaderKind.Dissolve,
    [
        .. Standard,
        new("_Dissolve_Amount", ShaderPropertyType.Float, default),
        new("_Fresnel_Power", ShaderPropertyType.Float, default),
        new("_FresnelColor", ShaderPropertyType.Color, new Vector4(0.4f, 0.8f, 1f, 1f)),
        new("_EdgeColor", ShaderPropertyType.Color, new Vector4(0.3f, 0.9f, 1f, 1f)),
        new("_EdgeWidth", ShaderPropertyType.Float, new Vector4(0.06f, 0, 0, 0)),
        // Noise cells per world unit.
        new("_NoiseScale", ShaderPropertyType.Float, new Vector4(4f, 0, 0, 0)),
    ]);
    static readonly Shader FlameShader = new("Kestrune/Flame", ShaderKind.Flame,
    [
        .. Standard,
        new("_EmissionColor", ShaderPropertyType.Color, new Vector4(1f, 0.45f, 0.05f, 1f)),
        // Units per second the flicker climbs; flicker cells per world unit.
        new("_FlameSpeed", ShaderPropertyType.Float, new Vector4(1.5f, 0, 0, 0)),
        new("_FlameScale", ShaderPropertyType.Float, new Vector4(3f, 0, 0, 0)),
    ]);

    static readonly Shader RadialBlurShader = new("Kestrune/RadialBlur", ShaderKind.RadialBlur,
    [
        .. Standard,
        new("_Intensity", ShaderPropertyType.Float, new Vector4(0.125f, 0, 0, 0)),
        new("_MovX", ShaderPropertyType.Float, new Vector4(0.5f, 0, 0, 0)),
        new("_MovY", ShaderPropertyType.Float, new Vector4(0.5f, 0, 0, 0)),
        new("_BlurWidth", ShaderPropertyType.Float, new Vector4(1f, 0, 0, 0)),
    ]);

    // Names that content written for the usual engine asks for, mapped to what we have.
    static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal)
    {
        ["Kestrune/Lit"] = LitShader,
        ["Standard"] = LitShader,
        ["Diffuse"] = LitShader,
        ["Legacy Shaders/Diffuse"] = LitShader,
        ["Kestrune/Unlit"] = UnlitShader,
        ["Unlit/Color"] = UnlitShader,
        ["Unlit/Texture"] = UnlitShader,
        ["Kestrune/RimGlow"] = RimGlowShader,
        ["Kestrune/Dissolve"] = DissolveShader,
        ["Kestrune/Flame"] = FlameShader,
        ["Kestrune/RadialBlur"] = RadialBlurShader,
    };

    readonly ShaderProperty[] declared;

    Shader(string name, ShaderKind kind, ShaderProperty[] declared)
    {
        this.name = name;
        this.kind = kind;
        this.declared = declared;
    }

    public ShaderKind kind { get; }

    public static Shader lit => LitShader;

    public static Shader unlit => UnlitShader;

    public static Shader rimGlow => RimGlowShader;

    public static Shader dissolve => DissolveShader;

    public static Shader flame => FlameShader;

    /// <summary>The full-screen radial blur of <see cref="Camera.screenFilter"/>.</summary>
    public static Shader radialBlur => RadialBlurShader;

    /// <summary>The properties this shader reads, with their defaults.</summary>
    public ReadOnlySpan<ShaderProperty> properties => declared;

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>Whether this shader reads the property.</summary>
    public bool Declares(string property) => IndexOf(property) >= 0;

    /// <summary>The declared property of that name, or false.</summary>
    public bool TryGetProperty(string property, out ShaderProperty result)
    {
        int i = IndexOf(property);
        result = i >= 0 ? declared[i] : default;
        return i >= 0;
    }

    int IndexOf(string property)
    {
        for (int i = 0; i < declared.Length; i++)
            if (string.Equals(declared[i].Name, property, StringComparison.Ordinal)) return i;
        return -1;
    }
}
