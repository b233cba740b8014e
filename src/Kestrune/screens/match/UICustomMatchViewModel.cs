/*
 * Runs a custom match's waiting room from the entry result to the start record. Build assembles
 * the widgets and attaches the listeners once, and Init fills the screen for each room entered.
 * After that two streams drive it: presses, which go out through Requests, and the IMatchViewModel
 * notifications, which change member items and mostly end in UpdateUserInfo. NetMatchRoom holds
 * the session and lstMatchUserItem the slots in use. The virtual members are where
 * UICustomTeamMatchViewModel adds its team rules, so a change to the order of calls here reaches
 * that room too.
 */
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The custom room: the room master (named by the server) sets the flags word and starts the game;
/// every member picks a job (four classes, random, observer) and two battle items, confirms or cancels
/// ready, and may leave. The game starts as soon as the start record comes. Main thread only.
/// </summary>
public class UICustomMatchViewModel : LobbyScreenBase, IMatchViewModel
{
    public const string TemplateName = "UICustomMatch";
    /// <summary>
    /// Index of the random toggle, right after class toggles 0 to 3. Build puts its label at
    /// jobs[4], and Init, KeepRandomForMaster and DevFlagSet lock it by this number, so label order
    /// and constant must move together.
    /// </summary>
    public const int RandomToggle = 4;
    public static readonly Color32 SelectedJobColor = new(255, 198, 28, 222);
    public static readonly Color32 PreviousJobColor = new(206, 234, 255, 102);

    public Text txtCountdown = null!;
    public TbToggleGroup tgJob = null!;
    public Button btnGameReady = null!, btnGameStart = null!, btnExitRoom = null!, btnCustomSetting = null!, btnItemPopup = null!;
    public Image[] imgSelectedItems = [];
    public Text version = null!, server = null!, roomNo = null!;
    public MatchUserComponent[] matchUserComponents = [];
    public GameObject customMatchSettingView = null!;
    public Button btnCancle = null!, btnSave = null!;
    public UIBattleItemView battleItemView = null!;
    public UILogView logView = null!;

    /// <summary>
    /// Toggle index handled last, or -1 for none. OnSelectClassChange compares against it, so
    /// several change events for one choice send one request.
    /// </summary>
    public int prevJob { get; protected set; } = -1;
    public int masterUserIdx { get; protected set; }
    /// <summary>
    /// Flips as soon as the button is pressed, before the server answers; the failure callbacks of
    /// SendReady and SendCancel put the old value back.
    /// </summary>
    public bool isReady { get; protected set; }
    /// <summary>
    /// Gate for OnSelectClassChange: false from Show until Init has filled the room, so toggles
    /// moved meanwhile send nothing.
    /// </summary>
    public bool isEnterRoom { get; protected set; }
    /// <summary>
    /// Slots that hold a member, a subset of matchUserComponents; lookups, removals and the
    /// all-ready check go through this list, not the array.
    /// </summary>
    protected readonly List<MatchUserComponent> lstMatchUserItem = new(5);
    DateTime _MatchStartTime;
    bool timerRunning;
    DateTime nextTick;
    bool isCallbackSet;
    readonly Action matchNetClose;
    readonly CountText countdownText = new();
    string countFormat = "{0}";

    public UICustomMatchViewModel() => matchNetClose = MatchNetClose;

    protected static IWaitRoomRequests Requests => NetBattleWaitRoom.Current;

    /// <summary>
    /// Whether choosing observer locks the job toggles at once; the team room answers false, so its
    /// observers can still change job.
    /// </summary>
    protected virtual bool ObserverLocks => true;

    public static GameObject Build() => Build<UICustomMatchViewModel>(TemplateName, "Label/CustomMatch");

