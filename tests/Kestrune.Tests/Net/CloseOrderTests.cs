using System.Diagnostics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using H = Kestrune.Protocol.Game.GameClientService.NotifyHandler;

namespace Kestrune.Tests.Net;

/// <summary>A peer that says its last words and hangs up: what it said before the close still arrives, and first.</summary>
public sealed class CloseOrderTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LoopbackPeer peer = new();
    readonly List<string> events = [];

    public void Dispose()
    {
        H.OnG2C_BattleEndNotify = null;
        H.OnG2C_BattlePlayerResultNotify = null;
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        peer.Dispose();
        host.Dispose();
    }

    void Frame()
    {
        host.Step(TimeSpan.Zero);
        if (NetBattle.ExistInstance()) NetBattle.I.Update();
    }

    [Fact]
    public void The_frames_sent_before_a_close_reach_their_listeners_before_the_close_callback()
    {
        NetBattle.I.OnConnected(peer.ConnectClient());
        NetBattle.I.SetCallback(() => events.Add("closed"), e => events.Add("error " + e.Message));
        H.OnG2C_BattleEndNotify = (_, _) => events.Add("end");
        H.OnG2C_BattlePlayerResultNotify = (_, _) => events.Add("result");

        peer.SendFrame(Wire.Notification("G2C_BattleEndNotify", new GameClientService.G2C_BattleEndNotify_args { B_timeover = true }));
        peer.SendFrame(Wire.Notification("G2C_BattlePlayerResultNotify", new GameClientService.G2C_BattlePlayerResultNotify_args { Player_id = 1, Result = new TBattleResult() }));
        peer.CloseConnection();
        // The socket's reader has met the end of the stream and handed the close over before any frame is decoded
        // (frames wait in the socket's own queue; the close is the reader's only hand-over).
        var watch = Stopwatch.StartNew();
        while (MainThreadDispatcher.Current.PendingCount == 0 && watch.Elapsed < LoopbackPeer.Timeout) Thread.Yield();
        while (!events.Contains("closed") && watch.Elapsed < LoopbackPeer.Timeout) Frame();
        for (int i = 0; i < 3; i++) Frame();

        Assert.Equal(["end", "result", "closed"], events);
    }

    [Fact]
    public void A_write_failing_first_still_lets_the_frames_the_peer_sends_before_its_close_arrive_first()
    {
        var client = peer.ConnectClient();
        NetBattle.I.OnConnected(client);
        NetBattle.I.SetCallback(() => events.Add("closed"), e => events.Add("error " + e.Message));
        H.OnG2C_BattleEndNotify = (_, _) => events.Add("end");
        H.OnG2C_BattlePlayerResultNotify = (_, _) => events.Add("result");

        // This side can no longer write: the request fails while the peer still has its last words to say.
        client.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        NetBattle.BattleGiveUp(null, _ => events.Add("give-up failed"));
        var watch = Stopwatch.StartNew();
        while (!events.Contains("give-up failed") && watch.Elapsed < LoopbackPeer.Timeout) Frame();
        for (int i = 0; i < 20; i++)
        {
            Frame();
            Thread.Sleep(5);
        }

        peer.SendFrame(Wire.Notification("G2C_BattleEndNotify", new GameClientService.G2C_BattleEndNotify_args { B_timeover = true }));
        peer.SendFrame(Wire.Notification("G2C_BattlePlayerResultNotify", new GameClientService.G2C_BattlePlayerResultNotify_args { Player_id = 1, Result = new TBattleResult() }));
        peer.CloseConnection();
        while (!events.Contains("closed") && watch.Elapsed < LoopbackPeer.Timeout) Frame();
        for (int i = 0; i < 3; i++) Frame();

        Assert.Equal(["give-up failed", "end", "result", "closed"], events.Where(e => !e.StartsWith("error", StringComparison.Ordinal)));
    }
}
