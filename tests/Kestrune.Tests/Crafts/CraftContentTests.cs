/*
 * Checks the packed craft data at three depths: the raw table, the settings object made from its
 * template, and the craft manager found in each loaded scene. The table tests collect problems in
 * a ContentErrors and assert once at the end, so a single run lists the bad rows of many records
 * together. The scene test loads Title, then Lobby, then the map, because the table taken after
 * Title must still be the one in use after the later loads. The cost test leaves packed content
 * aside and uses the small table of a CraftFixture.
 */
using System.Text.Json;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Physics;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Content;
using Kestrune.Tests.Framework;

using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Crafts;

/// <summary>The packed craft table: it reads cleanly and every level and upgrade row of every record applies.</summary>
public class CraftContentTests
{
    // The battle's layer table, with the engine's own name of layer 0.
    static readonly string[] LayerNames = [LayerMask.LayerToName(BattleLayers.Default), .. BattleLayers.Names.Select(n => n.Name)];

    static ContentBundle Settings() => ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));

    static Dictionary<string, string> Terms(string lang)
    {
        var ui = ContentBundle.LoadFromFile("ui", PackedContent.Bundle("ui"));
        using var doc = JsonDocument.Parse(ui.LoadAsset<TextAsset>(lang)!.text);
        // ToDictionary copies the strings out before the document is disposed.
        return doc.RootElement.GetProperty("terms").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    [Fact]
    public void The_craft_table_loads_and_every_row_of_every_record_applies()
    {
        using var host = new FrameworkHost();
        var bundle = Settings();
        var errors = new ContentErrors();
        // The reader writes into the same errors as the checks below, so what it finds wrong fails
        // the same final assertion.
        var reader = TableReader.FromAsset(bundle.LoadAsset<TextAsset>("crafts")!, errors);
        var table = CraftTable.Read(reader);
        reader.ReportUnknownFields();

        Assert.Equal(CraftRecordTypes.Order.Select(o => o.Id), table.records.Select(r => r.craftID));
        Assert.True(reader.Root.Has("gearInitData") && table.gearInitData.multipleKillStreak.Length > 0);
        var en = Terms("en");
        var ko = Terms("ko");
        foreach (var r in table.records)
        {
            string where = "crafts.json " + r.craftID;
            // Starts at 2 because level 1 is the record itself. The result is dropped: the call is
            // made for the trouble it may cause, as an exception or in the log counted at the end.
            for (int level = 2; level <= r.maxLevel; level++) CraftLevels.WithLevel(r, level);
            // Every step up to the top level has its row (level L + 1 prices the step from L); a stat's label is its "CraftStatus/" term.
            for (int level = 1; level <= r.maxLevel; level++)
            {
                if (CraftLevels.Upgrade(r, level) is not { } up) errors.Add(where, $"no upgrade row for level {level}");
                else foreach (var stat in up.status)
                        if (!en.ContainsKey("CraftStatus/" + stat.k) || !ko.ContainsKey("CraftStatus/" + stat.k)) errors.Add(where, $"upgrade stat '{stat.k}' has no label term");
            }
            if (!bundle.Contains(r.icon)) errors.Add(where, $"no icon '{r.icon}'");
            // A record of another type casts to null and a null mask gives an empty list, so the
            // one loop serves records with any of these masks or with none.
            foreach (var mask in new[] { (r as CommonCraftWeaponInitData)?.raycastLayerMask, (r as FlammableGasCraftData)?.raycastLayerMaskAim, (r as GrenadeCraftData)?.layerMaskForExplosion })
                foreach (var n in mask?.Names ?? [])
                    if (!LayerNames.Contains(n)) errors.Add(where, $"no layer '{n}'");
        }
        foreach (CRAFT_ID id in Enum.GetValues<CRAFT_ID>())
        {
            // Skips ids below BOW and the MAX marker, which are not crafts and need no name in
            // either language.
            if (id is < CRAFT_ID.BOW or CRAFT_ID.MAX) continue;
            string key = CraftSettingsManager.GetCraftNameKey(id);
            if (!en.ContainsKey(key) || !ko.ContainsKey(key)) errors.Add("lang", $"no English or Korean text for '{key}'");
        }
        Assert.True(errors.Count == 0, errors.ToString());
        Assert.Equal(0, host.CountLines("failed convert value"));
    }

    [Fact]
    public void An_upgrade_row_shows_the_damage_and_holding_time_of_its_level_and_each_level_raises_them()
    {
        var errors = new ContentErrors();
        var table = CraftTable.Read(TableReader.FromAsset(Settings().LoadAsset<TextAsset>("crafts")!, errors));
        foreach (var r in table.records)
        {
            // Holds the last value seen for each stat and starts empty for each record, so one
            // craft is not compared with another.
            var last = new Dictionary<string, float>();
            for (int level = 1; level <= r.maxLevel; level++)
            {
                var at = CraftLevels.WithLevel(r, level);
                foreach (var stat in CraftLevels.Upgrade(r, level)?.status ?? [])
                {
                    // Only these two stats have a field to compare with. Others give null and are
                    // passed over, as is a "Damage" row on a record that is not a weapon.
                    float? holds = stat.k switch
                    {
                        "Damage" => (at as CommonCraftWeaponInitData)?.damage,
                        "HoldingTime" => at.holdingTime,
                        _ => null,
                    };
                    if (holds is not { } value) continue;
                    string where = $"crafts.json {r.craftID} level {level}";
                    // The shown text must parse, in the invariant culture, to exactly the float
                    // the level holds; no tolerance is allowed.
                    if (!float.TryParse(stat.v, System.Globalization.CultureInfo.InvariantCulture, out float shown) || shown != value)
                        errors.Add(where, $"shows {stat.k} {stat.v}, the level holds {value}");
                    // Equal counts as a failure too: 20 at level 1 and 20 at level 2 is reported.
                    // Where a level lacks the stat, the comparison is with the last level that had
                    // it.
                    if (last.TryGetValue(stat.k, out float before) && value <= before) errors.Add(where, $"{stat.k} {value} does not rise from {before}");
                    last[stat.k] = value;
                }
            }
        }
        Assert.True(errors.Count == 0, errors.ToString());
    }
}