    /// <summary>
    /// Shared by both custom rooms: T is the screen component, extra the widgets only that room
    /// shows. The fields are filled by name with the Find calls below, so renaming a widget in the
    /// tree means renaming it there as well.
    /// </summary>
    protected static GameObject Build<T>(string name, string titleTerm, params UINode[] extra) where T : UICustomMatchViewModel, new()
    {
        var term = FrontEndServices.Require().Term;
        var jobs = new string[6];
        for (int i = 0; i < 4; i++) jobs[i] = LobbyTexts.ClassName((CHARACTER_CLASS)i, term);
        jobs[4] = "Label/RandomClass";
        jobs[5] = "Label/Observer";
        var root = RoomKit.Frame(name, titleTerm, [
            new Label("TxtCountdown") { Anchor = Anchor.TopCenter, Position = new(0, -70), Size = new(900, 50), FontSize = 34, Wrap = false },
            ScreenKit.Plain("RoomNo", new(-28, -14), new(300, 48), 26, TextAnchor.MiddleRight, Anchor.TopRight),
            ScreenKit.Plain("Server", new(-28, -56), new(420, 28), 18, TextAnchor.MiddleRight, Anchor.TopRight),
            ScreenKit.Plain("Version", new(-28, -82), new(420, 28), 18, TextAnchor.MiddleRight, Anchor.TopRight),
            RoomKit.Slots("Slots", new(0, 66), 5, custom: true),
            // The newest lines at the bottom; the clip holds five whole lines, so older ones leave at the top.
            new Panel("LogView") { Anchor = Anchor.BottomLeft, Position = new(340, 156), Size = new(912, 108), Color = RoomKit.SlotColor }.With(
                new Panel("Lines") { Anchor = Anchor.Stretch, Size = new(-20, -12), Clip = true }.With(
                    new Label("TxtLog") { Anchor = Anchor.Stretch, FontSize = 16, Color = ScreenPen.Dim, Alignment = TextAnchor.LowerLeft,
                        Setup = static go => go.GetComponent<Text>()!.supportRichText = false })),
            RoomKit.ToggleRow("Jobs", new(28, 100), 140, jobs),
            RoomKit.ItemHolder("Item1", new(28, 8)),
            RoomKit.ItemHolder("Item2", new(122, 8)),
            new PushButton("BtnItemPopup") { Anchor = Anchor.BottomLeft, Position = new(216, 24), Size = new(200, 52), TextKey = "Label/BattleItems", FontSize = 22 },
            new PushButton("BtnCustomSetting") { Anchor = Anchor.BottomLeft, Position = new(426, 24), Size = new(170, 52), TextKey = "Label/RoomSettings", FontSize = 22 },
            new PushButton("BtnExit") { Anchor = Anchor.BottomRight, Position = new(-514, 24), Size = new(150, 60), Color = ScreenKit.CloseColor, TextKey = "Label/Exit", FontSize = 24 },
            new PushButton("BtnStart") { Anchor = Anchor.BottomRight, Position = new(-274, 20), Size = new(220, 70), Color = new(0.3f, 0.6f, 0.35f), TextKey = "Label/Start", FontSize = 30 },
            new PushButton("BtnReady") { Anchor = Anchor.BottomRight, Position = new(-24, 20), Size = new(240, 70), Color = new(0.82f, 0.45f, 0.12f), TextKey = "Label/Ready", FontSize = 30 },
            .. extra,
            new Panel("CustomSettingView") { Anchor = Anchor.Center, Size = new(600, 300), Color = ScreenKit.WindowColor, BlocksPointer = true, Active = false }.With(
                new Label("Title") { Anchor = Anchor.StretchTop, Position = new(0, -14), Size = new(-40, 44), TextKey = "Label/RoomSettings", FontSize = 28, Color = ScreenPen.Accent, Wrap = false },
                new PushButton("BtnCancle") { Anchor = Anchor.BottomCenter, Position = new(-110, 20), Size = new(200, 50), Color = ScreenKit.CloseColor, TextKey = "Label/Cancel", FontSize = 22 },
                new PushButton("BtnSave") { Anchor = Anchor.BottomCenter, Position = new(110, 20), Size = new(200, 50), TextKey = "Label/Save", FontSize = 22 })]);
        var room = root.AddComponent<T>();
        room.txtCountdown = root.Find<Text>("TxtCountdown");
        room.tgJob = RoomKit.WireToggles(root, "Jobs");
        room.btnGameReady = root.Find<Button>("BtnReady");
        room.btnGameStart = root.Find<Button>("BtnStart");
        room.btnExitRoom = root.Find<Button>("BtnExit");
        room.btnCustomSetting = root.Find<Button>("BtnCustomSetting");
        room.btnItemPopup = root.Find<Button>("BtnItemPopup");
        room.imgSelectedItems = [root.FindObject("Item1")!.transform.GetChild(1).gameObject.GetComponent<Image>()!, root.FindObject("Item2")!.transform.GetChild(1).gameObject.GetComponent<Image>()!];
        room.version = root.Find<Text>("Version");
        room.server = root.Find<Text>("Server");
        room.roomNo = root.Find<Text>("RoomNo");
        room.matchUserComponents = RoomKit.WireSlots<CustomMatchUserComponent>(root, "Slots");
        room.customMatchSettingView = root.FindObject("CustomSettingView")!;
        room.btnCancle = root.Find<Button>("BtnCancle");
        room.btnSave = root.Find<Button>("BtnSave");
        var log = root.FindObject("LogView")!;
        room.logView = log.AddComponent<UILogView>();
        room.logView.txtLog = log.Find<Text>("TxtLog");
        log.AddComponent<RoomLogFeed>().logView = room.logView;
        room.battleItemView = UIBattleItemView.Build(root.FindObject("Body")!.transform);
        room.battleItemView.gameObject.SetActive(false);
        // Wire goes first because SubscribeTo calls SubscribeMore, and the team room's version
        // already uses the toggle group that its Wire finds.
        room.Wire(root);
        room.SubscribeTo();
        return root;
    }

