/*
 * Checks that the game's icons are really drawn and can be told apart. The names come from the
 * packed design tables, the sprites from IconGlyphs or ClassPictures, and AssertDistinct runs each
 * set through two checks: a pixel count that rejects blank or plain tiles, and a hash that finds
 * two names with the same picture. A new table row without its own glyph therefore fails here.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud;

/// <summary>Every craft, card, battle item, currency, point and class has a drawn icon of its own.</summary>
public sealed class IconGlyphTests
{
    // A design table as the build packed it.
    static JsonDocument Table(string name) =>
        JsonDocument.Parse(ContentBundle.LoadFromMemory("settings", File.ReadAllBytes(Kestrune.Tests.Content.PackedContent.Bundle("settings"))).LoadAsset<TextAsset>(name)!.text);

    /// <summary>
    /// Lays the pixels out as four bytes each, in the order r, g, b, a, so two sprites with equal
    /// pixels get the same hash even when they are different objects.
    /// </summary>
    static string Hash(Sprite sprite)
    {
        var pixels = sprite.texture!.GetPixels32();
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
            (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = (pixels[i].r, pixels[i].g, pixels[i].b, pixels[i].a);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    // A glyph, not a plain tile: a fair share of its pixels is the white glyph and a fair share the tile's colour.
    static void AssertDrawn(string what, Sprite? sprite)
    {
        Assert.NotNull(sprite);
        var pixels = sprite!.texture!.GetPixels32();
        // Counts nearly opaque, nearly white pixels as glyph, and nearly opaque ones with a
        // channel under 200 as tile. Blended edge pixels may fall in neither group. For a picture
        // of 64 by 64, 4096 pixels, at least 205 must be glyph and 820 tile.
        int glyph = pixels.Count(p => p.a > 200 && p.r > 230 && p.g > 230 && p.b > 230);
        int tile = pixels.Count(p => p.a > 200 && (p.r < 200 || p.g < 200 || p.b < 200));
        Assert.True(glyph > pixels.Length / 20 && tile > pixels.Length / 5, $"{what} draws {glyph} glyph and {tile} tile pixels of {pixels.Length}");
    }

    static void AssertDistinct(string kind, IEnumerable<(string Name, Sprite? Sprite)> icons)
    {
        var seen = new Dictionary<string, string>();
        foreach (var (name, sprite) in icons)
        {
            // Comes first because it also rejects a missing sprite, which Hash could not read.
            AssertDrawn(name, sprite);
            // Remembers the name behind each hash so that the failure names both icons. Sets are
            // compared only within themselves, so an item may look like a craft.
            Assert.False(seen.TryGetValue(Hash(sprite!), out var other), $"{kind}: {name} draws the same pixels as {other}");
            seen[Hash(sprite!)] = name;
        }
    }

    [Fact]
    public void Each_of_the_thirty_crafts_has_a_drawn_icon_of_its_own()
    {
        using var doc = Table("crafts");
        var icons = doc.RootElement.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("icon").GetString()!).ToArray();
        Assert.Equal(30, icons.Length);
        AssertDistinct("crafts", icons.Select(i => (i, IconGlyphs.Get(i))));
    }

    [Fact]
    public void Each_item_and_currency_of_the_item_table_has_a_drawn_icon_of_its_own()
    {
        using var doc = Table("items");
        var icons = doc.RootElement.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("uiIcon").GetString()!).ToList();
        // The fallback icon is stored beside the rows, not in them, so it is added by hand.
        icons.Add(doc.RootElement.GetProperty("unknownItemIcon").GetString()!);
        // Checks the names first: a name used twice would otherwise show up below as an icon equal
        // to itself.
        Assert.Equal(icons.Count, icons.Distinct().Count());
        AssertDistinct("items", icons.Select(i => (i, IconGlyphs.Get(i))));
    }

    [Fact]
    public void Each_class_has_an_icon_and_a_portrait_of_its_own()
    {
        // Classes have no names here, so their index in the list labels them in a failure.
        AssertDistinct("class icons", ClassPictures.Icons.Select((s, c) => ("class " + c, s)));
        AssertDistinct("class portraits", ClassPictures.Portraits.Select((s, c) => ("class " + c, s)));
    }

    [Fact]
    public void The_slots_and_the_screens_take_the_drawn_icon_before_the_bundle_picture()
    {
        // Asks for the same object, not just equal pixels, so both lookups must hand out the
        // sprite that IconGlyphs keeps.
        Assert.Same(IconGlyphs.Get("icon_craft_BOW"), Kestrune.Crafts.CraftIcons.Get("icon_craft_BOW"));
        Assert.Same(IconGlyphs.Get("icon_gold"), Kestrune.Screens.ScreenIcons.Get("icon_gold"));
    }
}