/// <summary>The craft table made from its packed template, as the scene loader makes it.</summary>
public class CraftTableManagerTests
{
    [Fact]
    public void The_template_fills_the_table_in_order_with_the_gear_rules_and_level_copies()
    {
        using var f = new ContentFixture();
        // Registered before Instantiate, because the template carries a component whose type lives
        // in this assembly.
        TemplateCatalog.AddComponentAssembly(typeof(CraftSettingsManager).Assembly);
        var bundle = ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));
        var table = Object.Instantiate(bundle.LoadAsset<GameObject>("CraftSettingsManager")!).GetComponent<CraftSettingsManager>()!;
        f.Host.Step();

        Assert.Same(table, CraftSettingsManager.I);
        Assert.Equal(30, table.count);
        Assert.Equal(CraftRecordTypes.Order.Select(o => o.Id), table.GetFindAll(static _ => true).Select(r => r.craftID));
        Assert.IsType<AttackShieldCraftData>(table.Get(CRAFT_ID.ATTACK_SHIELD_HEAL));
        Assert.Equal(CRAFT_SLOT.NONE, table.GetCraftSlot(CRAFT_ID.HP_PLUS));
        Assert.True(table.gearInitData.maxFieldGearValue > 0);
        // Level 3 is a separate object, but level 1 is the table's own record, so writing to a
        // level 1 result would change the table for other users.
        Assert.NotSame(table.Get(CRAFT_ID.BOW), table.GetWithLevel(CRAFT_ID.BOW, 3));
        Assert.Same(table.Get(CRAFT_ID.BOW), table.GetWithLevel(CRAFT_ID.BOW, 1));
        Assert.True(table.IsMaxUpgrade(CRAFT_ID.BOW, table.Get(CRAFT_ID.BOW)!.maxLevel));
        Assert.Empty(f.Warnings());
    }
}