    /// <summary>Takes the widgets only a kind of room has.</summary>
    protected virtual void Wire(GameObject root) { }

    /// <summary>
    /// Called once per built screen, from Build and not from Init, so entering a second room on the
    /// same screen does not double the listeners.
    /// </summary>
    protected virtual void SubscribeTo()
    {
        btnGameReady.onClick.AddListener(OnButtonSetReady);
        btnGameStart.onClick.AddListener(OnButtonStart);
        btnExitRoom.onClick.AddListener(OnButtonExit);
        btnCustomSetting.onClick.AddListener(() => customMatchSettingView.SetActive(true));
        btnCancle.onClick.AddListener(() => customMatchSettingView.SetActive(false));
        btnSave.onClick.AddListener(() => customMatchSettingView.SetActive(false));
        btnItemPopup.onClick.AddListener(() =>
        {
            battleItemView.gameObject.SetActive(true);
            battleItemView.init();
        });
        battleItemView.btnExit.onClick.AddListener(() =>
        {
            RefreshSelectedItems();
            battleItemView.gameObject.SetActive(false);
        });
        // The handler reads the group's index and not the event's value, so off and on events lead
        // to the same call and prevJob drops the repeat.
        foreach (var toggle in tgJob.Toggles) toggle.onValueChanged.AddListener(_ => OnSelectClassChange(tgJob));
        SubscribeMore();
        if (battleItemView.btnItems is null) battleItemView.init();
        foreach (var button in battleItemView.btnItems!) button.onClick.AddListener(() => battleItemView.SelectItem(button));
        server.text = string.Format(CultureInfo.InvariantCulture, RoomText("Label/RoomServer", "* server : {0}"), AccountManager.ExistInstance() ? AccountManager.I.ServerName : "");
        version.text = string.Format(CultureInfo.InvariantCulture, RoomText("Label/RoomVersion", "* version : {0}"), Application.version);
    }

    /// <summary>Bindings a kind of room adds after the job toggles.</summary>
    protected virtual void SubscribeMore() { }

    public override void Show()
    {
        SetCallback(true);
        isEnterRoom = false;
        customMatchSettingView.SetActive(false);
        battleItemView.gameObject.SetActive(false);
    }

    public override void Hide() => SetCallback(false);

    public override void OnDisable() => timerRunning = false;

    public override void OnDestroy() => SetCallback(false);

    /// <summary>
    /// Repeated calls with the same value change nothing. The static hook is cleared only if this
    /// screen set it, so OnDestroy after Hide cannot wipe a handler put there in between.
    /// </summary>
    protected void SetCallback(bool isSet)
    {
        if (isSet && !isCallbackSet) NetMatchRoom.OnDisconnected = matchNetClose;
        else if (!isSet && isCallbackSet) NetMatchRoom.OnDisconnected = null;
        isCallbackSet = isSet;
    }

