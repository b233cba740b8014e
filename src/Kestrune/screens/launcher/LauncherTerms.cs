/*
 * Holds the fallback wording behind the default LauncherServices.Term: one fixed table and one
 * look-up over it. UILauncherViewModel shows the term itself when the look-up gives null, so a
 * missing entry appears on screen as its raw key.
 */
namespace Kestrune.Screens;

/// <summary>
/// English texts of the launcher's terms, for as long as no localisation table is loaded (the launcher
/// runs before any content bundle exists). A missing term gives null.
/// </summary>
public static class LauncherTerms
{
    /// <summary>
    /// Keys match by exact case, since the comparer is ordinal. Where a text has {0},
    /// UILauncherViewModel fills it through string.Format: the download size, or the record or
    /// cache problem that stops the launcher. Keep that placeholder when rewording, and double any
    /// literal brace.
    /// </summary>
    static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["Label/ConnectServer"] = "Connect to server",
        ["Msg/LauncherInitialize"] = "Starting...",
        ["Msg/WaitForCache"] = "Waiting for the content cache...",
        ["Msg/InitializeGate"] = "Checking the server...",
        ["Msg/InitializeContentBundles"] = "Checking the game content...",
        ["Msg/ZEZDownloadFile"] = "New content must be downloaded ({0}). Press OK to start.",
        ["Msg/UpdateContentBundle"] = "Downloading the game content...",
        ["Msg/LoadingTitle"] = "Loading...",
        ["Msg/FailedContentbundles"] = "The game content could not be downloaded. Press OK to try again.",
        ["Msg/GuestRecordUnusable"] = "The guest sign-in of this device cannot be stored: {0}. Move that out of the way or make it writable, then start the game again. Press OK to quit.",
        ["Msg/ContentCacheUnusable"] = "The game content cannot be stored: {0}. Move that out of the way or make the folder writable (and free some disk space), then start the game again. Press OK to quit.",
        ["Msg/UpdateGotoStore"] = "A new version is required. Press OK to open the store.",
        ["Errors/FailedConnectGate"] = "The server could not be reached. Press OK to try again.",
        ["Errors/UnknownError"] = "Something went wrong. Press OK to try again.",
    };

    public static string? Get(string term) => English.TryGetValue(term, out var text) ? text : null;
}
