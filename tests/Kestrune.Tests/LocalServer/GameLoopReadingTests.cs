using System.Diagnostics;
using System.Net.Sockets;
using Kestrune.LocalServer;
using Kestrune.Net;
using Wire = Kestrune.Tests.Net.Wire;

namespace Kestrune.Tests.LocalServer;

/// <summary>
/// The game server reads all its connections on one loop: frames however the bytes arrive, broken framing,
/// the idle time-out, and one connection's trouble never holding up the others.
/// </summary>
public class GameLoopReadingTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    static async Task<TcpClient> ConnectAsync(LocalServerHost host)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", host.GamePort);
        tcp.GetStream().ReadTimeout = (int)Limit.TotalMilliseconds;
        return tcp;
    }

    // A call the game server does not know, padded to the size asked: any whole frame of it is answered.
    static byte[] Probe(int seq, int size)
    {
        byte[] message = Wire.Message("C2G_Probe", TMessageType.Call, seq, p =>
        {
            p.WriteStructBegin(new TStruct("C2G_Probe_args"));
            p.WriteFieldStop();
            p.WriteStructEnd();
        });
        var padded = new byte[Math.Max(size, message.Length)];
        message.CopyTo(padded, 0);
        return Wire.Frame(padded);
    }

    static (TMessage Head, TApplicationException Error) ReadAnswer(TcpClient tcp)
    {
        var t = new TByteBufferTransport();
        t.SetInput(Wire.ReadFrame(tcp.GetStream()));
        var p = new TGameBinaryProtocol(t);
        TMessage head = p.ReadMessageBegin();
        return (head, TApplicationException.Read(p));
    }

    static async Task<bool> ClosedAsync(TcpClient tcp)
    {
        var buffer = new byte[256];
        using var cts = new CancellationTokenSource(Limit);
        try
        {
            while (await tcp.GetStream().ReadAsync(buffer, cts.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true; // a reset is a close too
        }
    }

    [Fact]
    public async Task Frames_split_anywhere_empty_or_larger_than_a_read_are_each_answered_in_order()
    {
        await using LocalServerHost host = await ServerFixture.StartAsync(new LocalServerOptions { ContentFolder = null });
        using TcpClient tcp = await ConnectAsync(host);
        NetworkStream stream = tcp.GetStream();
        byte[] large = Probe(1, 300_000), small = Probe(2, 0), empty = [0, 0, 0, 0], joined = [.. Probe(3, 40), .. Probe(4, 9_000)];

        // The large frame in uneven pieces with pauses, so the loop meets it part by part.
        var random = new Random(7);
        for (int at = 0; at < large.Length;)
        {
            int n = Math.Min(large.Length - at, random.Next(1, 70_000));
            await stream.WriteAsync(large.AsMemory(at, n));
            at += n;
            await Task.Delay(random.Next(0, 15));
        }
        await stream.WriteAsync(empty);
        foreach (byte b in small)
        {
            await stream.WriteAsync(new[] { b });
            await Task.Delay(1);
        }
        await stream.WriteAsync(joined);

        var seqs = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var (head, error) = ReadAnswer(tcp);
            Assert.Equal(TMessageType.Exception, head.Type);
            Assert.Equal(TApplicationException.ExceptionType.UnknownMethod, error.Type);
            seqs.Add(head.SeqID);
        }
        Assert.Equal([1, 2, 3, 4], seqs);
    }

    [Theory]
    [MemberData(nameof(SignInTests.BrokenFrames), MemberType = typeof(SignInTests))]
    public async Task A_broken_frame_closes_that_connection_and_the_others_are_served(string what, byte[] bytes)
    {
        await using LocalServerHost host = await ServerFixture.StartAsync(new LocalServerOptions { ContentFolder = null });
        using TcpClient bystander = await ConnectAsync(host), broken = await ConnectAsync(host);
        // The bystander is half way through a frame when the other breaks.
        byte[] probe = Probe(5, 500);
        await bystander.GetStream().WriteAsync(probe.AsMemory(0, 100));

        await broken.GetStream().WriteAsync(bytes);

        Assert.True(await ClosedAsync(broken), what);
        await bystander.GetStream().WriteAsync(probe.AsMemory(100));
        Assert.Equal(5, ReadAnswer(bystander).Head.SeqID);
    }

    [Fact]
    public async Task A_connection_silent_past_the_idle_time_out_is_closed_while_one_that_calls_stays()
    {
        var idle = TimeSpan.FromSeconds(1);
        await using LocalServerHost host = await ServerFixture.StartAsync(new LocalServerOptions { ContentFolder = null, Game = new() { IdleTimeout = idle } });
        // Started before the connect: the server counts the silence from its accept, which comes first.
        var since = Stopwatch.StartNew();
        using TcpClient silent = await ConnectAsync(host), calling = await ConnectAsync(host);
        Task<bool> closing = ClosedAsync(silent);

        // An empty frame is no call: it does not keep a connection.
        await silent.GetStream().WriteAsync(new byte[] { 0, 0, 0, 0 });
        for (int seq = 1; !closing.IsCompleted; seq++)
        {
            Assert.True(since.Elapsed < Limit, "the silent connection was never closed");
            await calling.GetStream().WriteAsync(Probe(seq, 0));
            Assert.Equal(seq, ReadAnswer(calling).Head.SeqID);
            await Task.Delay(200);
        }

        Assert.True(await closing);
        Assert.True(since.Elapsed >= idle);
        await calling.GetStream().WriteAsync(Probe(1000, 0));
        Assert.Equal(1000, ReadAnswer(calling).Head.SeqID);
    }

    [Fact]
    public async Task Connections_that_come_and_go_in_quick_succession_are_each_answered_at_once()
    {
        // Each arrival and each close wakes the loop; no wake may be lost while another is being taken.
        await using LocalServerHost host = await ServerFixture.StartAsync(new LocalServerOptions { ContentFolder = null });
        var since = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 4).Select(lane => Task.Run(async () =>
        {
            for (int i = 0; i < 60; i++)
            {
                using TcpClient tcp = await ConnectAsync(host);
                await tcp.GetStream().WriteAsync(Probe(i, 0));
                Assert.Equal(i, ReadAnswer(tcp).Head.SeqID);
            }
        }))).WaitAsync(Limit);
        Assert.True(since.Elapsed < Limit);
    }
}
