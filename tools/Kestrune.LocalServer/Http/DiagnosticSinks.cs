/*
 * Takes in two kinds of diagnostic post, an error-report envelope and a webhook form, and writes
 * their readable parts to the log. Both handlers start with ReadBody, which returns the bytes or
 * sets a refusal status and returns null, so a handler that gets null simply ends. Envelope then
 * pulls the events out of the bytes and answers an empty JSON object; Webhook pulls one text out
 * of a form field and answers 200 or 400. Text from the peer passes through Shown on its way to
 * the log. Nothing is kept between requests.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Http;

/// <summary>
/// Stand-ins for the error-report service and the chat webhooks, for trying the client's diagnostics by
/// hand: each logs what it received (an event's level and message, a post's text). Loopback peers only;
/// bodies are capped, gzip included.
/// </summary>
public static class DiagnosticSinks
{
    /// <summary>
    /// ReadBody applies this to the declared length and again to the bytes it has read, after any
    /// decompression, so a small gzip body that inflates past 262,144 bytes is refused too.
    /// </summary>
    public const int MaxBody = 256 * 1024;
    /// <summary>
    /// Counted on the escaped output, not the input: 1000 line feeds already fill it, as each
    /// becomes two characters.
    /// </summary>
    const int MaxLogged = 2000;

    /// <summary>
    /// The token segment must be present for the second route to match, but the handler does not
    /// bind it.
    /// </summary>
    public static void Map(WebApplication app, ILogger log)
    {
        app.MapPost("/api/{project}/envelope/", (HttpContext http, string project) => Envelope(http, project, log));
        app.MapPost("/services/{team}/{hook}/{token}", (HttpContext http, string team, string hook) => Webhook(http, team, hook, log));
    }

    static async Task Envelope(HttpContext http, string project, ILogger log)
    {
        byte[]? body = await ReadBody(http, gzip: string.Equals(http.Request.Headers.ContentEncoding, "gzip", StringComparison.OrdinalIgnoreCase));
        if (body == null)
            return;
        int reports = 0;
        foreach (var (level, message) in Events(body))
        {
            reports++;
            log.LogInformation("error report for project {Project}: {Level} {Message}", Shown(project), Shown(level), Shown(message));
        }
        // An envelope without an event still leaves one line, with its length after decompression,
        // and still gets the normal answer.
        if (reports == 0)
            log.LogInformation("error report for project {Project}: an envelope of {Length} bytes with no event", Shown(project), body.Length);
        http.Response.ContentType = "application/json";
        await http.Response.WriteAsync("{}");
    }

    static async Task Webhook(HttpContext http, string team, string hook, ILogger log)
    {
        byte[]? body = await ReadBody(http, gzip: false);
        if (body == null)
            return;
        string? text = null;
        // A malformed form, bad JSON, a missing field and a "text" that is no string all leave
        // text null and so share the one 400 below.
        try
        {
            // The form's one field "payload" holds {"text": "..."}; the token in the address is never logged.
            using var form = new FormReader(System.Text.Encoding.UTF8.GetString(body));
            var fields = await form.ReadFormAsync();
            if (fields.TryGetValue("payload", out var payload))
            {
                using var doc = JsonDocument.Parse(payload.ToString());
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                    text = t.GetString();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
        }
        // Only null is refused: {"text": ""} is logged as an empty text and answered with ok.
        if (text == null)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("invalid_payload");
            return;
        }
        log.LogInformation("chat post to {Team}/{Hook}: {Text}", Shown(team), Shown(hook), Shown(text));
        await http.Response.WriteAsync("ok");
    }

    /// <summary>The request body, or null with the answer already set: refused for a peer off loopback or past <see cref="MaxBody"/>.</summary>
    static async Task<byte[]?> ReadBody(HttpContext http, bool gzip)
    {
        // An unknown peer address counts as off loopback, and the refusal comes before the body is
        // read.
        IPAddress? peer = http.Connection.RemoteIpAddress;
        if (peer == null || !IPAddress.IsLoopback(peer))
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return null;
        }
        // A chunked request declares no length; comparing null gives false, so it passes here and
        // is counted in the read loop.
        if (http.Request.ContentLength > MaxBody)
        {
            http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return null;
        }
        // The server's own limit can only be changed before body reading starts, hence its place
        // ahead of the first read. It counts bytes as sent, which for gzip is the compressed size.
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
            limit.MaxRequestBodySize = MaxBody;
        Stream source = gzip ? new GZipStream(http.Request.Body, CompressionMode.Decompress) : http.Request.Body;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int n;
            while ((n = await source.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                // Tested before the write, so the buffer never exceeds the cap: 262,000 bytes held
                // plus 8,192 read is refused, while exactly 262,144 in total passes.
                if (buffer.Length + n > MaxBody)
                {
                    http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return null;
        }
        return buffer.ToArray();
    }

    /// <summary>Each event item of an envelope (header line, then item header and payload lines): its level and message.</summary>
    static List<(string Level, string Message)> Events(byte[] envelope)
    {
        var found = new List<(string, string)>();
        string[] lines = System.Text.Encoding.UTF8.GetString(envelope).Split('\n');
        for (int i = 1; i + 1 < lines.Length; i++)
        {
            try
            {
                using var header = JsonDocument.Parse(lines[i]);
                if (header.RootElement.ValueKind != JsonValueKind.Object || !header.RootElement.TryGetProperty("type", out var type) || type.GetString() != "event")
                    continue;
                using var item = JsonDocument.Parse(lines[i + 1]);
                JsonElement root = item.RootElement;
                string level = root.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : "error";
                string message = "";
                // The message inside "logentry" wins over a plain "message"; with neither, the
                // event is still reported, with an empty text.
                if (root.TryGetProperty("logentry", out var entry) && entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String)
                    message = m.GetString()!;
                else if (root.TryGetProperty("message", out var plain) && plain.ValueKind == JsonValueKind.String)
                    message = plain.GetString()!;
                found.Add((level, message));
                // Steps over the payload just read; with the loop's own step the walk moves on two
                // lines.
                i++;
            }
            catch (JsonException)
            {
            }
        }
        return found;
    }

    // One line, control characters escaped, bounded: what a peer sent cannot forge or flood log lines.
    static string Shown(string text)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, MaxLogged) + 8);
        foreach (char c in text)
        {
            // Checked before each character, so an escape may overshoot: at 1999 a control
            // character adds six, giving 2005, and the ellipsis follows only if more text remains.
            if (b.Length >= MaxLogged)
            {
                b.Append('…');
                break;
            }
            if (c == '\n') b.Append("\\n");
            else if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }
}
