using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Game;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Game = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.Bench.LocalServer;

/// <summary>
/// Ten humans in one battle on loopback, each streaming 150-byte relayed calls at 10 Hz, relayed to the
/// nine others. Goal: the server under 1 % of a core.
/// </summary>
public static class BattleStream
{
    public sealed record Report(int Players, int Hz, double Seconds, long Relays, double CorePercent)
    {
        public override string ToString() =>
            $"battle-stream: {Players} players at {Hz} Hz for {Seconds:0.0} s, {Relays} relays, server {CorePercent:0.00} % of a core";
    }

    static Task Stream(List<(LoadClient Client, int Id)> clients, List<byte[]> payloads, int hz, int seconds, Action relayed) =>
        Task.WhenAll(clients.Select(async (c, i) =>
        {
            using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / hz));
            for (int n = 0; n < hz * seconds && await tick.WaitForNextTickAsync(); n++)
            {
                var r = (await c.Client.CallAsync<Game.C2G_BattleRelayedBinary_result>("C2G_BattleRelayedBinary", new Game.C2G_BattleRelayedBinary_args
                {
                    Payload = new TBattleRelayedBinaryPayload { Payload = payloads[i] },
                })).Success!;
                if (r.Net_err!.Code == NetErrorCode.Success)
                    relayed();
            }
        }));

    /// <summary>
    /// The server in this process, the clients in a child process of this program (<c>battle-stream-clients</c>),
    /// so the figure is the server's processor time alone over the stream's wall time.
    /// </summary>
    public static async Task<Report> RunAsync(int players = 10, int hz = 10, int seconds = 10)
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            ContentFolder = null,
            Game = new() { RoomSize = players, BotFillDelay = TimeSpan.FromMilliseconds(100), AutoStartSeconds = 1, PlaytimeSeconds = seconds + 60 },
        });
        var seats = new List<string>();
        for (int i = 0; i < players; i++)
        {
            SeatTicket seat = host.Game.Reserve(new SeatRequest(0, "P" + i, 1, new Dictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>>()));
            seats.Add(seat.UserToken + ":" + seat.RoomToken);
        }
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith("Kestrune.Bench", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(BattleStream).Assembly.Location);
        foreach (string a in new[] { "battle-stream-clients", host.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture), hz.ToString(System.Globalization.CultureInfo.InvariantCulture), seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        foreach (string seat in seats)
            start.ArgumentList.Add(seat);
        using Process child = Process.Start(start)!;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 60));
        Process me = Process.GetCurrentProcess();
        TimeSpan cpu0 = TimeSpan.Zero;
        var wall = new Stopwatch();
        long relays = 0;
        while (await child.StandardOutput.ReadLineAsync(limit.Token) is string line)
        {
            if (line == "streaming")
            {
                me.Refresh();
                cpu0 = me.TotalProcessorTime;
                wall.Start();
            }
            else if (line.StartsWith("done ", StringComparison.Ordinal))
            {
                wall.Stop();
                me.Refresh();
                relays = long.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture);
                break;
            }
        }
        await child.WaitForExitAsync(limit.Token);
        double percent = wall.Elapsed.TotalSeconds > 0 ? (me.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds * 100 : double.NaN;
        return new Report(players, hz, wall.Elapsed.TotalSeconds, relays, percent);
    }

    /// <summary>The clients' side: enter with the seats given, load, warm up a second, then stream and say so on standard output.</summary>
    public static async Task RunClientsAsync(int port, int hz, int seconds, IReadOnlyList<string> seats)
    {
        var clients = new List<(LoadClient Client, int Id)>();
        try
        {
            foreach (string seat in seats)
            {
                string[] tokens = seat.Split(':');
                LoadClient c = await LoadClient.ConnectAsync(port);
                C2G_EnterRoomResult entry = (await c.CallAsync<Game.C2G_EnterRoom_result>("C2G_EnterRoom", new Game.C2G_EnterRoom_args
                {
                    Data = new TEnterRoomData { User_token = tokens[0], Room_token = tokens[1], Class_type = CHARACTER_CLASS.SILENT_HUNTER },
                })).Success!;
                clients.Add((c, entry.Player_id));
            }
            // Loading is answered once the start record is out (the room's count-down ends it).
            var deadline = Stopwatch.StartNew();
            foreach (var (c, _) in clients)
                while (true)
                {
                    try
                    {
                        await c.CallAsync<Game.C2G_BattleResourceLoadingComplete_result>("C2G_BattleResourceLoadingComplete", new Game.C2G_BattleResourceLoadingComplete_args());
                        break;
                    }
                    catch (TApplicationException) when (deadline.Elapsed < TimeSpan.FromSeconds(30))
                    {
                        await Task.Delay(50);
                    }
                }
            await Task.Delay(500);
            var payloads = clients.Select(c =>
            {
                byte[] head = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, c.Id, []);
                var bytes = new byte[150];
                head.CopyTo(bytes, 0);
                return bytes;
            }).ToList();
            // A warm-up second first, so the figure holds no compiling.
            await Stream(clients, payloads, hz, 1, () => { });
            long relays = 0;
            Console.WriteLine("streaming");
            if (Environment.GetEnvironmentVariable("KESTRUNE_STREAM_IDLE") == "1")
                await Task.Delay(TimeSpan.FromSeconds(seconds)); // the baseline: connected and silent
            else
                await Stream(clients, payloads, hz, seconds, () => Interlocked.Increment(ref relays));
            Console.WriteLine("done " + relays.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            foreach (var (c, _) in clients)
                await c.DisposeAsync();
        }
    }
}

/// <summary>The stream run under BenchmarkDotNet; quicker without it: <c>-- battle-stream</c>.</summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class BattleStreamBenchmark
{
    [Benchmark]
    public async Task<BattleStream.Report> TenPlayersAtTenHertz()
    {
        BattleStream.Report report = await BattleStream.RunAsync();
        Console.WriteLine("// " + report);
        return report;
    }
}
