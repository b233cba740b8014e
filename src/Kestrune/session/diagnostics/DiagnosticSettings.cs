using System.Net;

namespace Kestrune.Session;

/// <summary>
/// The outside services of the diagnostics: error reports, chat webhooks and the test upload, read by
/// <see cref="ProgramSettings"/>; every value empty means off. Values are secrets: <see cref="ToString"/>
/// and every warning name a setting, never its value.
/// </summary>
public sealed class DiagnosticSettings
{
    public const string FileName = ProgramSettings.FileName;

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

    /// <inheritdoc cref="ProgramSettings.DefaultPath"/>
    public static string DefaultPath() => ProgramSettings.DefaultPath();

    /// <inheritdoc cref="ProgramSettings.EnvironmentName"/>
    public static string EnvironmentName(string name) => ProgramSettings.EnvironmentName(name);

    /// <summary>
    /// Reads the file (a missing one is no error), then the environment, then the command line's values,
    /// and checks the addresses. Every problem is one line of <paramref name="warnings"/> that names the
    /// setting or the file, never a value.
    /// </summary>
    public static DiagnosticSettings Load(string? filePath, Func<string, string?> environment,
        IReadOnlyDictionary<string, string> commandLine, List<string> warnings) =>
        From(ProgramSettings.Read(filePath, environment, commandLine, Names, warnings), warnings);

    /// <summary>Builds the settings from name → value; webhook and DSN addresses that are not safe are refused (empty) with a warning.</summary>
    public static DiagnosticSettings From(IReadOnlyDictionary<string, string> values, List<string> warnings)
    {
        string Get(string name) => values.TryGetValue(name, out string? v) ? v : "";
        bool Flag(string name) => ProgramSettings.Flag(values, name, warnings);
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
}