    protected bool IsLocalMaster => NetMatchRoom.ExistInstance() && masterUserIdx == NetMatchRoom.I.LocalPlayerID;

    /// <summary>
    /// Fills the screen for one room and clears what a former room left, since the widgets are
    /// reused. The order matters: AddMember needs the session and the master id, the master's
    /// options need both, and the job choice comes last because it sends a request.
    /// </summary>
    public virtual void Init(C2G_EnterCustomRoomResult ret, string room_id)
    {
        ArgumentNullException.ThrowIfNull(ret);
        lstMatchUserItem.Clear();
        gameObject.SetActive(true);
        btnGameStart.gameObject.SetActive(false);
        isReady = false;
        isEnterRoom = false;
        timerRunning = false;
        countFormat = FrontEndServices.Require().Term("Msg/MatchingRoomCount") ?? "{0}";
        ClearMember();
        var session = NetMatchRoom.I;
        session.InitRoom(ret.Player_id, room_id, this);
        session.SetDevFlag(ret.Dev_flag);
        masterUserIdx = ret.Master_player_id;
        roomNo.text = string.Format(CultureInfo.InvariantCulture, RoomText("Label/RoomNo", "RoomNo : {0}"), ret.Room_no);
        logView.LogClear();
        foreach (var record in ret.User_list ?? [])
        {
            if (record is null) continue;
            LogMatchUI.Log(RoomText("Msg/RoomLogJoin", "Join : {0}"), record.Name);
            AddMember(record);
        }
        btnGameReady.interactable = false;
        btnGameStart.interactable = false;
        btnExitRoom.interactable = false;
        // The master's start button appears but stays off until UpdateUserInfo finds the listed
        // slots all ready. The two options are set after SetDevFlag, so they stand over what the
        // entry result brought, and SetRoomFlag then sends them out.
        if (IsLocalMaster)
        {
            btnGameStart.gameObject.SetActive(true);
            session.UseGameCheat = true;
            session.UseAllRandom = false;
            SetRoomFlag();
        }
        var toggles = tgJob.Toggles;
        if (toggles.Length > RandomToggle) toggles[RandomToggle].interactable = IsLocalMaster;
        RefreshSelectedItems();
        btnGameReady.interactable = true;
        btnExitRoom.interactable = true;
        // This and the reset of prevJob open the way for OnSelectClassChange. Without the reset, a
        // player who left the last room on toggle 2 and enters this one on toggle 2 would count as
        // unchanged, and his class would not be sent.
        isEnterRoom = true;
        prevJob = -1;
        BeforeJobChoice();
        int job = RoomClasses.JobClassToggle(AccountManager.ExistInstance() ? AccountManager.I.CurrentClass : CHARACTER_CLASS.NONE, toggles.Length);
        if (job >= 0) tgJob.selectedToggleIndex = job;
        // Called directly because setting an index the group already has may raise no event; if
        // one did come, prevJob stops a second request.
        OnSelectClassChange(tgJob);
        txtCountdown.text = "";
    }

    /// <summary>A step of the entry a kind of room adds before the entry's job goes out.</summary>
    protected virtual void BeforeJobChoice() { }

    public void SetRoomFlag() =>
        Requests.DevFlagSet(NetMatchRoom.I.RoomFlags, static e => RoomMessages.ErrorToKey("FailedSetRoomOptionException", e));

    public virtual void SetActiveReady(bool ready)
    {
        btnGameReady.interactable = !ready;
        tgJob.interactable = !ready;
        KeepRandomForMaster();
    }

    // Random stays the master's: unlocking the jobs after a cancel must not open it to the others.
    protected void KeepRandomForMaster()
    {
        var toggles = tgJob.Toggles;
        if (toggles.Length > RandomToggle && !IsLocalMaster) toggles[RandomToggle].interactable = false;
    }

    public CHARACTER_CLASS GetJobToggleIndexToCharClass(int unused = 0) => RoomClasses.JobToggleClass(tgJob.selectedToggleIndex);

