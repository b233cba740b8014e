using Kestrune.Framework.UI;
using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Kestrune.Framework.Tables;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The lobby's home screen: makes sure the lobby connection is up and signed in, enters the lobby once
/// per screen object, then shows the account (nickname, level, gold, cash, league) and the chosen
/// class with its model on the backdrop.
/// </summary>
public sealed class UILobbyViewModel : LobbyScreenBase
{
    public const string NoAddressMessage = "런쳐부터 다시 시작하세요.";
    static readonly Vector3 DefaultCharacterPosition = new(-0.0719f, 0f, 22.797f);
    static readonly WaitForSeconds ConnectPause = new(0.02f);

    public bool masterView { get; private set; }
    public bool craftView { get; private set; }
    public bool modeSelectView { get; private set; }

    bool _isResourceLoaded;

    public LobbyEntry Entry { get; } = new();

    public bool needEnterLobby => Entry.needEnterLobby;

    FrontEndServices services = null!;
    readonly NumberText levelText = new("Lv. "), pointText = new("  ", " LP"), goldText = new(), cashText = new(), classLevelText = new("Class Lv. ");
    readonly string[] classNames = new string[LobbyTexts.Classes.Length];
    int leagueShown = -1;
    string leagueText = "";
    bool leagueTableSeen;

    /// <summary>The league's name as the master view last showed it.</summary>
    public string LeagueText => leagueText;

    public override void Awake()
    {
        services = FrontEndServices.Require();
        for (int i = 0; i < classNames.Length; i++) classNames[i] = LobbyTexts.ClassName(LobbyTexts.Classes[i], services.Term);
    }

    public string ActiveViewName => masterView ? "MasterView" : modeSelectView ? "ModeSelectView" : "";

    public override void Show()
    {
        masterView = craftView = modeSelectView = false;
        StartCoroutine(ConnectRoutine());
    }

    // The title's pump went with its scene; this one lives with the lobby.
    public override void Start() => LobbyNetDispatcher.I.Init();

    IEnumerator ConnectRoutine()
    {
        UILoadingPopup.Show();
        var link = services.Lobby;
        link.SetCallback(OnNetDisconnected, OnNetError);
        if (link.IsConnected)
        {
            LobbyEnter();
            yield break;
        }
        yield return ConnectPause;
        if (!LobbyAddress.TryParse(GameManager.ServerHost, out var address))
        {
            UILoadingPopup.Hide();
            services.Popups.ShowMessage(NoAddressMessage, () => UILobbyScene.I.GotoTitleScene());
            yield break;
        }
        link.ConnectLobby(address, new LobbyLoginCallbacks(
            OnLogin: r =>
            {
                services.ApplyLogin(r.User_info);
                LobbyEnter();
            },
            OnConnectError: e =>
            {
                UILoadingPopup.Hide();
                services.Popups.ShowMessage(TamberoExtension.ExceptionMessage(e), () => UILobbyScene.I.GotoTitleScene());
            },
            OnNetError: e =>
            {
                if (e is not Kestrune.Net.TApplicationException refusal)
                {
                    OnNetError(e);
                    return;
                }
                // Refused by the server (a full one), which closes no connection behind the player's back: say so and leave.
                UILoadingPopup.Hide();
                services.Popups.ShowMessage(refusal.Message, () => UILobbyScene.I.GotoTitleScene());
            },
            OnDisconnected: OnNetDisconnected));
    }

    void OnNetError(Exception e) => UILoadingPopup.Hide();

    void OnNetDisconnected()
    {
        UILoadingPopup.Hide();
        services.Popups.ShowErrorToKey("DisconnectedLobbyServer", () => UILobbyScene.I.GotoTitleScene());
    }

    public void LobbyEnter()
    {
        if (!Entry.BeginEnter())
        {
            if (!Entry.needEnterLobby) ShowLobby();
            return;
        }
        services.Lobby.LobbyEnter(
            reply =>
            {
                Entry.Entered();
                if (AccountManager.ExistInstance()) AccountManager.I.SetRemainSecondOfFreeGift(reply.Free_gift_remain_second);
                // A direct battle join has nothing here to take the player on; show the lobby rather
                // than leave the spinner up for good.
                if (reply.Is_direct_join_battle) CDebug.LogWarning("Lobby enter asked for a direct battle join; showing the lobby.");
                ShowLobby();
            },
            e =>
            {
                Entry.Failed();
                services.Popups.ShowMessage(TamberoExtension.ExceptionMessage(e), null);
            });
    }

    void ShowLobby()
    {
        services.StartPlaylist("LobbyBgm");
        masterView = craftView = true;
        if (_isResourceLoaded)
        {
            SelectClass(CurrentClass);
            UILoadingPopup.Hide();
        }
        else
        {
            StartCoroutine(ResourceRoutine());
        }
    }

    IEnumerator ResourceRoutine()
    {
        services.Players.PreCreateLobbyPlayer();
        SelectClass(CurrentClass);
        yield return null;
        _isResourceLoaded = true;
        UILoadingPopup.Hide();
    }

    CHARACTER_CLASS CurrentClass => services.Account?.CurrentClass ?? CHARACTER_CLASS.SILENT_HUNTER;

    /// <summary>The class toggles' listener: shows and places the class's model and makes it current.</summary>
    public void OnSelectClassChange(CHARACTER_CLASS clz) => SelectClass(clz);

    void SelectClass(CHARACTER_CLASS clz)
    {
        if (services.Players.IsActiveLobbyPlayer(clz)) return;
        var model = services.Players.ChangeLobbyPlayer(clz);
        if (model is not null) SetupCharacterPosition(clz, model.transform);
        services.Account?.SetCurrentClass(clz);
        services.Preferences.SetInt(FrontEndServices.PrefSelectChar, (int)clz);
    }

