using System.Diagnostics;
using Kestrune.Engine.Hosting;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Net;

/// <summary>
/// A framed socket connected to a loopback peer, on a headless host whose frames drain the main-thread
/// hand-off. The test thread is the main thread.
/// </summary>
public sealed class SocketFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Log;
    public readonly LoopbackPeer Peer = new();
    public readonly Reports Reports;
    public readonly TMultiplexedAsyncFramedSocket Socket;
    public readonly GameClientService.Client Client;

    /// <param name="keepReports">false: reports and log lines are only counted (long runs).</param>
    public SocketFixture(TProcessor? notifications = null, bool keepReports = true)
    {
        Reports = new Reports(keepReports);
        Log = new LogCapture(keepReports);
        var mux = new TMultiplexedProcessor();
        mux.RegisterProcessor("noti", notifications ?? new GameClientService.Processor(new BattleNotifyServiceHandler()));
        Socket = new TMultiplexedAsyncFramedSocket(Peer.ConnectClient(), mux, Reports.OnException, Reports.OnDisconnected);
        Socket.Open();
        Client = new GameClientService.Client(Socket.GetClientProtocol());
    }

    /// <summary>Decodes what has arrived, then runs one frame (the hand-off runs there).</summary>
    public void Pump()
    {
        Socket.Update();
        Host.Step();
    }

    /// <summary>Pumps until <paramref name="condition"/> holds; fails the test after <see cref="LoopbackPeer.Timeout"/>.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (clock.Elapsed > LoopbackPeer.Timeout)
                Assert.Fail("timed out waiting for " + what);
            Pump();
            spin.SpinOnce();
        }
    }

    /// <summary>Only decodes (no frame runs, so nothing handed over runs) until <paramref name="condition"/> holds.</summary>
    public void DecodeUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (clock.Elapsed > LoopbackPeer.Timeout)
                Assert.Fail("timed out waiting for " + what);
            Socket.Update();
            spin.SpinOnce();
        }
    }

    /// <summary>Runs a blocking peer read on the side while pumping, since the client answers only when it decodes.</summary>
    public T WhilePumping<T>(Func<T> read)
    {
        Task<T> task = Task.Run(read);
        Until(() => task.IsCompleted, "the peer's read");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Socket.Close();
        Peer.Dispose();
        Log.Dispose();
        Host.Dispose();
    }
}
