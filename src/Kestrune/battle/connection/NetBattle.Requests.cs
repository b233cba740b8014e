using System.Reactive.Concurrency;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// The battle requests of players, bots and crafts. Each leaves at once; its callback runs later, in
/// the connection's pump. In local play the ten answerable ones send nothing and answer inside the call.
/// </summary>
public sealed partial class NetBattle
{
    // Requests whose reply nobody judges log only their failure, under their own name.
    static readonly Action<Exception> useCraftError = LoggedError("UseCraft");
    static readonly Action<Exception> useActionCraftError = LoggedError("UseActionCraft");
    static readonly Action<Exception> battleReviveError = LoggedError("BattleRevive");

    static Action<Exception> LoggedError(string traceName)
    {
        string format = "[Error] " + traceName + "-Error : {0}";
        string unsent = traceName + " not sent: no game connection (the round is over, or the lost connection is shown)";
        return e =>
        {
            // A call made as the round ends, after the server closed the game connection, is no fault of its own.
            if (e is TTransportException { Type: TTransportException.ExceptionType.NotOpen }) LogNet.LogWarning(unsent);
            else LogNet.LogError(format, TamberoExtension.ExceptionMessage(e));
        };
    }

    static bool Local => NetBattleRoom.InLocalPlay;

    /// <summary>
    /// Tells the server this client has loaded the battle. <c>Success</c> and <c>TooLateBattleLoading</c>
    /// both reach <paramref name="res"/>, after which the ping runs; any other code is a refusal for <paramref name="err"/>.
    /// </summary>
    public static void BattleResourceLoadingComplete(Action<C2G_BattleResourceLoadingCompleteResult>? res, Action<Exception>? err)
    {
        if (Local)
        {
            LocalResourceLoadingComplete(res);
            return;
        }
        var net = I;
        Trace("BattleResourceLoadingComplete");
        Observe(net.battle, static c => c.C2G_BattleResourceLoadingCompleteAsync(), reply =>
        {
            var code = reply.Net_err?.Code ?? NetErrorCode.UnknownError;
            if (code != NetErrorCode.Success && code != NetErrorCode.TooLateBattleLoading) throw new NetException(reply.Net_err);
            try
            {
                res?.Invoke(reply);
            }
            finally
            {
                net.UsePing = true;
            }
        }, err);
    }

    /// <summary>Reports an attack made by the player <paramref name="rpcPlayerID"/> (the local player or a bot driven here). Fire and forget.</summary>
    public static void BattleAttack(int rpcPlayerID, TBattleAttackInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (Local)
        {
            LocalBattleAttack(rpcPlayerID, info);
            return;
        }
        SendReport(attackCall, rpcPlayerID, info);
    }

    /// <summary>Reports a hit applied to the victim <paramref name="rpcPlayerID"/>. Fire and forget.</summary>
    public static void BattleUnderAttack(int rpcPlayerID, TBattleAttackInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (Local) return;
        SendReport(underAttackCall, rpcPlayerID, info);
    }

