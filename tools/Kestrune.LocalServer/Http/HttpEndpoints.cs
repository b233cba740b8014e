/*
 * Answers the gate check and the notice list as JSON, and serves notice pages and content files
 * from disk. The two POST handlers read their body through ReadJson, which hands back a parsed
 * object the caller must dispose, or sets an error status and returns null. The two file handlers
 * rely on ResolveContent, which turns a requested name into an existing file below a folder, or
 * null, which becomes a 404. The handlers keep no state: they work from one Context, whose gate
 * state can change between requests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrune.LocalServer.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Http;

/// <summary>The HTTP side: the gate check, the notice list and the content files.</summary>
public static class HttpEndpoints
{
    /// <summary>
    /// In bytes; ReadJson checks it against the declared length and again while reading.
    /// </summary>
    const int MaxBody = 16 * 1024;

    /// <summary>
    /// The addresses are delegates, called when a reply is built, so they need not be known when
    /// the routes are mapped. With no content folder, every content request ends in a 404.
    /// </summary>
    public sealed record Context(GateState Gate, Func<string> LobbyAddress, Func<string> ContentUrl, string ResourceHash,
        string? ContentFolder, IReadOnlyList<string> Notices, ILogger Log)
    {
        /// <summary>The folder of the server's own notice pages, and those of its pages it lists after <see cref="Notices"/>.</summary>
        public string? NoticeFolder { get; init; }
        public IReadOnlyList<string> NoticePages { get; init; } = [];
        /// <summary>
        /// Placed directly before "/notices/", so it should come without a trailing slash.
        /// </summary>
        public Func<string> BaseUrl { get; init; } = () => "";
    }

    /// <summary>
    /// {page} takes a single path segment, while {**path} takes the whole rest, slashes included,
    /// so content may lie in subfolders.
    /// </summary>
    public static void Map(WebApplication app, Context c)
    {
        app.MapPost("/check", (HttpContext http) => Check(http, c));
        app.MapPost("/notice", (HttpContext http) => Notice(http, c));
        app.MapMethods("/notices/{page}", ["GET", "HEAD"], (HttpContext http, string? page) => NoticePage(http, page, c));
        app.MapMethods("/content/{**path}", ["GET", "HEAD"], (HttpContext http, string? path) => Content(http, path, c));
    }

    /// <summary>
    /// The version and platform are only logged; the answer depends on the gate state and the
    /// context alone. Every mode, Error included, goes out with HTTP status 200, so the client has
    /// to look inside the JSON.
    /// </summary>
    static async Task Check(HttpContext http, Context c)
    {
        JsonDocument? body = await ReadJson(http, c);
        if (body == null)
            return;
        using (body)
        {
            c.Log.LogInformation("gate: check from version {Version}, platform {Platform}, answering {Mode}",
                LogValue.Clean(Member(body, "version")), LogValue.Clean(Member(body, "platform")), c.Gate.Mode);
        }
        GateState g = c.Gate;
        var reply = new JsonObject { ["error_code"] = 0, ["error_msg"] = "" };
        // An error reply holds just the code and the text, without a status or addresses.
        if (g.Mode == GateMode.Error)
        {
            reply["error_code"] = 1;
            reply["error_msg"] = g.ErrorMessage;
        }
        else
        {
            // Open has no arm of its own and takes the default, 0.
            reply["status"] = g.Mode switch
            {
                GateMode.Maintenance => 1,
                GateMode.ForceAppUpdate => 2,
                GateMode.Update => 3,
                _ => 0,
            };
            reply["server_url"] = c.LobbyAddress();
            reply["file_url"] = c.ContentUrl();
            // Present in every reply but an error one, and empty unless the mode is Update.
            reply["first_file"] = g.Mode == GateMode.Update ? g.FirstFile : "";
            reply["res_hash"] = c.ResourceHash;
            if (g.Mode == GateMode.Maintenance)
            {
                reply["maintenancemsg"] = g.MaintenanceMessage;
                // The time is written as held, with no conversion and no zone mark. The invariant
                // culture keeps the machine's regional settings from changing the separators or
                // the calendar.
                reply["maintenancetime_start"] = g.MaintenanceStartUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                reply["maintenancetime_end"] = g.MaintenanceEndUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            }
            if (g.Mode == GateMode.ForceAppUpdate)
                reply["update_url"] = g.UpdateUrl;
        }
        await WriteJson(http, reply);
    }

    /// <summary>
    /// The body has to be a JSON object, or ReadJson refuses it, but nothing in it is used, so it
    /// is disposed at once.
    /// </summary>
    static async Task Notice(HttpContext http, Context c)
    {
        JsonDocument? body = await ReadJson(http, c);
        if (body == null)
            return;
        body.Dispose();
        var list = new JsonArray();
        // Configured addresses come first, then the server's own pages. A page name is escaped to
        // fit a URL, "a b.html" becoming "a%20b.html", and routing decodes it again before
        // NoticePage compares it with the list.
        IEnumerable<string> urls = c.Notices.Concat(c.NoticePages.Select(p => c.BaseUrl() + "/notices/" + Uri.EscapeDataString(p)));
        // The count is read before the entry is added, so idx runs from 1 across both sources: two
        // addresses and one page give 1, 2 and 3.
        foreach (string url in urls)
            list.Add(new JsonObject { ["idx"] = list.Count + 1, ["url"] = url });
        c.Log.LogInformation("gate: notice list of {Count} page(s)", list.Count);
        await WriteJson(http, new JsonObject { ["error_code"] = 0, ["error_msg"] = "", ["notice"] = list });
    }

    static async Task NoticePage(HttpContext http, string? page, Context c)
    {
        // Only the listed pages: the folder also holds the list itself.
        string? file = page != null && c.NoticePages.Contains(page, StringComparer.Ordinal) ? ResolveContent(c.NoticeFolder, page) : null;
        if (file == null)
        {
            c.Log.LogInformation("notices: {Method} {Page} not found", LogValue.Clean(http.Request.Method), LogValue.Clean(page));
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        http.Response.ContentType = file.EndsWith(".html", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".htm", StringComparison.OrdinalIgnoreCase)
            ? "text/html; charset=utf-8" : "application/octet-stream";
        // Set before the HEAD exit, so HEAD reports the same type and length as GET, without a
        // body.
        http.Response.ContentLength = new FileInfo(file).Length;
        if (HttpMethods.IsHead(http.Request.Method))
            return;
        await http.Response.SendFileAsync(file, http.RequestAborted);
    }

    static async Task Content(HttpContext http, string? path, Context c)
    {
        string? file = ResolveContent(c.ContentFolder, path);
        if (file == null)
        {
            c.Log.LogInformation("content: {Method} {Path} not found", LogValue.Clean(http.Request.Method), LogValue.Clean(path));
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var info = new FileInfo(file);
        http.Response.ContentType = "application/octet-stream";
        http.Response.ContentLength = info.Length;
        c.Log.LogInformation("content: {Method} {Path} ({Length} bytes)", LogValue.Clean(http.Request.Method), LogValue.Clean(path), info.Length);
        if (HttpMethods.IsHead(http.Request.Method))
            return;
        await http.Response.SendFileAsync(file, http.RequestAborted);
    }

    /// <summary>The file of the content folder that a request path names, or null: only plain names below the folder.</summary>
    public static string? ResolveContent(string? folder, string? path)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path) || path.Length > 512)
            return null;
        string[] parts = path.Split('/');
        // An empty part comes from a leading, trailing or doubled slash, as in "a//b", and refuses
        // the path. Barring backslash and colon also keeps a part from being rooted, since
        // Path.Combine drops everything before a rooted part.
        foreach (string part in parts)
            if (part.Length == 0 || part == "." || part == ".." || part.Contains('\\') || part.Contains(':') || part.Any(char.IsControl))
                return null;
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine([root, .. parts]));
        // Compares with the separator attached, so that for a root "/srv/data" the path
        // "/srv/data2/x" does not pass as lying below it. Trimming first avoids a doubled
        // separator when the folder was given with one.
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        // A directory gives null as well, so folders are never listed.
        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// Checks run from cheap to costly: content type (415), size (413), UTF-8 and JSON (both 400).
    /// On null the status is already set and the caller must only return.
    /// </summary>
    static async Task<JsonDocument?> ReadJson(HttpContext http, Context c)
    {
        // A prefix match, so "application/json; charset=utf-8" is accepted.
        string? type = http.Request.ContentType;
        if (type == null || !(type.StartsWith("text/json", StringComparison.OrdinalIgnoreCase) || type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase)))
        {
            http.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return null;
        }
        // Without a declared length this comparison is false, and the count in the loop below
        // decides.
        if (http.Request.ContentLength > MaxBody)
        {
            http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return null;
        }
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            if (buffer.Length + n > MaxBody)
            {
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        byte[] bytes = buffer.ToArray();
        // The reader passes bad UTF-8 inside strings and fails only when a text is taken out: check it all first.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            c.Log.LogWarning("gate: {Path} with a body that is not UTF-8", LogValue.Clean(http.Request.Path.Value));
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return null;
        }
        try
        {
            JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc;
            // Valid JSON of another kind, such as [] or 5, is released here and falls through to
            // the same 400 as a syntax error.
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        c.Log.LogWarning("gate: {Path} with a body that is not a JSON object", LogValue.Clean(http.Request.Path.Value));
        http.Response.StatusCode = StatusCodes.Status400BadRequest;
        return null;
    }

    /// <summary>
    /// A missing member or one that is no string gives an empty text, never null. The root must be
    /// an object, as ReadJson ensures, because TryGetProperty throws on any other kind.
    /// </summary>
    static string Member(JsonDocument doc, string name) =>
        doc.RootElement.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    static Task WriteJson(HttpContext http, JsonObject reply)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(reply.ToJsonString());
    }
}
