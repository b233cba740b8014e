using System.Text.Json;

namespace Kestrune.Screens;

/// <summary>The JSON list of store addresses a gate may send with a forced update: {"urlInfos":[{"lang","url"}]}.</summary>
public sealed class ForceUpdateInfo
{
    public List<UpdateURL>? urlInfos { get; set; }

    /// <summary>
    /// The store address to open: a text holding "urlInfos" is read as the list, and the first entry
    /// whose language is contained in the current language code (lower case) wins, else the first
    /// whose language contains "en", else none; any other text is itself the address. An unreadable
    /// list gives no address.
    /// </summary>
    public static string? ChooseStoreUrl(string? updateUrl, string? languageCode)
    {
        if (string.IsNullOrEmpty(updateUrl)) return null;
        if (!updateUrl.Contains("urlInfos", StringComparison.Ordinal)) return updateUrl;

        ForceUpdateInfo? info;
        try
        {
            info = JsonSerializer.Deserialize<ForceUpdateInfo>(updateUrl);
        }
        catch (JsonException)
        {
            return null;
        }
        var entries = info?.urlInfos;
        if (entries is null) return null;

        string code = (languageCode ?? "").ToLowerInvariant();
        foreach (var e in entries)
            if (e?.lang is { } lang && code.Contains(lang, StringComparison.Ordinal)) return e.url;
        foreach (var e in entries)
            if (e?.lang is { } lang && lang.Contains("en", StringComparison.Ordinal)) return e.url;
        return null;
    }
}
