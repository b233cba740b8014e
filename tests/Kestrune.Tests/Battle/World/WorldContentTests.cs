/*
 * Reads the packed sound and ui bundles and checks that names used by the map's objects are really
 * there, so that a renamed or dropped entry fails here and not in a round.
 */
using System.Text.Json;
using Kestrune.Engine.Content;
using Kestrune.Tests.Content;

namespace Kestrune.Tests.Battle.World;

/// <summary>The sounds and terms the map's objects name are in the packed content, in English and Korean.</summary>
public sealed class WorldContentTests
{
    [Fact]
    public void The_world_objects_sounds_exist()
    {
        var bundle = ContentBundle.LoadFromFile("sound", PackedContent.Bundle("sound"));
        // The group names sit in a JSON template inside the bundle; collecting them in a set makes
        // each check a plain lookup.
        using var doc = JsonDocument.Parse(bundle.GetBytes("templates/SoundGroupController.json")!);
        var groups = doc.RootElement.GetProperty("fields").GetProperty("SoundGroupController").GetProperty("groups")
            .EnumerateArray().Select(g => g.GetProperty("name").GetString()).ToHashSet();
        Assert.Contains("get_gear", groups);
        Assert.Contains("fx_notice_3", groups);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void The_world_objects_terms_exist(string language)
    {
        var ui = ContentBundle.LoadFromFile("ui", PackedContent.Bundle("ui"));
        using var doc = JsonDocument.Parse(ui.LoadAsset<TextAsset>(language)!.text);
        var terms = doc.RootElement.GetProperty("terms");
        // A term must exist and have text, since an empty translation would show a blank notice;
        // the message names the language and the key.
        foreach (var key in new[] { "BattleNotice/gas_zone_warning0", "BattleNotice/gas_zone_warning1", "BattleNotice/gas_zone_warning2",
                     "BattleNotice/topAdvanceNoticeLuckyBox_arg1", "BattleNotice/midOpenLuckyBox", "Msg/ObtainBackPack", "Msg/ObtainLuckyBox" })
            Assert.True(terms.TryGetProperty(key, out var text) && text.GetString()!.Length > 0, $"{language}: no {key}");
    }
}
