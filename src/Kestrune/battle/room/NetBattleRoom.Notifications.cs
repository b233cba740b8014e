using System.Globalization;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Slots = Kestrune.Protocol.Game.GameClientService.NotifyHandler;

namespace Kestrune.Battle;

/// <summary>
/// The battle notifications: the room fills their 18 slots when it is made and empties the ones still
/// holding its listeners when it goes. A listener runs on a main-thread step after the notification was
/// decoded; the handler logs what it throws. Relays (attacks, hits, gear, relayed calls) that claim this
/// client's own player or a bot it drives are echoes and are dropped.
/// </summary>
public sealed partial class NetBattleRoom
{
    readonly Action closed;
    readonly Action<Exception> error;
    readonly Action<int, int> userLeft;
    readonly Action allUsersLoaded;
    readonly Action battleStart;
    readonly Action<bool, List<TBattlePlayerPointInfo>?> battleEnd;
    readonly Action<int, TBattleResult?> playerResult;
    readonly Action<int, TBattleRelayedBinaryPayload?> relayedBinary;
    readonly Action<int, int, TBattleAttackInfo?> attack;
    readonly Action<int, int, TBattleAttackInfo?> underAttack;
    readonly Action<int, TBattlePlayerDeadInfo?> playerDead;
    readonly Action<int, TBattlePlayerRetireInfo?> playerRetire;
    readonly Action<int, TBattleUseCraftInfo?> useCraft;
    readonly Action<int, TBattleUseItemInfo?> useItem;
    readonly Action failedResult;
    readonly Action<int, TBattleReviveInfo?> revive;
    readonly Action<int, TBattleGearObtainedInfo?, int> gearObtained;
    readonly Action<int, int> appointAiOwner;
    readonly Action<TBattleAnnounceInfo?> announce;
    readonly Action<TBattleGaszoneInfo?> gaszone;
    readonly Action<int> ping;

    public NetBattleRoom()
    {
        closed = NetBattle_OnClose;
        error = NetBattle_OnError;
        userLeft = BattleNotifyServiceHandler_OnG2C_UserLeftNotify;
        allUsersLoaded = BattleNotifyServiceHandler_OnG2C_AllUsersBattleResourceLoadingCompletedNotify;
        battleStart = BattleNotifyServiceHandler_OnG2C_BattleStartNotify;
        battleEnd = BattleNotifyServiceHandler_OnG2C_BattleEndNotify;
        playerResult = BattleNotifyServiceHandler_OnG2C_BattlePlayerResultNotify;
        relayedBinary = BattleNotifyServiceHandler_OnG2C_BattleRelayedBinaryNotify;
        attack = BattleNotifyServiceHandler_OnG2C_BattleAttackNotify;
        underAttack = BattleNotifyServiceHandler_OnG2C_BattleUnderAttackNotify;
        playerDead = BattleNotifyServiceHandler_OnG2C_BattlePlayerDeadNotify;
        playerRetire = BattleNotifyServiceHandler_OnG2C_BattlePlayerRetireNotify;
        useCraft = BattleNotifyServiceHandler_OnG2C_BattleUseCraftNotify;
        useItem = BattleNotifyServiceHandler_OnG2C_BattleUseItemNotify;
        failedResult = BattleNotifyServiceHandler_OnG2C_BattleFailedResultNotify;
        revive = BattleNotifyServiceHandler_OnG2C_BattleReviveNotify;
        gearObtained = BattleNotifyServiceHandler_OnG2C_BattleGearObtainedNotify;
        appointAiOwner = BattleNotifyServiceHandler_OnG2C_BattleAppointAIOwnerNotify;
        announce = BattleNotifyServiceHandler_OnG2C_BattleAnnounceNotify;
        gaszone = BattleNotifyServiceHandler_OnG2C_BattleGaszoneNotify;
        ping = BattleNotifyServiceHandler_OnG2C_PingNotify;
    }

