/*
 * Feeds damaged and valid frames to four connected clients and checks that no exception escapes,
 * that a frame reports at most one disconnect, and that no large amount of memory stays behind.
 * Each Worker has its own peer, socket, random source and thread; it picks a message from Corpus,
 * alters it with Mutate and passes it to ProcessFrame. Meanwhile the test thread steps the host,
 * which runs the notifications the workers decode. The workers' totals are read only after their
 * threads have ended.
 */
using System.Diagnostics;
using Kestrune.Engine.Hosting;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Net;

/// <summary>
/// Random and mutated frames fed through the frame handling of a connected client. The frames go in
/// in-process (the same decoding the read chain hands them to), so 100,000 of them stay fast; the
/// client's error replies really go out to the peer.
/// </summary>
public class FrameFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Being fixed, it makes a worker draw the same random sequence on every run; worker w starts
    /// from Seed + w.
    /// </summary>
    const int Seed = 20261226;
    /// <summary>
    /// Has to be divisible by Workers, here 25,000 frames each, or the total checked at the end
    /// falls short.
    /// </summary>
    const int FrameCount = 100_000;

    [Fact]
    public void Random_and_mutated_frames_never_escape_the_frame_loop_and_a_bad_frame_ends_the_connection()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(keep: false);
        // PERF: the error lines of bad frames carry stacks; four connections share the work.
        Worker[] workers = Enumerable.Range(0, Workers).Select(w => new Worker(Seed + w, FrameCount / Workers)).ToArray();

        // Taken after the workers are built, so their sockets and peers count in both measurements
        // and only what the run leaves behind shows up.
        long memoryBefore = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        Thread[] threads = workers.Select(w => new Thread(w.Run)).ToArray();
        foreach (Thread t in threads)
            t.Start();
        while (threads.Any(t => t.IsAlive))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "the fuzz run hangs");
            host.Step();  // runs the notifications handed over meanwhile
            threads[0].Join(10);
        }
        // Runs what was handed over after the loop's last step, which would otherwise be counted
        // as kept memory.
        host.Step();
        long memoryAfter = GC.GetTotalMemory(true);
        foreach (Worker w in workers)
            w.Dispose();

        int frames = workers.Sum(w => w.Frames);
        int bad = workers.Sum(w => w.BadFrames);
        output.WriteLine(frames + " frames, " + bad + " bad, " + log.Count + " log lines, "
            + (memoryAfter - memoryBefore) / 1024 + " KiB kept, " + clock.Elapsed);
        Assert.All(workers, w => Assert.Null(w.Failure));
        Assert.Equal(FrameCount, frames);
        // For 100,000 frames this means 10,000 to 90,000 bad ones. A worker goes on using the same
        // socket after a bad frame, so each further bad frame is reported again.
        Assert.InRange(bad, frames / 10, frames - frames / 10);  // both kinds were fed
        // The workers send no requests and bypass the socket's queue, so anything left in either
        // came from a mishandled frame.
        Assert.All(workers, w => Assert.Equal((0, 0), (w.Socket.WaitingRequests, w.Socket.QueuedFrames)));
        Assert.InRange(memoryAfter - memoryBefore, long.MinValue, 32L << 20);
        Assert.True(log.Count > 0);
    }

    const int Workers = 4;

    /// <summary>One connected client fed its share of the frames on its own thread, as its frame loop.</summary>
    sealed class Worker : IDisposable
    {
        readonly LoopbackPeer peer = new();
        readonly Reports reports = new(keepEvents: false);
        readonly Random random;
        readonly int count;
        readonly CancellationTokenSource stop = new();
        readonly Task drain;

        public Worker(int seed, int count)
        {
            random = new Random(seed);
            this.count = count;
            var mux = new TMultiplexedProcessor();
            mux.RegisterProcessor("noti", new GameClientService.Processor(new BattleNotifyServiceHandler()));
            Socket = new TMultiplexedAsyncFramedSocket(peer.ConnectClient(), mux, reports.OnException, reports.OnDisconnected);
            Socket.Open();
            // Keeps reading the client's error replies, so that they do not fill the connection's
            // buffers and stall the sender.
            drain = Task.Run(() => Drain(peer, stop.Token));
        }

        public TMultiplexedAsyncFramedSocket Socket { get; }

        public int Frames { get; private set; }

        public int BadFrames { get; private set; }

        public string? Failure { get; private set; }

        public void Run()
        {
            List<byte[]> corpus = Corpus();
            for (int i = 0; i < count && Failure == null; i++)
            {
                byte[] frame = Mutate(random, corpus[random.Next(corpus.Count)]);
                int disconnects = reports.Disconnects;
                try
                {
                    Socket.ProcessFrame(frame);
                }
                catch (Exception e)
                {
                    Failure = "frame " + Convert.ToHexString(frame) + " escaped the frame loop: " + e;
                }
                // Works because ProcessFrame reports a disconnect before it returns, so the
                // difference belongs to this frame alone.
                int reported = reports.Disconnects - disconnects;
                if (reported > 1)
                    Failure = "frame " + Convert.ToHexString(frame) + " reported " + reported + " disconnects";
                BadFrames += reported;  // a bad frame ends the connection once
                Frames++;
            }
        }

        public void Dispose()
        {
            // Cancelling comes first, so that the read broken off by the closes below counts as a
            // normal end in Drain.
            stop.Cancel();
            Socket.Close();
            peer.Dispose();
        }
    }

    // Valid messages of every kind the client receives.
    static List<byte[]> Corpus()
    {
        var values = new SampleValues();
        var corpus = new List<byte[]>();
        // Finds each notification's record type by name, method name plus _args, so a method added
        // to the interface joins the corpus by itself.
        foreach (var n in typeof(GameClientService.Iface).GetMethods())
        {
            var args = (Kestrune.Net.TAbstractBase)Activator.CreateInstance(typeof(GameClientService).GetNestedType(n.Name + "_args")!)!;
            values.Fill(args);
            corpus.Add(Wire.Notification(n.Name, args));
        }
        // The two replies answer sequence ids 3 and 4, which this client never sent, and the last
        // message names a notification as a plain call without the noti prefix.
        corpus.Add(Wire.Reply("C2G_Ping", 3, SocketFramingTests.PingResult(5)));
        corpus.Add(Wire.ExceptionReply("C2G_EnterRoom", 4, new TApplicationException(TApplicationException.ExceptionType.InternalError, "x")));
        corpus.Add(Wire.Message("noti:G2C_Unknown", TMessageType.Oneway, 0));
        corpus.Add(Wire.Message("G2C_BattleStartNotify", TMessageType.Call, 0));
        return corpus;
    }

    static byte[] Mutate(Random random, byte[] valid)
    {
        switch (random.Next(6))
        {
            case 0:  // noise
                var noise = new byte[random.Next(1, 64)];
                random.NextBytes(noise);
                return noise;
            case 1:  // cut
                // Keeps between one byte and the whole message, so a cut frame is never empty.
                return valid[..random.Next(1, valid.Length + 1)];
            case 2:  // repeated run
            {
                int at = random.Next(valid.Length);
                int length = random.Next(1, Math.Min(16, valid.Length - at) + 1);
                // With at = 2 and length = 3, a 10-byte message becomes bytes 0-4, 2-4 and 5-9, 13
                // in all.
                return [.. valid[..(at + length)], .. valid[at..(at + length)], .. valid[(at + length)..]];
            }
            case 3:  // untouched
                // This is the corpus array itself, so handling a frame must not write to it; the
                // flipping below works on a clone for the same reason.
                return valid;
            default:  // flipped bytes
            {
                var flipped = (byte[])valid.Clone();
                // One to three hits; the XOR value is never 0, so each hit changes its byte.
                for (int k = random.Next(1, 4); k > 0; k--)
                    flipped[random.Next(flipped.Length)] ^= (byte)random.Next(1, 256);
                return flipped;
            }
        }
    }

    static void Drain(LoopbackPeer peer, CancellationToken stop)
    {
        try
        {
            // The token is looked at only between frames; a read that is already blocked ends when
            // Dispose closes the connection.
            while (!stop.IsCancellationRequested)
                peer.ReadFrame();
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
        catch (InvalidOperationException)
        {
        }
    }
}
