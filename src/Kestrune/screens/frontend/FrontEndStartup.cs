using Kestrune.Engine.Localization;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>Wires the launcher, the title and the lobby to the game's own clients and loads the launcher.</summary>
public static class FrontEndStartup
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <param name="settings">Where the gate is; the local server's addresses when it runs in the program.</param>
    /// <param name="links">The support mail and social page; the program's settings' when none.</param>
    public static void Start(LauncherSettings settings, AccountLinks? links = null)
    {
        var preferences = new SessionPreferences(SessionPlatform.Preferences);
        string version = GameVersion.GetVersion();
        static string? Term(string t) => LocalizationManager.GetTermTranslation(t) ?? FrontEndTerms.Get(t);
        LauncherServices.Current = new LauncherServices
        {
            Content = new BundleLauncherContent(Http),
            Gate = new TamberoLauncherGate(),
            Settings = settings,
            Preferences = preferences,
            Version = version,
            Term = Term,
            LanguageCode = SessionPlatform.LanguageCode,
            GuestId = static () => AccountManager.I.GuestID,
            DamagedGuestRecord = KeyChain.DamagedRecordPath,
            UnusableGuestRecord = KeyChain.UnusableRecord,
            KeepDamagedGuestRecord = KeyChain.KeepDamagedRecord,
            SetServerName = static name => AccountManager.I.ServerName = name,
        };
        FrontEndServices.Current = new FrontEndServices
        {
            Lobby = new NetLobbyLink(),
            Preferences = preferences,
            Term = Term,
            Version = version,
            SetAccountInfo = static info => AccountManager.I.SetAccountInfo(info),
            AccountView = static () => new AccountManagerAccount(),
            GetNoticeList = TamberoGate.GetNoticeList,
            Links = links ?? AccountLinks.Current,
        };
        TamberoWebView.view = new NoticePopup();
        FrontEndScenes.Register();
        SceneManager.LoadScene(SceneName.Launcher);
    }

    /// <summary>
    /// The program's own server could not start: says why and offers to quit. Only the player's "no" goes on
    /// (<paramref name="goOn"/>, with the gate the settings name or the built-in one): never another server unasked.
    /// </summary>
    public static void OfferQuit(string why, Action quit, Action goOn)
    {
        string text = (LocalizationManager.GetTermTranslation("Msg/LocalServerCannotStart") ?? "The game's own server could not start:\n{0}\nQuit the game?")
            .Replace("{0}", why, StringComparison.Ordinal);
        Kestrune.Framework.UI.UIMessagePopup.ShowQuestion(text, quit, goOn);
    }
}
