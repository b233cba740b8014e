namespace Kestrune.Engine.Rendering;

/// <summary>A named shading program with the properties it reads. Found by name with <see cref="Find"/>.</summary>
public sealed class Shader : Object
{
    static readonly string[] StandardProperties = ["_Color", "_MainTex", "_MainTex_ST"];

    static readonly Shader LitShader = new("Kestrune/Lit", ShaderKind.Lit);
    static readonly Shader UnlitShader = new("Kestrune/Unlit", ShaderKind.Unlit);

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
    };

    Shader(string name, ShaderKind kind)
    {
        this.name = name;
        this.kind = kind;
    }

    public ShaderKind kind { get; }

    public static Shader lit => LitShader;

    public static Shader unlit => UnlitShader;

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => ByName.GetValueOrDefault(name);

    internal static bool Declares(string property) => Array.IndexOf(StandardProperties, property) >= 0;
}
