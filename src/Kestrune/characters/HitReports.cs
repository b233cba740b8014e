using Kestrune.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>Where the attacker's client reports a hit it applied: the relayed hit and the damage the server books.</summary>
public interface IHitReports
{
    void UnderAttack(int victimId, TBattleAttackInfo info);

    void SendDamage(TBattleSendDamageInfo info);

    /// <summary>The relayed hit from the hit's values, lent for the call only; by default as its own record.</summary>
    void UnderAttack(int victimId, HitMessage hit) => UnderAttack(victimId, hit.ToBattleAttackInfo());

    /// <summary>The damage report from its values; by default as its own record.</summary>
    void SendDamage(int attacker, int victim, int damage, CRAFT_ID craftId) =>
        SendDamage(new TBattleSendDamageInfo { Attacker = attacker, Victim = victim, Damage = damage, Craft_id = craftId });
}

/// <summary>The reports through the game connection.</summary>
public sealed class NetBattleHitReports : IHitReports
{
    // PERF: a hit is reported several times a second in a round. The connection writes a report's record out
    // before the send returns and keeps none of it, so one record each is refilled per report (main thread only).
    readonly TBattleAttackInfo hitRecord = new();
    readonly TBattleSendDamageInfo damageRecord = new();

    public void UnderAttack(int victimId, TBattleAttackInfo info) => NetBattle.BattleUnderAttack(victimId, info);

    public void SendDamage(TBattleSendDamageInfo info) => NetBattle.BattleSendDamage(info, null);

    public void UnderAttack(int victimId, HitMessage hit)
    {
        if (NetBattleRoom.InLocalPlay) return;
        hit.WriteTo(hitRecord);
        NetBattle.BattleUnderAttack(victimId, hitRecord);
    }

    public void SendDamage(int attacker, int victim, int damage, CRAFT_ID craftId)
    {
        if (NetBattleRoom.InLocalPlay) return;
        damageRecord.__isset = default;
        damageRecord.Attacker = attacker;
        damageRecord.Victim = victim;
        damageRecord.Damage = damage;
        damageRecord.Craft_id = craftId;
        NetBattle.BattleSendDamage(damageRecord, null);
    }
}
