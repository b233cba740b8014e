using System.Diagnostics;
using Kestrune.Battle;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Battle;

/// <summary>
/// A starved machine: after the way into a round, a minute of frames half a second apart on the wall clock, each
/// moving game time by 1/60 s as a fixed-step host does. Both connections must live through it, kept alive on the
/// time the servers count their idle time-outs in.
/// </summary>
public sealed class StarvedFrameTests
{
    static readonly TimeSpan Starved = TimeSpan.FromMinutes(1);
    static readonly TimeSpan FrameLength = TimeSpan.FromMilliseconds(500);

    // Twice the heartbeat's interval and more: a heartbeat that follows the wall clock always beats it, one that
    // follows game time (15 s of it is 900 of these frames) never does.
    static readonly TimeSpan LobbyIdle = TimeSpan.FromSeconds(35);

    [Fact]
    public void Frames_half_a_second_apart_for_a_minute_keep_the_lobby_and_the_round_connected()
    {
        using var road = new RoundRoad(playSeconds: 600, lobbyIdle: LobbyIdle);
        var battle = road.ToRound();
        var lobby = NetLobby.I.Transport!;
        var game = NetBattle.I.Transport!;
        int lobbyQueued = lobby.QueuedFrames;
        int heartbeats = road.ServerLog.Count("C2L_Heartbeat #"), pings = road.ServerLog.Count("C2G_Ping #");
        var messages = new List<string>();

        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < Starved)
        {
            Thread.Sleep(FrameLength);
            road.Step();
            if (FrontEndServices.Current?.Popups.CurrentText is { } text && !messages.Contains(text)) messages.Add(text);
            Assert.True(NetLobby.I.IsConnected && NetBattle.I.IsConnected, $"a connection was lost after {wall.Elapsed} ({road.State()})");
        }

        Assert.Empty(messages);
        Assert.Equal(0, road.ServerLog.Count("idle for"));
        Assert.Same(lobby, NetLobby.I.Transport);
        Assert.Same(game, NetBattle.I.Transport);
        Assert.Equal(BattleManager.BattleState.playing, battle.battleState);

        // A heartbeat every 15 s of the minute, each answered: the replies wait, undecoded, for the lobby's own pump.
        int sentHeartbeats = road.ServerLog.Count("C2L_Heartbeat #") - heartbeats;
        Assert.InRange(sentHeartbeats, 2, 5);
        Assert.True(Until(() => lobby.QueuedFrames - lobbyQueued >= sentHeartbeats), "the lobby answered every heartbeat");

        // A ping every 5 s, one at a time: each one after the first went only once the one before was answered.
        Assert.InRange(road.ServerLog.Count("C2G_Ping #") - pings, 6, 13);
        Assert.Equal(0, road.Session.CountChannel("-Error"));
    }

    static bool Until(Func<bool> condition)
    {
        var wait = Stopwatch.StartNew();
        while (!condition())
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(30)) return false;
            Thread.Sleep(10);
        }
        return true;
    }
}
