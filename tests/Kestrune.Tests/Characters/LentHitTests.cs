using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Tests.Characters;

/// <summary>The records a hit is applied and reported through are lent for one application and refilled: nothing of one hit may reach another.</summary>
public sealed class LentHitTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    static readonly (CRAFT_ID, CRAFT_SLOT)[] Loadout = [(CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1), (CRAFT_ID.FLAME_THROWER, CRAFT_SLOT.CRAFT2)];

    [Fact]
    public void A_burning_keeps_the_hit_it_started_from_across_later_hits()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.SILENT_HUNTER, 100, Loadout), new Vector3(0, 0, 0));
        var b = w.Character(CharacterWorld.User(2, CHARACTER_CLASS.PYRO_MANIAC, 1000, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(0, 0, 10));
        var flame = (CraftWeaponBase)a.GetCraft(CRAFT_ID.FLAME_THROWER)!;
        var bow = (CraftWeaponBase)a.GetCraft(CRAFT_ID.BOW)!;
        var at = b.Position + new Vector3(0.1f, 1.3f, 0f);

        // Both hits come the crafts' way, each through a lent record; the bow's takes the record the flame's gave back.
        ((ICraftOwner)b).UnderAttack(CraftHit.At(flame, at, new Vector3(0, 0, -1)));
        Assert.True(b.CheckSubState(PlayerSubState.burning));
        var head = CraftHit.At(bow, at, new Vector3(0, 0, -1));
        head.isHeadShot = true;
        ((ICraftOwner)b).UnderAttack(head);

        int reports = w.Sent.Hits.Count;
        w.Run(3.3);
        var ticks = w.Sent.Hits.Skip(reports).Select(h => h.Info).ToList();
        Assert.Equal(6, ticks.Count);
        Assert.All(ticks, t => Assert.Equal((1, 2, CRAFT_ID.FLAME_THROWER, HitMessage.BurnTag), (t.Attacker_network_id, t.Victim_network_id, t.Craft_id, t.Tag)));
        Assert.Equal(1, bow.battleCraftSummary.hitCount);
    }

    [Theory]
    [InlineData("Enemy", "Head", null, null)]
    [InlineData(null, null, "Enemy", "Body")]
    public void A_record_written_again_carries_only_the_later_hit(string? firstTag, string? firstCollider, string? tag, string? collider)
    {
        var kept = new TBattleAttackInfo();
        Write(firstTag, firstCollider, 7).WriteTo(kept);
        var later = Write(tag, collider, 3);
        later.WriteTo(kept);
        Assert.Equal(later.ToBattleAttackInfo().ToString(), kept.ToString());
    }

    // A hit with these wire fields, by way of the record it is made from.
    static HitMessage Write(string? tag, string? collider, int attacker)
    {
        var info = new TBattleAttackInfo
        {
            Attacker_network_id = HitMessage.GasZoneAttackerId, Victim_network_id = attacker, Craft_id = CRAFT_ID.GAS_ZONE,
            Point = new Vector3(attacker, 0, 0), Is_head_shot = attacker > 5, Attack_point_pow = attacker, Throw_craft_id = attacker,
        };
        if (tag is not null) info.Tag = tag;
        if (collider is not null) info.Collider_name = collider;
        return new HitMessage(info);
    }
}
