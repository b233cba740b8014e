using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Content;

namespace Kestrune.Effects;

/// <summary>
/// The materials the character layers put on, by name: the "settings" bundle's material assets once that
/// bundle is loaded, else a built-in stand-in of the same look (headless tests, a map opened without it).
/// </summary>
public static class CharacterMaterials
{
    public const string Flame = "Mat_Flame";
    public const string Stealth = "Mat_Stealth";
    public const string Bundle = "settings";

    static readonly Dictionary<string, Material> made = new(StringComparer.Ordinal);

    /// <summary>The material of that name, or none for an unknown or empty name.</summary>
    public static Material? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (made.TryGetValue(name, out var m) && m.Exists()) return m;
        m = ContentBundleManager.GetLoadedContentBundle(Bundle, out _)?.m_Bundle.LoadAsset<Material>(name);
        m ??= name switch
        {
            Flame => new Material(Shader.flame) { name = Flame, color = new Color(0.35f, 0.14f, 0.06f) },
            Stealth => new Material(Shader.dissolve) { name = Stealth, color = new Color(0.6f, 0.8f, 1f) },
            _ => null,
        };
        if (m is null) return null;
        made[name] = m;
        return m;
    }
}