    /// <summary>
    /// Sends the chosen job. Nothing happens before the entry is done, without a connection, or
    /// when the index equals prevJob. Going from toggle 1 to 3 paints 1 in the previous colour and
    /// 3 in the selected one, and sends one CharSelect.
    /// </summary>
    public void OnSelectClassChange(TbToggleGroup group)
    {
        if (!isEnterRoom || !Requests.IsConnected) return;
        int index = group.selectedToggleIndex;
        if (index == prevJob) return;
        var toggles = group.Toggles;
        if (prevJob >= 0 && prevJob < toggles.Length && toggles[prevJob].targetGraphic is { } previous) previous.color = PreviousJobColor;
        // Recorded even when it is -1, so choosing the same job again after an empty selection
        // counts as a change and is sent.
        prevJob = index;
        if (index < 0) return;
        var job = GetJobToggleIndexToCharClass();
        if (toggles[index].targetGraphic is { } selected) selected.color = SelectedJobColor;
        Requests.CharSelect(job, null, static e => RoomMessages.ErrorToKey("MatchCharSelectException", e));
        if (job == CHARACTER_CLASS.OBSERVER && ObserverLocks)
        {
            tgJob.interactable = false;
            NetMatchRoom.I.SetObserver();
        }
    }

    protected static (CRAFT_ID, CRAFT_ID) Items()
    {
        var info = AccountManager.ExistInstance() ? AccountManager.I.GetCurrentClassInfo() : null;
        return (BattleItemSlots.Item(info, CRAFT_SLOT.ITEM1), BattleItemSlots.Item(info, CRAFT_SLOT.ITEM2));
    }

    /// <summary>
    /// The value before the press decides between cancel and ready. The popup shown here is hidden
    /// by both callbacks of either request, so a new way out of them must hide it too.
    /// </summary>
    public virtual void OnButtonSetReady()
    {
        UILoadingPopup.Show();
        bool was = isReady;
        isReady = !was;
        if (was) SendCancel();
        else SendReady();
    }

    /// <summary>
    /// The controls stay as they are until the server agrees; on failure isReady returns to true,
    /// its value before the press.
    /// </summary>
    protected void SendCancel() => Requests.ReadyCancel(_ =>
    {
        UILoadingPopup.Hide();
        SetActiveReady(false);
    }, e =>
    {
        UILoadingPopup.Hide();
        isReady = true;
        RoomMessages.ErrorToKey("MatchCharSelectException", e);
    });

    /// <summary>
    /// Locks the jobs before sending, so the choice cannot change while the answer is out; a
    /// failure undoes the lock and the isReady the caller had already set.
    /// </summary>
    protected void SendReady()
    {
        SetActiveReady(true);
        var (item1, item2) = Items();
        Requests.ReadySelect(GetJobToggleIndexToCharClass(), item1, item2, static _ => UILoadingPopup.Hide(), e =>
        {
            UILoadingPopup.Hide();
            isReady = false;
            SetActiveReady(false);
            RoomMessages.ErrorToKey("MatchCharSelectException", e);
        });
    }

    /// <summary>
    /// The button goes off before the request, so a second press cannot send another start.
    /// </summary>
    public virtual void OnButtonStart()
    {
        btnGameStart.interactable = false;
        UILoadingPopup.Show();
        Requests.StartGame(static _ => UILoadingPopup.Hide(), static e =>
        {
            UILoadingPopup.Hide();
            RoomMessages.ErrorToKey("FailedMatchStartException", e);
        });
    }

    public void OnButtonExit()
    {
        UILoadingPopup.Show();
        Requests.ExitRoom(r =>
        {
            // A refused exit leaves the player in the room with its hook, connection and session
            // untouched; the teardown below belongs to success alone.
            if (!r.Is_succ)
            {
                UILoadingPopup.Hide();
                return;
            }
            SetCallback(false);
            // The room is left: its connection goes quietly, so no lost-room message follows the player.
            var game = SessionPlatform.GameRoom;
            game.SetCallback(null, null);
            game.Close();
            if (NetMatchRoom.ExistInstance()) NetMatchRoom.ReleaseInstance();
            if (UILobbyScene.ExistInstance()) UILobbyScene.I.GotoLobby();
        }, static e =>
        {
            UILoadingPopup.Hide();
            RoomMessages.ErrorToKey("FailedMatchExitRoomException", e);
        });
    }