    /// <summary>Places the current class's model on the backdrop, when one is active.</summary>
    public static void SetupCurrentCharPosition()
    {
        var services = FrontEndServices.Current;
        var model = services?.Players.GetCurrentLobbyPlayerObject();
        if (model is null) return;
        SetupCharacterPosition(services!.Account?.CurrentClass ?? CHARACTER_CLASS.SILENT_HUNTER, model.transform);
    }

    /// <summary>Copies the pose of the class's stand under "Room/CharacterPosition" onto <paramref name="t"/>.</summary>
    public static void SetupCharacterPosition(CHARACTER_CLASS clz, Transform t)
    {
        var stands = GameObject.Find("Room/CharacterPosition");
        if (stands is null)
        {
            t.position = DefaultCharacterPosition;
            t.rotation = Quaternion.Identity;
            return;
        }
        int i = (int)clz;
        if (i < 0 || i >= stands.transform.childCount) i = 0;
        var stand = stands.transform.GetChild(i);
        t.position = stand.position;
        t.rotation = stand.rotation;
    }

    /// <summary>Degrees the model turns per pixel of a drag.</summary>
    public const float DragDegreesPerPixel = 1f;

    public override void Update()
    {
        // A drag with the left button turns the model about its own vertical axis (the desktop's class pad).
        float x = Input.mousePosition.X;
        bool held = masterView && Input.GetMouseButton(0);
        if (held && dragging)
        {
            var model = services.Players.GetCurrentLobbyPlayerObject();
            float pixels = x - lastMouseX;
            if (model is not null && pixels != 0f) model.transform.Rotate(0f, -pixels * DragDegreesPerPixel, 0f);
        }
        dragging = held;
        lastMouseX = x;
    }

    bool dragging;
    float lastMouseX;

    public override void OnDestroy() => services?.Players.FreeCurrentLobbyPlayer();

    public override void LateUpdate()
    {
        if (masterView && services.Account is { } account) DrawMaster(account);
    }

    void DrawMaster(ILobbyAccount account)
    {
        var screen = ScreenPen.Screen;
        float top = screen.height;

        // Player: nickname, level and league at the top left.
        var player = new Rect(16, top - 132, 430, 116);
        ScreenPen.Panel(player);
        ScreenPen.Label(account.Nick, new Rect(34, top - 66, 400, 44), 34f, ScreenPen.Text, TextAnchor.MiddleLeft);
        ScreenPen.Label(levelText.Get(account.AccountLevel), new Rect(34, top - 104, 140, 32), 24f, ScreenPen.Accent, TextAnchor.MiddleLeft);
        // The league table may arrive after the first frame: its name replaces the fallback once it is there.
        bool tableSeen = LeagueSettingsManager.ExistInstance();
        if (account.LeagueTierType != leagueShown || tableSeen != leagueTableSeen)
        {
            leagueShown = account.LeagueTierType;
            leagueTableSeen = tableSeen;
            leagueText = account.LeagueName is { Length: > 0 } name ? name : LobbyTexts.LeagueName(leagueShown, services.Term);
        }
        ScreenPen.Label(leagueText, new Rect(150, top - 104, 200, 32), 20f, ScreenPen.Dim, TextAnchor.MiddleLeft);
        ScreenPen.Label(pointText.Get(account.LeaguePoint), new Rect(340, top - 104, 100, 32), 20f, ScreenPen.Dim, TextAnchor.MiddleLeft);

        // Currencies at the top right.
        Currency("GOLD", goldText.Get(account.Gold), new Rect(screen.width - 456, top - 70, 212, 54), new Color(0.95f, 0.8f, 0.25f));
        Currency("CASH", cashText.Get(account.Cash), new Rect(screen.width - 228, top - 70, 212, 54), new Color(0.45f, 0.85f, 0.95f));

        // Class toggles down the left side, the chosen one lit.
        var current = account.CurrentClass;
        for (int i = 0; i < LobbyTexts.Classes.Length; i++)
        {
            var clz = LobbyTexts.Classes[i];
            var row = new Rect(16, top - 220 - i * 62, 260, 52);
            if (clz == current) ScreenPen.Fill(new Rect(row.x - 4, row.y - 4, row.width + 8, row.height + 8), PrimitiveLobbyPlayers.ClassColor(clz));
            if (ScreenPen.Button(classNames[i], row, true, 22f)) OnSelectClassChange(clz);
        }

        // The chosen class at the bottom middle, under its model.
        var label = new Rect(screen.width / 2f - 220, 24, 440, 84);
        ScreenPen.Panel(label);
        int index = Array.IndexOf(LobbyTexts.Classes, current);
        if (index >= 0) ScreenPen.Label(classNames[index], new Rect(label.x, label.y + 38, label.width, 40), 32f, ScreenPen.Text);
        ScreenPen.Label(classLevelText.Get(account.ClassLevel(current)), new Rect(label.x, label.y + 6, label.width, 32), 22f, ScreenPen.Accent);
    }

    static void Currency(string name, string value, Rect rect, Color color)
    {
        ScreenPen.Panel(rect);
        ScreenPen.Label(name, new Rect(rect.x + 12, rect.y, 70, rect.height), 18f, color, TextAnchor.MiddleLeft);
        ScreenPen.Label(value, new Rect(rect.x + 80, rect.y, rect.width - 92, rect.height), 26f, ScreenPen.Text, TextAnchor.MiddleRight);
    }
}