    void FillSlots()
    {
        Slots.OnG2C_UserLeftNotify = userLeft;
        Slots.OnG2C_AllUsersBattleResourceLoadingCompletedNotify = allUsersLoaded;
        Slots.OnG2C_BattleStartNotify = battleStart;
        Slots.OnG2C_BattleEndNotify = battleEnd;
        Slots.OnG2C_BattlePlayerResultNotify = playerResult;
        Slots.OnG2C_BattleRelayedBinaryNotify = relayedBinary;
        BattleNotifyProcessor.InPlaceRelayListener = relayedBinary;
        Slots.OnG2C_BattleAttackNotify = attack;
        Slots.OnG2C_BattleUnderAttackNotify = underAttack;
        Slots.OnG2C_BattlePlayerDeadNotify = playerDead;
        Slots.OnG2C_BattlePlayerRetireNotify = playerRetire;
        Slots.OnG2C_BattleUseCraftNotify = useCraft;
        Slots.OnG2C_BattleUseItemNotify = useItem;
        Slots.OnG2C_BattleFailedResultNotify = failedResult;
        Slots.OnG2C_BattleReviveNotify = revive;
        Slots.OnG2C_BattleGearObtainedNotify = gearObtained;
        Slots.OnG2C_BattleAppointAIOwnerNotify = appointAiOwner;
        Slots.OnG2C_BattleAnnounceNotify = announce;
        Slots.OnG2C_BattleGaszoneNotify = gaszone;
        Slots.OnG2C_PingNotify = ping;
    }

    // The user-left slot is shared with the match session: a listener another object put there since stays.
    void EmptySlots()
    {
        if (Slots.OnG2C_UserLeftNotify == userLeft) Slots.OnG2C_UserLeftNotify = null;
        if (Slots.OnG2C_AllUsersBattleResourceLoadingCompletedNotify == allUsersLoaded) Slots.OnG2C_AllUsersBattleResourceLoadingCompletedNotify = null;
        if (Slots.OnG2C_BattleStartNotify == battleStart) Slots.OnG2C_BattleStartNotify = null;
        if (Slots.OnG2C_BattleEndNotify == battleEnd) Slots.OnG2C_BattleEndNotify = null;
        if (Slots.OnG2C_BattlePlayerResultNotify == playerResult) Slots.OnG2C_BattlePlayerResultNotify = null;
        if (Slots.OnG2C_BattleRelayedBinaryNotify == relayedBinary) Slots.OnG2C_BattleRelayedBinaryNotify = null;
        if (BattleNotifyProcessor.InPlaceRelayListener == relayedBinary) BattleNotifyProcessor.InPlaceRelayListener = null;
        if (Slots.OnG2C_BattleAttackNotify == attack) Slots.OnG2C_BattleAttackNotify = null;
        if (Slots.OnG2C_BattleUnderAttackNotify == underAttack) Slots.OnG2C_BattleUnderAttackNotify = null;
        if (Slots.OnG2C_BattlePlayerDeadNotify == playerDead) Slots.OnG2C_BattlePlayerDeadNotify = null;
        if (Slots.OnG2C_BattlePlayerRetireNotify == playerRetire) Slots.OnG2C_BattlePlayerRetireNotify = null;
        if (Slots.OnG2C_BattleUseCraftNotify == useCraft) Slots.OnG2C_BattleUseCraftNotify = null;
        if (Slots.OnG2C_BattleUseItemNotify == useItem) Slots.OnG2C_BattleUseItemNotify = null;
        if (Slots.OnG2C_BattleFailedResultNotify == failedResult) Slots.OnG2C_BattleFailedResultNotify = null;
        if (Slots.OnG2C_BattleReviveNotify == revive) Slots.OnG2C_BattleReviveNotify = null;
        if (Slots.OnG2C_BattleGearObtainedNotify == gearObtained) Slots.OnG2C_BattleGearObtainedNotify = null;
        if (Slots.OnG2C_BattleAppointAIOwnerNotify == appointAiOwner) Slots.OnG2C_BattleAppointAIOwnerNotify = null;
        if (Slots.OnG2C_BattleAnnounceNotify == announce) Slots.OnG2C_BattleAnnounceNotify = null;
        if (Slots.OnG2C_BattleGaszoneNotify == gaszone) Slots.OnG2C_BattleGaszoneNotify = null;
        if (Slots.OnG2C_PingNotify == ping) Slots.OnG2C_PingNotify = null;
    }

    /// <summary>The id speaks for this client: its own player or a bot it drives.</summary>
    bool DrivenHere(int playerId) => playerId == LocalPlayerID || aiControllerDic.ContainsKey(playerId);

    static IBattlePlayer? Player(int playerId) => BattleParts.Controller()?.GetPlayerWithPlayerID(playerId);

    static void Dropped(string notification, string why) => LogNet.LogWarning("{0} dropped: {1}", notification, why);

    static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    public void BattleNotifyServiceHandler_OnG2C_UserLeftNotify(int player_id, int master_player_id) =>
        BattleParts.Controller()?.RemoveGameUser(player_id);