    public void RefreshSelectedItems()
    {
        var info = AccountManager.ExistInstance() ? AccountManager.I.GetCurrentClassInfo() : null;
        for (int i = 0; i < imgSelectedItems.Length && i < 2; i++)
        {
            var image = imgSelectedItems[i];
            var item = BattleItemSlots.Item(info, i == 0 ? CRAFT_SLOT.ITEM1 : CRAFT_SLOT.ITEM2);
            image.gameObject.SetActive(item != CRAFT_ID.NONE);
            image.enabled = item != CRAFT_ID.NONE;
            if (item != CRAFT_ID.NONE) image.color = RoomKit.ItemColor(item);
        }
    }

    // Member slots.

    public void ClearMember() => RoomSlots.Clear(matchUserComponents, lstMatchUserItem);

    /// <summary>
    /// The session is asked first, and a user it refuses gets no slot. The slot is listed only
    /// after it has taken the item, so lstMatchUserItem holds just the slots that accepted a
    /// member.
    /// </summary>
    public void AddMember(WaitRoomUserInfo record)
    {
        if (!NetMatchRoom.I.AddUser(record)) return;
        var item = new UIMatchUserItem(record);
        var slot = RoomSlots.Pick(matchUserComponents, record.Player_id == NetMatchRoom.I.LocalPlayerID);
        if (slot is null || !slot.SetMatchUserItem(item, item.IsMaster(masterUserIdx))) return;
        lstMatchUserItem.Add(slot);
    }

    public void RemoveMember(int player_id) => RoomSlots.Remove(lstMatchUserItem, player_id);

    public UIMatchUserItem? GetUser(int player_id) => RoomSlots.Get(lstMatchUserItem, player_id);

    /// <summary>
    /// Redraws the slot holding a changed item, then, on the master's screen, works out the start
    /// button again. Null, or an item no slot holds, changes nothing.
    /// </summary>
    public void UpdateUserInfo(UIMatchUserItem? item)
    {
        if (item is null) return;
        if (RoomSlots.Holding(lstMatchUserItem, item) is not { } held) return;
        held.UpdateUserItem(item, item.IsMaster(masterUserIdx));
        if (!IsLocalMaster) return;
        // Needed when the role moves: a player who was not master at Init still has the button
        // hidden.
        btnGameStart.gameObject.SetActive(true);
        bool allReady = true;
        // One unready slot is enough: with five listed and four ready, allReady ends false and
        // start is off.
        foreach (var slot in lstMatchUserItem) allReady &= slot.IsReady();
        btnGameStart.interactable = allReady;
    }

    // The wait-room notifications.

    public void UserJoined(WaitRoomUserInfo gameUserInfo)
    {
        AddMember(gameUserInfo);
        // AddMember does not recount, so an unready newcomer has to turn start off here; a ready
        // one leaves the earlier answer standing.
        if (!gameUserInfo.B_ready) btnGameStart.interactable = false;
    }

    public void UserLeft(int player_id, int master_player_id)
    {
        // The new master id goes in first and the leaver comes out next, so the update marks the
        // right slot and counts only those who stay. If player 7 leaves and 3 becomes master, slot
        // 3 is marked, and on player 3's own screen the start button appears.
        masterUserIdx = master_player_id;
        RemoveMember(player_id);
        UpdateUserInfo(GetUser(master_player_id));
    }

    /// <summary>
    /// Changes the member's item, not isReady, which follows the local button. An unknown id is
    /// logged and otherwise ignored.
    /// </summary>
    public void UserReady(int player_id, bool b_ready)
    {
        LogMatchUI.Log(RoomText("Msg/RoomLogReady", "ready player:{0}"), player_id);
        var item = GetUser(player_id);
        if (item is null) return;
        item.SetReady(b_ready);
        UpdateUserInfo(item);
    }

    public virtual void UserTeamSelect(int player_id, sbyte team_idx) { }

