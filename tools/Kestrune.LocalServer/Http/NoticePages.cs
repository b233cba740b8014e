using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Http;

/// <summary>
/// The notice pages the server serves itself: <c>notices.json</c> of its notice folder lists page files of that
/// folder, {"pages": ["welcome.html", ...]}, in the order they are shown.
/// </summary>
public static class NoticePages
{
    public const string ListFile = "notices.json";

    /// <summary>The listed pages that exist; a list that cannot be read, or a page that is missing, is logged and left out.</summary>
    public static IReadOnlyList<string> Load(string? folder, ILogger log)
    {
        if (folder == null)
            return [];
        string list = Path.Combine(folder, ListFile);
        if (!File.Exists(list))
        {
            log.LogWarning("notices: no {File} in {Folder}; no notice pages", ListFile, folder);
            return [];
        }
        var pages = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(list));
            if (!doc.RootElement.TryGetProperty("pages", out JsonElement names) || names.ValueKind != JsonValueKind.Array)
            {
                log.LogWarning("notices: {File} has no \"pages\" list; no notice pages", list);
                return [];
            }
            foreach (JsonElement name in names.EnumerateArray())
            {
                string? page = name.ValueKind == JsonValueKind.String ? name.GetString() : null;
                // Plain names of the folder only, as the content files are served.
                if (page == null || page.Contains('/') || HttpEndpoints.ResolveContent(folder, page) == null)
                    log.LogWarning("notices: {File} lists {Page}, which is no page of the folder; it is left out", list, Logging.LogValue.Clean(name.ToString()));
                else
                    pages.Add(page);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning("notices: {File} cannot be read ({Reason}); no notice pages", list, e.Message);
            return [];
        }
        return pages;
    }

    /// <summary>The folder copied beside the program, or none.</summary>
    public static string? DefaultFolder()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "notices");
        return File.Exists(Path.Combine(folder, ListFile)) ? folder : null;
    }
}
