/*
 * Takes the player from start-up to the lobby. Awake builds the widgets; StartRoutine then loads
 * the backdrop scene, the notices and the options, and either signs in by the stored choice or
 * waits for a button. The sign-in paths meet in ConnectLobbyServer, whose login callback applies
 * the user and enters the lobby through OnBtnGameStartClick. SetProgress and HideProgress switch
 * between two states, a running step without buttons and the buttons without a step, so each path
 * that fails has to end in HideProgress. Failed connections also reset the stored choice to 0.
 */
using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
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

    public const string BackTerm = "Label/Back";
    public const string PlatformTerm = "Label/LoginPlatform";
    public const string GuestTerm = "Label/LoginGuest";
    public const string SocialTerm = "Label/LoginSocial";

    FrontEndServices services = null!;

    public Text txtVersion = null!;
    public GameObject pnlLoginButtons = null!;
    public Button btnGuestLogin = null!;
    public Button btnPlatformGoogle = null!;
    public Button btnPlatformFacebook = null!;
    public Button btnBack = null!;
    public Button btnVersion = null!;
    public GameObject pnlProgress = null!;
    public Image imgProgress = null!;
    public Text txtProgres = null!;

    /// <summary>
    /// The message shown in the progress panel, without its "Msg/" prefix, kept so that a change of
    /// language can translate it again. Null while no step is showing.
    /// </summary>
    string? progressTerm;
    /// <summary>
    /// Pairs each button's caption with its term; OnLocalize fills them all from here, so a new
    /// button needs an entry.
    /// </summary>
    readonly List<(Text Text, string Term)> labels = [];

    public override void Awake()
    {
        // Must come before BuildWidgets, which ends by translating the captions through these
        // services.
        services = FrontEndServices.Require();
        BuildWidgets();
        LocalizationManager.OnLocalizeEvent += OnLocalize;
    }

    /// <summary>
    /// The event is static and would otherwise keep calling into this screen, and hold on to it,
    /// after it is destroyed.
    /// </summary>
    public override void OnDestroy() => LocalizationManager.OnLocalizeEvent -= OnLocalize;

    // The screen's widgets on a canvas of its own, in the title's scene.
    void BuildWidgets()
    {
        var canvas = new CanvasNode("TitleCanvas").Build();
        var root = new Node("Title") { Anchor = Anchor.Stretch }.With(
            new Panel("BtnVersion") { Anchor = Anchor.TopRight, Position = new(-16, -12), Size = new(420, 84), Color = new(0, 0, 0, 0) }.With(
                new Label("TxtVersion") { Anchor = Anchor.Stretch, FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.UpperRight, Wrap = false }),
            new Node("PnlLoginButtons") { Anchor = Anchor.Stretch }.With(
                new PushButton("BtnPlatformGoogle") { Anchor = Anchor.BottomCenter, Position = new(0, 229), Size = new(380, 60), Color = ScreenPen.ButtonColor, Text = "", FontSize = 26 },
                new PushButton("BtnGuestLogin") { Anchor = Anchor.BottomCenter, Position = new(0, 149), Size = new(380, 60), Color = ScreenPen.ButtonColor, Text = "", FontSize = 26 },
                new PushButton("BtnPlatformFacebook") { Anchor = Anchor.BottomCenter, Position = new(0, 69), Size = new(380, 60), Color = ScreenPen.ButtonColor, Text = "", FontSize = 26 }),
            new PushButton("BtnBack") { Anchor = Anchor.BottomLeft, Position = new(24, 24), Size = new(160, 48), Color = new(0.45f, 0.45f, 0.5f), Text = "", FontSize = 22 },
            new Panel("PnlProgress") { Anchor = Anchor.BottomCenter, Position = new(0, 128), Size = new(644, 104), Color = new(0.3f, 0.36f, 0.48f, 0.9f) }.With(
                new Panel("Box") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.PanelColor }.With(
                    new Label("TxtProgres") { Anchor = Anchor.BottomLeft, Position = new(24, 52), Size = new(592, 36), FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    new Panel("Bar") { Anchor = Anchor.BottomLeft, Position = new(24, 16), Size = new(592, 26), Color = new(0.03f, 0.04f, 0.06f, 0.9f) }.With(
                        new Picture("ImgProgress") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false }))))
            .Build(canvas.transform);
        txtVersion = root.Find<Text>("TxtVersion");
        // The version area is built as a fully transparent panel, so the button is added by hand
        // with the panel's image as its target. This makes the whole 420 by 84 corner clickable,
        // not just the text.
        btnVersion = root.FindObject("BtnVersion")!.AddComponent<Button>();
        btnVersion.targetGraphic = root.Find<Image>("BtnVersion");
        pnlLoginButtons = root.FindObject("PnlLoginButtons")!;
        btnPlatformGoogle = root.Find<Button>("BtnPlatformGoogle");
        btnGuestLogin = root.Find<Button>("BtnGuestLogin");
        btnPlatformFacebook = root.Find<Button>("BtnPlatformFacebook");
        btnBack = root.Find<Button>("BtnBack");
        pnlProgress = root.FindObject("PnlProgress")!;
        imgProgress = root.Find<Image>("ImgProgress");
        txtProgres = root.Find<Text>("TxtProgres");
        // The buttons are built with empty captions; their texts are collected here and filled by
        // OnLocalize at the end. Inactive children are included in the search.
        labels.Add((btnPlatformGoogle.GetComponentInChildren<Text>(true)!, PlatformTerm));
        labels.Add((btnGuestLogin.GetComponentInChildren<Text>(true)!, GuestTerm));
        labels.Add((btnPlatformFacebook.GetComponentInChildren<Text>(true)!, SocialTerm));
        labels.Add((btnBack.GetComponentInChildren<Text>(true)!, BackTerm));
        pnlProgress.SetActive(false);
        // No sign-in may start before StartRoutine has added the handlers and loaded what the
        // lobby needs.
        LoginButtonSetActive(false);
        OnLocalize();
    }

    /// <summary>Every text of the screen follows the language at once.</summary>
    void OnLocalize()
    {
        // A term without a translation shows as the term itself, so a caption is not left blank.
        foreach (var (text, term) in labels) text.text = services.Term(term) ?? term;
        if (progressTerm is not null) txtProgres.text = services.Term("Msg/" + progressTerm) ?? progressTerm;
    }

    public override void Start() => StartCoroutine(StartRoutine());

    IEnumerator StartRoutine()
    {
        // Comes first so that the panel covers the whole preparation, including the waits for the
        // scene and the notices.
        SetProgress("InitializeResource", 0f);
        LobbyNetDispatcher.I.Init();
        txtVersion.text = services.Version;
        SharedScreens.EnsureAll();
        btnPlatformGoogle.onClick.AddListener(OnPlatformLogin);
        btnGuestLogin.onClick.AddListener(OnGuestLogin);
        btnPlatformFacebook.onClick.AddListener(OnSocialLogin);
        btnBack.onClick.AddListener(OnBack);
        btnVersion.onClick.AddListener(OnVersion);
        btnBack.gameObject.SetActive(false);
        LoginButtonSetActive(false);

        // Loaded additively, so the title stays while the lobby's scene comes in behind it. The
        // routine waits here because entering the lobby later depends on that scene.
        yield return services.LoadScene(SceneName.Lobby3D, "scene", LoadSceneMode.Additive);
        // The notice step is optional: without a provider the routine goes straight on.
        if (services.GetNoticeList is { } notices) yield return notices();
        services.ApplyGameOption();

        // 0 waits for the player, 2 tries the social sign-in, and all other values, among them the
        // default 1, try the platform sign-in.
        switch (GetAutoLoginOpt(services.Preferences))
        {
            case 0:
                HideProgress();
                break;
            case 2:
                // Shown before the sign-in starts, because a platform may answer within the call
                // itself, as the desktop's social sign-in does. In the reverse order its
                // HideProgress would run first and the panel would then stay up.
                SetProgress("LoginPlatform", 0.5f);
                services.SignIn.FacebookInit(ConnectLobbyServer, text =>
                {
                    // Stores 0, so the next start shows the buttons instead of repeating the
                    // sign-in that failed.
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

    /// <summary>
    /// Without a stored value this gives 1, so a first start tries the platform sign-in before it
    /// shows the buttons.
    /// </summary>
    public static int GetAutoLoginOpt(IPreferenceStore prefs) => prefs.GetInt(FrontEndServices.PrefAutoLogin, 1);

    /// <summary>
    /// Each call in this class stores 0, which turns the automatic sign-in off after a failure.
    /// </summary>
    public static void SetAutoLoginOpt(IPreferenceStore prefs, int opt) => prefs.SetInt(FrontEndServices.PrefAutoLogin, opt);

    /// <summary>
    /// Shows a step and hides the buttons, so a second sign-in cannot be started meanwhile. The
    /// progress is the bar's filled share: 0.5 fills half of it. A message without a translation
    /// appears as its bare term.
    /// </summary>
    public void SetProgress(string term, float progress)
    {
        if (!pnlProgress.activeSelf) pnlProgress.SetActive(true);
        imgProgress.fillAmount = progress;
        progressTerm = term;
        txtProgres.text = services.Term("Msg/" + term) ?? term;
        LoginButtonSetActive(false);
    }

    public void HideProgress()
    {
        pnlProgress.SetActive(false);
        // Cleared so that a later change of language does not write an old message into the hidden
        // panel.
        progressTerm = null;
        LoginButtonSetActive(true);
    }

    /// <summary>
    /// Shows or hides the sign-in buttons. On the desktop the guest button comes back with the others
    /// (it is the sign-in that needs no outside service), and the social button shows only where that
    /// sign-in can work. The back button shows with them: while a sign-in runs there is nothing to go back from.
    /// </summary>
    public void LoginButtonSetActive(bool isActive)
    {
        pnlLoginButtons.SetActive(isActive);
        btnPlatformGoogle.gameObject.SetActive(isActive);
        btnGuestLogin.gameObject.SetActive(isActive);
        btnPlatformFacebook.gameObject.SetActive(isActive && services.SocialAvailable);
        // Switched separately because the back button is not a child of the button panel.
        btnBack.gameObject.SetActive(isActive);
    }

    /// <summary>Back to the launcher: the title's hold on the game (the application root, any lobby connection) is released first.</summary>
    public void OnBack()
    {
        // Closed before leaving, so no lobby connection is carried into the launcher.
        services.Lobby.Close();
        services.GotoLauncher();
    }

    /// <summary>The version text in its detailed form, with the content's resource hash once the gate gave one.</summary>
    public void OnVersion() => txtVersion.text = services.VersionDetail();

    void OnSnsConnected()
    {
        CDebug.Log("Success Login");
        ConnectLobbyServer();
    }

    /// <summary>
    /// Serves both the automatic and the chosen platform sign-in: either failure turns the
    /// automatic one off and brings the buttons back, with no popup.
    /// </summary>
    void OnSnsDisconnected()
    {
        SetAutoLoginOpt(services.Preferences, 0);
        HideProgress();
    }

    /// <summary>
    /// Needs no platform step, so it goes straight to the lobby connection, which shows its own
    /// progress.
    /// </summary>
    public void OnGuestLogin() => ConnectLobbyServer();

    public void OnPlatformLogin()
    {
        SetProgress("LoginPlatform", 0.5f);
        services.SignIn.SnsPlatformInit(OnSnsConnected, OnSnsDisconnected);
    }

    /// <summary>
    /// Unlike the automatic social sign-in, a failure here opens no popup and leaves the stored
    /// choice alone. The buttons come back in any case, and a reason of exactly "Cancelled" is not
    /// logged as an error.
    /// </summary>
    public void OnSocialLogin()
    {
        SetProgress("LoginPlatform", 0.5f);
        services.SignIn.FacebookInit(() =>
        {
            btnPlatformFacebook.gameObject.SetActive(false);
            ConnectLobbyServer();
        }, text =>
        {
            if (text != "Cancelled") CDebug.LogError("Failed Facebook Login : " + text);
            HideProgress();
        });
    }

    /// <summary>
    /// The common end of the guest, platform and social paths. It reads the server address, shows
    /// the progress and hands the connection its callbacks; success goes on to the lobby, while the
    /// failures go to one of the two handlers below.
    /// </summary>
    public void ConnectLobbyServer()
    {
        // An address that cannot be read is no lobby: say so rather than fail inside the connect.
        if (!LobbyAddress.TryParse(GameManager.ServerHost, out var address))
        {
            // Returns before a connection is tried. The buttons are back at once here, without
            // waiting for the popup to close.
            SetAutoLoginOpt(services.Preferences, 0);
            HideProgress();
            services.Popups.ShowErrorToKey(LobbyAddress.NotFoundKey, null);
            return;
        }
        SetProgress("ConnectingServer", 0.8f);
        services.Lobby.ConnectLobby(address, new LobbyLoginCallbacks(
            OnLogin: r =>
            {
                // The login's user data is applied before the lobby opens, so the lobby starts
                // with the account in place.
                services.ApplyLogin(r.User_info);
                OnBtnGameStartClick();
            },
            OnConnectError: _ => OnConnectFailedToLobbyServer("FailedLobbyEnter"),
            OnNetError: e =>
            {
                // The server's own refusal (a full server) is shown as it says it, not as a failed connection.
                if (e is Kestrune.Net.TApplicationException refusal) OnRefusedByLobbyServer(refusal.Message);
                else OnConnectFailedToLobbyServer("FailedLobbyEnter");
            },
            OnDisconnected: () => OnConnectFailedToLobbyServer("DisconnectedLobbyServer")));
    }

    /// <summary>
    /// Turns off the automatic sign-in at once, but signs out and restores the buttons only in the
    /// popup's callback. Until then the progress panel stays, so no new sign-in starts behind the
    /// message.
    /// </summary>
    public void OnConnectFailedToLobbyServer(string key)
    {
        SetAutoLoginOpt(services.Preferences, 0);
        services.Popups.ShowErrorToKey(key, () =>
        {
            services.SignIn.Logout();
            HideProgress();
        });
    }

    /// <summary>
    /// Takes the same steps as a failed connection, but the text is the server's own sentence and
    /// is shown as it is, not looked up as a key.
    /// </summary>
    void OnRefusedByLobbyServer(string text)
    {
        SetAutoLoginOpt(services.Preferences, 0);
        services.Popups.ShowMessage(text, () =>
        {
            services.SignIn.Logout();
            HideProgress();
        });
    }

    public void OnBtnGameStartClick()
    {
        // True once the lobby's room is there to take over. The progress panel is left as it is on
        // this path, since the title is being left.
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
        // The fill is drawn before the two labels so that it lies beneath them. Both labels are
        // fixed texts redrawn on each call, not entries of the label list, so a change of language
        // does not alter them.
        var screen = ScreenPen.Screen;
        ScreenPen.Fill(screen, ScreenPen.Backdrop);
        ScreenPen.Label(Title, ScreenPen.Centered(0.5f, 0.72f, 900, 120), 110f, ScreenPen.Accent);
        ScreenPen.Label("케스트룬", ScreenPen.Centered(0.5f, 0.6f, 600, 50), 36f, ScreenPen.Dim);
    }
}
