using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Kestrune.Session;

/// <summary>
/// The outside services of the diagnostics: error reports, chat webhooks and the test upload. Read from
/// settings.json in the user's configuration folder, then the environment, then the command line (later
/// wins); every value empty means off. Values are secrets: <see cref="ToString"/> and every warning name
/// a setting, never its value.
/// </summary>
public sealed class DiagnosticSettings
{
    public const string FileName = "settings.json";
    const int MaxFileBytes = 64 * 1024;

    /// <summary>Every setting name, in the order they are listed.</summary>
    public static readonly string[] Names =
    [
        nameof(ErrorReportDsn), nameof(ProgrammersWebhook), nameof(ErrorReportWebhook), nameof(ForwardErrorsToChat),
        nameof(StorageAccessKey), nameof(StorageSecretKey), nameof(StorageRegion), nameof(StorageBucket),
        nameof(StorageServiceUrl), nameof(StorageTestUpload),
    ];

    public string ErrorReportDsn { get; init; } = "";
    public string ProgrammersWebhook { get; init; } = "";
    public string ErrorReportWebhook { get; init; } = "";

    /// <summary>Forward every error line to the programmers' channel (off unless set).</summary>
    public bool ForwardErrorsToChat { get; init; }

    public string StorageAccessKey { get; init; } = "";
    public string StorageSecretKey { get; init; } = "";
    public string StorageRegion { get; init; } = "";
    public string StorageBucket { get; init; } = "";

    /// <summary>An S3-compatible service; empty means the provider's regional endpoint.</summary>
    public string StorageServiceUrl { get; init; } = "";

    /// <summary>Upload the test object once at start-up (off unless set; needs the four storage settings).</summary>
    public bool StorageTestUpload { get; init; }

    /// <summary>True when the access key, secret key, region and bucket are all set.</summary>
    public bool HasStorage => StorageAccessKey.Length > 0 && StorageSecretKey.Length > 0 && StorageRegion.Length > 0 && StorageBucket.Length > 0;

    /// <summary>"$XDG_CONFIG_HOME/Kestrune/settings.json", or under "~/.config" when that is unset or relative.</summary>
    public static string DefaultPath() =>
        Path.Combine(Path.GetDirectoryName(Kestrune.Engine.Storage.Preferences.DefaultPath())!, FileName);

    /// <summary>The environment variable of a setting: "KESTRUNE_" and the name in upper case with "_" between words.</summary>
    public static string EnvironmentName(string name)
    {
        var text = new System.Text.StringBuilder("KESTRUNE_");
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) text.Append('_');
            text.Append(char.ToUpperInvariant(name[i]));
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the file (a missing one is no error), then the environment, then the command line's values,
    /// and checks the addresses. Every problem is one line of <paramref name="warnings"/> that names the
    /// setting or the file, never a value.
    /// </summary>
    public static DiagnosticSettings Load(string? filePath, Func<string, string?> environment,
        IReadOnlyDictionary<string, string> commandLine, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(warnings);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (filePath is not null) ReadFile(filePath, values, warnings);
        foreach (string name in Names)
        {
            string? value = environment(EnvironmentName(name));
            if (value is not null) values[name] = value.Trim();
        }
        foreach (var (name, value) in commandLine)
        {
            if (Array.IndexOf(Names, name) < 0) warnings.Add($"Unknown setting \"{Shown(name)}\" on the command line is ignored.");
            else values[name] = value.Trim();
        }
        return From(values, warnings);
    }

    /// <summary>Builds the settings from name → value; webhook and DSN addresses that are not safe are refused (empty) with a warning.</summary>
    public static DiagnosticSettings From(IReadOnlyDictionary<string, string> values, List<string> warnings)
    {
        string Get(string name) => values.TryGetValue(name, out string? v) ? v : "";
        bool Flag(string name)
        {
            string v = Get(name);
            if (v.Length == 0) return false;
            if (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (v == "0" || v.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            warnings.Add($"Setting {name} is not true or false; it stays off.");
            return false;
        }
        string Address(string name, bool requirePath)
        {
            string v = Get(name);
            if (v.Length == 0 || IsAllowedAddress(v, requirePath)) return v;
            warnings.Add($"Setting {name} is refused: it must be an https address, or http to a loopback address.");
            return "";
        }
        return new DiagnosticSettings
        {
            ErrorReportDsn = Address(nameof(ErrorReportDsn), true),
            ProgrammersWebhook = Address(nameof(ProgrammersWebhook), true),
            ErrorReportWebhook = Address(nameof(ErrorReportWebhook), true),
            ForwardErrorsToChat = Flag(nameof(ForwardErrorsToChat)),
            StorageAccessKey = Get(nameof(StorageAccessKey)),
            StorageSecretKey = Get(nameof(StorageSecretKey)),
            StorageRegion = Get(nameof(StorageRegion)),
            StorageBucket = Get(nameof(StorageBucket)),
            StorageServiceUrl = Address(nameof(StorageServiceUrl), false),
            StorageTestUpload = Flag(nameof(StorageTestUpload)),
        };
    }

    /// <summary>True for an absolute https address, or http whose host is a loopback address or "localhost".</summary>
    public static bool IsAllowedAddress(string text, bool requirePath)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        if (requirePath && uri.AbsolutePath.Length <= 1) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return uri.Host.Length > 0;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Each setting's name and whether it is set; never a value.</summary>
    public override string ToString()
    {
        var text = new System.Text.StringBuilder();
        foreach (string name in Names)
        {
            bool set = name switch
            {
                nameof(ForwardErrorsToChat) => ForwardErrorsToChat,
                nameof(StorageTestUpload) => StorageTestUpload,
                _ => ValueOf(name).Length > 0,
            };
            if (text.Length > 0) text.Append(", ");
            text.Append(name).Append(set ? " (set)" : " (off)");
        }
        return text.ToString();
    }

    string ValueOf(string name) => name switch
    {
        nameof(ErrorReportDsn) => ErrorReportDsn,
        nameof(ProgrammersWebhook) => ProgrammersWebhook,
        nameof(ErrorReportWebhook) => ErrorReportWebhook,
        nameof(StorageAccessKey) => StorageAccessKey,
        nameof(StorageSecretKey) => StorageSecretKey,
        nameof(StorageRegion) => StorageRegion,
        nameof(StorageBucket) => StorageBucket,
        nameof(StorageServiceUrl) => StorageServiceUrl,
        _ => "",
    };

    static void ReadFile(string path, Dictionary<string, string> values, List<string> warnings)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                warnings.Add($"The settings file {FileName} is larger than {MaxFileBytes / 1024} KiB and is ignored.");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"The settings file {FileName} cannot be read ({e.GetType().Name}); it is ignored.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warnings.Add($"The settings file {FileName} does not hold an object; it is ignored.");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(Names, member.Name) < 0) continue;  // the file holds the game's other settings too
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String: values[member.Name] = member.Value.GetString()!.Trim(); break;
                    case JsonValueKind.True: values[member.Name] = "true"; break;
                    case JsonValueKind.False: values[member.Name] = "false"; break;
                    case JsonValueKind.Null: values.Remove(member.Name); break;
                    default:
                        warnings.Add($"Setting {member.Name} in {FileName} is not a text; it is ignored.");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            warnings.Add(string.Format(CultureInfo.InvariantCulture, "The settings file {0} is not valid JSON (line {1}); it is ignored.",
                FileName, (e.LineNumber ?? 0) + 1));
        }
    }

    // A mistyped name may be a pasted value: show only its first characters.
    static string Shown(string name) => name.Length <= 24 && name.All(char.IsAsciiLetterOrDigit) ? name : "…";
}
