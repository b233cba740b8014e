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
/// read by the client's game connection in the frame as in a networked round. In the networked case the
/// round is no longer local play once the streams run: the own player sends its state stream at 10 Hz as in
/// a networked round, and the loopback server answers each relay with a success reply that the client reads.
/// In the firing case the own character shoots its weapon in hand at the dummies, in turn, each time the weapon
/// is ready again: each shot goes the crafts' own way, hits a dummy and is applied and reported.
/// The content is the one packed beside the desktop program by its Release build.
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
    Task? answering;
    long relaysAnswered;
    long othersAnswered;
    string? answerFault;

    public sealed record RoundCase(int Players, bool Streamed, bool Sending = false, bool Firing = false)
    {
        public override string ToString() =>
            Sending ? Players + " players, " + (Players - 1) + " streamed, own sent"
            : Streamed ? Players + " players, " + (Players - 1) + " streamed"
            : Firing ? Players + " players, own firing" : Players + " players";
    }

    public static IEnumerable<RoundCase> Cases => [new(1, false), new(20, false), new(20, true), new(20, true, true), new(20, false, Firing: true)];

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
        if (Case.Firing)
            StartFiring();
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
        client.NoDelay = true;
        NetBattle.I.OnConnected(client);
        NetBattle.I.Established = true;
        if (Case.Sending)
        {
            answering = Task.Run(() => AnswerRelays(toClient));
            NetBattleRoom.I.IsLocalPlay = false;
        }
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
        if (Case.Sending && Interlocked.Read(ref relaysAnswered) == 0)
            throw new InvalidOperationException("the own player sent no state stream in a lap: " + (answerFault ?? "no relay reached the server"));
    }

    // The server's side of the own player's requests: each relay (and a gear claim, hit or heal of the own
    // player's round) is answered with its success reply under its sequence id. Any other request is a fault
    // of the case.
    void AnswerRelays(NetworkStream fromClient)
    {
        var replies = new Dictionary<string, byte[]>
        {
            ["C2G_BattleRelayedBinary"] = Reply("C2G_BattleRelayedBinary", new Kestrune.Protocol.Game.C2G_BattleRelayedBinaryResult { Net_err = Ok() }),
            ["C2G_BattleGearObtained"] = Reply("C2G_BattleGearObtained", new Kestrune.Protocol.Game.C2G_BattleGearObtainedResult { Net_err = Ok() }),
            ["C2G_BattleAttack"] = Reply("C2G_BattleAttack", new Kestrune.Protocol.Game.C2G_BattleAttackResult { Net_err = Ok() }),
            ["C2G_BattleUnderAttack"] = Reply("C2G_BattleUnderAttack", new Kestrune.Protocol.Game.C2G_BattleUnderAttackResult { Net_err = Ok() }),
            ["C2G_BattleSendDamage"] = Reply("C2G_BattleSendDamage", new Kestrune.Protocol.Game.C2G_BattleSendDamageResult { Net_err = Ok() }),
            ["C2G_BattleAddHealthPoint"] = Reply("C2G_BattleAddHealthPoint", new Kestrune.Protocol.Game.C2G_BattleAddHealthPointResult { Net_err = Ok() }),
        };
        var byName = replies.Select(r => (System.Text.Encoding.UTF8.GetBytes(r.Key), r.Value)).ToArray();
        var header = new byte[4];
        var body = new byte[64 * 1024];
        try
        {
            while (true)
            {
                fromClient.ReadExactly(header);
                int n = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header);
                if (n < 0 || n > body.Length) throw new InvalidDataException("a request frame of " + n + " bytes");
                fromClient.ReadExactly(body, 0, n);
                // The message header: version and type, the name's length and bytes, the sequence id.
                int nameLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
                // Matched on its bytes: the measured frames count this thread's allocations too.
                byte[]? reply = null;
                foreach (var (nameBytes, answer) in byName)
                {
                    if (body.AsSpan(8, nameLength).SequenceEqual(nameBytes)) reply = answer;
                }
                if (reply is null) throw new InvalidDataException("the own player sent " + System.Text.Encoding.UTF8.GetString(body, 8, nameLength));
                body.AsSpan(8 + nameLength, 4).CopyTo(reply.AsSpan(4 + 8 + nameLength));
                // The frame loop writes the streamed notices on the same socket: whole frames, one at a time.
                lock (fromClient)
                    fromClient.Write(reply);
                if (nameLength == "C2G_BattleRelayedBinary".Length) Interlocked.Increment(ref relaysAnswered);
                else Interlocked.Increment(ref othersAnswered);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
        {
        }
        catch (Exception e)
        {
            answerFault = e.Message;
        }
    }

    static NetError Ok() => new() { Code = NetErrorCode.Success };

    // A reply frame: the message header (sequence id 0, patched per request), the result's field 0, the record.
    static byte[] Reply(string name, TBase record)
    {
        var bytes = new MemoryStream();
        bytes.Write([0, 0, 0, 0]);
        var prot = new TGameBinaryProtocol(new TStreamTransport(null, bytes), false, true);
        prot.WriteMessageBegin(new TMessage(name, TMessageType.Reply, 0));
        prot.WriteFieldBegin(new TField("success", TType.Struct, 0));
        record.Write(prot);
        prot.WriteFieldEnd();
        prot.WriteFieldStop();
        prot.WriteMessageEnd();
        byte[] frame = bytes.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length - 4);
        return frame;
    }

    LocalPlayer? shooter;
    Vector3[] targets = [];
    int shotsFired;

    // The own character takes aim at each dummy's chest; a lap of shots wakes every part a hit reaches.
    void StartFiring()
    {
        shooter = BattleManager.I.LocalPlayer as LocalPlayer ?? throw new InvalidOperationException("the round has no own character");
        targets = [.. global::Kestrune.Engine.Object.FindObjectsOfType<TrainingDummy>().Select(d => d.transform.position + new Vector3(0, 1.2f, 0))];
        if (targets.Length != Players - 1)
            throw new InvalidOperationException("the round has " + targets.Length + " dummies to shoot, not " + (Players - 1));
        var wait = Stopwatch.StartNew();
        while (shotsFired < targets.Length * 2)
        {
            if (wait.Elapsed > TimeSpan.FromMinutes(5)) throw new InvalidOperationException("the own character fired " + shotsFired + " shots in 5 minutes");
            RoundFrame();
        }
        if (shooter.GetCurrentCraft() is not Kestrune.Crafts.CraftWeaponBase { battleCraftSummary.hitCount: > 0 })
            throw new InvalidOperationException("no shot of the own character hit a dummy");
    }

    // The own character turns so that its aim (the crosshair's ray, beside it) meets the next dummy, and
    // shoots when the weapon in hand is ready again.
    void FireWhenReady()
    {
        if (shooter!.GetCurrentCraft() is not Kestrune.Crafts.CraftWeaponBase weapon) return;
        var to = targets[shotsFired % targets.Length];
        var aim = weapon.crossHair is Kestrune.Crafts.IAimCrossHair cross ? cross.GetAimRay() : new Ray(shooter.Position, shooter.transform.forward);
        float want = MathF.Atan2(to.X - aim.origin.X, to.Z - aim.origin.Z), now = MathF.Atan2(aim.direction.X, aim.direction.Z);
        float turn = MathF.IEEERemainder(want - now, MathF.Tau);
        if (MathF.Abs(turn) > 0.01f)
        {
            float yaw = MathF.Atan2(shooter.transform.forward.X, shooter.transform.forward.Z) + turn;
            ((Kestrune.Crafts.ICraftOwner)shooter).SetRotationY(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            return;
        }
        if (weapon.IsBusy()) return;
        if (weapon.Fire(aim.origin, aim.direction) == Kestrune.Crafts.WeaponState.ready) shotsFired++;
        else weapon.Reload();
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
        answering?.Wait(TimeSpan.FromSeconds(10));
        if (answerFault != null)
            Console.WriteLine("// the loopback server refused a request: " + answerFault);
        host.Dispose();
    }

    [Benchmark]
    public void RoundFrame()
    {
        if (toClient != null)
        {
            lock (toClient)
            {
                for (int i = frame % FramesPerPose; i < streams.Length; i += FramesPerPose)
                    toClient.Write(streams[i][frame / FramesPerPose % PosesPerPlayer]);
            }
            frame++;
        }
        if (shooter != null)
            FireWhenReady();
        host.Step(HeadlessHost.DefaultFrameDelta);
    }

    /// <summary>
    /// One case without BenchmarkDotNet: "1", "20", "20s" (streamed), "20n" (streamed, the own player's
    /// stream sent and answered) or "20f" (the own character firing at the dummies); the mean frame time and the bytes
    /// allocated per frame over <paramref name="frames"/> frames after as many again to warm up.
    /// </summary>
    public static void Quick(string name, int frames)
    {
        var bench = new LocalRoundBenchmarks { Case = name switch { "1" => new(1, false), "20" => new(20, false), "20s" => new(20, true), "20n" => new(20, true, true), "20f" => new(20, false, Firing: true), _ => throw new ArgumentException("1, 20, 20s, 20n or 20f", nameof(name)) } };
        bench.Setup();
        try
        {
            for (int i = 0; i < frames; i++)
                bench.RoundFrame();
            long relays = Interlocked.Read(ref bench.relaysAnswered), others = Interlocked.Read(ref bench.othersAnswered);
            int shots = bench.shotsFired;
            long bytes = GC.GetTotalAllocatedBytes(precise: true);
            long mainBytes = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            long begun = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                bench.RoundFrame();
            TimeSpan spent = Stopwatch.GetElapsedTime(begun);
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            long mainAllocated = GC.GetAllocatedBytesForCurrentThread() - mainBytes;
            Console.WriteLine($"// {bench.Case}: {spent.TotalMilliseconds / frames:F3} ms a frame, {(double)allocated / frames:F0} B allocated a frame ({(double)mainAllocated / frames:F0} B on the frame loop's thread), {GC.CollectionCount(0) - collections} gen-0 collections in {frames} frames"
                + (bench.answering != null ? $", {Interlocked.Read(ref bench.relaysAnswered) - relays} relays and {Interlocked.Read(ref bench.othersAnswered) - others} other requests answered" : "")
                + (bench.shooter != null ? $", {bench.shotsFired - shots} shots fired" : ""));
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

