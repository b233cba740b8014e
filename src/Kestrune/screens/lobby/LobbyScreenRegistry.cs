namespace Kestrune.Screens;

/// <summary>
/// What each master-panel button opens. A screen plugs in by registering its opener in
/// <see cref="Standard"/>; a button whose screen is not registered stays hidden, so the lobby never
/// shows a button that does nothing. Main thread only.
/// </summary>
public sealed class LobbyScreenRegistry
{
    readonly Dictionary<LobbyScreenKey, Action<UILobbyViewModel>> openers = [];

    /// <summary>Sets (or replaces) the opener of a screen; it runs on a click with the main lobby screen.</summary>
    public LobbyScreenRegistry Register(LobbyScreenKey key, Action<UILobbyViewModel> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        openers[key] = open;
        return this;
    }

    public bool Has(LobbyScreenKey key) => openers.ContainsKey(key);

    /// <summary>Runs the screen's opener; false when none is registered.</summary>
    public bool Open(LobbyScreenKey key, UILobbyViewModel lobby)
    {
        if (!openers.TryGetValue(key, out var open)) return false;
        open(lobby);
        return true;
    }

    /// <summary>The screens the game has.</summary>
    public static LobbyScreenRegistry Standard() => MatchScreens.Plug(HomeScreens.Plug(new LobbyScreenRegistry()
        .Register(LobbyScreenKey.Rank, static _ => FrontEndServices.Require().Popups.ShowMessage(ComingSoon, null))
        .Register(LobbyScreenKey.Store, static lobby => lobby.GotoStore())));

    /// <summary>What the rank button says: no ranking screen exists.</summary>
    public const string ComingSoon = "Coming Soon!!!";
}