    public void BattleNotifyServiceHandler_OnG2C_AllUsersBattleResourceLoadingCompletedNotify() => isBattleReady = true;

    public void BattleNotifyServiceHandler_OnG2C_BattleStartNotify() => isBattleStart = true;

    /// <summary>
    /// The final standings and the analytics level end (a failure there is logged and the end goes on),
    /// the busy spinner unless the personal result is already shown, the controller's end, and the bots go.
    /// </summary>
    public void BattleNotifyServiceHandler_OnG2C_BattleEndNotify(bool b_timeover, List<TBattlePlayerPointInfo>? points)
    {
        var battle = BattleParts.Controller();
        try
        {
            var list = points ?? [];
            battle?.BattleResultPoints(list);
            foreach (var entry in list)
            {
                if (entry.Player_id != LocalPlayerID) continue;
                // The success flag is the entry's "dead" flag, as the analytics have always been fed.
                BattleParts.Analytics.LevelEnd("BattleEnd", entry.Battle_point, entry.Is_dead, "Player Name", AccountManager.I.tmpMyInfo.Name ?? string.Empty);
                break;
            }
        }
        catch (Exception e)
        {
            LogBattle.LogWarning("The battle end's standings step failed and was passed over: {0}", TamberoExtension.ExceptionMessage(e));
        }
        if (battle is not null && !battle.IsBattleResult) UILoadingPopup.Show();
        battle?.BattleEnd(b_timeover);
        DestroyAllAiController();
    }

    public void BattleNotifyServiceHandler_OnG2C_BattlePlayerResultNotify(int player_id, TBattleResult? result) =>
        Player(player_id)?.OnBattleResult(result);

    /// <summary>
    /// A relayed call of another client: checked (size, counts, nesting, types, text, name on the table,
    /// sender), then delivered to the sender's player. A refusal for a peer's bad call is a warning, the first of
    /// each kind from each sender (<see cref="PeerFaults"/>); an echo is one line each; nothing is thrown.
    /// Keeps nothing of the record or its bytes once it returns (they are reused for the next relay).
    /// </summary>
    public void BattleNotifyServiceHandler_OnG2C_BattleRelayedBinaryNotify(int player_id, TBattleRelayedBinaryPayload? arg2)
    {
        if (arg2 is null)
        {
            if (PeerFaults.FirstOf(player_id, "no record")) CDebug.LogWarning("G2C_BattleRelayedBinaryNotify : arg2 is null");
            return;
        }
        if (arg2.Payload is not { Length: > 0 } payload)
        {
            if (PeerFaults.FirstOf(player_id, "no payload")) CDebug.LogWarning("G2C_BattleRelayedBinaryNotify : Payload is null");
            return;
        }
        if (!NetBattle.TryReadCallLent(payload, out var call, out string? fault))
        {
            if (PeerFaults.FirstOf(player_id, "unreadable")) Dropped("G2C_BattleRelayedBinaryNotify", fault ?? "unreadable");
            return;
        }
        if (DrivenHere(call.Sender) && !(Kestrune.Crafts.CraftEvents.IsBlock(call, out int shooter) && !DrivenHere(shooter)))
        {
            Dropped("G2C_BattleRelayedBinaryNotify", "an echo of this client's player " + Id(call.Sender));
            return;
        }
        if (call.Entry.DebugOnly && !DebugKeys.On)
        {
            if (PeerFaults.FirstOf(player_id, call.Entry.Name)) Dropped("G2C_BattleRelayedBinaryNotify", call.Entry.Name + " needs the debug keys");
            return;
        }
        var player = Player(call.Sender);
        if (player is null)
        {
            if (PeerFaults.FirstOf(player_id, call.Entry.Name)) Dropped("G2C_BattleRelayedBinaryNotify", "no player " + Id(call.Sender));
            return;
        }
        NetBattle.RPCCall(player, call);
    }

    public void BattleNotifyServiceHandler_OnG2C_BattleAttackNotify(int rpc_player_id, int player_id, TBattleAttackInfo? info)
    {
        if (info is null)
        {
            Dropped("G2C_BattleAttackNotify", "no attack record");
            return;
        }
        if (DrivenHere(rpc_player_id))
        {
            Dropped("G2C_BattleAttackNotify", "an echo of this client's player " + Id(rpc_player_id));
            return;
        }
        Player(rpc_player_id)?.OnAttack(info);
    }

