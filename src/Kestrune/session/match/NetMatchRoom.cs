using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Session;

/// <summary>
/// The match session: searches, keeps the match-complete notification's address and tokens, connects
/// the game connection and enters the room, turns each wait-room notification into one call of the
/// room screen (queued while no screen is set), starts the battle's map and hands the room record to
/// the battle. Pumps the game connection, then the lobby connection, every frame. Main thread only.
/// </summary>
public sealed partial class NetMatchRoom : TSceneSingleton<NetMatchRoom>
{
    /// <summary>Runs when the game connection closes while a session exists; shared by all sessions.</summary>
    public static Action? OnDisconnected;

    public ClientRoomInfo? roomInfo;
    int flags;

    /// <summary>The match is a two-team match; set by the custom team room just before <see cref="GameStart"/>.</summary>
    public bool isTeamBattle;

    /// <summary>The room's members as the room screen has added them; shared with the screen.</summary>
    public readonly List<WaitRoomUserInfo> matchUserList = [];

    readonly List<Action<IMatchViewModel>> _lstEnumerator = [];
    IMatchViewModel? viewModel;
    bool isPromotion;
    Action? successMatch;
    bool searching;
    Action<Exception>? onErr;
    public string user_token = string.Empty;
    public string game_host = string.Empty;
    public string game_token = string.Empty;

    // The listeners as put into the slots, so that a release empties only the slots still holding them.
    readonly Action<NetError?, string?, string?, string?> searchMatchComplete;
    readonly Action<WaitRoomUserInfo?> userJoined;
    readonly Action<int, int> userLeft;
    readonly Action<int, bool> userReady;
    readonly Action<int, CHARACTER_CLASS> userCharSelect;
    readonly Action<TGameWillBeStartSoonInfo?> gameWillBeStartSoon;
    readonly Action<int> devFlagSet;
    readonly Action<int> battleAutoStart;
    readonly Action<NetError?> brokenRoom;
    readonly Action<int, sbyte> teamSelect;
    readonly Action<sbyte> masterMapSelect;

    public NetMatchRoom()
    {
        searchMatchComplete = OnL2C_SearchMatchCompleteNotify;
        userJoined = OnG2C_UserJoinedNotify;
        userLeft = OnG2C_UserLeftNotify;
        userReady = OnG2C_UserReadyNotify;
        userCharSelect = OnG2C_UserCharSelectNotify;
        gameWillBeStartSoon = OnG2C_GameWillBeStartSoonNotify;
        devFlagSet = OnG2C_DevFlagSetNotify;
        battleAutoStart = OnG2C_BattleAutoStartNotify;
        brokenRoom = OnG2C_BrokenRoomNotify;
        teamSelect = OnG2C_TeamSelectNotify;
        masterMapSelect = OnG2C_MasterMapSelectNotify;
    }

    public override void Awake()
    {
        base.Awake();
        LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify = searchMatchComplete;
        GameClientService.NotifyHandler.OnG2C_UserJoinedNotify = userJoined;
        GameClientService.NotifyHandler.OnG2C_UserLeftNotify = userLeft;
        GameClientService.NotifyHandler.OnG2C_UserReadyNotify = userReady;
        GameClientService.NotifyHandler.OnG2C_UserCharSelectNotify = userCharSelect;
        GameClientService.NotifyHandler.OnG2C_GameWillBeStartSoonNotify = gameWillBeStartSoon;
        GameClientService.NotifyHandler.OnG2C_DevFlagSetNotify = devFlagSet;
        GameClientService.NotifyHandler.OnG2C_BattleAutoStartNotify = battleAutoStart;
        GameClientService.NotifyHandler.OnG2C_BrokenRoomNotify = brokenRoom;
        GameClientService.NotifyHandler.OnG2C_TeamSelectNotify = teamSelect;
        GameClientService.NotifyHandler.OnG2C_MasterMapSelectNotify = masterMapSelect;
    }

