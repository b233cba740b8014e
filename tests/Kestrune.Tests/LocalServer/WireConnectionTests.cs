using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kestrune.LocalServer.Wire;

namespace Kestrune.Tests.LocalServer;

/// <summary>
/// A server connection's sending side against a real loopback peer: order, whole frames, back-pressure;
/// with a writer task of its own (the lobby's) and with the shared writer thread (the game's).
/// </summary>
public class WireConnectionTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>A connected pair: the server's connection, the peer's socket, and the shared writer if any.</summary>
    sealed class Pair : IDisposable
    {
        public Pair(int queueLimit, bool sharedWriter)
        {
            Writer = sharedWriter ? new WireWriter("test") : null;
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            try
            {
                Peer = new TcpClient();
                Peer.Connect((IPEndPoint)listener.LocalEndpoint);
                Server = new WireConnection(1, listener.AcceptTcpClient(), queueLimit, Limit, Writer);
            }
            finally
            {
                listener.Stop();
            }
        }

        public WireConnection Server { get; }
        public TcpClient Peer { get; }
        public WireWriter? Writer { get; }

        public void Dispose()
        {
            Server.Dispose();
            Peer.Dispose();
            Writer?.Dispose();
        }
    }

    // A frame: length, sender, sequence number, then filler bytes that repeat the sequence number.
    static byte[] Frame(int sender, int seq, int size)
    {
        var frame = new byte[4 + size];
        BinaryPrimitives.WriteInt32BigEndian(frame, size);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), sender);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), seq);
        frame.AsSpan(12).Fill((byte)seq);
        return frame;
    }

    // Mostly small frames as a battle sends them, some that fill most of a joined write, some larger than one.
    static int SizeOf(int seq) => seq % 97 == 0 ? 40_000 : seq % 13 == 0 ? 9_000 : 20 + seq % 300;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Frames_of_concurrent_senders_reach_a_slow_reader_whole_once_each_and_in_each_senders_order(bool sharedWriter)
    {
        const int senders = 4, perSender = 400;
        using var pair = new Pair(queueLimit: senders * perSender, sharedWriter);
        WireConnection server = pair.Server;
        TcpClient peer = pair.Peer;
        {
            // The peer reads nothing until every frame is sent: the socket fills, the rest waits in the queue,
            // and no sender may wait for the reader.
            using var go = new Barrier(senders);
            Task sending = Task.WhenAll(Enumerable.Range(0, senders).Select(s => Task.Run(() =>
            {
                go.SignalAndWait(Limit);
                for (int seq = 0; seq < perSender; seq++)
                    server.Send(Frame(s, seq, SizeOf(seq)));
            })));
            await sending.WaitAsync(Limit);
            Assert.False(server.IsClosed);

            NetworkStream stream = peer.GetStream();
            var next = new int[senders];
            var head = new byte[4];
            using var cts = new CancellationTokenSource(Limit);
            for (int i = 0; i < senders * perSender; i++)
            {
                await stream.ReadExactlyAsync(head, cts.Token);
                var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
                await stream.ReadExactlyAsync(body, cts.Token);
                int sender = BinaryPrimitives.ReadInt32BigEndian(body);
                int seq = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
                Assert.InRange(sender, 0, senders - 1);
                Assert.Equal(next[sender], seq); // none lost, none twice, none overtaken
                Assert.Equal(SizeOf(seq), body.Length);
                Assert.True(body.AsSpan(8).IndexOfAnyExcept((byte)seq) < 0, "frame " + seq + " of sender " + sender + " came garbled");
                next[sender]++;
            }
            Assert.All(next, n => Assert.Equal(perSender, n));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_peer_that_never_reads_is_closed_when_its_queue_is_full_and_the_sender_never_waits(bool sharedWriter)
    {
        using var pair = new Pair(queueLimit: 16, sharedWriter);
        WireConnection server = pair.Server;
        {
            // Far more than the socket's buffers and the queue hold.
            await Task.Run(() =>
            {
                for (int seq = 0; seq < 2_000 && !server.IsClosed; seq++)
                    server.Send(Frame(0, seq, 64 * 1024));
            }).WaitAsync(Limit);

            Assert.True(server.IsClosed);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_drained_close_ends_the_stream_behind_the_last_frames_and_takes_what_the_peer_still_sends_until_it_closes(bool sharedWriter)
    {
        using var pair = new Pair(queueLimit: 16, sharedWriter);
        WireConnection server = pair.Server;
        TcpClient peer = pair.Peer;
        {
            // The peer is still talking when the server says its last frames and closes: nothing on the server
            // reads what it sent (a round's end, with the client's calls still coming in).
            peer.GetStream().Write(Frame(9, 0, 200));
            peer.GetStream().Write(Frame(9, 1, 200));
            await Task.Delay(100);
            server.Send(Frame(0, 0, 100));
            server.Send(Frame(0, 1, 100));
            Task closing = server.DrainAndCloseAsync();
            // A reply to a call read just before the drain began: dropped, never a close that cuts the last frames off.
            server.Send(Frame(0, 2, 100));

            var stream = peer.GetStream();
            stream.ReadTimeout = (int)Limit.TotalMilliseconds;
            var got = new List<int>();
            var head = new byte[4];
            while (true)
            {
                int n = await stream.ReadAtLeastAsync(head, 4, throwOnEndOfStream: false).AsTask().WaitAsync(Limit);
                if (n == 0) break; // a reset would throw here instead
                var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
                await stream.ReadExactlyAsync(body).AsTask().WaitAsync(Limit);
                got.Add(BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4)));
            }
            Assert.Equal([0, 1], got);
            // The peer may go on talking until it has read the end: the server still takes it in, where a closed
            // socket would answer with a reset (and a reset can overtake frames still on their way).
            for (int seq = 2; seq < 4; seq++)
            {
                stream.Write(Frame(9, seq, 200));
                await Task.Delay(100);
            }
            peer.Close();
            await closing.WaitAsync(Limit);
            Assert.True(server.IsClosed);
        }
    }
}