    /// <summary>Reports the damage of a hit; a failure is only logged. In local play nothing happens and <paramref name="res"/> is not called.</summary>
    public static void BattleSendDamage(TBattleSendDamageInfo info, Action<C2G_BattleSendDamageResult>? res)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (Local) return;
        SendDamageReport(info, res);
    }

    /// <summary>Reports the local player's healing. Fire and forget.</summary>
    public static void BattleAddHealthPoint(float addValue)
    {
        if (Local) return;
        SendHealReport(addValue);
    }

    /// <summary>Claims gear for the local player (<paramref name="ai_player_id"/> 0) or for a bot driven here; the reply carries the gear total.</summary>
    public static void ObtainGear(int amount, GearType gearType, Action<C2G_BattleGearObtainedResult>? res, int ai_player_id)
    {
        if (Local)
        {
            LocalObtainGear(amount, res, ai_player_id);
            return;
        }
        SendGearClaim(amount, gearType, ai_player_id, res, null, null);
    }

    /// <summary>
    /// Claims gear as <see cref="ObtainGear(int, GearType, Action{C2G_BattleGearObtainedResult}?, int)"/> does, the reply's
    /// total reaching <paramref name="claimed"/> with <paramref name="state"/>, the amount and the gear type: a static
    /// callback makes a claim that allocates nothing.
    /// </summary>
    public static void ObtainGear(int amount, GearType gearType, Action<object, int, GearType, int> claimed, object state, int ai_player_id)
    {
        ArgumentNullException.ThrowIfNull(claimed);
        ArgumentNullException.ThrowIfNull(state);
        if (Local)
        {
            LocalObtainGear(amount, gearType, claimed, state, ai_player_id);
            return;
        }
        SendGearClaim(amount, gearType, ai_player_id, null, claimed, state);
    }

    // The local answer of a claim with a static callback: the total as the reply record would carry it, none made.
    static void LocalObtainGear(int amount, GearType gearType, Action<object, int, GearType, int> claimed, object state, int ai_player_id)
    {
        if (ai_player_id == 0) localplayGear += amount;
        claimed(state, amount, gearType, localplayGear);
    }

    /// <summary>Pays for one use of a craft; the reply carries the gear total.</summary>
    public static void UseCraft(CRAFT_ID craftID, Action<C2G_BattleUseCraftResult>? res)
    {
        if (Local)
        {
            LocalUseCraft(craftID, res);
            return;
        }
        var info = new TBattleUseCraftInfo { Craft_id = craftID };
        I.SendInRound("UseCraft", c => c.C2G_BattleUseCraftAsync(info), static r => r.Net_err, res, useCraftError);
    }

    /// <summary>Pays for the second use of an action-buff craft; the reply carries the gear total.</summary>
    public static void UseActionCraft(CRAFT_ID craftID, Action<C2G_BattleUseActionCraftResult>? res)
    {
        if (Local)
        {
            LocalUseActionCraft(craftID, res);
            return;
        }
        var info = new TBattleUseCraftInfo { Craft_id = craftID };
        I.SendInRound("UseActionCraft", c => c.C2G_BattleUseActionCraftAsync(info), static r => r.Net_err, res, useActionCraftError);
    }

    /// <summary>Asks to revive at the spawn point <paramref name="regen_point_idx"/> (narrowed to a signed byte). Fire and forget.</summary>
    public static void BattleRevive(int regen_point_idx, bool regen)
    {
        if (Local)
        {
            LocalBattleRevive(regen_point_idx);
            return;
        }
        var info = new TBattleReviveInfo { Regen_point_idx = unchecked((sbyte)regen_point_idx), Regen = regen };
        var net = I;
        // The server refuses a revive before its cool-down, which may outlast the respawn choice (a death with no
        // kill camera): one asked sooner goes when the cool-down is over, on real time as the server counts it.
        double wait = net.ReviveAllowedAt - Kestrune.Engine.Time.realtimeSinceStartupAsDouble;
        if (wait > 0)
        {
            NetMainThread.RealTimeScheduler.Schedule(TimeSpan.FromSeconds(wait), () =>
            {
                if (ExistInstance() && ReferenceEquals(I, net)) net.Send("BattleRevive", c => c.C2G_BattlePlayerReviveAsync(info), static r => r.Net_err, null, battleReviveError);
            });
            return;
        }
        net.Send("BattleRevive", c => c.C2G_BattlePlayerReviveAsync(info), static r => r.Net_err, null, battleReviveError);
    }

    /// <summary>Real time (<see cref="Kestrune.Engine.Time.realtimeSinceStartupAsDouble"/>) from which the server takes the own player's revive: his death notice's cool-down.</summary>
    public double ReviveAllowedAt { get; set; }

    /// <summary>Gives the round up (a debug key). In local play <paramref name="err"/> runs at once with no exception object.</summary>
    public static void BattleGiveUp(Action<C2G_BattleGiveUpResult>? res, Action<Exception?>? err)
    {
        if (Local)
        {
            err?.Invoke(null);
            return;
        }
        // The only battle request without a trace.
        Observe(I.battle, static c => c.C2G_BattleGiveUpAsync(), SuccessOnly(static r => r.Net_err, res), err is null ? null : e => err(e));
    }

    /// <summary>Lucky boxes exist only in local play, where their pick-up never reaches here: traced, then refused.</summary>
    public static void ObtainLuckyBox(int playerID)
    {
        Trace("ObtainLuckyBox");
        throw new NotImplementedException("ObtainLuckyBox is not served by the game server (player " + playerID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").");
    }
}
