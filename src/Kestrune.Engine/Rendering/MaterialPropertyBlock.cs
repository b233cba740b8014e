using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Values that override a renderer's materials for that renderer alone, without copying materials.
/// A renderer keeps its own copy: change the block, then set it again.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly MaterialProperties properties = new();

    public bool isEmpty => properties.IsEmpty;

    public void Clear() => properties.Clear();

    public void SetFloat(string name, float value) => properties.SetFloat(name, value);
    public void SetInt(string name, int value) => properties.SetFloat(name, value);
    public void SetColor(string name, Color value) => properties.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => properties.SetVector(name, value);
    public void SetTexture(string name, Texture2D? value) => properties.SetTexture(name, value);

    public float GetFloat(string name) => properties.TryGetFloat(name, out float v) ? v : 0f;
    public Color GetColor(string name) => properties.TryGetColor(name, out var v) ? v : default;
    public Vector4 GetVector(string name) => properties.TryGetVector(name, out var v) ? v : default;
    public Texture2D? GetTexture(string name) => properties.TryGetTexture(name, out var v) ? v : null;

    public bool HasProperty(string name) => properties.Has(name);
}
