using Kestrune.Battle;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Tests.Content;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle;

/// <summary>The packed map scene opened as the process's first scene, read through file URLs: local play switches on.</summary>
public sealed class LocalMapSceneTests
{
    [Fact]
    public void A_map_opened_first_switches_local_play_on_and_places_its_server_settings()
    {
        using var f = new ContentFixture();
        ContentSeams.LocalPlayStarted += NetBattleRoom.StartLocalPlay;  // as the program's start-up wires it

        LocalMapStart.Start(PackedContent.Root, "Map_BattleMap_AbodonShelter");  // as --local-map does
        Assert.True(f.RunUntil(() => LoadAssets.ExistInstance() && LoadAssets.I.IsLoaded), "the map did not finish loading");

        Assert.True(GameManager.ExistInstance());
        Assert.True(NetBattleRoom.InLocalPlay);
        int before = f.Errors().Count(e => e.Contains("Use only in editor 'KRServerSetting'", StringComparison.Ordinal));
        var settings = KRServerSetting.I;
        Assert.NotNull(settings);
        Assert.Equal(before + 1, f.Errors().Count(e => e.Contains("Use only in editor 'KRServerSetting'", StringComparison.Ordinal)));
        Assert.Equal("TBattleGaszoneInfo(Start_seconds: 30, Warning_first_seconds: 20, Warning_second_seconds: 10, Total_expansion_seconds: 240, Damage_delay_seconds: 2, Damage: 5)",
            settings.ToGaszoneInfo().ToString());
        Object.DestroyImmediate(NetBattleRoom.I.gameObject);
    }

    [Fact]
    public void The_packed_maps_are_listed_by_scene_name()
    {
        Assert.Contains("Map_BattleMap_AbodonShelter", LocalMapStart.MapNames(PackedContent.Root));
        Assert.Empty(LocalMapStart.MapNames(Path.Combine(PackedContent.Root, "nowhere")));
    }
}
