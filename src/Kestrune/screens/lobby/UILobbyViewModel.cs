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
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Screens;

/// <summary>
/// The lobby's home screen: makes sure the lobby connection is up and signed in, enters the lobby once
/// per screen object, then shows the account (nickname, level, gold, cash, league) and the chosen
/// class with its model on the backdrop.
/// </summary>
public sealed partial class UILobbyViewModel : LobbyScreenBase
{
    public const string NoAddressMessage = "런쳐부터 다시 시작하세요.";
    static readonly Vector3 DefaultCharacterPosition = new(-0.0719f, 0f, 22.797f);
    static readonly WaitForSeconds ConnectPause = new(0.02f);

    /// <summary>The home panel; built with the screen.</summary>
    public UILobbyMasterView MasterView { get; private set; } = null!;

    /// <summary>Whether the home panel shows.</summary>
    public bool masterView => MasterView is not null && MasterView.gameObject.activeSelf;
    public bool modeSelectView { get; private set; }

    /// <summary>The canvas of the lobby's own panels; the craft window and other lobby screens sit on canvases of their own.</summary>
    public GameObject Canvas { get; private set; } = null!;

    bool _isResourceLoaded;

    public LobbyEntry Entry { get; } = new();

    public bool needEnterLobby => Entry.needEnterLobby;

    FrontEndServices services = null!;
    readonly NumberText levelText = new("Lv. "), pointText = new("  ", " LP"), goldText = new(), cashText = new();
    NumberText classLevelText = new();
    readonly string[] classNames = new string[LobbyTexts.Classes.Length];
    readonly ShownValues shown = new();
    int leagueShown = -1;
    string leagueText = "";
    bool leagueTableSeen;

    /// <summary>The league's name as the master view last showed it.</summary>
    public string LeagueText => leagueText;

    public override void Awake()
    {
        services = FrontEndServices.Require();
        classLevelText = NumberText.Of(LobbyTexts.Text("Label/ClassLevel", "Class Lv. {0}", services.Term));
        for (int i = 0; i < classNames.Length; i++) classNames[i] = LobbyTexts.ClassName(LobbyTexts.Classes[i], services.Term);
        Canvas = new CanvasNode("LobbyCanvas") { SortOrder = UILayers.ScenePanels }.Build(transform);
        MasterView = UILobbyMasterView.Build(Canvas.transform);
        MasterView.gameObject.SetActive(false);
        BuildCraftView();
        for (int i = 0; i < classNames.Length; i++) MasterView.tgClass.Toggles[i].GetComponentInChildren<Text>(true)!.text = classNames[i];
        BindButtons();
    }

    /// <summary>Each master-panel button opens its screen through the registry; a button whose screen is not there hides.</summary>
    void BindButtons()
    {
        var v = MasterView;
        Bind(v.btnBattle, LobbyScreenKey.Battle);
        Bind(v.btnStore, LobbyScreenKey.Store);
        Bind(v.btnGold, LobbyScreenKey.Store, keepShown: true);
        Bind(v.btnCash, LobbyScreenKey.Store, keepShown: true);
        Bind(v.btnProfile, LobbyScreenKey.Profile);
        Bind(v.btnRank, LobbyScreenKey.Rank);
        Bind(v.btnAccount, LobbyScreenKey.Account);
        Bind(v.btnGameNotice, LobbyScreenKey.Notice);
        Bind(v.btnSetting, LobbyScreenKey.Setting);
        Bind(v.btnGooglePlay, LobbyScreenKey.Achievements);
        Bind(v.btnGift, LobbyScreenKey.Gift);
        Bind(v.btnMail, LobbyScreenKey.Mail);
        foreach (var toggle in v.tgClass.Toggles) toggle.onValueChanged.AddListener(OnSelectClassChange);
    }

    /// <param name="keepShown">The button shows a value too (gold, cash): without its screen it only stops answering.</param>
    void Bind(Button button, LobbyScreenKey key, bool keepShown = false)
    {
        if (!services.Screens.Has(key))
        {
            if (keepShown) button.interactable = false;
            else button.gameObject.SetActive(false);
            return;
        }
        button.onClick.AddListener(() => services.Screens.Open(key, this));
    }

