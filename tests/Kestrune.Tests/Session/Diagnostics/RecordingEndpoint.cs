/*
 * Serves HTTP inside the test process so that a test can inspect what a client sent. StartAsync
 * binds a free port and makes Handle the end of the pipeline, whatever the path. Handle runs on
 * server threads and queues each request before it answers or holds it, while the test thread
 * polls that queue through WaitFor and reads it through Requests. Status and Hang are looked up
 * per request, so a test can set them after the start.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrune.Tests.Session.Diagnostics;

/// <summary>
/// A Kestrel endpoint on loopback that records every request (path, form field or body, gzip undone) and
/// answers 200, or never answers when <see cref="Hang"/> is set.
/// </summary>
public sealed class RecordingEndpoint : IAsyncDisposable
{
    /// <summary>
    /// Payload is null unless the request is a form with a "payload" field. ArrivedAt is zero when
    /// no clock was given.
    /// </summary>
    public sealed record Request(string Path, string Body, string? Payload, TimeSpan ArrivedAt);

    readonly WebApplication app;
    readonly ConcurrentQueue<Request> requests = new();
    readonly CancellationTokenSource stopping = new();
    readonly Func<TimeSpan> clock;

    RecordingEndpoint(WebApplication app, Func<TimeSpan> clock)
    {
        this.app = app;
        this.clock = clock;
    }

    /// <summary>The status of every answer (200 unless set).</summary>
    public int Status { get; set; } = StatusCodes.Status200OK;

    /// <summary>Hold every request unanswered until the endpoint stops.</summary>
    public bool Hang { get; set; }

    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>
    /// A snapshot: requests that arrive later do not show up in a list already taken.
    /// </summary>
    public IReadOnlyList<Request> Requests => requests.ToArray();

    /// <summary>Starts on a free loopback port; <paramref name="clock"/> stamps each arrival (the test's manual clock).</summary>
    public static async Task<RecordingEndpoint> StartAsync(Func<TimeSpan>? clock = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var endpoint = new RecordingEndpoint(app, clock ?? (() => TimeSpan.Zero));
        // The handler has to be in place before StartAsync, which builds the pipeline.
        app.Run(endpoint.Handle);
        await app.StartAsync();
        // The server was asked for port 0, so its address list holds the real port only once it
        // has started.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        endpoint.Port = new Uri(address).Port;
        endpoint.BaseUrl = "http://127.0.0.1:" + endpoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return endpoint;
    }

    async Task Handle(HttpContext http)
    {
        // Read before the body, so that the time spent receiving it does not shift the stamp.
        TimeSpan arrived = clock();
        Stream body = http.Request.Body;
        if (string.Equals(http.Request.Headers.ContentEncoding, "gzip", StringComparison.OrdinalIgnoreCase))
            body = new GZipStream(body, CompressionMode.Decompress);
        string? payload = null;
        string text;
        if (http.Request.HasFormContentType)
        {
            var form = await http.Request.ReadFormAsync();
            payload = form["payload"];
            // Fields are joined after form decoding, so this text is readable but not the bytes
            // sent.
            text = string.Join("&", form.Select(f => f.Key + "=" + f.Value));
        }
        else
        {
            using var reader = new StreamReader(body);
            text = await reader.ReadToEndAsync();
        }
        // Queued before the Hang check, so WaitFor also counts requests that get no answer.
        requests.Enqueue(new Request(http.Request.Path, text, payload, arrived));
        if (Hang)
        {
            // The hold ends when the endpoint is disposed or the client gives up, whichever is
            // first.
            try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, http.RequestAborted).Token); }
            catch (OperationCanceledException) { }
            return;
        }
        http.Response.StatusCode = Status;
        // A 204 may not carry a body, and Kestrel throws on an attempt to write one.
        if (Status != StatusCodes.Status204NoContent) await http.Response.WriteAsync("{}");
    }

    /// <summary>Waits (wall clock, generous) until <paramref name="count"/> requests have arrived.</summary>
    public bool WaitFor(int count, double seconds = 30)
    {
        // Returns false at the deadline instead of throwing, so the caller must assert the result.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (requests.Count < count && DateTime.UtcNow < until) Thread.Yield();
        return requests.Count >= count;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first to release held requests, since a graceful stop waits for those still
        // running.
        stopping.Cancel();
        await app.StopAsync();
        await app.DisposeAsync();
        stopping.Dispose();
    }
}
