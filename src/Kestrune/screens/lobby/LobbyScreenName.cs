namespace Kestrune.Screens;

/// <summary>The name of the lobby screen on display, for error reports.</summary>
public static class LobbyScreenName
{
    /// <summary>
    /// "" with nothing on display; the screen's object name; for the main lobby screen followed by "."
    /// and its visible panel ("MasterView", "ModeSelectView", "CraftUpgradeView" or "").
    /// </summary>
    public static string Compose(string? currentName, bool isMainLobby, string activeViewName) =>
        currentName is null ? "" : isMainLobby ? currentName + "." + activeViewName : currentName;
}
