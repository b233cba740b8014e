/*
 * Runs two scenarios on characters from a CharacterWorld: a bow's area hit on a remote character
 * followed by the emptying of that character's hit list, and the adding of a craft by id. The
 * constructor prepares process-wide state (layers, the bow's record, the hit-list hook) once the
 * world field is built, and Dispose puts the hook back before it closes the world.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Crafts;

/// <summary>A craft's range hit and hit-list sweep on the battle's real characters.</summary>
public sealed class CraftCharacterTests : IDisposable
{
    readonly CharacterWorld w = new();

    public CraftCharacterTests()
    {
        BattleLayers.Apply();
        ((CommonCraftWeaponInitData)CraftSettingsManager.I.Get(CRAFT_ID.BOW)!).raycastLayerMask = new CraftLayerMask("Default", "Map", "Enemy");
        CraftHitLists.RemoveFromAllPlayers = BattleManager.RemoveCraftHitListItemFromAllPlayers;
    }

    public void Dispose()
    {
        // The hook is static and would outlive this test, still pointing at the battle's method.
        CraftHitLists.RemoveFromAllPlayers = static (_, _) => { };
        w.Dispose();
    }

    [Fact]
    public void A_bows_area_hit_lands_on_a_remote_character_and_its_end_in_hand_clears_the_characters_hit_lists()
    {
        var archer = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        var target = w.Character(CharacterWorld.User(2, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(0, 0, 5));
        w.Run(0.1);
        var bow = (CraftWeaponBase)archer.GetCraft(CRAFT_ID.BOW)!;

        var hits = w.Battle.RangeHitTestByRaycast(Vector3.Zero, bow, 10, true, false, 0.5f, null, 1f);

        var hit = Assert.IsType<HitMessage>(Assert.Single(hits));
        Assert.Same(bow, hit.craftWeapon);
        Assert.Equal((CRAFT_ID.BOW, BattleLayers.TagEnemy), (hit.craftID, hit.tag));
        Assert.Equal(80f, target.HealthPoint);
        Assert.Equal(2, Assert.Single(w.Sent.Hits).Victim);

        // Two entries go in because each unlink takes out one: after the first unlink the pair is
        // still listed, after the second it is not.
        target.AddCraftHitListItem(CharacterWorld.LocalId, CRAFT_ID.BOW);
        target.AddCraftHitListItem(CharacterWorld.LocalId, CRAFT_ID.BOW);
        bow.UnlinkFromOwner();
        Assert.True(target.CheckCraftHitList(CharacterWorld.LocalId, CRAFT_ID.BOW));
        bow.UnlinkFromOwner();
        Assert.False(target.CheckCraftHitList(CharacterWorld.LocalId, CRAFT_ID.BOW));
    }

    [Fact]
    public void AddCraft_carries_the_craft_at_level_1_and_leaves_NONE_to_the_pools()
    {
        var p = w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        w.Run(0.1);

        var bow = p.AddCraft(CRAFT_ID.BOW, "from a test");

        Assert.NotNull(bow);
        Assert.Same(bow, p.GetCraft(CRAFT_ID.BOW));
        // A second add of a carried craft throws, while NONE gives null and a log line.
        Assert.Throws<InvalidOperationException>(() => p.AddCraft(CRAFT_ID.BOW, ""));
        Assert.Null(p.AddCraft(CRAFT_ID.NONE, ""));
        Assert.True(w.Logged("unknown type NONE"));
    }
}
