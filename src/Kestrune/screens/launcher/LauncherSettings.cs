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
