/*
 * Checks crafts inside a running round, where a BattleManager, a built map, physics and registered
 * players work together. The constructor clears leftover network state, applies the layers, builds
 * the map, starts local play, creates the battle manager and connects the hit-list sweep to it;
 * Dispose undoes this because much of it is static. Tests add players through Add, which also
 * registers them with the battle, then call a range test, end a craft or use the craft world, and
 * read the results from the players and the fakes. After colliders are placed,
 * Physics.SyncTransforms must run before a range test.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Battle;
using Kestrune.Tests.Content;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Tests.Crafts;

/// <summary>Crafts in a round: the battle controller's range tests with a real weapon record, the hit-list sweep and the craft world.</summary>
public sealed class CraftBattleTests : IDisposable
{
    // A floor and a wall east of the origin, between the bow and player 5.
    const string World = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] },
                      { "position": [2.5, 1, 0], "size": [0.5, 3, 3] } ],
          "spawnPoints": [[10, 0, 10]] }
        """;

    readonly CraftFixture f;
    readonly RoundFakes fakes;
    readonly BattleManager battle;

    public CraftBattleTests()
    {
        // The bow is the real packed record, so the damage expected below follows the content
        // data; the shield record is a bare one with only its id set.
        f = new CraftFixture(PackedRecord(CRAFT_ID.BOW), new AttackShieldCraftData { craftID = CRAFT_ID.ATTACK_SHIELD });
        fakes = new RoundFakes();
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        BattleLayers.Apply();  // as the program's start-up does: the records name their layers
        MapLevelBuilder.Build(MapLevel.Read(World, "test", new ContentErrors()));
        NetBattleRoom.StartLocalPlay();
        battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        // A static hook: crafts call it when their effect ends, without knowing the battle
        // manager. Dispose replaces it with a method that does nothing, so that later tests do not
        // reach a destroyed manager.
        CraftHitLists.RemoveFromAllPlayers = BattleManager.RemoveCraftHitListItemFromAllPlayers;
    }

    public void Dispose()
    {
        CraftHitLists.RemoveFromAllPlayers = static (_, _) => { };
        // The existence checks let the clean-up run whether or not the instance is still there.
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        NetBattle.ResetLocalPlay();
        fakes.Dispose();
        f.Dispose();
    }

    /// <summary>A record of the packed craft table, as the game reads it.</summary>
    static CommonCraftInitData PackedRecord(CRAFT_ID id)
    {
        var bundle = ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));
        var table = CraftTable.Read(TableReader.FromAsset(bundle.LoadAsset<TextAsset>("crafts")!, new ContentErrors()));
        // Single throws when the id is absent or occurs twice, so a broken table stops the test
        // here instead of giving a wrong record.
        return table.records.Single(r => r.craftID == id);
    }

    // A registered player; a remote one carries its body's hit collider, from the ground up.
    TestPlayer Add(int id, Vector3 at, bool local = false)
    {
        // The position is set before the collider is added and the player registered. A local
        // player gets no hit collider at all.
        var p = f.Player(id, local);
        p.transform.position = at;
        if (!local) CraftFixture.Collider(p, offset: new Vector3(0, 1, 0));
        battle.GamePlayerAdd(p);
        return p;
    }

    /// <summary>
    /// Gives null when the player sent no Block message and throws when there are two, so using it
    /// also checks that a block is reported at most once.
    /// </summary>
    static CraftEventMessageAttackShield? Block(TestPlayer p) =>
        p.Sent.OfType<CraftEventMessageAttackShield>().SingleOrDefault(m => m.attackShieldEvent == eAttackShieldEvent.Block);

    [Fact]
    public void An_area_hit_of_a_bow_gives_its_own_hit_records_and_a_wall_or_a_shield_in_the_way_is_the_targets_block()
    {
        var archer = Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        var bow = f.Craft<TestWeapon>(archer, CRAFT_ID.BOW);
        var open = Add(4, new Vector3(0, 0, 5));
        var walled = Add(5, new Vector3(5, 0, 0));
        var shielded = Add(6, new Vector3(-5, 0, 0));
        f.Craft<TestWeapon>(shielded, CRAFT_ID.ATTACK_SHIELD);
        // The shield stands 2 in front of its player at x = -5, so at about x = -3, between him
        // and the archer at the origin. The wall covers x from 2.25 to 2.75 in front of the player
        // at x = 5. All three targets are 5 away, inside the range of 10, so only what stands
        // between decides.
        CraftFixture.Collider(shielded, BattleLayers.TagAttackShield, BattleLayers.Default, new Vector3(0.2f, 3, 3), new Vector3(2, 1, 0));
        Physics.SyncTransforms();

        var hits = battle.RangeHitTestByRaycast(Vector3.Zero, bow, 10, true, false, 0.5f, null, 0.5f);

        var hit = Assert.IsType<CraftHit>(Assert.Single(hits));
        // The returned record and the one the target took in must be the same object, not merely
        // equal ones.
        Assert.Same(hit, Assert.Single(open.Hits));
        Assert.Equal((CRAFT_ID.BOW, CraftFixture.LocalId, BattleLayers.TagEnemy, -1, 0.5f), (hit.craftID, hit.attackerUserID, hit.tag, hit.throwCraftID, hit.attackPointPow));
        Assert.Same(bow, hit.craftWeapon);
        Assert.Same(open.gameObject, hit.targetObject);
        Assert.Empty(walled.Hits);
        Assert.Empty(shielded.Hits);
        Assert.Empty(archer.Hits);
        // the packed bow does 20: the shield's block names its craft; a wall in front of a player without a shield reports none
        Assert.Null(Block(walled));
        Assert.Equal((CRAFT_ID.ATTACK_SHIELD, 20f), (Block(shielded)!.craftId, Block(shielded)!.value));
        // Two lines match the two targets that were stopped, although only the one with a shield
        // sends a Block message.
        Assert.Equal(2, fakes.Lines("sound fx_shield").Length);
        Assert.Null(Block(open));
    }

    [Fact]
    public void A_blast_at_one_player_gives_the_bows_record_at_its_aim_point_after_its_hit_intake()
    {
        var archer = Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        var bow = f.Craft<TestWeapon>(archer, CRAFT_ID.BOW);
        var target = Add(4, new Vector3(0, 0, 5));
        Physics.SyncTransforms();

        // This overload tests a single target and returns its one record. The power of 0.25 goes
        // into the record unchanged, and the hit point is the target's aim point, not the blast's
        // origin.
        var hit = Assert.IsType<CraftHit>(battle.RangeHitTestByRaycast(new Vector3(0, 0, 1), bow, 10, target, 0.25f));

        Assert.Same(hit, Assert.Single(target.Hits));
        Assert.Equal((target.transformForAutoTarget.position, 0.25f, CRAFT_ID.BOW), (hit.point, hit.attackPointPow, hit.craftID));
        Assert.Null(battle.RangeHitTestByRaycast(Vector3.Zero, f.Craft<TestWeapon>(null, CRAFT_ID.BOW), 10, target, 1));  // no owner, no hit
    }

    [Theory]
    [InlineData("weapon leaves the hand")]
    [InlineData("thrown instance times out")]
    public void A_craft_whose_effect_ends_sweeps_one_entry_of_its_pair_from_every_player(string how)
    {
        var owner = Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        var a = Add(4, new Vector3(0, 0, 5));
        var b = Add(5, new Vector3(0, 0, -5));
        // The wording of the case picks the craft, so a row that does not start with "weapon" runs
        // the thrown branch.
        var id = how.StartsWith("weapon", StringComparison.Ordinal) ? CRAFT_ID.BOW : CRAFT_ID.EXPLOSION_MINE;
        foreach (var p in new[] { owner, a, b })
        {
            // Two entries of the same pair and one of attacker 4 make three per player. The sweep
            // takes out one, so two stay: one of the own pair and the foreign one. A sweep of the
            // whole pair would leave 1.
            p.HitList.Add(CraftFixture.LocalId, id);
            p.HitList.Add(CraftFixture.LocalId, id);
            p.HitList.Add(4, id);   // another attacker's entry stays
        }

        if (id == CRAFT_ID.BOW)
        {
            var bow = f.Craft<TestWeapon>(owner, id);
            bow.LinkToOwner(owner);
            bow.UnlinkFromOwner();
        }
        else
        {
            var manager = f.WithManager();
            manager.SetTemplate(id, CraftFixture.Template<TestMine>().gameObject);
            owner.Throw<TestMine>(manager, id).OnTimeOver();
        }

        foreach (var p in new[] { owner, a, b })
        {
            Assert.Equal(2, p.HitList.Count);
            Assert.NotNull(p.HitList.Find(CraftFixture.LocalId, id));
            Assert.NotNull(p.HitList.Find(4, id));
        }
    }

    [Fact]
    public void The_craft_manager_is_the_rounds_craft_world_gear_table_mines_and_mine_count()
    {
        BattleParts.Reset();  // the program's own look-up of the craft world
        var manager = f.WithManager();
        manager.gearInitData = new Kestrune.Framework.Tables.GearInitData { gettingValueBaseGear = 10, multipleKillStreak = [1f, 2f], multipleFirstKill = 3 };
        manager.SetTemplate(CRAFT_ID.EXPLOSION_MINE, CraftFixture.Template<TestMine>().gameObject);
        var owner = f.Player();
        var mines = Enumerable.Range(0, 2).Select(_ => owner.Throw<TestMine>(manager, CRAFT_ID.EXPLOSION_MINE)).ToList();
        foreach (var m in mines) m.Lay(60);
        // Static, so it outlives the test; it is set by hand here and must be back at 0 after
        // ResetMineCount.
        CraftManager.localPlayerMineCount = 2;

        var world = BattleParts.CraftWorld();
        Assert.Same(manager, world);
        // The second kill in a row gives 10 × 2 = 20 from the second streak entry, and the
        // first-kill bonus adds 10 × 3 = 30. The sum of 50 shows that the formula reads the gear
        // table of this manager.
        Assert.Equal(20 + 30, GameFormula.GetGearByKill(2, true, out _, out _));
        world!.RemovetMineAll();
        world.ResetMineCount();

        Assert.All(mines, m => Assert.Equal(1, m.Ended));
        Assert.Equal(0, CraftManager.localPlayerMineCount);
    }
}
