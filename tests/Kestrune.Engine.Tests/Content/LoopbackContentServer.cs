/*
 * Lets a test script how a request goes: served, failed, cut short or held back. Tests register a
 * Route per path; the accept loop started by the constructor passes each connection to Handle on
 * the pool, which counts the request, looks up the route and writes the reply. Test and handlers
 * run on different threads, hence the concurrent dictionaries. Dispose ends the loop and opens the
 * gates, so that waiting handlers can finish.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Engine.Tests.Content;

/// <summary>A small HTTP/1.1 server on 127.0.0.1, port 0, serving bundles by path; one request per connection.</summary>
public sealed class LoopbackContentServer : IDisposable
{
    /// <summary>
    /// Body.Length is what the header announces and SendBytes what is really sent; a smaller
    /// SendBytes makes a broken transfer. Without a Gate the body follows at once.
    /// </summary>
    sealed record Route(byte[] Body, int Status, int SendBytes, ManualResetEventSlim? Gate);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();

    public LoopbackContentServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The system picks the port when the listener starts, so this is valid only after Start, which
    /// the constructor calls.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>"http://127.0.0.1:PORT/" + the folder.</summary>
    public string Url(string folder = "") => $"http://127.0.0.1:{Port}/{folder}";

    public void Serve(string path, byte[] body) => routes[path] = new Route(body, 200, body.Length, null);

    public void Fail(string path, int status = 404) => routes[path] = new Route([], status, 0, null);

    /// <summary>Announces the whole length, sends only the first bytes, then drops the connection.</summary>
    public void Truncate(string path, byte[] body, int sendBytes) => routes[path] = new Route(body, 200, sendBytes, null);

    /// <summary>Sends the headers at once and the body only when the returned gate is set.</summary>
    public ManualResetEventSlim Hold(string path, byte[] body)
    {
        var gate = new ManualResetEventSlim(false);
        routes[path] = new Route(body, 200, body.Length, gate);
        return gate;
    }

    public int Requests(string path) => hits.GetValueOrDefault(path);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop normally ends.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reads byte by byte up to the blank line that ends the request head, and gives up at
            // 8192 characters.
            while (head.Length < 8192 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer, stop.Token) == 0) return;
                head.Append((char)buffer[0]);
            }
            // "GET /Linux/ui HTTP/1.1" gives "Linux/ui", so routes are registered without a
            // leading slash.
            string path = head.ToString().Split(' ')[1].TrimStart('/');
            // Counted before the reply is written, so a test can wait for a request whose body is
            // still held.
            hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
            if (!routes.TryGetValue(path, out var route)) route = new Route([], 404, 0, null);
            string status = route.Status == 200 ? "200 OK" : route.Status + " Failed";
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {route.Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, stop.Token);
            await stream.FlushAsync(stop.Token);
            route.Gate?.Wait(TimeSpan.FromSeconds(30));
            await stream.WriteAsync(route.Body.AsMemory(0, route.SendBytes), stop.Token);
            await stream.FlushAsync(stop.Token);
            // A linger time of zero makes closing reset the connection, so the client sees it
            // break.
            if (route.SendBytes < route.Body.Length) client.Client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var r in routes.Values) r.Gate?.Set();
    }
}
