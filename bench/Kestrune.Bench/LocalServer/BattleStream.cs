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
    public sealed record Report(int Players, int Hz, double Seconds, long Relays, double CorePercent, double JitMilliseconds, string What = "battle-stream")
    {
        public override string ToString() =>
            $"{What}: {Players} players at {Hz} Hz for {Seconds:0.0} s, {Relays} relays, server {CorePercent:0.00} % of a core, {SteadyPercent:0.00} % without the {JitMilliseconds:0} ms compiling in the window";

        /// <summary>
        /// The figure less the compiling in the window, a cost paid once (the window opens after the first
        /// minute, so there is seldom any).
        /// </summary>
        public double SteadyPercent => Math.Max(0, CorePercent - JitMilliseconds / 1000 / Seconds * 100);
    }

    static readonly TimeSpan QuietJit = TimeSpan.FromSeconds(5);
    static readonly TimeSpan MaxWarmUp = TimeSpan.FromSeconds(120);

    // Methods that run once a second (the HTTP server's heartbeat) reach their last tier about a minute in.
    static readonly TimeSpan Settled = TimeSpan.FromSeconds(70);

    static Task Stream(List<(LoadClient Client, int Id)> clients, List<byte[]> payloads, int hz, Action relayed, CancellationToken stop) =>
        Task.WhenAll(clients.Select(async (c, i) =>
        {
            using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / hz));
            try
            {
                while (await tick.WaitForNextTickAsync(stop))
                {
                    var r = (await c.Client.CallAsync<Game.C2G_BattleRelayedBinary_result>("C2G_BattleRelayedBinary", new Game.C2G_BattleRelayedBinary_args
                    {
                        Payload = new TBattleRelayedBinaryPayload { Payload = payloads[i] },
                    })).Success!;
                    if (r.Net_err!.Code == NetErrorCode.Success)
                        relayed();
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
        }));

    /// <summary>
    /// The server in this process, the clients in a child process of this program (<c>battle-stream-clients</c>),
    /// so the figure is the server's processor time alone over the window's wall time. The window opens once
    /// the stream runs, this process has run for 70 s and has compiled no method for five seconds, so it holds
    /// the steady state only (earlier, methods that run about once a second were still moving to their
    /// optimised tier in it).
    /// </summary>
    public static async Task<Report> RunAsync(int players = 10, int hz = 10, int seconds = 10)
    {
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            ContentFolder = null,
            // The room waits for all the humans (bots would take the seats of those still connecting), then counts down a second.
            Game = new() { RoomSize = players, BotFillDelay = TimeSpan.FromSeconds(10), AutoStartSeconds = 1, PlaytimeSeconds = seconds + 600 },
        });
        var seats = new List<string>();
        for (int i = 0; i < players; i++)
        {
            SeatTicket seat = host.Game.Reserve(new SeatRequest(0, "P" + i, 1, new Dictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>>()));
            seats.Add(seat.UserToken + ":" + seat.RoomToken);
        }
        using Process child = StartChild(["battle-stream-clients", Invariant(host.GamePort), Invariant(hz), .. seats]);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 180));
        async Task<string> Line()
        {
            string line = await child.StandardOutput.ReadLineAsync(limit.Token) ?? throw new InvalidOperationException("the clients stopped early");
            return line.StartsWith("failed ", StringComparison.Ordinal) ? throw new InvalidOperationException("the clients " + line) : line;
        }
        async Task<long> Count()
        {
            await child.StandardInput.WriteLineAsync("count");
            await child.StandardInput.FlushAsync();
            return long.Parse((await Line())["count ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        }
        while (await Line() != "streaming")
        {
        }
        Report report = await Window(players, hz, seconds, Count, limit.Token);
        await child.StandardInput.WriteLineAsync("stop");
        await child.StandardInput.FlushAsync();
        await child.WaitForExitAsync(limit.Token);
        return report;
    }

    static string Invariant(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>This program again, as a child process spoken to on its standard input and output.</summary>
    internal static Process StartChild(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith("Kestrune.Bench", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(BattleStream).Assembly.Location);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    // Waits until this process has compiled nothing for a while, then measures its processor time over the window.
    internal static async Task<Report> Window(int players, int hz, int seconds, Func<Task<long>> count, CancellationToken token)
    {
        var warm = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quiet = Stopwatch.StartNew();
        TimeSpan Running() => DateTime.Now - Process.GetCurrentProcess().StartTime;
        while ((quiet.Elapsed < QuietJit || Running() < Settled) && warm.Elapsed < MaxWarmUp)
        {
            await Task.Delay(100, token);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
        }

        Process me = Process.GetCurrentProcess();
        long relays0 = await count();
        me.Refresh();
        TimeSpan cpu0 = me.TotalProcessorTime, jit0 = System.Runtime.JitInfo.GetCompilationTime();
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds), token);
        me.Refresh();
        TimeSpan cpu = me.TotalProcessorTime - cpu0, jit = System.Runtime.JitInfo.GetCompilationTime() - jit0;
        wall.Stop();
        long relays = await count() - relays0;
        return new Report(players, hz, wall.Elapsed.TotalSeconds, relays, cpu.TotalSeconds / wall.Elapsed.TotalSeconds * 100, jit.TotalMilliseconds);
    }

    /// <summary>
    /// The clients' side: enter with the seats given, load, then stream until told to stop on standard input
    /// ("count" answers the relays so far). "streaming" on standard output says the stream runs.
    /// </summary>
    public static async Task RunClientsAsync(int port, int hz, IReadOnlyList<string> seats)
    {
        var clients = new List<(LoadClient Client, int Id)>();
        try
        {
            foreach (string seat in seats)
            {
                string[] tokens = seat.Split(':');
                LoadClient c = await LoadClient.ConnectAsync(port);
                clients.Add((c, 0));
                C2G_EnterRoomResult entry = (await c.CallAsync<Game.C2G_EnterRoom_result>("C2G_EnterRoom", new Game.C2G_EnterRoom_args
                {
                    Data = new TEnterRoomData { User_token = tokens[0], Room_token = tokens[1], Class_type = CHARACTER_CLASS.SILENT_HUNTER },
                })).Success!;
                if (entry.Net_err!.Code != NetErrorCode.Success)
                    throw new InvalidOperationException("entering the room: " + entry.Net_err.Code + " " + entry.Net_err.Msg);
                clients[^1] = (c, entry.Player_id);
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
                    catch (TApplicationException) when (deadline.Elapsed < TimeSpan.FromSeconds(60))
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
            long relays = 0;
            using var stop = new CancellationTokenSource();
            Task stream = Environment.GetEnvironmentVariable("KESTRUNE_STREAM_IDLE") == "1"
                ? Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }, TaskScheduler.Default) // the baseline: connected and silent
                : Stream(clients, payloads, hz, () => Interlocked.Increment(ref relays), stop.Token);
            Console.WriteLine("streaming");
            while (Console.ReadLine() is string command && command != "stop")
                if (command == "count")
                    Console.WriteLine("count " + Interlocked.Read(ref relays).ToString(System.Globalization.CultureInfo.InvariantCulture));
            stop.Cancel();
            await stream;
        }
        catch (Exception e) when (e is InvalidOperationException or TApplicationException or IOException or TimeoutException)
        {
            Console.WriteLine("failed " + e.Message);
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
