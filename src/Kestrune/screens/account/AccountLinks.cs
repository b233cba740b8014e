using System.Text.Json;

namespace Kestrune.Screens;

/// <summary>
/// The account screen's outside addresses: the support mail and the game's page on the social
/// network. Read from settings.json, then the environment ("KESTRUNE_SUPPORT_MAIL",
/// "KESTRUNE_SOCIAL_PAGE"), then the command line (later wins); empty hides the button.
/// </summary>
public sealed record AccountLinks
{
    public static readonly string[] Names = [nameof(SupportMail), nameof(SocialPage)];

    public static AccountLinks None { get; } = new();

    /// <summary>A plain mail address (no query, no second address).</summary>
    public string SupportMail { get; init; } = "";

    /// <summary>An http or https address.</summary>
    public string SocialPage { get; init; } = "";

    public static AccountLinks Load(string? filePath, Func<string, string?> environment, IReadOnlyDictionary<string, string> commandLine, List<string> warnings)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (filePath is not null) ReadFile(filePath, values, warnings);
        foreach (string name in Names)
        {
            string? value = environment(Kestrune.Session.DiagnosticSettings.EnvironmentName(name));
            if (value is not null) values[name] = value.Trim();
        }
        foreach (string name in Names)
            if (commandLine.TryGetValue(name, out string? value)) values[name] = value.Trim();
        string mail = values.GetValueOrDefault(nameof(SupportMail), "");
        if (mail.Length > 0 && !MailOpener.IsPlainAddress(mail))
        {
            warnings.Add("Setting SupportMail is refused: it must be one plain mail address.");
            mail = "";
        }
        string page = values.GetValueOrDefault(nameof(SocialPage), "");
        if (page.Length > 0 && !Kestrune.Engine.Application.IsWebAddress(page))
        {
            warnings.Add("Setting SocialPage is refused: it must be an http or https address.");
            page = "";
        }
        return new AccountLinks { SupportMail = mail, SocialPage = page };
    }

    static void ReadFile(string path, Dictionary<string, string> values, List<string> warnings)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 64 * 1024) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var member in doc.RootElement.EnumerateObject())
                if (Array.IndexOf(Names, member.Name) >= 0 && member.Value.ValueKind == JsonValueKind.String)
                    values[member.Name] = member.Value.GetString()!.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The diagnostics' reading of the same file reports what is wrong with it.
            warnings.Add($"The settings file cannot be read for the account links ({e.GetType().Name}).");
        }
    }
}
