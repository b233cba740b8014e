using System.Diagnostics;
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
    const int Seed = 20261226;
    const int FrameCount = 100_000;

    [Fact]
    public void Random_and_mutated_frames_never_escape_the_frame_loop_and_a_bad_frame_ends_the_connection()
    {
        using var f = new SocketFixture(keepReports: false);
        int logLines = 0;
        NetLog.Sink = (_, _, _) => Interlocked.Increment(ref logLines);
        using var drain = new CancellationTokenSource();
        Task peerDrain = Task.Run(() => Drain(f.Peer, drain.Token));
        var random = new Random(Seed);
        List<byte[]> corpus = Corpus();
        int badFrames = 0;

        long memoryBefore = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < FrameCount; i++)
        {
            byte[] frame = Mutate(random, corpus[random.Next(corpus.Count)]);
            int disconnects = f.Reports.Disconnects;
            try
            {
                f.Socket.ProcessFrame(frame);
            }
            catch (Exception e)
            {
                Assert.Fail("frame " + i + " (" + Convert.ToHexString(frame) + ") escaped the frame loop: " + e);
            }
            int reported = f.Reports.Disconnects - disconnects;
            Assert.InRange(reported, 0, 1);  // a bad frame ends the connection once, never more
            badFrames += reported;
            if (i % 1000 == 0)
                f.Host.Step();  // runs the notifications handed over meanwhile
        }
        f.Host.Step();
        long memoryAfter = GC.GetTotalMemory(true);
        drain.Cancel();
        f.Peer.CloseConnection();

        output.WriteLine(FrameCount + " frames, " + badFrames + " bad, " + (memoryAfter - memoryBefore) / 1024 + " KiB kept, " + clock.Elapsed);
        Assert.InRange(badFrames, FrameCount / 10, FrameCount - FrameCount / 10);  // both kinds were fed
        Assert.Equal(0, f.Socket.WaitingRequests);
        Assert.Equal(0, f.Socket.QueuedFrames);
        Assert.InRange(memoryAfter - memoryBefore, long.MinValue, 32L << 20);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "took " + clock.Elapsed);
        Assert.True(logLines > 0 && f.Reports.ExceptionCount >= badFrames);
    }

    // Valid messages of every kind the client receives.
    static List<byte[]> Corpus()
    {
        var values = new SampleValues();
        var corpus = new List<byte[]>();
        foreach (var n in typeof(GameClientService.Iface).GetMethods())
        {
            var args = (Kestrune.Net.TAbstractBase)Activator.CreateInstance(typeof(GameClientService).GetNestedType(n.Name + "_args")!)!;
            values.Fill(args);
            corpus.Add(Wire.Notification(n.Name, args));
        }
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
                return valid[..random.Next(1, valid.Length + 1)];
            case 2:  // repeated run
            {
                int at = random.Next(valid.Length);
                int length = random.Next(1, Math.Min(16, valid.Length - at) + 1);
                return [.. valid[..(at + length)], .. valid[at..(at + length)], .. valid[(at + length)..]];
            }
            case 3:  // untouched
                return valid;
            default:  // flipped bytes
            {
                var flipped = (byte[])valid.Clone();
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
