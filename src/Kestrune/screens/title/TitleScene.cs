using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The title screen: loads the lobby backdrop behind it, fetches the notices, applies the stored
/// options, then signs in by the stored choice or shows the sign-in buttons, and hands over to the lobby.
/// </summary>
public sealed class TitleScene : MonoBehaviour
{
    public const string Title = "KESTRUNE";

    FrontEndServices services = null!;

    /// <summary>The progress panel is showing.</summary>
    public bool pnlProgress { get; private set; }
    public bool pnlLoginButtons { get; private set; }
    public bool btnGuestLogin { get; private set; }
    public bool btnPlatformGoogle { get; private set; }
    public bool btnPlatformFacebook { get; private set; }
    public float imgProgress { get; private set; }
    public string txtProgres { get; private set; } = "";
    public string txtVersion { get; private set; } = "";

    public override void Awake() => services = FrontEndServices.Require();

    public override void Start() => StartCoroutine(StartRoutine());

    IEnumerator StartRoutine()
    {
        SetProgress("InitializeResource", 0f);
        LobbyNetDispatcher.I.Init();
        txtVersion = "v" + services.Version;
        SharedScreens.EnsureAll();
        LoginButtonSetActive(false);

        yield return services.LoadScene(SceneName.Lobby3D, "scene", LoadSceneMode.Additive);
        if (services.GetNoticeList is { } notices) yield return notices();
        services.ApplyGameOption();

        switch (GetAutoLoginOpt(services.Preferences))
        {
            case 0:
                HideProgress();
                break;
            case 2:
                SetProgress("LoginPlatform", 0.5f);
                services.SignIn.FacebookInit(ConnectLobbyServer, text =>
                {
                    SetAutoLoginOpt(services.Preferences, 0);
                    services.Popups.ShowErrorToKey("FailedFacebookInit", null);
                    CDebug.LogWarning("Facebook sign-in failed: {0}", text);
                    HideProgress();
                });
                break;
            default:
                SetProgress("LoginPlatform", 0.5f);
                services.SignIn.SnsPlatformInit(OnSnsConnected, OnSnsDisconnected);
                break;
        }
    }

    public static int GetAutoLoginOpt(IPreferenceStore prefs) => prefs.GetInt(FrontEndServices.PrefAutoLogin, 1);

    public static void SetAutoLoginOpt(IPreferenceStore prefs, int opt) => prefs.SetInt(FrontEndServices.PrefAutoLogin, opt);

    public void SetProgress(string term, float progress)
    {
        pnlProgress = true;
        imgProgress = progress;
        txtProgres = services.Term("Msg/" + term) ?? term;
        LoginButtonSetActive(false);
    }

    public void HideProgress()
    {
        pnlProgress = false;
        LoginButtonSetActive(true);
    }

    /// <summary>
    /// Shows or hides the sign-in buttons. On the desktop the guest button comes back with the others
    /// (it is the sign-in that needs no outside service), and the social button shows only where that
    /// sign-in can work.
    /// </summary>
    public void LoginButtonSetActive(bool isActive)
    {
        pnlLoginButtons = isActive;
        btnPlatformGoogle = isActive;
        btnGuestLogin = isActive;
        btnPlatformFacebook = isActive && services.SocialAvailable;
    }

    void OnSnsConnected()
    {
        CDebug.Log("Success Login");
        ConnectLobbyServer();
    }

    void OnSnsDisconnected()
    {
        SetAutoLoginOpt(services.Preferences, 0);
        HideProgress();
    }

    public void OnGuestLogin() => ConnectLobbyServer();

    public void OnPlatformLogin()
    {
        SetProgress("LoginPlatform", 0.5f);
        services.SignIn.SnsPlatformInit(OnSnsConnected, OnSnsDisconnected);
    }

    public void ConnectLobbyServer()
    {
        // An address that cannot be read is no lobby: say so rather than fail inside the connect.
        if (!LobbyAddress.TryParse(GameManager.ServerHost, out var address))
        {
            SetAutoLoginOpt(services.Preferences, 0);
            HideProgress();
            services.Popups.ShowErrorToKey(LobbyAddress.NotFoundKey, null);
            return;
        }
        SetProgress("ConnectingServer", 0.8f);
        services.Lobby.ConnectLobby(address, new LobbyLoginCallbacks(
            OnLogin: r =>
            {
                services.ApplyLogin(r.User_info);
                OnBtnGameStartClick();
            },
            OnConnectError: _ => OnConnectFailedToLobbyServer("FailedLobbyEnter"),
            OnNetError: _ => OnConnectFailedToLobbyServer("FailedLobbyEnter"),
            OnDisconnected: () => OnConnectFailedToLobbyServer("DisconnectedLobbyServer")));
    }

    public void OnConnectFailedToLobbyServer(string key)
    {
        SetAutoLoginOpt(services.Preferences, 0);
        services.Popups.ShowErrorToKey(key, () =>
        {
            services.SignIn.Logout();
            HideProgress();
        });
    }

    public void OnBtnGameStartClick()
    {
        if (LobbyRoomRuntime.ExistInstance())
        {
            LobbyRoomRuntime.I.GotoLobby();
            return;
        }
        // The backdrop never loaded: the lobby cannot show, so stay on the title and say so.
        services.Popups.ShowErrorToKey("FailedLoadLobby", HideProgress);
    }

    public override void LateUpdate()
    {
        var screen = ScreenPen.Screen;
        ScreenPen.Fill(screen, ScreenPen.Backdrop);
        ScreenPen.Label(Title, ScreenPen.Centered(0.5f, 0.72f, 900, 120), 110f, ScreenPen.Accent);
        ScreenPen.Label("케스트룬", ScreenPen.Centered(0.5f, 0.6f, 600, 50), 36f, ScreenPen.Dim);
        ScreenPen.Label(txtVersion, new Rect(screen.width - 260, 12, 244, 30), 18f, ScreenPen.Dim, TextAnchor.MiddleRight);

        if (pnlLoginButtons)
        {
            float y = screen.height * 0.36f;
            if (btnPlatformGoogle && ScreenPen.Button("Sign in (game platform)", ScreenPen.Centered(0.5f, 0.36f, 380, 60), true, 26f)) OnPlatformLogin();
            if (btnGuestLogin && ScreenPen.Button("Play as guest", new Rect(screen.width / 2f - 190, y - 110, 380, 60), true, 26f)) OnGuestLogin();
        }
        if (pnlProgress)
        {
            var box = ScreenPen.Centered(0.5f, 0.25f, 640, 100);
            ScreenPen.Panel(box);
            ScreenPen.Label(txtProgres, new Rect(box.x + 24, box.y + 52, box.width - 48, 36), 24f, ScreenPen.Text, TextAnchor.MiddleLeft);
            ScreenPen.Bar(new Rect(box.x + 24, box.y + 16, box.width - 48, 26), imgProgress, ScreenPen.Accent);
        }
    }
}
