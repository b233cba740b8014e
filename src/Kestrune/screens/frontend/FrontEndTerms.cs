/*
 * Supplies fallback English wording by term key: Get tries its own table first and passes unknown
 * keys to LauncherTerms, and FrontEndStartup turns to it only when the localisation manager
 * returns null.
 */
namespace Kestrune.Screens;

/// <summary>English texts of the title's and lobby's terms until the localisation table is wired in; the launcher's too.</summary>
public static class FrontEndTerms
{
    /// <summary>
    /// Keys match by exact case, so "msg/LoginPlatform" would miss; a key repeated in this
    /// initializer overwrites the earlier text instead of throwing.
    /// </summary>
    static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["Msg/InitializeResource"] = "Loading the game...",
        ["Msg/LoginPlatform"] = "Signing in...",
        ["Msg/ConnectingServer"] = "Connecting to the lobby...",
        ["Errors/NotFindLobbyServer"] = "No lobby server is known. Start again from the launcher.",
        ["Errors/FailedLobbyEnter"] = "The lobby could not be entered.",
        ["Errors/DisconnectedLobbyServer"] = "The connection to the lobby was lost.",
        ["Errors/FailedFacebookInit"] = "The social sign-in failed.",
        ["Errors/FailedGooglePlayLogin"] = "The game-platform sign-in failed.",
        ["Errors/FailedLoadScreen"] = "A screen could not be loaded.",
        ["Errors/FailedLoadLobby"] = "The lobby could not be loaded. Returning to the title.",
        ["Errors/UnknownError"] = "Something went wrong.",
    };

    /// <summary>
    /// A key in both tables takes its text from this one.
    /// </summary>
    public static string? Get(string term) => English.TryGetValue(term, out var text) ? text : LauncherTerms.Get(term);
}
