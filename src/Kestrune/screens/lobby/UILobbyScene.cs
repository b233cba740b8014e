using Kestrune.Framework.UI;
using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>
/// The root of the lobby's screens in the scene "Lobby": keeps one lobby screen on display, and
/// hides the match switcher's room screen whenever it shows one. Main thread only.
/// </summary>
public sealed class UILobbyScene : TPlacedSingleton<UILobbyScene>
{
    public UILobbyViewModel? lobbyNew;

    public ScreenSwitch Switch { get; } = new();

    public LobbyScreenBase? currentUIViewModel => Switch.Current as LobbyScreenBase;

    public override void Awake()
    {
        base.Awake();
        Switch.Partner = static () => UIMatchScene.ExistInstance() ? UIMatchScene.I.Switch : null;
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

    /// <summary>A kick: the error's code when it is not Success, else the reason; a negative code returns to the title on OK.</summary>
    public void OnKickNotify(NetError? net_error, NetErrorCode reason_code)
    {
        UILoadingPopup.Hide();
        var code = (NetErrorCode)KickCode.Choose(net_error is null ? null : (int)net_error.Code, (int)reason_code);
        FrontEndServices.Require().Popups.ShowErrorToKey(code.ToString(), (int)code < 0 ? GotoTitleScene : null);
    }

    public void OnRankingNotify(NetError? net_error, TRankingInfo? ranking) => rankingInfo = ranking;

    void EmptySlots()
    {
        LobbyClientService.NotifyHandler.OnL2C_KickNotify = null;
        LobbyClientService.NotifyHandler.OnL2C_RankingNotify = null;
    }

    public override void OnDestroy()
    {
        // A scene unloaded without a release must not leave listeners of a destroyed object behind.
        if (LobbyClientService.NotifyHandler.OnL2C_KickNotify == OnKickNotify) LobbyClientService.NotifyHandler.OnL2C_KickNotify = null;
        if (LobbyClientService.NotifyHandler.OnL2C_RankingNotify == OnRankingNotify) LobbyClientService.NotifyHandler.OnL2C_RankingNotify = null;
        base.OnDestroy();
    }

    public void ShowUI(LobbyScreenBase viewModel) => Switch.ShowUI(viewModel);

    public void HideCurrentUI() => Switch.HideCurrentUI();

    public void GotoLobby()
    {
        if (lobbyNew is not null) ShowUI(lobbyNew);
    }

    /// <summary>The screen on display, for error reports; the main lobby screen adds its visible panel.</summary>
    public string CurrentUIViewModelName =>
        LobbyScreenName.Compose(currentUIViewModel?.ScreenName, currentUIViewModel is UILobbyViewModel, lobbyNew?.ActiveViewName ?? "");

    /// <summary>Tears the lobby down: no automatic sign-in next time, connection closed, nothing on display.</summary>
    public void ReleaseLobbyScene()
    {
        var services = FrontEndServices.Require();
        services.Preferences.SetInt(FrontEndServices.PrefAutoLogin, 0);
        services.Lobby.SetCallback(null, null);
        services.Lobby.Close();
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
