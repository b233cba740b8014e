/*
 * Takes a fast match from entry to battle with one timer and two stages. BattleAutoStart stores a
 * deadline and starts the waiting stage; SetTimerForBattleReay moves to the battle stage near its
 * end, or UserReady does so earlier when all are ready. The ended countdown and the start record
 * each set a flag, and FinishBattleStart goes on once both are there. Build comes before Init,
 * Init runs for each room, and isBrokenRoom holds back the start until the next Init. CountText
 * also serves the custom room's countdown.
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
/// The fast-match wait room: five member slots, the class toggles (random and three classes), the two
/// battle items and the ready button. The server's automatic start counts down; at 3 s or less a player
/// not yet ready is made ready with his choice and the battle countdown shows; the battle starts once
/// that countdown has ended and the start record has come, whichever is last. Main thread only.
/// </summary>
public sealed class UIFastMatchViewModel : LobbyScreenBase, IMatchViewModel
{
    public const string TemplateName = "UIFastMatch";

    public Text txtCountdown = null!;
    public TbToggleGroup tgClass = null!;
    public Button btnReady = null!, btnStart = null!, btnExit = null!, btnChangeItem = null!;
    public GameObject[] objSelectedItems = [];
    public GameObject objBattleCountdown = null!;
    public Text txtBattleCountdown = null!;
    public GameObject objFanBlackOut = null!;
    public MatchUserComponent[] matchUserComponents = [];
    public UIBattleItemView battleItemView = null!;

    /// <summary>
    /// OnSelectClassChange redraws the local player here, so it depends on RoomSlots.Pick giving
    /// him slot 0.
    /// </summary>
    public MatchUserComponent playerComponent => matchUserComponents[0];

    public bool isReady { get; private set; }
    readonly List<MatchUserComponent> lstMatchUserItem = new(5);
    DateTime _MatchStartTime;
    public bool isAutoBattleStart { get; private set; }
    public bool isBattleCountdownEnd { get; private set; }
    public bool isWillbeStart { get; private set; }
    /// <summary>
    /// Kept until the countdown ends. BattleAutoStart clears it together with isWillbeStart, so a
    /// record from an earlier countdown cannot start a new one.
    /// </summary>
    TGameWillBeStartSoonInfo? _willBeStartSoonInfo;
    /// <summary>
    /// Set by a lost connection, a broken room or a refused start; BattleAutoStart, the waiting
    /// step and GameWillBeStartSoon then do nothing. Only Init clears it.
    /// </summary>
    public bool isBrokenRoom { get; private set; }
    /// <summary>
    /// Init runs for each room while the widgets are reused, so the listeners are added on the
    /// first Init only.
    /// </summary>
    bool isSubscribeInit;
    bool isCallbackSet;
    readonly Action matchNetClose;

    /// <summary>
    /// One timer serves both stages: Update picks the step by this value, and starting one stage
    /// ends the other.
    /// </summary>
    enum Timer { None, AutoStart, Battle }
    Timer timer;
    DateTime nextTick;
    readonly CountText countdownText = new(), battleDigit = new();
    string countFormat = "{0}";

    public UIFastMatchViewModel() => matchNetClose = MatchNetClose;

    /// <summary>
    /// Builds the widget tree and fills the fields by name; unlike in the custom room, the
    /// listeners wait for the first Init.
    /// </summary>
    public static GameObject Build()
    {
        var classes = new string[RoomClasses.FastToggleCount];
        classes[0] = "Label/RandomClass";
        for (int i = 1; i < classes.Length; i++) classes[i] = LobbyTexts.ClassName(RoomClasses.FastToggleClass(i), FrontEndServices.Require().Term);
        var root = RoomKit.Frame(TemplateName, "Label/FastMatch",
            new Label("TxtCountdown") { Anchor = Anchor.TopCenter, Position = new(0, -70), Size = new(900, 50), FontSize = 34, Wrap = false },
            RoomKit.Slots("Slots", new(0, 40), 5, custom: false),
            RoomKit.ToggleRow("Classes", new(28, 100), 140, classes),
            RoomKit.ItemHolder("Item1", new(28, 8)),
            RoomKit.ItemHolder("Item2", new(122, 8)),
            new PushButton("BtnChangeItem") { Anchor = Anchor.BottomLeft, Position = new(216, 24), Size = new(200, 52), TextKey = "Label/BattleItems", FontSize = 22 },
            new PushButton("BtnReady") { Anchor = Anchor.BottomRight, Position = new(-24, 20), Size = new(280, 86), Color = new(0.82f, 0.45f, 0.12f), TextKey = "Label/Ready", FontSize = 34 },
            new PushButton("BtnStart") { Active = false },
            new PushButton("BtnExit") { Active = false },
            new Panel("FanBlackOut") { Anchor = Anchor.Stretch, Color = Color.black, Active = false },
            new Panel("BattleCountdown") { Anchor = Anchor.TopCenter, Position = new(0, -16), Size = new(170, 146), Color = new(0.1f, 0.1f, 0.12f, 0.9f), Active = false }.With(
                new Label("Digit") { Anchor = Anchor.Stretch, FontSize = 120, Color = ScreenPen.Accent, Wrap = false }));
        var body = root.FindObject("Body")!;
        var room = root.AddComponent<UIFastMatchViewModel>();
        room.txtCountdown = root.Find<Text>("TxtCountdown");
        room.tgClass = RoomKit.WireToggles(root, "Classes");
        room.btnReady = root.Find<Button>("BtnReady");
        room.btnStart = root.Find<Button>("BtnStart");
        room.btnExit = root.Find<Button>("BtnExit");
        room.btnChangeItem = root.Find<Button>("BtnChangeItem");
        room.objSelectedItems = [root.FindObject("Item1")!, root.FindObject("Item2")!];
        room.objBattleCountdown = root.FindObject("BattleCountdown")!;
        room.txtBattleCountdown = root.Find<Text>("Digit");
        room.objFanBlackOut = root.FindObject("FanBlackOut")!;
        room.matchUserComponents = RoomKit.WireSlots<MatchUserComponent>(root, "Slots");
        room.battleItemView = UIBattleItemView.Build(body.transform);
        room.battleItemView.gameObject.SetActive(false);
        return root;
    }

    public override void Show()
    {
        SetCallback(true);
        battleItemView.gameObject.SetActive(false);
    }

    public override void Hide() => SetCallback(false);

    public override void OnDisable() => timer = Timer.None;

    public override void OnDestroy()
    {
        SetCallback(false);
        timer = Timer.None;
    }

    /// <summary>
    /// Repeated calls with the same value change nothing, and the static hook is cleared only if
    /// this screen set it.
    /// </summary>
    void SetCallback(bool isSet)
    {
        if (isSet && !isCallbackSet) NetMatchRoom.OnDisconnected = matchNetClose;
        else if (!isSet && isCallbackSet) NetMatchRoom.OnDisconnected = null;
        isCallbackSet = isSet;
    }

    static IWaitRoomRequests Requests => NetBattleWaitRoom.Current;

    /// <summary>
    /// Flags and timer are reset before any member is added, so nothing of the last room counts
    /// toward this one. InitRoom comes before the loop because AddMember adds to that session and
    /// compares with its LocalPlayerID.
    /// </summary>
    public void Init(C2G_EnterRoomResult ret, string room_id)
    {
        ArgumentNullException.ThrowIfNull(ret);
        SetActiveReady(false);
        if (!isSubscribeInit) SubscribeTo();
        ClearMember();
        isAutoBattleStart = false;
        isReady = false;
        isBrokenRoom = false;
        isBattleCountdownEnd = false;
        isWillbeStart = false;
        _willBeStartSoonInfo = null;
        timer = Timer.None;
        txtCountdown.text = "";
        objBattleCountdown.SetActive(false);
        objFanBlackOut.SetActive(false);
        var services = FrontEndServices.Require();
        countFormat = services.Term("Msg/MatchingRoomCount") ?? "{0}";
        services.StartPlaylist("MatchBgm");
        NetMatchRoom.I.InitRoom(ret.Player_id, room_id, this);
        foreach (var record in ret.User_list ?? [])
        {
            if (record is null) continue;
            AddMember(record);
            // The player's own class moves the toggle only after AddMember, so OnSelectClassChange
            // can find him in the list if the toggle raises its event.
            if (record.Player_id == ret.Player_id) SetToggleIndexToClassType(record.Class_type);
        }
        RefreshSelectedItems();
    }

    void SubscribeTo()
    {
        isSubscribeInit = true;
        btnChangeItem.onClick.AddListener(() =>
        {
            battleItemView.gameObject.SetActive(true);
            battleItemView.init();
        });
        battleItemView.btnExit.onClick.AddListener(() =>
        {
            RefreshSelectedItems();
            battleItemView.gameObject.SetActive(false);
        });
        // The loop below attaches to the item buttons, so a view that has not made them yet is
        // initialised here.
        if (battleItemView.btnItems is null)
        {
            RefreshSelectedItems();
            battleItemView.init();
        }
        foreach (var button in battleItemView.btnItems!) button.onClick.AddListener(() => battleItemView.SelectItem(button));
        foreach (var toggle in tgClass.Toggles) toggle.onValueChanged.AddListener(OnSelectClassChange);
        btnReady.onClick.AddListener(OnButtonSetReady);
    }

    public void SetActiveReady(bool ready)
    {
        btnReady.interactable = !ready;
        btnChangeItem.interactable = !ready;
        tgClass.interactable = !ready;
    }

    public CHARACTER_CLASS GetClassTypeToToggleIndex() => RoomClasses.FastToggleClass(tgClass.selectedToggleIndex);

    // The room entered with a class that has no toggle here (the fourth and fifth) leaves none selected: the
    // ready then keeps the class the room holds for the player; NONE would be refused ("no class chosen").
    CHARACTER_CLASS ReadyClass()
    {
        var clz = GetClassTypeToToggleIndex();
        if (clz != CHARACTER_CLASS.NONE || !NetMatchRoom.ExistInstance()) return clz;
        // If the local player holds no slot there is nothing to fall back on, and the result stays
        // NONE.
        return GetUser(NetMatchRoom.I.LocalPlayerID)?.GetCharType() ?? clz;
    }

    public void SetToggleIndexToClassType(CHARACTER_CLASS clz)
    {
        int index = RoomClasses.FastClassToggle(clz);
        if (index >= 0) tgClass.selectedToggleIndex = index;
    }

    // Member slots.

    public void ClearMember() => RoomSlots.Clear(matchUserComponents, lstMatchUserItem);

    /// <summary>
    /// The session is asked first, and a user it refuses gets no slot. The false tells the slot
    /// that its member is not a master; this room marks none.
    /// </summary>
    public void AddMember(WaitRoomUserInfo record)
    {
        if (!NetMatchRoom.I.AddUser(record)) return;
        LogMatchUI.Log("Join : {0}", record.Name);
        var item = new UIMatchUserItem(record);
        var slot = RoomSlots.Pick(matchUserComponents, record.Player_id == NetMatchRoom.I.LocalPlayerID);
        if (slot is null || !slot.SetMatchUserItem(item, false)) return;
        lstMatchUserItem.Add(slot);
    }

    public void RemoveMember(int player_id) => RoomSlots.Remove(lstMatchUserItem, player_id);

    public UIMatchUserItem? GetUser(int player_id) => RoomSlots.Get(lstMatchUserItem, player_id);

    public void UpdateUserInfo(UIMatchUserItem? item)
    {
        if (item is not null) RoomSlots.Holding(lstMatchUserItem, item)?.UpdateUserItem(item, false);
    }

    /// <summary>The two item holders; an item the account no longer holds leaves its slot.</summary>
    public void RefreshSelectedItems()
    {
        var info = AccountManager.ExistInstance() ? AccountManager.I.GetCurrentClassInfo() : null;
        for (int i = 0; i < 2; i++)
        {
            var holder = i < objSelectedItems.Length ? objSelectedItems[i] : null;
            var text = holder is not null && holder.transform.childCount > 2 ? holder.transform.GetChild(2).gameObject.GetComponent<Text>() : null;
            var image = holder is not null && holder.transform.childCount > 1 ? holder.transform.GetChild(1).gameObject.GetComponent<Image>() : null;
            if (text is null || image is null)
            {
                CDebug.LogError("txt or img is null");
                return;
            }
            var slot = i == 0 ? CRAFT_SLOT.ITEM1 : CRAFT_SLOT.ITEM2;
            var item = BattleItemSlots.Item(info, slot);
            // DropUnheld is asked only about a slot that has an item. A true answer means the item
            // was dropped, so the holder shows its text and not the picture.
            bool shown = item != CRAFT_ID.NONE && !BattleItemSlots.DropUnheld(info, slot, BattleItemSlots.Held);
            text.gameObject.SetActive(!shown);
            image.gameObject.SetActive(shown);
            if (shown) image.color = RoomKit.ItemColor(item);
        }
    }

    // The player's choices.

    public void OnSelectClassChange(bool isOn)
    {
        // A change of class turns one toggle off and another on; only the on event passes, so one
        // change sends one request.
        if (!isOn || tgClass.selectedToggleIndex < 0) return;
        var clz = GetClassTypeToToggleIndex();
        // The player's slot shows the new class at once, without waiting for the server.
        if (NetMatchRoom.ExistInstance() && GetUser(NetMatchRoom.I.LocalPlayerID) is { } me)
        {
            me.SetCharType(clz);
            playerComponent.UpdateUserItem(me, false);
        }
        Requests.CharSelect(clz, null, static _ => RoomMessages.ErrorToKey("MatchCharSelectException", null));
    }

    static (CRAFT_ID, CRAFT_ID) Items()
    {
        var info = AccountManager.ExistInstance() ? AccountManager.I.GetCurrentClassInfo() : null;
        return (BattleItemSlots.Item(info, CRAFT_SLOT.ITEM1), BattleItemSlots.Item(info, CRAFT_SLOT.ITEM2));
    }

    /// <summary>
    /// Goes one way: a ready player returns at once. isReady is set before the request, so neither
    /// a second press nor the automatic ready sends again while the answer is out; a failure frees
    /// everything for another try.
    /// </summary>
    public void OnButtonSetReady()
    {
        if (isReady) return;
        UILoadingPopup.Show();
        isReady = true;
        SetActiveReady(true);
        battleItemView.gameObject.SetActive(false);
        var (item1, item2) = Items();
        Requests.ReadySelect(ReadyClass(), item1, item2, _ =>
        {
            UILoadingPopup.Hide();
            // Marks the player's own slot on success; UserReady may then find everyone ready and
            // begin the battle countdown.
            if (NetMatchRoom.ExistInstance()) UserReady(NetMatchRoom.I.LocalPlayerID, true);
        }, e =>
        {
            UILoadingPopup.Hide();
            isReady = false;
            SetActiveReady(false);
            LobbyErrors.ShowNetError(e);
        });
    }

    /// <summary>
    /// The automatic form at the end of the wait: same choice, but no popup and no callbacks. The
    /// isReady check keeps it from repeating a ready already sent.
    /// </summary>
    public void OnSetReadyAutoStart()
    {
        if (isReady) return;
        SetActiveReady(true);
        battleItemView.gameObject.SetActive(false);
        isReady = true;
        var (item1, item2) = Items();
        Requests.ReadySelect(ReadyClass(), item1, item2, null, null);
    }

    // The countdowns, on the room's own 0.1 s timer.

    public override void Update()
    {
        if (timer == Timer.None) return;
        var now = RoomTime.Now;
        if (now < nextTick) return;
        nextTick = now.AddSeconds(RoomTime.TickSeconds);
        if (timer == Timer.AutoStart) SetTimerForBattleReay();
        else SetCountdownForBattleStart();
    }

    void StartTimer(Timer kind)
    {
        timer = kind;
        nextTick = RoomTime.Now.AddSeconds(RoomTime.TickSeconds);
    }

    int SecondsLeft() => RoomTime.SecondsLeft(_MatchStartTime - RoomTime.Now);

    /// <summary>
    /// Begins a new countdown and forgets the record and flags of the one before. Seconds left are
    /// worked out from the stored deadline, so late ticks add no error.
    /// </summary>
    public void BattleAutoStart(int remain_second)
    {
        if (isBrokenRoom) return;
        _MatchStartTime = RoomTime.Now.AddSeconds(remain_second);
        _willBeStartSoonInfo = null;
        isAutoBattleStart = true;
        isBattleCountdownEnd = false;
        isWillbeStart = false;
        objBattleCountdown.SetActive(false);
        // The order matters: with 3 s or less the next call switches to Timer.Battle at once, and
        // starting AutoStart after it would undo that.
        StartTimer(Timer.AutoStart);
        SetTimerForBattleReay();
    }

    /// <summary>
    /// The step of the waiting stage. With 4 s left the text shows 4; with 3 a player not yet ready
    /// is made ready, and the battle countdown takes over with the same deadline.
    /// </summary>
    public void SetTimerForBattleReay()
    {
        if (isBrokenRoom) return;
        int s = SecondsLeft();
        if (s <= 3)
        {
            if (!isReady) OnSetReadyAutoStart();
            BattleCountDown(s);
            return;
        }
        SetText(txtCountdown, countdownText.Get(s, countFormat));
    }

    /// <summary>Shows the battle countdown; the room's timer then steps it until it ends.</summary>
    public void BattleCountDown(float count)
    {
        // The digits come from _MatchStartTime, so if everyone is ready with 8 s left they begin
        // at 8.
        SetText(txtCountdown, "");
        isBattleCountdownEnd = false;
        objBattleCountdown.SetActive(true);
        // Started before the first step, because with no time left that step stops the timer, and
        // a later start would set it running again.
        StartTimer(Timer.Battle);
        SetCountdownForBattleStart();
    }

    /// <summary>
    /// Shows the whole seconds while they are above 0. At 0 or less it hides the panel, stops the
    /// timer and goes on to the battle if the record is already there; otherwise
    /// GameWillBeStartSoon finishes the job.
    /// </summary>
    public void SetCountdownForBattleStart()
    {
        SetText(txtCountdown, "");
        objBattleCountdown.SetActive(true);
        int s = SecondsLeft();
        SetText(txtBattleCountdown, battleDigit.Get(s, "{0}"));
        if (s > 0) return;
        SetText(txtBattleCountdown, "");
        isBattleCountdownEnd = true;
        objBattleCountdown.SetActive(false);
        timer = Timer.None;
        if (isWillbeStart) FinishBattleStart();
    }

    static void SetText(Text text, string value)
    {
        if (!ReferenceEquals(text.text, value)) text.text = value;
    }

    /// <summary>
    /// Called by whichever comes last, the end of the countdown or the start record. Without a
    /// record it only notes that the countdown is over and returns.
    /// </summary>
    public void FinishBattleStart()
    {
        isBattleCountdownEnd = true;
        if (!isWillbeStart || _willBeStartSoonInfo is not { } data) return;
        timer = Timer.None;
        if (!RoomStart.Begin(data, () => RefuseStart())) return;
        if (UILobbyScene.ExistInstance()) UILobbyScene.I.GotoBattleScene(data);
        NetMatchRoom.I.GameStart(data);
    }

    // A start record the battle cannot be built from: said plainly, and back to the lobby.
    void RefuseStart()
    {
        // The hook comes off before leaving, so a connection closed on the way out does not run
        // MatchNetClose.
        isBrokenRoom = true;
        SetCallback(false);
        RoomStart.Leave();
    }

    // The wait-room notifications.

    public void UserJoined(WaitRoomUserInfo gameUserInfo) => AddMember(gameUserInfo);

    public void UserLeft(int player_id, int master_player_id)
    {
        RemoveMember(player_id);
        UpdateUserInfo(GetUser(master_player_id));
    }

    public void UserReady(int player_id, bool b_ready)
    {
        LogMatchUI.Log("ready user:{0}", player_id);
        var item = GetUser(player_id);
        if (item is null) return;
        item.SetReady(b_ready);
        UpdateUserInfo(item);
        // Everyone ready ends the wait early, but only after BattleAutoStart has set a deadline
        // for the digits to count to.
        if (NetMatchRoom.I.CheckAllReady() && isAutoBattleStart && !isBrokenRoom) BattleCountDown(0);
    }

    public void UserTeamSelect(int player_id, sbyte team_idx) { }

    public void UserCharSelect(int player_id, CHARACTER_CLASS clz)
    {
        LogMatchUI.Log("change char user:{0},{1}", player_id, clz);
        var item = GetUser(player_id);
        if (item is null) return;
        item.SetCharType(clz);
        UpdateUserInfo(item);
    }

    /// <summary>
    /// A record that comes during the countdown is kept until it ends; one that comes afterwards
    /// starts the battle from here.
    /// </summary>
    public void GameWillBeStartSoon(TGameWillBeStartSoonInfo data)
    {
        if (isBrokenRoom) return;
        isWillbeStart = true;
        _willBeStartSoonInfo = data;
        if (isBattleCountdownEnd) FinishBattleStart();
    }

    public void DevFlagSet(int flag) => NetMatchRoom.I.SetDevFlag(flag);

    public void BrokenRoom(NetError net_err)
    {
        // The flag goes up before Close, so a start message that still arrives is ignored.
        isBrokenRoom = true;
        timer = Timer.None;
        Requests.Close();
    }

    /// <summary>
    /// Reached through NetMatchRoom.OnDisconnected. Flag and timer are settled first, so no tick
    /// can ready the player or start a battle while RoomStart.Lost takes over.
    /// </summary>
    public void MatchNetClose()
    {
        isBrokenRoom = true;
        timer = Timer.None;
        LogMatchUI.Log("MatchNetClose");
        RoomStart.Lost();
    }
}

/// <summary>A countdown text made only when its number changes.</summary>
sealed class CountText
{
    int shownValue = int.MinValue;
    string? shownFormat;
    string shown = "";

    public string Get(int value, string format)
    {
        // Formats are compared by reference, so an equal one in another string object only costs a
        // rebuild. While number and format stay, the same string comes back, which the callers'
        // ReferenceEquals checks rely on.
        if (value != shownValue || !ReferenceEquals(format, shownFormat))
        {
            shownValue = value;
            shownFormat = format;
            shown = string.Format(CultureInfo.InvariantCulture, format, value);
        }
        return shown;
    }
}