    /// <summary>
    /// A hit another client applied. The gas zone's pseudo attacker has no player: its hits are reported by
    /// the victim's own client, so the victim is the one who must be known here and not driven here.
    /// </summary>
    public void BattleNotifyServiceHandler_OnG2C_BattleUnderAttackNotify(int rpc_player_id, int player_id, TBattleAttackInfo? info)
    {
        if (info is null)
        {
            Dropped("G2C_BattleUnderAttackNotify", "no attack record");
            return;
        }
        bool gas = info.Attacker_network_id == BattleIds.GasZoneAttackerId;
        if (gas ? DrivenHere(rpc_player_id) : DrivenHere(info.Attacker_network_id))
        {
            Dropped("G2C_BattleUnderAttackNotify", gas
                ? "an echo of a gas hit on this client's player " + Id(rpc_player_id)
                : "an echo of a hit by this client's player " + Id(info.Attacker_network_id));
            return;
        }
        var victim = Player(rpc_player_id);
        if (victim is null || (!gas && Player(info.Attacker_network_id) is null)) return;
        victim.OnUnderAttack(info);
    }

    public void BattleNotifyServiceHandler_OnG2C_BattlePlayerDeadNotify(int player_id, TBattlePlayerDeadInfo? info)
    {
        if (info is null)
        {
            Dropped("G2C_BattlePlayerDeadNotify", "no death record");
            return;
        }
        if (player_id == LocalPlayerID && NetBattle.ExistInstance())
            NetBattle.I.ReviveAllowedAt = Kestrune.Engine.Time.realtimeSinceStartupAsDouble + Math.Max(0, info.Revive_cooltime);
        BattleParts.Controller()?.OnBattlePlayerDead(player_id, info);
    }

    public void BattleNotifyServiceHandler_OnG2C_BattlePlayerRetireNotify(int player_id, TBattlePlayerRetireInfo? info)
    {
        if (info is null)
        {
            Dropped("G2C_BattlePlayerRetireNotify", "no retirement record");
            return;
        }
        Player(player_id)?.OnRetire(info.Attacker_id);
    }

    public void BattleNotifyServiceHandler_OnG2C_BattleUseCraftNotify(int player_id, TBattleUseCraftInfo? info)
    {
    }

    public void BattleNotifyServiceHandler_OnG2C_BattleUseItemNotify(int player_id, TBattleUseItemInfo? info)
    {
    }

    /// <summary>The server gave the battle up: the connection closes, which leads to the controller's disconnect handling.</summary>
    public void BattleNotifyServiceHandler_OnG2C_BattleFailedResultNotify() => NetBattle.Close();

    public void BattleNotifyServiceHandler_OnG2C_BattleReviveNotify(int player_id, TBattleReviveInfo? info)
    {
        if (info is null)
        {
            Dropped("G2C_BattleReviveNotify", "no revive record");
            return;
        }
        Player(player_id)?.OnRevive(info.Regen_point_idx);
    }

    /// <summary>Another player's gear gain for its statistics; <paramref name="point"/>, the total, is not used.</summary>
    public void BattleNotifyServiceHandler_OnG2C_BattleGearObtainedNotify(int player_id, TBattleGearObtainedInfo? info, int point)
    {
        if (info is null)
        {
            Dropped("G2C_BattleGearObtainedNotify", "no gear record");
            return;
        }
        if (DrivenHere(player_id))
        {
            Dropped("G2C_BattleGearObtainedNotify", "an echo of this client's player " + Id(player_id));
            return;
        }
        Player(player_id)?.BattlePlaySummary?.AddGear(info);
    }

    public void BattleNotifyServiceHandler_OnG2C_BattleAppointAIOwnerNotify(int ai_player_id, int owner_player_id) =>
        SetAiPlayer(owner_player_id, ai_player_id);

    /// <summary>The server's time, sent while the round runs: it only shows the connection alive, so nothing is kept.</summary>
    public void BattleNotifyServiceHandler_OnG2C_PingNotify(int server_time)
    {
    }

    public void BattleNotifyServiceHandler_OnG2C_BattleAnnounceNotify(TBattleAnnounceInfo? info)
    {
        if (info is not null) BattleParts.Controller()?.Announce(info);
    }

    public void BattleNotifyServiceHandler_OnG2C_BattleGaszoneNotify(TBattleGaszoneInfo? info)
    {
        if (info is null)
        {
            Dropped("G2C_BattleGaszoneNotify", "no gas-zone record");
            return;
        }
        BattleParts.GasZone()?.Init(info);
    }
}
