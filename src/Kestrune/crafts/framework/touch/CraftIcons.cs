using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework.Content;

namespace Kestrune.Crafts;

/// <summary>Craft icons by asset name from the loaded "settings" bundle, made into sprites once; none while the bundle is not loaded.</summary>
public static class CraftIcons
{
    static readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);

    public static Sprite? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (sprites.TryGetValue(name, out var sprite)) return sprite;
        var bundle = ContentBundleManager.GetLoadedContentBundle("settings", out _);
        if (bundle is null) return null;  // asked again once the bundle is there
        var texture = bundle.m_Bundle.LoadAsset<Texture2D>(name);
        sprite = texture is null ? null : Sprite.Create(texture);
        sprites[name] = sprite;
        return sprite;
    }
}
