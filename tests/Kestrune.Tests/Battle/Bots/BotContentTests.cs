/*
 * Checks the bot controller template at three depths: loaded alone from the packed map bundle,
 * loaded by a real map scene through the character factory, and built in memory with bad values. A
 * template's JSON names its component classes, so the tests that load a bundle directly register
 * the battle assembly with TemplateCatalog first. The scene test leaves static singletons and an
 * event subscription behind, which its finally block removes.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Navigation;
using Kestrune.Framework.Content;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Content;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle.Bots;

/// <summary>The bot controller template of the "map" bundle, and the range checks of its values.</summary>
public sealed class BotContentTests
{
    /// <summary>
    /// Crafts the packed template must have a row for. Both sides are sorted before the comparison,
    /// so row order is free, but a missing, extra or doubled row fails.
    /// </summary>
    static readonly CRAFT_ID[] Served =
        [CRAFT_ID.BOW, CRAFT_ID.TASER_GUN, CRAFT_ID.FLAME_THROWER, CRAFT_ID.BOW_MARKS_MAN, CRAFT_ID.FLAME_THROWER_PILLAR, CRAFT_ID.BOW_FLAME, CRAFT_ID.LIGHT_BALL];

    [Fact]
    public void The_map_bundle_brings_the_controller_template_the_character_table_names_with_a_row_per_served_craft()
    {
        using var f = new ContentFixture();
        TemplateCatalog.AddComponentAssembly(typeof(AiRemotePlayerController).Assembly);
        var map = ContentBundle.LoadFromFile("map", PackedContent.Bundle("map"));
        var instance = Object.Instantiate(map.LoadAsset<GameObject>(Kestrune.Characters.CharacterManager.DefaultAiControllerName)!);
        instance.SetActive(true);
        var c = instance.GetComponent<AiRemotePlayerController>()!;
        var agent = instance.GetComponent<NavMeshAgent>()!;

        Assert.Equal(Served.Order(), c.craftControllerInitDataList.Select(r => r.craftId).Order());
        Assert.Empty(c.Problems());
        // The agent must carry the controller's own radius, speed and stopping distance once the
        // instance is active, so the numbers are compared with each other and not with constants.
        Assert.Equal((c.agentRadius, c.agentSpeed, c.agentStoppingDistance), (agent.radius, agent.speed, agent.stoppingDistance));
        Assert.Equal("walk_enemy", c.walkSoundName);
        Assert.NotNull(c.cube);
        var sounds = ContentBundle.LoadFromFile("sound", PackedContent.Bundle("sound"));
        // A plain text search; the quotation marks are part of the pattern, so a longer name such
        // as "walk_enemy_2" would not satisfy it.
        Assert.Contains("\"walk_enemy\"", System.Text.Encoding.UTF8.GetString(sounds.GetBytes("templates/SoundGroupController.json")!), StringComparison.Ordinal);
    }

    [Fact]
    public void The_map_scene_loads_the_template_and_the_character_factory_makes_controllers_from_it()
    {
        using var f = new ContentFixture();
        // Subscribed before the map starts, because the start raises this event and the room for
        // local play is made in its handler.
        ContentSeams.LocalPlayStarted += NetBattleRoom.StartLocalPlay;
        try
        {
            LocalMapStart.Start(PackedContent.Root, "Map_BattleMap_AbodonShelter");
            Assert.True(f.RunUntil(() => BattleManager.ExistInstance() && BattleManager.I.IsLoaded), "the round did not finish loading");

            var made = BattleParts.Characters()!.AllocAiController(LocalPlay.LocalPlayerId, -5);  // no such bot: an idle controller

            var c = Assert.IsType<AiRemotePlayerController>(made);
            Assert.Equal(Served.Length, c.craftControllerInitDataList.Count);
            Assert.Null(c.targetPlayer);
            // An unknown bot id is reported as an error but does not stop the factory: the
            // controller still comes back, with its rows filled and no target.
            Assert.Contains(f.Errors(), e => e.Contains("Can't setting ai PlayerID : -5 (host:1)", StringComparison.Ordinal));
            c.DestroyObject();
        }
        finally
        {
            // The event is static, so a handler left on it would run in later tests too. The round
            // goes before the room, and each is destroyed only if it came to exist, since the
            // start may have failed midway.
            ContentSeams.LocalPlayStarted -= NetBattleRoom.StartLocalPlay;
            if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
            if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
            BattleParts.Reset();
        }
    }

    [Fact]
    public void A_template_with_values_out_of_range_fails_with_every_problem_listed()
    {
        using var f = new ContentFixture();
        TemplateCatalog.AddComponentAssembly(typeof(AiRemotePlayerController).Assembly);
        // Six values are out of range: two fields of the controller itself, one in the first row
        // and three in the second. The first row's spread of 1 and 0.5 is valid.
        var bundle = ContentBundle.LoadFromMemory("map", new ContentBundleWriter()
            .Add("templates/AiRemoteController.json", """
                { "template": "AiRemotePlayerController", "fields": { "AiRemotePlayerController": { "agentSpeed": -1, "trackingTimeOut": 0,
                  "craftControllerInitDataList": [ { "craftId": "BOW", "priority": 0, "coolTime": -2, "checkRange": 20, "useDdration": 1, "rndRange": [1, 0.5] },
                                                   { "craftId": "TASER_GUN", "priority": 500, "coolTime": 1, "checkRange": 1e9, "useDdration": 1, "rndRange": [1, -3] } ] } } }
                """)
            .ToArray());

        var e = Assert.Throws<ContentException>(() => bundle.LoadAsset<GameObject>("AiRemoteController"));

        // Rows are counted from one in the message, so BOW is row 1 and TASER_GUN row 2. Looking
        // for all six parts in one exception proves that the check goes on after the first
        // problem.
        foreach (var part in new[] { "agentSpeed -1", "trackingTimeOut 0", "craft row 1: coolTime -2", "craft row 2: priority 500", "craft row 2: checkRange", "craft row 2: rndRange y -3" })
            Assert.Contains(part, e.Message, StringComparison.Ordinal);
    }
}
