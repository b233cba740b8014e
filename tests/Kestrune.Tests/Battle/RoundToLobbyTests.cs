using System.Diagnostics;
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Hud;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Tests.Battle;

/// <summary>
/// Whole rounds against the bots on the local server, headless: a death and its respawn choice, the round's own end
/// and the popups back to the lobby; a player out of the round watching the others.
/// </summary>
public sealed class RoundToLobbyTests
{
    static readonly PopupType[] Chain = [PopupType.result, PopupType.record, PopupType.reward, PopupType.rankNormal, PopupType.rankPromotion,
        PopupType.rankDemotion, PopupType.finalResult, PopupType.observe];

    static void Seen(RoundRoad road, List<string> seen)
    {
        foreach (var type in Chain)
            if (road.IsOpen(type) && (seen.Count == 0 || seen[^1] != type.ToString())) seen.Add(type.ToString());
    }

    [Fact]
    public void A_death_shows_the_respawn_map_for_6_s_then_the_round_ends_on_time_and_the_lobby_shows_the_paid_gold()
    {
        using var road = new RoundRoad(playSeconds: 40);
        var battle = road.ToRound();
        int goldBefore = AccountManager.I.Gold.Value;
        var played = AccountManager.I.CurrentClass;
        int classLevelBefore = AccountManager.I.GetClassInfo(played)!.lv;
        var me = battle.LocalPlayer!;

        // A bot driven here hits the own player until he dies: the server counts it, the death goes to all.
        var (bot, bow) = road.ABot();
        int id = me.PlayerID;
        for (int i = 0; i < 10; i++)
            NetBattle.BattleSendDamage(new TBattleSendDamageInfo { Attacker = bot, Victim = id, Damage = 30, Craft_id = bow }, null);
        road.Until(() => !me.IsAlive, "the own player's death", paced: false);

        // After the kill camera the respawn choice over the minimap's picture, for 6 s of real time.
        road.Until(() => road.IsOpen(PopupType.regen), "the respawn popup", paced: false);
        var regen = (PopupRegen)road.Popup(PopupType.regen)!;
        float opened = Time.realtimeSinceStartup;
        Assert.True(regen.mapPicture!.gameObject.activeInHierarchy);
        Assert.NotNull(regen.mapPicture.sprite);
        Assert.Contains(regen.iconRegenPoint, b => b.activeSelf);
        road.Until(() => !road.IsOpen(PopupType.regen), "the respawn popup's own choice", paced: false);
        Assert.InRange(Time.realtimeSinceStartup - opened, 5.9f, 6.2f);
        road.Until(() => me.IsAlive, "the revive", paced: false);

        // The round runs out its play time on the server: the end, then the chain to the final table.
        var seen = new List<string>();
        road.Until(() =>
        {
            Seen(road, seen);
            foreach (var type in new[] { PopupType.reward, PopupType.rankNormal, PopupType.rankPromotion, PopupType.rankDemotion })
                if (road.IsOpen(type))
                {
                    Seen(road, seen);  // one closed opens the next at once
                    road.Popup(type)!.OnBtnCloseClick();
                }
            return road.IsOpen(PopupType.finalResult);
        }, "the final result", 120, paced: false);
        Assert.Equal(1, road.ServerLog.Count("ends on time"));
        Assert.Equal(["result", "record", "reward", "rankNormal", "finalResult"], seen);
        var final = (PopupFinalResult)road.Popup(PopupType.finalResult)!;
        Assert.Equal(5, final.users.Count);
        int rank = battle.BattleResultInfo!.Info!.Rank;
        Assert.Equal(UIDashboardUserInfo.LocalColor, final.lstPnlUserInfo[rank - 1].id!.color);

        // Its close leads back to the lobby, which shows the gold the server paid and stored.
        final.OnBtnCloseClick();
        road.Until(() => road.InLobby, "the lobby again");
        int stored = (int)road.Stored().Gold;
        Assert.Equal(goldBefore + new Kestrune.LocalServer.Game.Battle.BattleRoomOptions().GoldByRank[rank - 1], stored);
        road.Until(() => road.Lobby!.MasterView.currentGold.text == stored.ToString("N0", CultureInfo.InvariantCulture), "the new gold shown");
        // The round earns no class experience: the played class keeps its level, in the model and on the class panel.
        Assert.Equal((played, 1), (AccountManager.I.CurrentClass, classLevelBefore));
        Assert.Equal(classLevelBefore, AccountManager.I.GetClassInfo(played)!.lv);
        Assert.Equal("Class Lv. 1", road.Lobby!.MasterView.playerInspector.classLevel.text);
    }

