/*
 * Keeps each kind of value in its own dictionary, so one name can hold a float and a colour at
 * once, and a getter finds only what the setter of its kind stored. A failed TryGet leaves the
 * fallback to the caller: Material asks its shader for a default, MaterialPropertyBlock gives zero
 * or null. Setters pass names through Check first.
 */
using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>Named float, colour, vector and texture values, shared by materials and property blocks.</summary>
internal sealed class MaterialProperties
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "_Color" and "_color" are two entries.
    /// </summary>
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public bool IsEmpty => floats.Count == 0 && colors.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    public void SetFloat(string name, float value) => floats[Check(name)] = value;
    public void SetColor(string name, Color value) => colors[Check(name)] = value;
    public void SetVector(string name, Vector4 value) => vectors[Check(name)] = value;
    /// <summary>
    /// A null texture is stored as an entry, so Has then returns true and IsEmpty false.
    /// </summary>
    public void SetTexture(string name, Texture2D? value) => textures[Check(name)] = value;

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture2D? value) => textures.TryGetValue(name, out value);

    public bool Has(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void Clear()
    {
        floats.Clear();
        colors.Clear();
        vectors.Clear();
        textures.Clear();
    }

    /// <summary>
    /// Replaces rather than merges. Pass another instance, since Clear runs before the reading;
    /// textures are shared by reference.
    /// </summary>
    public void CopyFrom(MaterialProperties other)
    {
        Clear();
        foreach (var (k, v) in other.floats) floats[k] = v;
        foreach (var (k, v) in other.colors) colors[k] = v;
        foreach (var (k, v) in other.vectors) vectors[k] = v;
        foreach (var (k, v) in other.textures) textures[k] = v;
    }

    /// <summary>
    /// Returns the name so setters can validate inside the indexer, throwing before anything is
    /// stored.
    /// </summary>
    static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
