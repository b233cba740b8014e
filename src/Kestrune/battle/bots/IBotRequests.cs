using Kestrune.Characters;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>What a bot driven here asks of the game server, in the bot's name.</summary>
public interface IBotRequests
{
    /// <summary>Claims field gear for the bot.</summary>
    void ObtainGear(int botId, int amount);

    /// <summary>Reports the bot's attack.</summary>
    void BattleAttack(int botId, TBattleAttackInfo info);

    /// <summary>Reports the bot's attack from the hit's values, lent for the call only; by default as its own record.</summary>
    void BattleAttack(int botId, HitMessage hit) => BattleAttack(botId, hit.ToBattleAttackInfo());

    /// <summary>Relays the bot's state stream.</summary>
    void SendState(AbstractPlayer bot);
}

/// <summary>The requests through the game connection.</summary>
public sealed class NetBattleBotRequests : IBotRequests
{
    public void ObtainGear(int botId, int amount) => NetBattle.ObtainGear(amount, GearType.field, null, botId);

    // PERF: a bot's attacks are reported several times a second; the connection (or the local answer) reads the
    // record before the call returns and keeps none of it, so one record is refilled per report (main thread only).
    readonly TBattleAttackInfo attackRecord = new();

    public void BattleAttack(int botId, TBattleAttackInfo info) => NetBattle.BattleAttack(botId, info);

    public void BattleAttack(int botId, HitMessage hit)
    {
        hit.WriteTo(attackRecord);
        NetBattle.BattleAttack(botId, attackRecord);
    }

    public void SendState(AbstractPlayer bot) => bot.SendSerializeView();
}
