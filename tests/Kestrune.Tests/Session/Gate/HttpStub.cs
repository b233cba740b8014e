/*
 * Serves canned answers to the gate and notice tests over a real socket. The constructor starts
 * listening and runs Serve in the background, which accepts one connection at a time and passes it
 * to Answer. A test sets Status and Body before it sends and reads Requests afterwards. Dispose
 * cancels the loop, stops the listener and waits for the loop to end.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Tests.Session;

/// <summary>
/// A tiny HTTP/1.1 server on loopback, port 0: records each request and answers it with the status
/// and body the test set. One request per connection.
/// </summary>
public sealed class HttpStub : IDisposable
{
    public sealed record Request(string Method, string Path, string ContentType, string Body);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public HttpStub()
    {
        listener.Start();
        // The system picks the port during Start, so it can't be read earlier.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + path;

    public int Status { get; set; } = 200;

    public string Body { get; set; } = "{}";

    public ConcurrentQueue<Request> Requests { get; } = new();

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                // A client that hangs up midway costs only its own connection; the loop goes on to
                // the next.
                try { await Answer(client.GetStream()); }
                catch (IOException) { }
            }
        }
    }

    async Task Answer(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        // Headers end with an empty line; read byte by byte so the body stays in the stream.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer, stop.Token) == 0) return;
            head.Append((char)buffer[0]);
            // Headers that never end are cut off at 16384 characters, and the connection closes
            // without an answer.
            if (head.Length > 16384) return;
        }

        var lines = head.ToString().Split("\r\n");
        var first = lines[0].Split(' ');
        int length = 0;
        string contentType = string.Empty;
        foreach (var line in lines)
        {
            // The request line "POST /check HTTP/1.1" has no colon and is skipped here; it was
            // split above.
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value, CultureInfo.InvariantCulture);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
        }

        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // One read may return only part of the body, so reading goes on until Content-Length
            // bytes are in. Without that header the length stays 0 and the body is empty.
            int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
            if (n == 0) return;
            read += n;
        }

        // The request is queued before the answer is written, so a test that has its answer finds
        // the request here.
        Requests.Enqueue(new Request(first[0], first.Length > 1 ? first[1] : "", contentType, Encoding.UTF8.GetString(body)));
        // Content-Length counts bytes, so the body is encoded before it is measured.
        var payload = Encoding.UTF8.GetBytes(Body);
        var answer = "HTTP/1.1 " + Status.ToString(CultureInfo.InvariantCulture) + " " + (Status == 200 ? "OK" : "Error") + "\r\n"
            + "Content-Type: application/json\r\nContent-Length: " + payload.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
        await stream.WriteAsync(payload, stop.Token);
    }

    bool disposed;

    public void Dispose()
    {
        // A test may dispose the stub early to make its port unreachable and its own Dispose does
        // it again; a second Cancel on the disposed source would throw.
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
