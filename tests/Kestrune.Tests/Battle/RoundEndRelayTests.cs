using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Battle;

/// <summary>The round's end read off the game connection stops the relays at once; those that crossed it on the wire are no fault.</summary>
public sealed class RoundEndRelayTests
{
    [Fact]
    public void After_the_end_is_read_no_relay_leaves_and_the_refusals_of_those_already_under_way_log_no_error()
    {
        using var road = new RoundRoad(playSeconds: 3);
        var battle = road.ToRound();
        var me = (LocalPlayer)battle.LocalPlayer!;
        int botId = NetBattleRoom.I.aiControllerDic.Keys.First();
        var bot = Kestrune.Engine.Object.FindObjectsOfType<RemotePlayer>().First(p => p.PlayerID == botId);

        // The end is decoded in a frame's pump and its listeners run at the next frame's start: in between the
        // round still plays here, while the server has closed it.
        road.Until(() => NetBattle.I.RoundOver, "the round's end read", paced: false);
        Assert.Equal(BattleManager.BattleState.playing, battle.battleState);
        var socket = NetBattle.I.Transport!;
        int waiting = socket.WaitingRequests;
        me.SendSerializeView();
        me.RPC(RelayedCalls.RpcOnStartInvincible, []);
        bot.SendSerializeView();
        // Nor any report of play: an attack, a hit, damage, a heal, gear or a craft's use.
        var hit = new TBattleAttackInfo { Attacker_network_id = me.PlayerID, Victim_network_id = botId, Craft_id = CRAFT_ID.BOW };
        NetBattle.BattleAttack(me.PlayerID, hit);
        NetBattle.BattleUnderAttack(botId, hit);
        NetBattle.BattleSendDamage(new TBattleSendDamageInfo { Attacker = me.PlayerID, Victim = botId, Damage = 1, Craft_id = CRAFT_ID.BOW }, null);
        NetBattle.BattleAddHealthPoint(1);
        NetBattle.ObtainGear(1, GearType.field, null, 0);
        NetBattle.UseCraft(CRAFT_ID.BOW, null);
        Assert.Equal(waiting, socket.WaitingRequests);

        // Relays sent before the end arrived are refused by the server, as they should be.
        road.Until(() => battle.IsBattleResult, "the result", paced: false);
        road.Step();
        Assert.DoesNotContain(road.Session.Framework.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
