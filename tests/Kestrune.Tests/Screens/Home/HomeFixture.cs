using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.SceneManagement;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Lobby;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.Screens.Home;

/// <summary>
/// A signed-in lobby on the headless host against the local server in-process: the account model,
/// the shared popups, the lobby switcher with the home screens' templates, English terms, and a
/// stand-in "Title" scene that a sign-out loads.
/// </summary>
internal sealed class HomeFixture : IAsyncDisposable
{
    public readonly SessionFixture Session = new();
    public readonly CapturingLoggerFactory ServerLog = new();
    public LocalServerHost Server = null!;
    public FrontEndServices Services = null!;

    public Kestrune.Engine.Hosting.HeadlessHost Host => Session.Framework.Host;

    public static async Task<HomeFixture> StartAsync(GameRules? rules = null, AccountLinks? links = null, bool social = false,
        Func<LocalServerOptions, LocalServerOptions>? server = null)
    {
        var fx = new HomeFixture();
        var options = new LocalServerOptions { LoggerFactory = fx.ServerLog, Lobby = new() { Rules = rules } };
        fx.Server = await LocalServerHost.StartAsync(server is null ? options : server(options));
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        TPlacedSingleton<UILobbyScene>.ResetForTests();
        UILoadingPopup.Hide();
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn());
        LocalizationManager.SetLanguage("en");
        fx.Services = new FrontEndServices
        {
            Lobby = new NetLobbyLink(),
            Preferences = new SessionPreferences(SessionPlatform.Preferences),
            Term = LocalizationManager.GetTermTranslation,
            SetAccountInfo = static info => AccountManager.I.SetAccountInfo(info),
            AccountView = static () => new AccountManagerAccount(),
            Links = links ?? AccountLinks.None,
            SocialAvailable = social,
        };
        FrontEndServices.Current = fx.Services;
        HomeScreens.Register();
        SceneManager.RegisterScene(SceneName.Title, static _ => new GameObject("TitleStandIn"));
        SharedScreens.EnsureAll();
        LobbyPump.Make();
        fx.SignIn();
        var root = new GameObject("UILobbyScene");
        var switcher = root.AddComponent<UILobbyScene>();
        var main = new GameObject("UILobby");
        main.transform.SetParent(root.transform, false);
        switcher.lobbyNew = main.AddComponent<UILobbyViewModel>();
        fx.Until(() => switcher.lobbyNew.masterView && !UILoadingPopup.IsShown, "the main lobby");
        return fx;
    }

    /// <summary>Signs in with the account model's identity and applies the reply, as the title does.</summary>
    public void SignIn()
    {
        C2L_GameLoginResult? login = null;
        Exception? error = null;
        Assert.True(NetLobby.TrySplitAddress(Server.LobbyAddress, out var host, out int port));
        NetLobby.ConnectLobby(host, port, AccountManager.I.GetLoginToken()!, r =>
        {
            Services.ApplyLogin(r.User_info);
            login = r;
        }, null, e => error = e, e => error = e, null);
        Until(() => login is not null || error is not null, "signed in");
        Assert.Null(error);
    }

    /// <summary>Frames until the condition holds; the server answers in real time (at most 30 s).</summary>
    public void Until(Func<bool> condition, string what) =>
        Assert.True(LobbyPump.Until(Host, condition), $"never: {what} (message {Services.Popups.CurrentText})");

    public int Calls(string call) => ServerLog.Count(" " + call + " #");

    /// <summary>One request there and back: the server has read everything sent before it.</summary>
    public void Sync()
    {
        bool back = false;
        NetLobby.GetInvenList(_ => back = true, e => throw e);
        Until(() => back, "the sync reply");
    }

    /// <summary>The signed-in guest's account as the server keeps it.</summary>
    public Kestrune.LocalServer.Accounts.AccountRow? ServerAccount()
    {
        var token = AccountManager.I.GetLoginToken()!;
        var id = new Kestrune.LocalServer.Accounts.PlatformIdentity((short)token.platformType, token.userID);
        return Server.Accounts.Read(tx => tx.FindAccount(id) is long a ? tx.Load(a) : null);
    }

    /// <summary>Opens a screen through the lobby switcher and waits until it is the current one.</summary>
    public T Open<T>(Action<UILobbyScene> open) where T : LobbyScreenBase
    {
        open(UILobbyScene.I);
        Until(() => UILobbyScene.I.currentUIViewModel is T && !UILoadingPopup.IsShown, typeof(T).Name + " shown");
        return (T)UILobbyScene.I.currentUIViewModel!;
    }

    public void Press(Button button)
    {
        Assert.True(button.gameObject.activeInHierarchy && button.interactable, $"{button.name} cannot be pressed");
        button.onClick.Invoke();
    }

    public static Button Find(Component screen, string name) => screen.gameObject.Find<Button>(name);

    public string? Message => Services.Popups.CurrentText;

    public bool AtTitle => SceneManager.GetActiveScene().name == SceneName.Title;

    public async ValueTask DisposeAsync()
    {
        FrontEndServices.Current = null;
        UILoadingPopup.Hide();
        NetLobby.Close();
        await Server.DisposeAsync();
        Host.StepFrames(3, TimeSpan.Zero);
        NetLobby.ReleaseInstance();
        LocalizationManager.Clear();
        Session.Dispose();
    }
}
