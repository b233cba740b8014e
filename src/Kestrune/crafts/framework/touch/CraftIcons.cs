using Kestrune.Engine;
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
        if (Kestrune.Hud.IconGlyphs.Get(name) is { } drawn) return sprites[name] = drawn;
        var bundle = ContentBundleManager.GetLoadedContentBundle("settings", out _);
        if (bundle is null) return null;  // asked again once the bundle is there
        sprite = null;
        if (bundle.m_Bundle.GetBytes(name) is { } png)
        {
            try
            {
                var texture = new Texture2D(2, 2);
                texture.LoadImage(png);
                sprite = Sprite.Create(texture);
            }
            catch (Exception e)
            {
                Kestrune.Engine.Debug.LogWarning($"Craft icon '{name}' cannot be read: {e.Message}");
            }
        }
        sprites[name] = sprite;
        return sprite;
    }

    /// <summary>Puts the icon on the image; without one the image draws nothing, so the button's own glyph under it shows.</summary>
    public static void Show(Image image, Sprite? sprite)
    {
        image.sprite = sprite;
        image.color = sprite is null ? Color.clear : Color.white;
    }
}
