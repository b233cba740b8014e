using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>The materials the character layers put on, by name; each is made once per engine host.</summary>
public static class CharacterMaterials
{
    public const string Flame = "Mat_Flame";
    public const string Stealth = "Mat_Stealth";

    static readonly Dictionary<string, Material> made = new(StringComparer.Ordinal);

    /// <summary>The material of that name, or none for an unknown or empty name.</summary>
    public static Material? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (made.TryGetValue(name, out var m) && m.Exists()) return m;
        m = name switch
        {
            Flame => new Material(Shader.unlit) { name = Flame, color = new Color(1f, 0.45f, 0.1f) },
            Stealth => new Material(Shader.lit) { name = Stealth, color = new Color(0.6f, 0.8f, 1f, 0.6f) },
            _ => null,
        };
        if (m is null) return null;
        made[name] = m;
        return m;
    }
}
