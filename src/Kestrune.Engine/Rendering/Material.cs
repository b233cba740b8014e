using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// A shader with its property values. <c>color</c> is "_Color", <c>mainTexture</c> "_MainTex" and the
/// texture's scale and offset "_MainTex_ST" (scale in xy, offset in zw), as content expects.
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
        properties.CopyFrom(source.properties);
    }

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
    public bool HasProperty(string name) => Shader.Declares(name) || properties.Has(name);

    public void SetFloat(string name, float value) => properties.SetFloat(name, value);
    public void SetInt(string name, int value) => properties.SetFloat(name, value);
    public void SetColor(string name, Color value) => properties.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => properties.SetVector(name, value);
    public void SetTexture(string name, Texture2D? value) => properties.SetTexture(name, value);

    /// <summary>The value, or 0 when none was set.</summary>
    public float GetFloat(string name) => properties.TryGetFloat(name, out float v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>The value, or clear black when none was set.</summary>
    public Color GetColor(string name) => properties.TryGetColor(name, out var v) ? v : default;
    public Vector4 GetVector(string name) => properties.TryGetVector(name, out var v) ? v : default;
    public Texture2D? GetTexture(string name) => properties.TryGetTexture(name, out var v) ? v : null;
}
