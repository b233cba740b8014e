using Kestrune.Characters;
using Kestrune.Crafts;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Tests.Battle;

/// <summary>The own player's claims in a round against the bots on the local server, made through the crafts' own path.</summary>
public sealed class RoundClaimTests
{
    [Fact]
    public void The_souls_of_the_own_players_hit_are_paid_by_the_server_without_a_refusal()
    {
        using var road = new RoundRoad(playSeconds: 60);
        var battle = road.ToRound();
        var me = (AbstractPlayer)battle.LocalPlayer!;
        var bot = (AbstractPlayer)battle.GetPlayerWithPlayerID(road.ABot().Bot)!;
        var weapon = Assert.IsAssignableFrom<CraftWeaponBase>(me.DefaultCraft);
        int before = me.gear;

        // As a bow's arrow lands: the victim takes the hit record, the attacker's client reports it and claims its souls.
        var hit = CraftHit.At(weapon, bot.transform.position + Vector3.UnitY, -Vector3.UnitZ);
        hit.targetObject = bot.gameObject;
        ((ICraftOwner)bot).UnderAttack(hit);

        road.Until(() => me.gear > before || road.ServerLog.Count(" refused: ") > 0, "the hit's souls paid or refused", paced: false);
        Assert.True(road.ServerLog.Count(" refused: ") == 0, road.State());
        Assert.True(me.gear > before);
    }
}
