using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// A shader with its property values. <c>color</c> is "_Color", <c>mainTexture</c> "_MainTex" and the
/// texture's scale and offset "_MainTex_ST" (scale in xy, offset in zw), as content expects. A property
/// the shader declares but nobody set reads as the shader's default. <see cref="blendMode"/> picks the pass.
/// </summary>
public sealed class Material : Object
{
    internal const string ColorProperty = "_Color";
    internal const string MainTextureProperty = "_MainTex";
    internal const string MainTextureTransformProperty = "_MainTex_ST";

    internal readonly MaterialProperties properties = new();
    Shader shaderValue;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaderValue = shader;
        name = shader.name;
        properties.SetColor(ColorProperty, Color.white);
        properties.SetVector(MainTextureTransformProperty, new Vector4(1, 1, 0, 0));
    }

    /// <summary>A copy with the same shader and values; changing one leaves the other alone.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        name = source.name;
        blendMode = source.blendMode;
        properties.CopyFrom(source.properties);
    }

    /// <summary>Opaque materials draw in the opaque pass; the others in the transparent pass, back to front.</summary>
    public BlendMode blendMode { get; set; } = BlendMode.Opaque;

    public Shader shader
    {
        get => shaderValue;
        set => shaderValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 mainTextureScale
    {
        get { var st = GetVector(MainTextureTransformProperty); return new Vector2(st.X, st.Y); }
        set { var st = GetVector(MainTextureTransformProperty); SetVector(MainTextureTransformProperty, new Vector4(value, st.Z, st.W)); }
    }

    public Vector2 mainTextureOffset
    {
        get { var st = GetVector(MainTextureTransformProperty); return new Vector2(st.Z, st.W); }
        set { var st = GetVector(MainTextureTransformProperty); SetVector(MainTextureTransformProperty, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    /// <summary>Whether the shader reads the property or a value was set for it.</summary>
    public bool HasProperty(string name) => shaderValue.Declares(name) || properties.Has(name);

    public void SetFloat(string name, float value) => properties.SetFloat(name, value);
    public void SetInt(string name, int value) => properties.SetFloat(name, value);
    public void SetColor(string name, Color value) => properties.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => properties.SetVector(name, value);
    public void SetTexture(string name, Texture2D? value) => properties.SetTexture(name, value);

    /// <summary>The value, else the shader's default, else 0.</summary>
    public float GetFloat(string name) => properties.TryGetFloat(name, out float v) ? v : Default(name).X;
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>The value, else the shader's default, else clear black.</summary>
    public Color GetColor(string name)
    {
        if (properties.TryGetColor(name, out var v)) return v;
        var d = Default(name);
        return new Color(d.X, d.Y, d.Z, d.W);
    }

    public Vector4 GetVector(string name) => properties.TryGetVector(name, out var v) ? v : Default(name);
    public Texture2D? GetTexture(string name) => properties.TryGetTexture(name, out var v) ? v : null;

    Vector4 Default(string name) => shaderValue.TryGetProperty(name, out var p) ? p.Default : default;
}