/// <summary>The lobby and the map scene, loaded from the packed content after "Title" as the game goes.</summary>
public class CraftSceneTests
{
    /// <summary>
    /// Exists to carry the loading coroutine. It is marked DontDestroyOnLoad below, since a scene
    /// change would otherwise destroy it and stop the load halfway.
    /// </summary>
    sealed class Runner : MonoBehaviour;

    static void Load(ContentFixture f, string scene, string bundle)
    {
        Object.FindObjectOfType<Runner>()!.StartCoroutine(LoadAssets.LoadSceneAsync(scene, bundle, false, null));
        // The order of the conditions matters: LoadAssets.I is read only once an instance is known
        // to exist. Being the active scene is not enough, as its assets may still be loading.
        Assert.True(f.RunUntil(() => SceneManager.GetActiveScene().name == scene && LoadAssets.ExistInstance() && LoadAssets.I.IsLoaded), scene + " did not finish loading");
    }

    [Fact]
    public void The_lobby_and_the_map_each_have_a_craft_manager_with_both_parents_over_the_one_craft_table()
    {
        using var f = new ContentFixture();
        ResourceSeam.LoadTemplate = static n => Resources.Load<GameObject>(n);  // as the program's start-up sets it
        ContentBundleManager.SetSourceContentBundleURL(new Uri(PackedContent.Root + "/").AbsoluteUri, needPlatformName: true);
        var runner = new GameObject("Runner").AddComponent<Runner>();
        Object.DontDestroyOnLoad(runner.gameObject);
        f.Wait(ContentBundleManager.Initialize());
        Load(f, "Title", "scene");
        var table = CraftSettingsManager.I;

        Load(f, "Lobby", "scene");
        var lobby = CraftManager.I;
        Assert.NotNull(lobby.craftsPoolObj);
        Assert.NotNull(lobby.craftsThowPoolObj);
        Assert.NotNull(lobby.GetLobbyCraft(CRAFT_ID.BOW));
        Assert.NotNull(lobby.AllocCraft(null, CRAFT_ID.ATTACK_SHIELD, 2));

        Load(f, "Map_BattleMap_AbodonShelter", "map");
        var map = CraftManager.I;
        // The manager belongs to its scene and is replaced by the map's, while the table and its
        // gear rules stay the same objects throughout.
        Assert.NotSame(lobby, map);
        Assert.Same(map, BattleParts.CraftWorld());
        Assert.Same(table, CraftSettingsManager.I);
        Assert.Single(Object.FindObjectsOfType<CraftSettingsManager>());
        Assert.Same(table.gearInitData, map.gearInitData);
        Assert.NotNull(map.craftsThowPoolObj);
        // The battle room, the battle parts and the template seam are reached through statics, so
        // they are cleared here for the tests that follow.
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        BattleParts.Reset();
        ResourceSeam.LoadTemplate = static _ => null;
    }
}

public class CraftTableCostsTests
{
    [Fact]
    public void Local_play_reads_costs_and_slots_from_the_craft_table()
    {
        using var f = new CraftFixture(new AttackShieldCraftData { craftID = CRAFT_ID.ATTACK_SHIELD, gearCost = 12, actionGearCost = 20, slot = CRAFT_SLOT.CRAFT2 });
        var costs = new CraftTableCosts();
        // The single & makes both calls run even if the first is false, which the compiler needs
        // in order to treat both out variables as assigned.
        Assert.True(costs.TryGetGearCost(CRAFT_ID.ATTACK_SHIELD, out int cost) & costs.TryGetActionGearCost(CRAFT_ID.ATTACK_SHIELD, out int action));
        Assert.Equal((12, 20, CRAFT_SLOT.CRAFT2), (cost, action, costs.GetCraftSlot(CRAFT_ID.ATTACK_SHIELD)));
        // The fixture gives ids that were not passed in a default record, and these lookups must
        // answer false for such records.
        Assert.False(costs.TryGetActionGearCost(CRAFT_ID.BOW, out _));
        Assert.False(costs.TryGetGearCost(CRAFT_ID.HP_PLUS, out _));
    }
}
