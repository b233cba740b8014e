/*
 * Tests the built-in craft templates with the static template loader pointed at Resources.Load for
 * the length of each test. Crafts are allocated from the manager, or lobby models loaded by name,
 * and their classes, shot points, bones and pieces are compared with what CraftTemplates and the
 * record types declare.
 */
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts;

/// <summary>The templates as the program loads them: built-in resources by the records' template names.</summary>
public class CraftTemplateTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so this holds the loader from before the
    /// swap, and Dispose puts it back for the tests that follow.
    /// </summary>
    readonly Func<string, GameObject?> before = ResourceSeam.LoadTemplate;

    public CraftTemplateTests() => ResourceSeam.LoadTemplate = static name => Resources.Load<GameObject>(name);

    public void Dispose() => ResourceSeam.LoadTemplate = before;

    [Fact]
    public void Every_battle_craft_has_a_template_and_those_without_a_class_yet_are_pending()
    {
        using var f = new CraftFixture();
        var m = f.WithManager();
        var p = f.Player();
        Assert.DoesNotContain(CRAFT_ID.ATTACK_SHIELD, CraftTemplates.Pending);
        Assert.DoesNotContain(CRAFT_ID.ATTACK_SHIELD_HEAL, CraftTemplates.Pending);
        foreach (var (id, _) in CraftRecordTypes.Order)
        {
            var craft = m.AllocCraft(p, id, 1);
            // A craft without a class must allocate to null and be listed in Pending, so dropping
            // an id from that list before its class exists fails here.
            if (CraftTemplates.ClassOf(id) is not { } type)
            {
                Assert.Null(craft);
                Assert.Contains(id, CraftTemplates.Pending);
                continue;
            }
            Assert.IsType(type, craft);
            // the drone and the car shoot from their vehicle, the jump shoes from their owner
            string shot = craft switch
            {
                CraftDrone => CraftDrone.DroneObjectName,
                CraftRcCar => CraftRcCar.CarObjectName,
                CraftJumpShose => p.name,
                _ => CraftBase.FirePosName,
            };
            Assert.Equal(shot, craft!.transformShot?.name);
            Assert.Equal(CraftTemplates.BattlePieces(id).Select(x => x.Bone), craft.dummyTypes);
            Assert.Equal(craft.dummyTypes.Length, craft.prefabs.Length);
        }
        // Checked after the loop so that it covers the pending crafts too: they come back null,
        // but not with a missing-resource line in the log.
        Assert.Equal(0, f.Fw.CountLines("we don't have resource"));
    }

    [Fact]
    public void The_bows_lobby_model_sits_in_the_hand_of_a_character_without_a_quiver_bone()
    {
        using var f = new CraftFixture(new BowCraftData { craftID = CRAFT_ID.BOW, lobbyPrefab = CraftTemplates.LobbyPrefix + "BOW" });
        var m = f.WithManager();
        var model = m.GetLobbyCraft(CRAFT_ID.BOW)!.GetComponent<CraftLobbyBase>()!;
        var character = f.Player(bones: WEAPON_DUMMY_TYPE.dummy_bow);
        model.LinkToOwner(character.gameObject);

        Assert.Equal("dummy_bow", model.prefabs[0].transform.parent!.name);
        Assert.True(model.prefabs[0].activeSelf && model.prefabs[0].GetComponent<MeshRenderer>() is not null);
        Assert.False(model.prefabs[1].activeSelf);   // the quiver has no bone on this model
    }

    [Fact]
    public void Every_packed_craft_names_a_lobby_model_with_pieces_to_show()
    {
        using var f = new CraftFixture();
        // No manager is made here, so the templates are registered by hand before Resources.Load
        // looks for them.
        CraftTemplates.Register();
        var bundle = ContentBundle.LoadFromFile("settings", Kestrune.Tests.Content.PackedContent.Bundle("settings"));
        var table = CraftTable.Read(TableReader.FromAsset(bundle.LoadAsset<TextAsset>("crafts")!, new ContentErrors()));
        // The pattern also catches null, so a missing resource, a missing lobby component and an
        // empty piece list all count as missing, each reported with its id and prefab name.
        var missing = table.records.Where(r => Resources.Load<GameObject>(r.lobbyPrefab)?.GetComponent<CraftLobbyBase>() is not { prefabs.Length: > 0 })
            .Select(r => $"{r.craftID} ({r.lobbyPrefab})");
        Assert.Empty(missing);
    }
}
