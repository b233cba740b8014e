using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrune.Bench.LocalServer;

/// <summary>
/// The stream's traffic against a relay that does nothing but pass frames on: each frame read goes to every
/// other connection and a short reply to its sender, written at once on the reading thread. It parses no
/// message, checks nothing and joins no writes, so its figure is what the machine's loopback sockets, thread
/// wakes and the clients' reads cost for this traffic alone; the game server's figure is read against it.
/// </summary>
public static class BareRelay
{
    // About the sizes of the game's relayed call, its notice to the others and its reply.
    const int CallBytes = 200;
    const int ReplyBytes = 40;

    public static async Task<BattleStream.Report> RunAsync(int players = 10, int hz = 10, int seconds = 10)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var conns = new List<Socket>();
        long relays = 0;
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using Process child = BattleStream.StartChild(["bare-relay-clients", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                hz.ToString(System.Globalization.CultureInfo.InvariantCulture), players.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 180));
            for (int i = 0; i < players; i++)
            {
                Socket s = await listener.AcceptSocketAsync(limit.Token);
                s.NoDelay = true;
                conns.Add(s);
            }
            foreach (Socket s in conns)
                new Thread(() => Pass(s, conns, ref relays)) { IsBackground = true, Name = "bare relay" }.Start();
            string? line;
            while ((line = await child.StandardOutput.ReadLineAsync(limit.Token)) != "streaming")
                if (line == null)
                    throw new InvalidOperationException("the clients stopped early");
            BattleStream.Report report = await BattleStream.Window(players, hz, seconds, () => Task.FromResult(Interlocked.Read(ref relays)), limit.Token);
            await child.StandardInput.WriteLineAsync("stop");
            await child.StandardInput.FlushAsync();
            await child.WaitForExitAsync(limit.Token);
            return report with { What = "bare relay" };
        }
        finally
        {
            listener.Stop();
            foreach (Socket s in conns)
                s.Dispose();
        }
    }

    static void Pass(Socket me, List<Socket> all, ref long relays)
    {
        var inbox = new byte[16 * 1024];
        var reply = new byte[ReplyBytes];
        BinaryPrimitives.WriteInt32BigEndian(reply, ReplyBytes - 4);
        int start = 0, end = 0;
        try
        {
            while (true)
            {
                int n = me.Receive(inbox, end, inbox.Length - end, SocketFlags.None);
                if (n == 0)
                    return;
                end += n;
                while (end - start >= 4 && end - start >= 4 + BinaryPrimitives.ReadInt32BigEndian(inbox.AsSpan(start)))
                {
                    int length = 4 + BinaryPrimitives.ReadInt32BigEndian(inbox.AsSpan(start));
                    var frame = inbox.AsSpan(start, length).ToArray();
                    start += length;
                    foreach (Socket other in all)
                        if (other != me)
                            lock (other)
                                other.Send(frame);
                    lock (me)
                        me.Send(reply);
                    Interlocked.Increment(ref relays);
                }
                inbox.AsSpan(start, end - start).CopyTo(inbox);
                end -= start;
                start = 0;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The clients' side: each sends a call at the rate given and reads all it is sent, until "stop" on standard input.</summary>
    public static async Task RunClientsAsync(int port, int hz, int players)
    {
        var socks = new List<Socket>();
        using var stop = new CancellationTokenSource();
        var loops = new List<Task>();
        try
        {
            for (int i = 0; i < players; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await s.ConnectAsync(IPAddress.Loopback, port);
                socks.Add(s);
            }
            foreach (Socket s in socks)
            {
                loops.Add(Task.Run(async () =>
                {
                    var buffer = new byte[64 * 1024];
                    while (await s.ReceiveAsync(buffer, SocketFlags.None, stop.Token) > 0)
                    {
                    }
                }));
                loops.Add(Task.Run(async () =>
                {
                    var call = new byte[CallBytes];
                    BinaryPrimitives.WriteInt32BigEndian(call, CallBytes - 4);
                    using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / hz));
                    while (await tick.WaitForNextTickAsync(stop.Token))
                        await s.SendAsync(call, SocketFlags.None, stop.Token);
                }));
            }
            Console.WriteLine("streaming");
            while (Console.ReadLine() is string command && command != "stop")
            {
            }
        }
        finally
        {
            stop.Cancel();
            try
            {
                await Task.WhenAll(loops);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
            foreach (Socket s in socks)
                s.Dispose();
        }
    }
}
