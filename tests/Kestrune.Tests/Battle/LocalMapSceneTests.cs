/*
 * Runs a packed map from its scene through to the round, using the real loader and not hand-made
 * parts. The scene tests subscribe StartLocalPlay to the loader's event, start the map, then pump
 * frames until the stage they need is reached, because loading spreads over frames. They then look
 * at the settings, the UI effects or the built level through the singletons. These singletons and
 * the event are static and outlive a test, so cleanup is part of each scene test. The last two
 * tests need no scene: they read the map names and craft slots straight from the packed folder.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Content;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle;

/// <summary>The packed map scene opened as the process's first scene, read through file URLs: local play switches on.</summary>
public sealed class LocalMapSceneTests
{
    [Fact]
    public void A_map_opened_first_switches_local_play_on_and_places_its_server_settings()
    {
        // The fixture drives the frames through RunUntil and collects the logged errors that the
        // assertions below count.
        using var f = new ContentFixture();
        // This must come before Start: the event is what creates the room, and InLocalPlay below
        // depends on it.
        ContentSeams.LocalPlayStarted += NetBattleRoom.StartLocalPlay;  // as the program's start-up wires it

        LocalMapStart.Start(PackedContent.Root, "Map_BattleMap_AbodonShelter");  // as --local-map does
        Assert.True(f.RunUntil(() => LoadAssets.ExistInstance() && LoadAssets.I.IsLoaded), "the map did not finish loading");

        Assert.True(GameManager.ExistInstance());
        Assert.True(NetBattleRoom.InLocalPlay);
        // The count is taken as a baseline after loading, since loading may already have logged
        // this error. Only the difference made by the next read matters.
        int before = f.Errors().Count(e => e.Contains("Use only in editor 'KRServerSetting'", StringComparison.Ordinal));
        var settings = KRServerSetting.I;
        Assert.NotNull(settings);
        Assert.Equal(before + 1, f.Errors().Count(e => e.Contains("Use only in editor 'KRServerSetting'", StringComparison.Ordinal)));
        // Comparing the text form checks all six gas values in one go; a renamed or reordered
        // field breaks it too.
        Assert.Equal("TBattleGaszoneInfo(Start_seconds: 30, Warning_first_seconds: 20, Warning_second_seconds: 10, Total_expansion_seconds: 240, Damage_delay_seconds: 2, Damage: 5)",
            settings.ToGaszoneInfo().ToString());
        Object.DestroyImmediate(NetBattleRoom.I.gameObject);
    }

    [Fact]
    public void The_round_UI_effects_come_from_the_effect_registry_with_their_text_child_and_button()
    {
        using var f = new ContentFixture();
        ContentSeams.LocalPlayStarted += NetBattleRoom.StartLocalPlay;
        try
        {
            LocalMapStart.Start(PackedContent.Root, "Map_BattleMap_AbodonShelter");
            // BattleManager exists before it has finished loading, so both conditions are needed
            // before the effects can be asked for.
            Assert.True(f.RunUntil(() => BattleManager.ExistInstance() && BattleManager.I.IsLoaded), "the round did not finish loading");
            var effects = BattleParts.Effects();
            Assert.IsType<Kestrune.Effects.EffectManager>(effects);

            var start = Assert.IsType<Kestrune.Effects.UIEffect>(effects.GetUIEffect("waitForStart"));
            // Passing true includes inactive children. The effect is still hidden here, so a
            // search of active objects alone could miss its text.
            Assert.Equal(["Txt_Goal"], start.GetComponentsInChildren<Text>(true).Select(t => t.gameObject.name));
            Assert.False(start.gameObject.activeSelf);  // shown only when played

            var lost = Assert.IsType<Kestrune.Effects.UIEffect>(effects.GetUIEffect("disconnectedGame"));
            int clicks = 0;
            // With null as the first argument the text lands in the effect's first Text child, as
            // the check after Play shows.
            lost.SetText(null, "gone");
            lost.OnClick(() => clicks++);
            lost.Play();
            Assert.True(lost.gameObject.activeInHierarchy);
            Assert.Equal("gone", lost.GetComponentsInChildren<Text>(true)[0].text);
            var button = Assert.Single(lost.GetComponentsInChildren<Button>(true));
            Assert.Equal("Button", button.gameObject.name);
            // Invoking the button's own event proves that OnClick was wired to the Button child
            // and that one press gives one call.
            button.onClick.Invoke();
            Assert.Equal(1, clicks);

            // An unknown name gives null, and the next check shows that even this lookup logs no
            // "has no template" error.
            Assert.Null(effects.GetUIEffect("noSuchEffect"));
            Assert.DoesNotContain(f.Errors(), e => e.Contains("has no template", StringComparison.Ordinal));
        }
        finally
        {
            // The event, both singletons and BattleParts are static, so they are put back even
            // when an assertion fails; otherwise the next test would start with this round's
            // objects.
            ContentSeams.LocalPlayStarted -= NetBattleRoom.StartLocalPlay;
            if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
            if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
            BattleParts.Reset();
        }
    }

    [Fact]
    public void The_map_is_wholly_built_before_the_countdown_starts()
    {
        using var f = new ContentFixture();
        ContentSeams.LocalPlayStarted += NetBattleRoom.StartLocalPlay;
        try
        {
            LocalMapStart.Start(PackedContent.Root, "Map_BattleMap_AbodonShelter");
            // The first frame of the countdown: from here on the round runs on the game's clock, and a long
            // frame of building would be a stall the players see.
            Assert.True(f.RunUntil(() => LocalMapStart.RoundStarted), "the round did not reach its countdown");

            var level = Object.FindObjectOfType<MapLevelBuilder>()!.Level;
            var map = GameObject.Find("Map")!;
            // Blocks are looked up by index, so a level of 3 blocks needs Block0, Block1 and
            // Block2; one missing index makes the counts differ.
            Assert.Equal(level.Blocks.Count, Enumerable.Range(0, level.Blocks.Count).Count(i => GameObject.Find("Block" + i) is not null));
            Assert.Contains(map.GetComponentsInChildren<MeshRenderer>(), static r => r.gameObject.name.StartsWith("StaticMap", StringComparison.Ordinal));
            var spawn = level.SpawnPoints[0].Position;
            // A walkable point within 2 units of the first spawn shows that the navigation data is
            // ready, not just the visible map.
            Assert.True(Kestrune.Engine.Navigation.NavMesh.SamplePosition(spawn, out _, 2f, Kestrune.Engine.Navigation.NavMesh.AllAreas));
            // Each registered participant must already have its character object, so none is left
            // to be made during the countdown.
            Assert.Equal(BattleManager.I.gamePlayerInfos.Count, Object.FindObjectsOfType<Kestrune.Characters.AbstractPlayer>().Length);
        }
        finally
        {
            ContentSeams.LocalPlayStarted -= NetBattleRoom.StartLocalPlay;
            if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
            if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
            BattleParts.Reset();
        }
    }

    [Fact]
    public void The_packed_maps_are_listed_by_scene_name()
    {
        Assert.Contains("Map_BattleMap_AbodonShelter", LocalMapStart.MapNames(PackedContent.Root));
        // A folder that does not exist gives an empty list here, whereas CraftSlots gives null for
        // it, as the next test shows.
        Assert.Empty(LocalMapStart.MapNames(Path.Combine(PackedContent.Root, "nowhere")));
    }

    [Fact]
    public void The_packed_craft_table_gives_the_slots_that_refuse_a_car_with_jump_shoes()
    {
        var slots = LocalMapStart.CraftSlots(PackedContent.Root)!;
        // MORPHINE has the slot NONE in the table, which marks a craft that goes to an item slot
        // when the loadout is built.
        Assert.Equal((CRAFT_SLOT.CRAFT1, CRAFT_SLOT.CRAFT4, CRAFT_SLOT.NONE), (slots[CRAFT_ID.BOW], slots[CRAFT_ID.RC_CAR], slots[CRAFT_ID.MORPHINE]));
        // RC_CAR and JUMP_SHOES both have CRAFT4, while BOW sits alone in CRAFT1, so just the
        // first two are named.
        Assert.Equal("RC_CAR and JUMP_SHOES both go in slot CRAFT4",
            LocalPlay.LoadoutConflict([CRAFT_ID.BOW, CRAFT_ID.RC_CAR, CRAFT_ID.JUMP_SHOES], id => slots.GetValueOrDefault(id, CRAFT_SLOT.NONE)));
        Assert.Null(LocalMapStart.CraftSlots(Path.Combine(PackedContent.Root, "nowhere")));
    }
}
