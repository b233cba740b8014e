using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.Net;

namespace Kestrune.Bench.Battle;

/// <summary>
/// One headless frame of the whole round the program plays with <c>--local-map</c>: the packed map, the own
/// character, the bots, the HUD, the gas and the items, from the countdown on; with 20 players the room is
/// filled up with training dummies. In the streamed case the dummies are plain remote players instead, each
/// sent a pose stream at 10 Hz as the game server relays it: its own notice frames on a loopback socket,
/// read by the client's game connection in the frame as in a networked round. The content is the one
/// packed beside the desktop program by its Release build.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1000)]
public class LocalRoundBenchmarks
{
    const string Map = "Map_BattleMap_AbodonShelter";
    const int StreamHz = 10;

    // Poses per remote player, sent in turn: a slow circle around where it stands.
    const int PosesPerPlayer = 30;

    HeadlessHost host = null!;
    TcpListener? listener;
    TcpClient? client;
    TcpClient? server;
    NetworkStream? toClient;
    byte[][][] streams = [];
    int frame;

    public sealed record RoundCase(int Players, bool Streamed)
    {
        public override string ToString() => Streamed ? Players + " players, " + (Players - 1) + " streamed" : Players + " players";
    }

    public static IEnumerable<RoundCase> Cases => [new(1, false), new(20, false), new(20, true)];

    [ParamsSource(nameof(Cases))]
    public RoundCase Case { get; set; } = new(1, false);

    int Players => Case.Players;

    [GlobalSetup]
    public void Setup()
    {
        string content = ContentRoot();
        host = new HeadlessHost();
        LocalizationManager.LoadBuiltIn();
        GameWiring.Install();
        SharedScreens.EnsureAll();
        DebugKeys.On = Players > 1;
        LocalPlay.Dummies = Players - 1;
        LocalMapStart.Start(content, Map);
        // The map loads on the wall clock; then 7 s of the countdown and the round, so every part is awake.
        var wait = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (!LocalMapStart.RoundStarted)
        {
            if (wait.Elapsed > TimeSpan.FromMinutes(5)) throw new InvalidOperationException("the round did not start in 5 minutes");
            long now = Stopwatch.GetTimestamp();
            host.Step(Stopwatch.GetElapsedTime(last, now));
            last = now;
            Thread.Sleep(5);
        }
        host.StepFrames(420);
        if (Case.Streamed)
            StartStreams();
        Console.WriteLine($"// {BattleManager.I.gamePlayerInfos.Count} players, {streams.Length} streamed, the round {BattleManager.I.battleState}");
    }

    // The dummies become remote players that move: each one's own stream values, its pose moved round a circle.
    void StartStreams()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        client = new TcpClient();
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        server = listener.AcceptTcpClient();
        server.NoDelay = true;
        toClient = server.GetStream();
        NetBattle.I.OnConnected(client);
        NetBattle.I.Established = true;
        var remotes = new List<byte[][]>();
        var players = new List<(RemotePlayer Player, Vector3 Home)>();
        foreach (TrainingDummy dummy in global::Kestrune.Engine.Object.FindObjectsOfType<TrainingDummy>())
        {
            RemotePlayer p = dummy.GetComponent<RemotePlayer>()!;
            global::Kestrune.Engine.Object.DestroyImmediate(dummy);
            var view = new SerializeViewNetStream();
            p.OnSerializeViewSend(view);
            object?[] values = view.ToArray();
            Vector3 home = p.transform.position;
            RelayFrame notice = RelayFrame.For(p.PlayerID);
            var poses = new byte[PosesPerPlayer][];
            for (int k = 0; k < PosesPerPlayer; k++)
            {
                float angle = MathF.Tau * k / PosesPerPlayer;
                values[0] = home + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 1.5f;
                values[1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
                poses[k] = notice.Build(NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, p.PlayerID, values));
            }
            remotes.Add(poses);
            players.Add((p, home));
        }
        if (remotes.Count != Players - 1)
            throw new InvalidOperationException("the round has " + remotes.Count + " dummies to stream, not " + (Players - 1));
        streams = [.. remotes];
        // A lap of poses, so every part that a received pose reaches is awake.
        for (int i = 0; i < PosesPerPlayer * FramesPerPose; i++)
            RoundFrame();
        foreach (var (p, home) in players)
        {
            if (p.lastStreamFault is string fault)
                throw new InvalidOperationException("a streamed pose was refused: " + fault);
            if (Vector3.Distance(p.target_position, home) < 1f)
                throw new InvalidOperationException("the streamed poses did not reach player " + p.PlayerID);
        }
    }

    // Frames of 60 a second between two poses of one player; the players take their turns spread over them.
    const int FramesPerPose = 60 / StreamHz;

    [GlobalCleanup]
    public void Cleanup()
    {
        if (client != null)
            NetBattle.Close();
        server?.Dispose();
        listener?.Stop();
        host.Dispose();
    }

    [Benchmark]
    public void RoundFrame()
    {
        if (toClient != null)
        {
            for (int i = frame % FramesPerPose; i < streams.Length; i += FramesPerPose)
                toClient.Write(streams[i][frame / FramesPerPose % PosesPerPlayer]);
            frame++;
        }
        host.Step(HeadlessHost.DefaultFrameDelta);
    }

    /// <summary>
    /// One case without BenchmarkDotNet: "1", "20" or "20s" (streamed); the mean frame time and the bytes
    /// allocated per frame over <paramref name="frames"/> frames after as many again to warm up.
    /// </summary>
    public static void Quick(string name, int frames)
    {
        var bench = new LocalRoundBenchmarks { Case = name switch { "1" => new(1, false), "20" => new(20, false), "20s" => new(20, true), _ => throw new ArgumentException("1, 20 or 20s", nameof(name)) } };
        bench.Setup();
        try
        {
            for (int i = 0; i < frames; i++)
                bench.RoundFrame();
            long bytes = GC.GetTotalAllocatedBytes(precise: true);
            int collections = GC.CollectionCount(0);
            long begun = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                bench.RoundFrame();
            TimeSpan spent = Stopwatch.GetElapsedTime(begun);
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            Console.WriteLine($"// {bench.Case}: {spent.TotalMilliseconds / frames:F3} ms a frame, {(double)allocated / frames:F0} B allocated a frame, {GC.CollectionCount(0) - collections} gen-0 collections in {frames} frames");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Kestrune.Desktop", "bin", "Release", "net10.0", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("no packed content: build the desktop program in Release first");
    }
}
