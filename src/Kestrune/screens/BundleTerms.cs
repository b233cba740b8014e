using System.Text.Json;
using Kestrune.Engine.Content;
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Framework.Content;

namespace Kestrune.Screens;

/// <summary>
/// The term tables of the bundle "ui" (<c>localization/*.json</c>: <c>{ "language", "code", "terms" }</c>),
/// which name the leagues, items and crafts of the design tables; they fill in the program's own tables.
/// </summary>
public static class BundleTerms
{
    public const string Bundle = "ui";

    const string Folder = "localization/";

    /// <summary>Merges the bundle's tables into the loaded languages when the bundle is loaded; false without it.</summary>
    public static bool Merge()
    {
        var loaded = ContentBundleManager.GetLoadedContentBundle(Bundle, out _);
        if (loaded is null) return false;
        var bundle = loaded.m_Bundle;
        foreach (var asset in bundle.GetAllAssetNames())
        {
            if (!asset.StartsWith(Folder, StringComparison.Ordinal) || !asset.EndsWith(".json", StringComparison.Ordinal)) continue;
            try
            {
                LocalizationManager.MergeLanguage(Parse(bundle.GetBytes(asset) ?? [], Bundle + ":" + asset));
            }
            catch (Exception e) when (e is FormatException or JsonException)
            {
                CDebug.LogError("Term table {0}:{1} is broken: {2}", Bundle, asset, e.Message);
            }
        }
        return true;
    }

    /// <exception cref="FormatException">The table lacks its language, code or terms, or a term is not a text.</exception>
    public static LanguageData Parse(ReadOnlySpan<byte> json, string where)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException(where + ": a term table must be a JSON object");
        string? language = root.TryGetProperty("language", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
        string? code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        if (string.IsNullOrWhiteSpace(language) || string.IsNullOrWhiteSpace(code)) throw new FormatException(where + ": \"language\" and \"code\" are needed");
        if (!root.TryGetProperty("terms", out var list) || list.ValueKind != JsonValueKind.Object) throw new FormatException(where + ": \"terms\" must be an object");
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in list.EnumerateObject())
        {
            if (t.Value.ValueKind != JsonValueKind.String) throw new FormatException(where + ": term \"" + t.Name + "\" is not a text");
            terms[t.Name] = t.Value.GetString()!;
        }
        return new LanguageData(language, code, terms);
    }
}
