using Kestrune.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>Where the attacker's client reports a hit it applied: the relayed hit and the damage the server books.</summary>
public interface IHitReports
{
    void UnderAttack(int victimId, TBattleAttackInfo info);

    void SendDamage(TBattleSendDamageInfo info);
}

/// <summary>The reports through the game connection.</summary>
public sealed class NetBattleHitReports : IHitReports
{
    public void UnderAttack(int victimId, TBattleAttackInfo info) => NetBattle.BattleUnderAttack(victimId, info);

    public void SendDamage(TBattleSendDamageInfo info) => NetBattle.BattleSendDamage(info, null);
}