    /// <summary>
    /// Empties the slots that still hold this session's listeners. The battle session fills the
    /// user-left slot with its own before it takes the room record; that listener is left in place.
    /// </summary>
    public override void OnDestroy()
    {
        base.OnDestroy();
        if (LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify == searchMatchComplete) LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_UserJoinedNotify == userJoined) GameClientService.NotifyHandler.OnG2C_UserJoinedNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_UserLeftNotify == userLeft) GameClientService.NotifyHandler.OnG2C_UserLeftNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_UserReadyNotify == userReady) GameClientService.NotifyHandler.OnG2C_UserReadyNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_UserCharSelectNotify == userCharSelect) GameClientService.NotifyHandler.OnG2C_UserCharSelectNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_GameWillBeStartSoonNotify == gameWillBeStartSoon) GameClientService.NotifyHandler.OnG2C_GameWillBeStartSoonNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_DevFlagSetNotify == devFlagSet) GameClientService.NotifyHandler.OnG2C_DevFlagSetNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_BattleAutoStartNotify == battleAutoStart) GameClientService.NotifyHandler.OnG2C_BattleAutoStartNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_BrokenRoomNotify == brokenRoom) GameClientService.NotifyHandler.OnG2C_BrokenRoomNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_TeamSelectNotify == teamSelect) GameClientService.NotifyHandler.OnG2C_TeamSelectNotify = null;
        if (GameClientService.NotifyHandler.OnG2C_MasterMapSelectNotify == masterMapSelect) GameClientService.NotifyHandler.OnG2C_MasterMapSelectNotify = null;
    }

    public override void Update()
    {
        SessionPlatform.GameRoom.Update();
        NetLobby.I.Update();
    }

    /// <summary>Starts a search; <paramref name="searchRes"/> gets the expected wait in seconds, <paramref name="successMatch"/> runs on the match-complete notification.</summary>
    public void SearchMatch(bool isPromotion_, Action<int>? searchRes, Action? successMatch, Action<Exception>? err)
    {
        isPromotion = isPromotion_;
        this.successMatch = successMatch;
        onErr = err;
        searching = true;
        NetLobby.SearchMatch(reply => searchRes?.Invoke(reply.Expect_remain_second), onErr);
    }

    /// <summary>A cancelled search forgets its callbacks, so a match-complete still on its way is dropped.</summary>
    public void CancelSearch()
    {
        successMatch = null;
        onErr = null;
        searching = false;
    }

    /// <summary>
    /// The lobby's match-complete notification. A notification that carries a refusal code ends the
    /// search through its error callback instead of entering a room it does not name.
    /// </summary>
    public void OnL2C_SearchMatchCompleteNotify(NetError? net_error, string? user_token, string? game_host, string? game_token)
    {
        if (searching && net_error is not null && net_error.Code != NetErrorCode.Success)
        {
            searching = false;
            onErr?.Invoke(new NetException(net_error));
            return;
        }

        if (!searching)
        {
            // The search was cancelled (or never ran here): entering a room nobody waits for would put
            // the player in a match he called off.
            LogNet.LogWarning("A match-complete without a running search was dropped.");
            return;
        }

        searching = false;
        this.user_token = user_token ?? string.Empty;
        this.game_host = game_host ?? string.Empty;
        this.game_token = game_token ?? string.Empty;
        Object.DontDestroyOnLoad(gameObject);
        successMatch?.Invoke();
    }

    /// <summary>Connects to the matched game server and enters the room; the game token becomes the room's identity.</summary>
    public void StartEnterRoom(Action<C2G_EnterRoomResult, string> enterRoom, Action<Exception>? err)
    {
        ArgumentNullException.ThrowIfNull(enterRoom);
        string token = game_token;
        ConnectGameRoom(game_host, user_token, game_token, AccountManager.I.CurrentClass, isPromotion,
            result => enterRoom(result, token), static _ => { }, err);
    }

    /// <summary>
    /// The connect step of a matched room. A refused room entry reaches <paramref name="onConnectError"/>
    /// as well as the game connection's error callback, so the caller can recover; each connect reports
    /// to <paramref name="onConnectError"/> at most once.
    /// </summary>
    public void ConnectGameRoom(string host_port, string user_token, string game_token, CHARACTER_CLASS class_type, bool isPromotion,
        Action<C2G_EnterRoomResult>? onEnter, Action<string>? onReconnect, Action<Exception>? onConnectError)
    {
        var report = new EntryReport(onConnectError);
        if (!GameRoomAddress.TryParse(host_port, NetErrorCode.UnknownError, out var host, out var port, out var error))
        {
            report.Fail(error!);
            return;
        }

        OnDisconnected ??= report.Disconnected;
        SessionPlatform.GameRoom.ConnectBattle(host, port, user_token, game_token, class_type, isPromotion,
            report.Enter(onEnter), onReconnect ?? (static _ => { }), report.Fail, NetBattle_OnClose, report.NetError(NetBattle_OnError));
    }

    /// <summary>The connect step of a custom room (a random room of the game server).</summary>
    public void ConnectGameRoomDev(string game_host, bool isPromotion, Action<C2G_EnterCustomRoomResult>? onEnter, Action<string>? onReconnect, Action<Exception>? onConnectError)
    {
        var report = new EntryReport(onConnectError);
        if (!GameRoomAddress.TryParse(game_host, NetErrorCode.InvalidServerConfig, out var host, out var port, out var error))
        {
            report.Fail(error!);
            return;
        }

        OnDisconnected ??= report.Disconnected;
        Object.DontDestroyOnLoad(gameObject);
        SessionPlatform.GameRoom.ConnectBattleDev(host, port, isPromotion,
            report.Enter(onEnter), onReconnect ?? (static _ => { }), report.Fail, NetBattle_OnClose, report.NetError(NetBattle_OnError));
    }

    void NetBattle_OnClose()
    {
        if (!ExistInstance()) return;
        LogNet.Log("Disconnected Socket");
        OnDisconnected?.Invoke();
    }

    void NetBattle_OnError(Exception e)
    {
        LogNet.LogError("Exception : " + TamberoExtension.ExceptionMessage(e));
        if (e is InvalidOperationException) SessionPlatform.GameRoom.Close();
    }

    /// <summary>The room screen opens a room: a new room record, an empty member list, then the queued notifications in arrival order.</summary>
    public void InitRoom(int player_id, string roomGUID, IMatchViewModel vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        roomInfo = new ClientRoomInfo { roomGUID = roomGUID, localPlayerID = player_id, isObserver = false };
        matchUserList.Clear();
        viewModel = vm;
        var pending = _lstEnumerator.ToArray();
        _lstEnumerator.Clear();
        foreach (var call in pending) call(vm);
    }

    /// <summary>Adds a member unless one with the same player id is present.</summary>
    public bool AddUser(WaitRoomUserInfo waitUserInfo)
    {
        ArgumentNullException.ThrowIfNull(waitUserInfo);
        foreach (var m in matchUserList)
        {
            if (m.Player_id == waitUserInfo.Player_id) return false;
        }

        matchUserList.Add(waitUserInfo);
        return true;
    }

    /// <summary>Every member is ready; true with no members.</summary>
    public bool CheckAllReady()
    {
        foreach (var m in matchUserList)
        {
            if (!m.B_ready) return false;
        }

        return true;
    }

    public void SetObserver()
    {
        if (roomInfo is not null) roomInfo.isObserver = true;
    }

    /// <summary>The local player's id in the room; 0 before a room is open.</summary>
    public int LocalPlayerID => roomInfo?.localPlayerID ?? 0;

    public void SetDevFlag(int flag) => flags = flag;

    public int RoomFlags => flags;

    /// <summary>The map the room's master last chose (custom rooms); -1 until one is told. The start record names the map played.</summary>
    public int MasterMapType { get; private set; } = -1;

    public bool UseRecoding
    {
        get => (flags & (int)RoomFlag.NotUseRecoding) == 0;
        set => SetBit(RoomFlag.NotUseRecoding, !value);
    }

    public bool UseGameCheat
    {
        get => (flags & (int)RoomFlag.NotUseGameCheat) == 0;
        set => SetBit(RoomFlag.NotUseGameCheat, !value);
    }

    public bool UseAllRandom
    {
        get => (flags & (int)RoomFlag.AllRandom) == 0;
        set => SetBit(RoomFlag.AllRandom, !value);
    }

    void SetBit(RoomFlag bit, bool set) => flags = set ? flags | (int)bit : flags & ~(int)bit;

    /// <summary>Starts the battle: keeps the start record, decides recording from the flags and loads the map of the record's type.</summary>
    public void GameStart(TGameWillBeStartSoonInfo data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (roomInfo is null)
        {
            CDebug.LogError("GameStart without an open room");
            return;
        }

        flags = data.Dev_flag_bv;
        roomInfo.initData = data;
        roomInfo.useRecoding = (flags & (int)RoomFlag.NotUseRecoding) == 0;
        var map = SessionPlatform.Maps.GetMapName(data.Map_type);
        StartCoroutine(SessionPlatform.LoadScene(map.sceneName, map.bundleName));
    }

    /// <summary>The hand-over to the battle: releases the session (its object goes at the end of the frame) and returns the room record.</summary>
    public ClientRoomInfo? GetRoomInfoForBattleStart()
    {
        var info = roomInfo;
        ReleaseInstance();
        return info;
    }

    /// <summary>The local player's class in the start record; OBSERVER when the record does not list the player.</summary>
    public CHARACTER_CLASS GetMyClass()
    {
        var list = roomInfo?.initData?.Game_user_list;
        if (list is not null)
        {
            foreach (var u in list)
            {
                if (u.Player_id == roomInfo!.localPlayerID) return u.Class_type;
            }
        }

        return CHARACTER_CLASS.OBSERVER;
    }

    /// <summary>Wait-room notifications queued until a room screen is set.</summary>
    internal int PendingRoomCalls => _lstEnumerator.Count;

    void Deliver(Action<IMatchViewModel> call)
    {
        if (viewModel is not null) call(viewModel);
        else _lstEnumerator.Add(call);
    }

    void OnG2C_UserJoinedNotify(WaitRoomUserInfo? user_info)
    {
        if (user_info is null)
        {
            LogNet.LogWarning("G2C_UserJoinedNotify without a member record");
            return;
        }

        Deliver(vm => vm.UserJoined(user_info));
    }

    void OnG2C_UserLeftNotify(int player_id, int master_player_id) => Deliver(vm =>
    {
        for (int i = 0; i < matchUserList.Count; i++)
        {
            if (matchUserList[i].Player_id != player_id) continue;
            matchUserList.RemoveAt(i);
            break;
        }

        vm.UserLeft(player_id, master_player_id);
    });

    void OnG2C_UserReadyNotify(int user_idx, bool b_ready) => Deliver(vm => vm.UserReady(user_idx, b_ready));

    void OnG2C_UserCharSelectNotify(int player_id, CHARACTER_CLASS clz) => Deliver(vm => vm.UserCharSelect(player_id, clz));

    void OnG2C_MasterMapSelectNotify(sbyte map_type) => MasterMapType = map_type;

    void OnG2C_TeamSelectNotify(int player_id, sbyte team_idx) => Deliver(vm => vm.UserTeamSelect(player_id, team_idx));

    void OnG2C_GameWillBeStartSoonNotify(TGameWillBeStartSoonInfo? data)
    {
        if (data is null)
        {
            LogNet.LogWarning("G2C_GameWillBeStartSoonNotify without a start record");
            return;
        }

        Deliver(vm => vm.GameWillBeStartSoon(data));
    }

    void OnG2C_DevFlagSetNotify(int flag) => Deliver(vm => vm.DevFlagSet(flag));

    void OnG2C_BattleAutoStartNotify(int remain_second) => Deliver(vm => vm.BattleAutoStart(remain_second));

    void OnG2C_BrokenRoomNotify(NetError? net_err) => Deliver(vm => vm.BrokenRoom(net_err ?? new NetError { Code = NetErrorCode.UnknownError, Msg = string.Empty }));

    /// <summary>One connect's error report: at most once, and the close of the connection reports as a lost game server.</summary>
    sealed class EntryReport(Action<Exception>? onConnectError)
    {
        bool reported;

        bool entered;

        public void Fail(Exception e)
        {
            if (reported) return;
            reported = true;
            onConnectError?.Invoke(e);
        }

        public void Disconnected() => Fail(new NetException("DisconnectedGameServer", NetErrorCode.DisconnectedGameServer));

        /// <summary>The entry callback: marks the room entered, then passes the result on.</summary>
        public Action<T> Enter<T>(Action<T>? onEnter) => result =>
        {
            entered = true;
            onEnter?.Invoke(result);
        };

        /// <summary>The connection's error callback: always <paramref name="onError"/>, and a failed entry before the room is entered.</summary>
        public Action<Exception> NetError(Action<Exception> onError) => e =>
        {
            onError(e);
            if (!entered) Fail(e);
        };
    }
}
