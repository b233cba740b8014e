using Kestrune.Framework.UI;
using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Framework.App;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The root of the lobby's screens in the scene "Lobby": keeps one lobby screen on display, and
/// hides the match switcher's room screen whenever it shows one. While it lives, the returns to the
/// launcher (on resume) and to the title (after a fatal error) go through it, so they release the lobby
/// first. Main thread only.
/// </summary>
public sealed partial class UILobbyScene : TPlacedSingleton<UILobbyScene>
{
    public UILobbyViewModel? lobbyNew;

    // The hooks as installed, so that a release takes back only its own; bound to this object, so never copied to a clone.
    [NonSerialized] readonly Func<bool> gotoLauncherHook;
    [NonSerialized] readonly Action gotoTitleHook;

    public UILobbyScene()
    {
        gotoLauncherHook = () =>
        {
            GotoLauncher();
            return true;
        };
        gotoTitleHook = GotoTitleScene;
    }

    public ScreenSwitch Switch { get; } = new();

    public LobbyScreenBase? currentUIViewModel => Switch.Current as LobbyScreenBase;

    public override void Awake()
    {
        base.Awake();
        Switch.Partner = static () => UIMatchScene.ExistInstance() ? UIMatchScene.I.Switch : null;
        PauseResumeSeams.LobbyGotoLauncher = gotoLauncherHook;
        TitleReturn.LobbyGotoTitle = gotoTitleHook;
    }

    void RemoveReturns()
    {
        if (ReferenceEquals(PauseResumeSeams.LobbyGotoLauncher, gotoLauncherHook)) PauseResumeSeams.LobbyGotoLauncher = PauseResumeSeams.NoReturn;
        if (ReferenceEquals(TitleReturn.LobbyGotoTitle, gotoTitleHook)) TitleReturn.LobbyGotoTitle = null;
    }

    public override void Start() => StartCoroutine(StartRoutine());

    IEnumerator StartRoutine()
    {
        UILoadingPopup.Show();
        foreach (var screen in GetComponentsInChildren<LobbyScreenBase>(false))
            if (screen.gameObject != gameObject) screen.gameObject.SetActive(false);
        yield return null;
        if (lobbyNew is not null) ShowUI(lobbyNew);
        LobbyClientService.NotifyHandler.OnL2C_KickNotify = OnKickNotify;
        LobbyClientService.NotifyHandler.OnL2C_RankingNotify = OnRankingNotify;
    }

    /// <summary>The last ranking the lobby pushed; none until one arrives.</summary>
    public TRankingInfo? rankingInfo { get; private set; }

    /// <summary>
    /// A kick: the error's code when it is not Success, else the reason; the server's own text when it
    /// sent one, else the code's term. A negative code returns to the title on OK.
    /// </summary>
    public void OnKickNotify(NetError? net_error, NetErrorCode reason_code)
    {
        UILoadingPopup.Hide();
        var code = (NetErrorCode)KickCode.Choose(net_error is null ? null : (int)net_error.Code, (int)reason_code);
        var popups = FrontEndServices.Require().Popups;
        Action? ok = (int)code < 0 ? GotoTitleScene : null;
        if (!string.IsNullOrWhiteSpace(net_error?.Msg)) popups.ShowMessage(net_error.Msg, ok);
        else popups.ShowErrorToKey(code.ToString(), ok);
    }

    public void OnRankingNotify(NetError? net_error, TRankingInfo? ranking)
    {
        rankingInfo = ranking;
        RefreshProfileRanking(ranking);
    }

    void EmptySlots()
    {
        LobbyClientService.NotifyHandler.OnL2C_KickNotify = null;
        LobbyClientService.NotifyHandler.OnL2C_RankingNotify = null;
    }

    public override void OnDestroy()
    {
        // A scene unloaded without a release must not leave listeners or returns of a destroyed object behind.
        RemoveReturns();
        if (LobbyClientService.NotifyHandler.OnL2C_KickNotify == OnKickNotify) LobbyClientService.NotifyHandler.OnL2C_KickNotify = null;
        if (LobbyClientService.NotifyHandler.OnL2C_RankingNotify == OnRankingNotify) LobbyClientService.NotifyHandler.OnL2C_RankingNotify = null;
        base.OnDestroy();
    }

    public void ShowUI(LobbyScreenBase viewModel) => Switch.ShowUI(viewModel);

    public void HideCurrentUI() => Switch.HideCurrentUI();

    readonly Dictionary<string, LobbyScreenBase> made = new(StringComparer.Ordinal);

    /// <summary>
    /// Shows a lobby screen made from its template of the bundle "ui" on first use and kept for the
    /// scene's life; <paramref name="shown"/> runs after its <c>Show</c>. A template that cannot be made
    /// is said plainly and the current screen stays.
    /// </summary>
    public void GotoScreen<T>(string templateName, Action<T>? shown = null) where T : LobbyScreenBase
    {
        if (made.TryGetValue(templateName, out var screen) && screen.Exists() && screen is T kept)
        {
            ShowUI(kept);
            shown?.Invoke(kept);
            return;
        }
        StartCoroutine(ScreenTemplates.Create<T>(templateName, gameObject, FrontEndServices.Require(), created =>
        {
            made[templateName] = created;
            ShowUI(created);
            shown?.Invoke(created);
        }));
    }

    public void GotoLobby()
    {
        if (lobbyNew is not null) ShowUI(lobbyNew);
    }

    /// <summary>The screen on display, for error reports; the main lobby screen adds its visible panel.</summary>
    public string CurrentUIViewModelName =>
        LobbyScreenName.Compose(currentUIViewModel?.ScreenName, currentUIViewModel is UILobbyViewModel, lobbyNew?.ActiveViewName ?? "");

    /// <summary>
    /// Tears the lobby down: no automatic sign-in next time, no sign-in callbacks, both connections quiet
    /// (their close callbacks reset first, so no late disconnect message shows over the next scene) and
    /// closed, nothing on display, and the returns to launcher and title no longer through this lobby.
    /// </summary>
    public void ReleaseLobbyScene()
    {
        RemoveReturns();
        var services = FrontEndServices.Require();
        services.Preferences.SetInt(FrontEndServices.PrefAutoLogin, 0);
        TitleReturn.Session?.SetSignCallbacks(null, null);
        var game = SessionPlatform.GameRoom;
        services.Lobby.SetCallback(null, null);
        game.SetCallback(null, null);
        services.Lobby.Close();
        game.Close();
        UILoadingPopup.Hide();
        EmptySlots();
        HideCurrentUI();
    }

    public void GotoTitleScene()
    {
        ReleaseLobbyScene();
        SceneManager.LoadScene(SceneName.Title);
    }

    public void GotoLauncher()
    {
        ReleaseLobbyScene();
        SceneManager.LoadScene(SceneName.Launcher);
    }
}
