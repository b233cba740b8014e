using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework.Content;

namespace Kestrune.Screens;

/// <summary>
/// Icons of the bundle "settings" (crafts, cards, currencies) as sprites, read once per name. A name the
/// bundle lacks (or no loaded bundle) gives none, and the image shows its plain colour. Main thread only.
/// </summary>
public static class ScreenIcons
{
    public const string Bundle = "settings";
    static readonly Dictionary<string, Sprite?> loaded = new(StringComparer.Ordinal);

    public static Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (loaded.TryGetValue(name, out var sprite)) return sprite;
        if (Kestrune.Hud.IconGlyphs.Get(name) is { } drawn) return loaded[name] = drawn;
        var bundle = ContentBundleManager.GetLoadedContentBundle(Bundle, out _)?.m_Bundle;
        var bytes = bundle?.GetBytes(name);
        if (bytes is null) return null;  // not cached: the bundle may load later
        try
        {
            var texture = new Texture2D(1, 1) { name = name };
            texture.LoadImage(bytes);
            sprite = Sprite.Create(texture);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException)
        {
            Debug.LogWarning("Icon " + name + " cannot be read: " + e.Message);
            sprite = null;
        }
        loaded[name] = sprite;
        return sprite;
    }

    /// <summary>Shows the icon on the image, white so it keeps its own colours; without one a dim square.</summary>
    public static void Show(Image image, string? name)
    {
        var sprite = Get(name);
        image.sprite = sprite;
        image.color = sprite is null ? new Color(0.35f, 0.38f, 0.45f) : Color.white;
    }
}
