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
}
