using System.Net;
using System.Net.Sockets;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;

namespace Kestrune.Bench.Battle;

/// <summary>
/// One state-stream call of about 100 bytes ("RpcOnNetSerializeView" with a pose, animator values and a
/// vehicle pose): writing it should allocate only the payload array, reading it only the value array and
/// the boxed values. The idle pump is the battle room's per-frame step over an open game connection with
/// nothing received, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RelayBenchmarks
{
    readonly object?[] values =
    [
        new Vector3(12.5f, 0, -3.25f), new Quaternion(0, 0.38f, 0, 0.92f), (byte)1, 0.75f, 1f, 0.2f, true, false, (short)2,
        new Vector3(1, 2, 3),
    ];

    byte[] payload = [];
    HeadlessHost host = null!;
    TcpListener listener = null!;
    TcpClient client = null!;
    TcpClient server = null!;
    NetBattleRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        payload = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 4, values);
        if (payload.Length is < 90 or > 110) throw new InvalidOperationException("the sample call is " + payload.Length + " bytes");

        host = new HeadlessHost();
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        client = new TcpClient();
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        server = listener.AcceptTcpClient();
        NetBattle.I.OnConnected(client);
        NetBattle.I.Established = true;
        room = new GameObject("room").AddComponent<NetBattleRoom>();
        for (int i = 0; i < 100; i++) room.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetBattle.Close();
        server.Dispose();
        listener.Stop();
        host.Dispose();
    }

    [Benchmark]
    public byte[] WriteStateStream() => NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 4, values);

    [Benchmark]
    public bool ReadStateStream() => NetBattle.TryReadCall(payload, out _, out _);

    [Benchmark]
    public void IdlePump() => room.Update();
}
