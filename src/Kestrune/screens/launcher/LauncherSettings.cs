namespace Kestrune.Screens;

/// <summary>
/// Where the launcher's built-in gate entry points. The hosts are settings (the local server on
/// loopback by default); the scheme, ports and paths of the gate are fixed, unless a whole URL is
/// given, which a test or a developer uses to reach a gate on another port.
/// </summary>
public sealed record LauncherSettings
{
    public const int GatePort = 8080;
    public const int NoticePort = 13000;

    public static LauncherSettings Default { get; } = new();

    /// <summary>The setting that names another gate: its whole check address, the notice list beside it.</summary>
    public const string GateAddressSetting = "GateAddress";

    public static readonly string[] Names = [GateAddressSetting];

    /// <summary>The gate the settings name; <see cref="Default"/> when none does.</summary>
    public static LauncherSettings Current { get; private set; } = Default;

    public void Apply() => Current = this;

    /// <summary>
    /// The settings from name → text: <c>GateAddress</c>, the gate's check address (https, or http to a loopback
    /// address, like the other address settings), with the notice list at "notice" in place of its last path
    /// segment; unset, or refused with a warning, leaves the built-in gate.
    /// </summary>
    public static LauncherSettings From(IReadOnlyDictionary<string, string> values, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(warnings);
        string gate = values.GetValueOrDefault(GateAddressSetting, "").Trim();
        if (gate.Length == 0) return Default;
        if (!IsGateAddress(gate))
        {
            warnings.Add("Setting GateAddress is refused: it must be an https address, or http to a loopback address, with the gate's path.");
            return Default;
        }
        return new LauncherSettings { GateUrl = gate, NoticeUrl = new Uri(new Uri(gate), "notice").ToString() };
    }

    /// <summary>A gate check address the program may use: as the other address settings, with a path.</summary>
    public static bool IsGateAddress(string text) => Kestrune.Session.DiagnosticSettings.IsAllowedAddress(text, requirePath: true);

    /// <summary>The gate's host (name or address); an IPv6 literal needs its brackets.</summary>
    public string GateHost { get; init; } = "127.0.0.1";

    /// <summary>The notice endpoint's host; the gate's host when empty.</summary>
    public string NoticeHost { get; init; } = "";

    /// <summary>A whole gate URL that replaces the built one when set.</summary>
    public string? GateUrl { get; init; }

    /// <summary>A whole notice URL that replaces the built one when set.</summary>
    public string? NoticeUrl { get; init; }

    public string GateCheckUrl => string.IsNullOrEmpty(GateUrl) ? $"http://{GateHost}:{GatePort}/check" : GateUrl;

    public string GateNoticeUrl =>
        string.IsNullOrEmpty(NoticeUrl)
            ? $"http://{(NoticeHost.Length == 0 ? GateHost : NoticeHost)}:{NoticePort}/notice"
            : NoticeUrl;
}
