using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>
/// Client of the HTTP gate: may the build run, and where are the lobby and the content. Also fetches
/// the notice list. The two addresses are settings (the launcher fills them from its server entry);
/// empty means off. The routines run on a caller's object; callbacks run on the main thread.
/// </summary>
public static partial class TamberoGate
{
    /// <summary>Address of the gate endpoint; empty = no gate.</summary>
    public static string GateBaseURL = string.Empty;

    /// <summary>Address of the notice endpoint; empty = no notices.</summary>
    public static string NoticeURL = string.Empty;

    /// <summary>The project sent to both endpoints.</summary>
    public static string ProjectID = "1";

    /// <summary>The notice list of the last successful notice request; none before.</summary>
    public static List<NoticeInfo>? notice;

    /// <summary>The HTTP client of both requests; tests may replace it.</summary>
    public static HttpClient Http { get; set; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    public static ZEZPlatform GetPlatform() => ZEZPlatform.Android;

    /// <summary>
    /// The gate check. At most one callback runs, except that a throwing callback is followed by
    /// OnError("UnknownError"). With no gate address nothing is sent and nothing is called.
    /// </summary>
    public static IEnumerator CheckZEZ(Action<string>? OnError, Action<string, string>? OnSucc, Action<string>? OnMaintenance, Action<string>? OnForceAppUpdate)
    {
        if (string.IsNullOrEmpty(GateBaseURL)) yield break;
        string body = JsonBody(("project", ProjectID), ("platform", "1"), ("version", Application.version), ("language", LanguageCode()));
        var request = PostAsync(GateBaseURL, body);
        while (!request.IsCompleted) yield return null;
        var (text, error) = request.GetAwaiter().GetResult();
        if (error is not null)
        {
            CDebug.LogError(error);
            OnError?.Invoke("FailedConnectGate");
            yield break;
        }

        try
        {
            var result = JsonSerializer.Deserialize<ZEZResult>(text!, ReadOptions)
                ?? throw new JsonException("The gate answered null.");
            if (result.error_code != 0)
            {
                CDebug.LogError(result.error_msg ?? string.Empty);
                OnError?.Invoke(result.error_msg ?? string.Empty);
                yield break;
            }

            SessionPlatform.SetSourceContentBundleURL(result.file_url ?? string.Empty, false);
            GameVersion.I.resHash = result.res_hash ?? string.Empty;
            switch (result.status)
            {
                case ZEZStatus.None:
                    OnSucc?.Invoke(result.server_url ?? string.Empty, string.Empty);
                    break;
                case ZEZStatus.Maintenance:
                    OnMaintenance?.Invoke(MaintenanceText(result));
                    break;
                case ZEZStatus.ForceAppUpdate:
                    OnForceAppUpdate?.Invoke(result.update_url ?? string.Empty);
                    break;
                case ZEZStatus.Update:
                    OnSucc?.Invoke(result.server_url ?? string.Empty, result.first_file ?? string.Empty);
                    break;
            }
        }
        catch (Exception e)
        {
            CDebug.LogError(TamberoExtension.ExceptionMessage(e));
            OnError?.Invoke("UnknownError");
        }
    }

    /// <summary>
    /// The maintenance text (a term's translation, else the text itself); while the window's end is
    /// still ahead, followed by a line with its start and end in local short time.
    /// </summary>
    /// <exception cref="FormatException">A window time is not a date and time.</exception>
    static string MaintenanceText(ZEZResult result)
    {
        string message = result.maintenancemsg ?? string.Empty;
        string? translated = message.Length == 0 ? null : SessionPlatform.Translate(message);
        string text = string.IsNullOrEmpty(translated) ? message : translated;
        var start = ParseUtc(result.maintenancetime_start);
        var end = ParseUtc(result.maintenancetime_end);
        if (end <= Time.utcNow) return text;
        var culture = CultureInfo.CurrentCulture;
        // Shown to the player, so in the device's own short time form.
        return string.Format(culture, "{0}\n{1} ~ {2}", text,
            TimeZoneInfo.ConvertTimeFromUtc(start, TimeZoneInfo.Local).ToString("t", culture),
            TimeZoneInfo.ConvertTimeFromUtc(end, TimeZoneInfo.Local).ToString("t", culture));
    }

    static DateTime ParseUtc(string? text)
    {
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var value))
            throw new FormatException("Maintenance time '" + text + "' is not a date and time.");
        return DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    /// <summary>Fetches the notice list; a failure only logs and keeps the earlier list.</summary>
    public static IEnumerator GetNoticeList()
    {
        if (string.IsNullOrEmpty(NoticeURL)) yield break;
        string body = JsonBody(("project", ProjectID), ("platform", "1"), ("language", LanguageCode()));
        var request = PostAsync(NoticeURL, body);
        while (!request.IsCompleted) yield return null;
        var (text, error) = request.GetAwaiter().GetResult();
        if (error is not null)
        {
            CDebug.LogError(error);
            yield break;
        }

        NoticeResult? result;
        try
        {
            result = JsonSerializer.Deserialize<NoticeResult>(text!, ReadOptions);
        }
        catch (JsonException e)
        {
            CDebug.LogError(TamberoExtension.ExceptionMessage(e));
            yield break;
        }

        if (result is null)
        {
            CDebug.LogError("The notice endpoint answered null.");
            yield break;
        }

        if (result.error_code != 0)
        {
            CDebug.LogError(result.error_msg ?? string.Empty);
            yield break;
        }

        var list = new List<NoticeInfo>();
        if (result.notice is not null)
        {
            foreach (var n in result.notice)
            {
                if (n is not null) list.Add(n);
            }
        }

        notice = list;
    }

    public static bool ExistNotice() => !string.IsNullOrEmpty(NoticeURL) && notice is { Count: > 0 };

    /// <summary>The address of notice page <paramref name="idx"/>; empty past the end.</summary>
    public static string GetNoticeUrl(int idx)
    {
        var list = notice;
        if (list is null || idx < 0 || idx >= list.Count) return string.Empty;
        return list[idx].url ?? string.Empty;
    }

    /// <summary>
    /// Opens the store address of a forced update, but only an absolute http or https address: the
    /// gate is plain HTTP, so its answer must not be able to launch other kinds of address.
    /// </summary>
    /// <returns>True when the address was handed to the platform.</returns>
    public static bool OpenStoreURL(string? url)
    {
        if (!IsWebAddress(url))
        {
            LogSystem.LogWarning("[Gate] store address refused: not an http or https address");
            return false;
        }

        Application.OpenURL(url!);
        return true;
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) => Application.IsWebAddress(url);

    static string LanguageCode() => (SessionPlatform.LanguageCode() ?? string.Empty).ToLowerInvariant();

    /// <summary>{"a": "x", "b": "y"}: one blank after each colon and each comma, values JSON-escaped.</summary>
    internal static string JsonBody(params (string Name, string Value)[] members)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(JsonSerializer.Serialize(members[i].Name, WriteOptions)).Append(": ").Append(JsonSerializer.Serialize(members[i].Value ?? string.Empty, WriteOptions));
        }

        return sb.Append('}').ToString();
    }

    static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>POSTs the body as "text/json"; never throws: a failure comes back as its error text.</summary>
    static async Task<(string? Text, string? Error)> PostAsync(string url, string body)
    {
        if (!IsWebAddress(url)) return (null, "Gate address is not an http or https address.");
        try
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = new MediaTypeHeaderValue("text/json");
            using var response = await Http.PostAsync(url, content).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, "HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
            return (await response.Content.ReadAsStringAsync().ConfigureAwait(false), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            return (null, e.Message);
        }
    }
}