    /// <summary>
    /// An inventory load, as the store, mail and battle buttons need: the spinner, the inventory once,
    /// then <paramref name="next"/>; a failure hides the spinner and shows the error.
    /// </summary>
    public static void LoadInventoryThen(Action next)
    {
        UILoadingPopup.Show();
        AccountManager.I.EnterInven(() =>
        {
            UILoadingPopup.Hide();
            next();
        }, e =>
        {
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }

    /// <summary>Opens a screen as its master-panel button does; false when the game has no such screen.</summary>
    public bool OpenScreen(LobbyScreenKey key) => services.Screens.Open(key, this);

    public string ActiveViewName => masterView ? "MasterView" : modeSelectView ? "ModeSelectView" : IsCraftWindowOpen ? "CraftUpgradeView" : "";

    public override void Show()
    {
        MasterView.gameObject.SetActive(false);
        CraftView.gameObject.SetActive(false);
        modeSelectView = false;
        ModeSelectView?.gameObject.SetActive(false);
        // A returning battle's (or the lobby entry's) loading blocker goes.
        if (ScreenBlocker.ExistInstance()) ScreenBlocker.I?.EndBlock();
        // The game platform's achievements show only while it is signed in.
        MasterView.btnGooglePlay.gameObject.SetActive(false);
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
            services.Popups.ShowMessage(NoAddressMessage, TitleReturn.GotoTitle);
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
                services.Popups.ShowMessage(TamberoExtension.ExceptionMessage(e), TitleReturn.GotoTitle);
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
                services.Popups.ShowMessage(refusal.Message, TitleReturn.GotoTitle);
            },
            OnDisconnected: OnNetDisconnected));
    }

    void OnNetError(Exception e) => UILoadingPopup.Hide();

    void OnNetDisconnected()
    {
        UILoadingPopup.Hide();
        services.Popups.ShowErrorToKey("DisconnectedLobbyServer", TitleReturn.GotoTitle);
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
        MasterView.gameObject.SetActive(true);
        CraftView.gameObject.SetActive(true);
        CraftView.equippedWindow.SetActive(true);
        MasterView.btnGooglePlay.gameObject.SetActive(services.Screens.Has(LobbyScreenKey.Achievements) && services.GamePlatformSignedIn());
        MasterView.tgClass.selectedToggleIndex = -1;
        SetupEquippedCraftList();
        if (_isResourceLoaded)
        {
            SelectClassToggle(CurrentClass);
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
        SelectClassToggle(CurrentClass);
        yield return null;
        _isResourceLoaded = true;
        UILoadingPopup.Hide();
    }

    CHARACTER_CLASS CurrentClass => services.Account?.CurrentClass ?? CHARACTER_CLASS.SILENT_HUNTER;

    /// <summary>The class toggles' listener: the selected toggle's class becomes current (a toggle index is a class value).</summary>
    public void OnSelectClassChange(bool isOn)
    {
        int index = MasterView.tgClass.selectedToggleIndex;
        if (!isOn || index < 0) return;
        SelectClass((CHARACTER_CLASS)index);
    }

    /// <summary>Selects a class as its toggle does: shows and places its model and makes it current.</summary>
    public void OnSelectClassChange(CHARACTER_CLASS clz) => SelectClassToggle(clz);

    void SelectClassToggle(CHARACTER_CLASS clz)
    {
        int index = (int)clz;
        var toggles = MasterView.tgClass.Toggles;
        if (index < 0 || index >= toggles.Length) index = 0;
        if (toggles[index].isOn) SelectClass((CHARACTER_CLASS)index);
        else toggles[index].isOn = true;
    }

    void SelectClass(CHARACTER_CLASS clz)
    {
        if (services.Players.IsActiveLobbyPlayer(clz)) return;
        var model = services.Players.ChangeLobbyPlayer(clz);
        if (model is not null) SetupCharacterPosition(clz, model.transform);
        if (craftUpgradeView is { } window) window.tgCraftCategory.selectedToggleIndex = -1;
        services.Account?.SetCurrentClass(clz);
        services.Preferences.SetInt(FrontEndServices.PrefSelectChar, (int)clz);
        SetupEquippedCraftList();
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
        if (masterView && services.Account is { } account) ShowValues(account);
        if (IsCraftWindowOpen) ShowCraftCurrencies(craftUpgradeView!);
        FillEquippedPanelWhenReady();
    }

    /// <summary>The values each text showed last: a text is written only when its value changed.</summary>
    sealed class ShownValues
    {
        public string? nick;
        public int level = -1, gold = -1, cash = -1, point = -1, classLevel = -1, exp = -1, nextExp = -1, classExp = -1, nextClassExp = -1;
        public CHARACTER_CLASS clz = CHARACTER_CLASS.NONE;
        public int league = -1;
    }

    // PERF: runs every frame; a text is formatted only when its value changed.
    void ShowValues(ILobbyAccount account)
    {
        var v = MasterView;
        var p = v.playerInspector;
        if (!ReferenceEquals(shown.nick, account.Nick)) p.nickName.text = shown.nick = account.Nick;
        if (shown.level != account.AccountLevel) p.accountLevel.text = levelText.Get(shown.level = account.AccountLevel);
        if (shown.gold != account.Gold) v.currentGold.text = goldText.Get(shown.gold = account.Gold);
        if (shown.cash != account.Cash) v.currentCash.text = cashText.Get(shown.cash = account.Cash);
        if (shown.point != account.LeaguePoint) p.leaguePoint.text = pointText.Get(shown.point = account.LeaguePoint);
        // The league table may arrive after the first frame: its name replaces the fallback once it is there.
        bool tableSeen = LeagueSettingsManager.ExistInstance();
        if (account.LeagueTierType != leagueShown || tableSeen != leagueTableSeen)
        {
            leagueShown = account.LeagueTierType;
            leagueTableSeen = tableSeen;
            leagueText = account.LeagueName is { Length: > 0 } name ? name : LobbyTexts.LeagueName(leagueShown, services.Term);
            p.leagueName.text = leagueText;
            LobbyBadges.SetBadegIcon(v.objCurrentRankInfo, leagueShown / 100, leagueShown % 100);
        }
        var current = account.CurrentClass;
        if (shown.clz != current)
        {
            shown.clz = current;
            int index = Array.IndexOf(LobbyTexts.Classes, current);
            p.className.text = index >= 0 ? classNames[index] : "";
            shown.classLevel = -1;
        }
        if (shown.classLevel != account.ClassLevel(current)) p.classLevel.text = classLevelText.Get(shown.classLevel = account.ClassLevel(current));
        int nextExp = CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I.GetNextExp(account.AccountLevel) : 0;
        if (shown.exp != account.AccountExp || shown.nextExp != nextExp)
            v.imgAccExpGauge.fillAmount = ExpGauge.Fill(shown.exp = account.AccountExp, shown.nextExp = nextExp);
        int nextClassExp = CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I.GetNextClassExp(shown.classLevel) : 0;
        int classExp = account.ClassExp(current);
        if (shown.classExp != classExp || shown.nextClassExp != nextClassExp)
            v.ImgClassExpGauge.fillAmount = ExpGauge.Fill(shown.classExp = classExp, shown.nextClassExp = nextClassExp);
    }
}
