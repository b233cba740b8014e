using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>The answers of local play: no server, so the session answers the battle requests itself, inside the call.</summary>
public sealed partial class NetBattle
{
    /// <summary>The gear balance of local play, reported as every answer's gear total; nothing keeps it above 0.</summary>
    public static int localplayGear;

    /// <summary>Local play has reported its first kill.</summary>
    public static bool isFirstKilled;

    /// <summary>The local death report's revive wait in seconds.</summary>
    public const int LocalReviveCooltime = 10;

    /// <summary>A local battle starts from nothing: no gear, no first kill yet (a second local battle in the process starts alike).</summary>
    public static void ResetLocalPlay()
    {
        localplayGear = 0;
        isFirstKilled = false;
    }

    static NetError Success() => new() { Code = NetErrorCode.Success, Msg = string.Empty };

    static void LocalResourceLoadingComplete(Action<C2G_BattleResourceLoadingCompleteResult>? res) =>
        res?.Invoke(new C2G_BattleResourceLoadingCompleteResult { Net_err = Success() });

    // The hit is applied before the attack is reported, so a victim at 0 health that is not dead yet was killed by it.
    static void LocalBattleAttack(int rpcPlayerID, TBattleAttackInfo info)
    {
        int victimId = info.Victim_network_id;
        if (victimId == 0) return;
        var victim = BattleParts.Controller()?.GetPlayerWithPlayerID(victimId);
        if (victim is null || victim.healthPoint > 0 || victim.InDeadState) return;
        var dead = new TBattlePlayerDeadInfo
        {
            Attacker_id = rpcPlayerID,
            Craft_id = info.Craft_id,
            Is_first_killed = !isFirstKilled,
            Is_game_over = false,
            Revive_cooltime = LocalReviveCooltime,
        };
        if (NetBattleRoom.ExistInstance()) NetBattleRoom.I.BattleNotifyServiceHandler_OnG2C_BattlePlayerDeadNotify(victimId, dead);
        isFirstKilled = true;
    }

    // A bot's claim is answered without touching the local player's balance: the bot's gear is its own.
    static void LocalObtainGear(int amount, Action<C2G_BattleGearObtainedResult>? res, int ai_player_id)
    {
        if (ai_player_id == 0) localplayGear += amount;
        res?.Invoke(new C2G_BattleGearObtainedResult { Net_err = Success(), Gear_total = localplayGear });
    }

    static void LocalUseCraft(CRAFT_ID craftID, Action<C2G_BattleUseCraftResult>? res)
    {
        if (BattleParts.Crafts.TryGetGearCost(craftID, out int cost)) localplayGear -= cost;
        res?.Invoke(new C2G_BattleUseCraftResult { Net_err = Success(), Gear_total = localplayGear });
    }

    static void LocalUseActionCraft(CRAFT_ID craftID, Action<C2G_BattleUseActionCraftResult>? res)
    {
        if (BattleParts.Crafts.TryGetActionGearCost(craftID, out int cost)) localplayGear -= cost;
        res?.Invoke(new C2G_BattleUseActionCraftResult { Net_err = Success(), Gear_total = localplayGear });
    }

    static void LocalBattleRevive(int regen_point_idx)
    {
        if (!NetBattleRoom.ExistInstance()) return;
        BattleParts.Controller()?.GetPlayerWithPlayerID(NetBattleRoom.I.LocalPlayerID)?.OnRevive(regen_point_idx);
    }
}
