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

    /// <summary>Relays the bot's state stream.</summary>
    void SendState(AbstractPlayer bot);
}

/// <summary>The requests through the game connection.</summary>
public sealed class NetBattleBotRequests : IBotRequests
{
    public void ObtainGear(int botId, int amount) => NetBattle.ObtainGear(amount, GearType.field, null, botId);

    public void BattleAttack(int botId, TBattleAttackInfo info) => NetBattle.BattleAttack(botId, info);

    public void SendState(AbstractPlayer bot) => bot.SendSerializeView();
}