    [Fact]
    public void A_round_longer_than_the_lobbys_idle_time_out_keeps_the_lobby_connection_and_holds_its_notices_for_the_lobby()
    {
        // The lobby server closes a connection silent for 8 s of real time. The client's heartbeat clock runs at five
        // times real time, so its heartbeat (every 15 s of that clock) leaves every 3 s of real time wherever it is
        // pumped; the round is paced, so it and its popups last longer than the idle time-out.
        using var road = new RoundRoad(playSeconds: 10, lobbyIdle: TimeSpan.FromSeconds(8));
        var real = Stopwatch.StartNew();
        NetLobby.I.KeepAliveClock = () => (float)(real.Elapsed.TotalSeconds * 5);
        road.ToRound();
        var lobbyConnection = NetLobby.I.Transport;
        var roundStart = real.Elapsed;
        // A ranking pushed during the round waits for the lobby's own pump.
        bool pushed = road.Server.Lobby.PushRanking(road.Stored().Name, new TRankingInfo { Current_rank = 7 });

        var seen = new List<string>();
        var messages = new List<string>();
        road.Until(() =>
        {
            if (FrontEndServices.Current?.Popups.CurrentText is { } text && !messages.Contains(text)) messages.Add(text);
            Seen(road, seen);
            foreach (var type in new[] { PopupType.reward, PopupType.rankNormal, PopupType.rankPromotion, PopupType.rankDemotion })
                if (road.IsOpen(type))
                {
                    Seen(road, seen);
                    road.Popup(type)!.OnBtnCloseClick();
                }
            return road.IsOpen(PopupType.finalResult);
        }, "the final result", 120);
        Assert.True(real.Elapsed - roundStart > TimeSpan.FromSeconds(10), "the round outlasted the lobby's idle time-out");
        Assert.Equal(["result", "record", "reward", "rankNormal", "finalResult"], seen);
        Assert.Empty(messages);
        Assert.Equal(0, road.ServerLog.Count("idle for"));
        Assert.True(pushed, "the lobby session lived into the round");

        ((PopupFinalResult)road.Popup(PopupType.finalResult)!).OnBtnCloseClick();
        road.Until(() => road.InLobby, "the lobby again");
        Assert.Same(lobbyConnection, NetLobby.I.Transport);  // the same connection, no second sign-in
        Assert.Null(FrontEndServices.Current!.Popups.CurrentText);
        Assert.Equal(7, UILobbyScene.I.rankingInfo?.Current_rank);
    }

    [Fact]
    public void A_player_who_gave_up_watches_on_and_the_observe_buttons_switch_the_watched_player_with_the_camera_following()
    {
        using var road = new RoundRoad(playSeconds: 300);
        var battle = road.ToRound();
        var me = battle.LocalPlayer!;

        // Out of the round: retired with his result, the chain up to the watch popup.
        NetBattle.BattleGiveUp(null, null);
        var seen = new List<string>();
        road.Until(() =>
        {
            Seen(road, seen);
            foreach (var type in new[] { PopupType.reward, PopupType.rankNormal, PopupType.rankPromotion, PopupType.rankDemotion })
                if (road.IsOpen(type))
                {
                    Seen(road, seen);
                    road.Popup(type)!.OnBtnCloseClick();
                }
            Seen(road, seen);
            return road.IsOpen(PopupType.observe);
        }, "the observe popup", 60, paced: false);
        Assert.Equal(["result", "record", "reward", "rankNormal", "observe"], seen);
        Assert.True(me.IsRetired);
        var observe = (PopupObserve)road.Popup(PopupType.observe)!;
        var remain = battle.GetRemainPlayers();
        Assert.Equal(4, remain.Count);
        Assert.DoesNotContain(me, remain);

        // Each press moves to the next remaining player (and back), the camera with it.
        var eye = TbCameraman.Instance!;
        foreach (var (button, step) in new[] { (observe.camAfter!, 1), (observe.camAfter!, 1), (observe.camBefore!, -1) })
        {
            int from = remain.IndexOf(observe.selectedPlayer!);
            button.onClick.Invoke();
            var watched = observe.selectedPlayer!;
            Assert.Same(remain[(from + step + remain.Count) % remain.Count], watched);
            Assert.Same(watched.transform, eye.watched);
            road.Until(() => Vector3.Distance(Camera.main!.transform.position, watched.transform.position) < 8f, "the camera at the watched player", paced: false);
            Assert.Same(watched, UIBattleScene.I.playerInfo!.selectedPlayer);  // the player panel follows too
            // The camera is nearest the watched player, unless another stands right beside him (bots fight up close).
            var camera = Camera.main!.transform.position;
            float toWatched = Vector3.Distance(camera, watched.transform.position);
            foreach (var other in remain.Where(p => p != watched && Vector3.Distance(p.transform.position, watched.transform.position) > 3f))
                Assert.True(Vector3.Distance(camera, other.transform.position) > toWatched, $"the camera is nearer player {other.PlayerID} than the watched {watched.PlayerID}");
        }
    }

    [Fact]
    public void A_death_without_a_kill_camera_revives_once_the_servers_cool_down_is_over()
    {
        using var road = new RoundRoad(playSeconds: 300);
        var battle = road.ToRound();
        var me = battle.LocalPlayer!;

        // His own shot: no killer to fly the camera to, so the respawn choice comes sooner than the cool-down ends.
        var (id, craft) = road.Fighter(me.PlayerID);
        for (int i = 0; i < 10; i++)
            NetBattle.BattleSendDamage(new TBattleSendDamageInfo { Attacker = id, Victim = id, Damage = 30, Craft_id = craft }, null);
        road.Until(() => !me.IsAlive, "the own player's death", paced: false);
        float died = Time.realtimeSinceStartup;
        road.Until(() => road.IsOpen(PopupType.regen), "the respawn popup", paced: false);
        road.Until(() => !road.IsOpen(PopupType.regen), "the respawn popup's own choice", paced: false);
        road.Until(() => me.IsAlive || road.Session.CountChannel("BattleRevive-Error") > 0, "the revive", paced: false);
        Assert.Equal(0, road.Session.CountChannel("BattleRevive-Error"));

        // Never before the cool-down; the upper end only leaves room for the server's answer, which takes frames
        // (each 1/60 s on this clock) however long a loaded machine keeps the server from it.
        Assert.InRange(Time.realtimeSinceStartup - died, 10f, 20f);
        Assert.Equal(0, road.ServerLog.Count("before the cool-down"));
    }
}