    public void UserCharSelect(int player_id, CHARACTER_CLASS clz)
    {
        LogMatchUI.Log(RoomText("Msg/RoomLogClassChange", "change char user:{0},{1}"), player_id, RoomText("Msg/RoomLogClass_" + clz, clz.ToString()));
        var item = GetUser(player_id);
        if (item is null) return;
        item.SetCharType(clz);
        UpdateUserInfo(item);
    }

    protected virtual bool IsTeamBattle => false;

    /// <summary>
    /// Begin receives the step for a refused record: drop the hook and leave. A false answer also
    /// ends this method, so the battle scene and GameStart are reached only with an accepted
    /// record.
    /// </summary>
    public void GameWillBeStartSoon(TGameWillBeStartSoonInfo data)
    {
        if (!RoomStart.Begin(data, () =>
        {
            SetCallback(false);
            RoomStart.Leave();
        })) return;
        btnGameReady.interactable = false;
        btnExitRoom.interactable = false;
        timerRunning = false;
        if (UILobbyScene.ExistInstance()) UILobbyScene.I.GotoBattleScene(null);
        // Set before GameStart, so the session already knows the kind of battle when it starts.
        if (IsTeamBattle) NetMatchRoom.I.isTeamBattle = true;
        NetMatchRoom.I.GameStart(data);
    }

    /// <summary>
    /// Takes over the room options at the members. The master skips the message because he sends
    /// the flags himself through SetRoomFlag and keeps his own values.
    /// </summary>
    public void DevFlagSet(int flag)
    {
        if (IsLocalMaster) return;
        var session = NetMatchRoom.I;
        session.SetDevFlag(flag);
        var toggles = tgJob.Toggles;
        if (session.UseAllRandom)
        {
            tgJob.selectedToggleIndex = 0;
            tgJob.interactable = false;
            return;
        }
        // A ready player's jobs stay locked by SetActiveReady; opening them here would let him
        // change job after his choice went out.
        if (isReady) return;
        tgJob.interactable = true;
        if (toggles.Length > RandomToggle) toggles[RandomToggle].interactable = false;
    }

    /// <summary>
    /// Turns remaining seconds into a deadline: with 10 left, _MatchStartTime is ten seconds from
    /// now. Later ticks measure against it, so a late tick adds no error, and a new message simply
    /// replaces it.
    /// </summary>
    public void BattleAutoStart(int remain_second)
    {
        _MatchStartTime = RoomTime.Now.AddSeconds(remain_second);
        SetTimer();
        timerRunning = true;
        nextTick = RoomTime.Now.AddSeconds(RoomTime.TickSeconds);
    }

    /// <summary>
    /// Acts once per TickSeconds, not on each frame. The next tick is counted from now, so a long
    /// pause brings one refresh and not a burst.
    /// </summary>
    public override void Update()
    {
        if (!timerRunning) return;
        var now = RoomTime.Now;
        if (now < nextTick) return;
        nextTick = now.AddSeconds(RoomTime.TickSeconds);
        SetTimer();
    }

    /// <summary>
    /// Below zero the text clears and the timer stops; zero itself is still shown.
    /// </summary>
    public void SetTimer()
    {
        int s = RoomTime.SecondsLeft(_MatchStartTime - RoomTime.Now);
        if (s < 0)
        {
            txtCountdown.text = "";
            timerRunning = false;
            return;
        }
        string text = countdownText.Get(s, countFormat);
        // CountText hands back the same string object while the number stays, so ticks within one
        // second leave the label alone.
        if (!ReferenceEquals(txtCountdown.text, text)) txtCountdown.text = text;
    }

    public void BrokenRoom(NetError net_err) => Requests.Close();

    // The room's own lines are read by its players, so they are in the player's language.
    static string RoomText(string key, string english) => LobbyTexts.Text(key, english, FrontEndServices.Require().Term);

    /// <summary>
    /// Reached through NetMatchRoom.OnDisconnected. The countdown stops first, since its deadline
    /// means nothing without the room, and RoomStart.Lost takes over.
    /// </summary>
    public void MatchNetClose()
    {
        timerRunning = false;
        LogMatchUI.Log(RoomText("Msg/RoomLogClosed", "MatchNetClose"));
        RoomStart.Lost();
    }
}
