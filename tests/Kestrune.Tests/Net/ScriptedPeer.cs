using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>
/// A service peer (lobby or game) on loopback, port 0, that answers each call as the test's script says: the script gets
/// the call's name and how many calls of that name came before, and gives the result wrapper to send
/// (none: no answer). It records every call it received, in order, and can push frames.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    readonly ConcurrentDictionary<string, int> counts = new();
    volatile NetworkStream? current;

    public ScriptedPeer(Func<string, int, TBase?> script)
    {
        Script = script;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public Func<string, int, TBase?> Script { get; set; }

    /// <summary>Every call received: its name and sequence id.</summary>
    public ConcurrentQueue<(string Name, int SeqId)> Calls { get; } = new();

    /// <summary>The message bytes of every call received, by name, in order.</summary>
    public ConcurrentQueue<(string Name, byte[] Message)> Messages { get; } = new();

    /// <summary>Reads the arguments of the <paramref name="index"/>-th call named <paramref name="name"/>.</summary>
    public T Args<T>(string name, int index = 0) where T : TBase, new()
    {
        int seen = 0;
        foreach (var (n, bytes) in Messages)
        {
            if (n != name || seen++ != index) continue;
            var transport = new TByteBufferTransport();
            transport.SetInput(bytes);
            var protocol = new TGameBinaryProtocol(transport);
            protocol.ReadMessageBegin();
            var args = new T();
            args.Read(protocol);
            return args;
        }

        throw new InvalidOperationException("No call " + name + " #" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public int Count(string name) => counts.TryGetValue(name, out int n) ? n : 0;

    /// <summary>Sends a frame to the connected client.</summary>
    public void Push(byte[] frame) => current?.Write(frame);

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                var stream = client.GetStream();
                current = stream;
                try { await Answer(stream); }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
            }
        }
    }

    async Task Answer(NetworkStream stream)
    {
        while (true)
        {
            byte[] body = await Wire.ReadFrameAsync(stream, stop.Token);
            var transport = new TByteBufferTransport();
            transport.SetInput(body);
            var message = new TGameBinaryProtocol(transport).ReadMessageBegin();
            if (message.Type != TMessageType.Call) continue;
            // One connection at a time: the count is read and written by this loop only.
            int before = Count(message.Name);
            Messages.Enqueue((message.Name, body));
            Calls.Enqueue((message.Name, message.SeqID));
            counts[message.Name] = before + 1;
            var result = Script(message.Name, before);
            if (result is null) continue;
            await stream.WriteAsync(FrameCodec.Message(new TMessage(message.Name, TMessageType.Reply, message.SeqID), result), stop.Token);
        }
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
