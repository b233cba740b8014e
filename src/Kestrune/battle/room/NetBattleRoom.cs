using System.Globalization;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Battle;

/// <summary>
/// The battle's side of the game connection, for one battle in the map scene: takes the room record
/// from the match session (or builds local play's fixed room), holds the room values the battle reads,
/// feeds the participants to the battle controller, pumps the game connection once per frame (and keeps
/// the lobby connection alive for the way back), owns the bots this client drives and turns each battle
/// notification into calls on the controller, the players, the gas zone and the bots. Main thread only.
/// </summary>
public sealed partial class NetBattleRoom : TSceneSingleton<NetBattleRoom>
{
    bool isBattleReady;
    bool isBattleStart;

    /// <summary>The match is a team match (the match session's flag; false in local play).</summary>
    public bool isTeamBattle;

    /// <summary>What to do when the game connection closes; set by the battle controller, emptied by its release.</summary>
    public Action? OnDisconnected;

    /// <summary>The bots this client drives, by their player id.</summary>
    public readonly Dictionary<int, IAiController> aiControllerDic = [];

    readonly HashSet<int> participants = [];

    public int AliveCutline { get; private set; }

    public TBattleSettings? BattleSettings { get; private set; }

    public bool IsObserver { get; private set; }

    /// <summary>The battle runs without a server; set once, by the scene loader, before the controller exists.</summary>
    public bool IsLocalPlay { get; set; }

    public int MatchPlayerCount { get; private set; }

    public int LocalPlayerID { get; private set; }

    /// <summary>The start record the room was built from; none before <see cref="BattleInit"/> took a sound one.</summary>
    public TGameWillBeStartSoonInfo? StartRecord { get; private set; }

    public int BattlePlayTimeSec { get; private set; }

    public string RoomID { get; private set; } = string.Empty;

    /// <summary>The room asked for recording; nothing in the battle reads it.</summary>
    public bool UseRecoding { get; private set; }

    /// <summary>The game connection is open.</summary>
    public bool IsNetConneted => NetBattle.ExistInstance() && NetBattle.I.IsConnected;

    /// <summary>A room exists and it runs local play.</summary>
    public static bool InLocalPlay => ExistInstance() && I.IsLocalPlay;

    /// <summary>The scene loader's switch into local play (a map opened directly); makes the room.</summary>
    public static void StartLocalPlay() => I.IsLocalPlay = true;

    public override void Awake()
    {
        base.Awake();
        PeerFaults.Forget();
        FillSlots();
    }

    /// <summary>Empties the slots still holding this room's listeners, closes the game connection and destroys the bots.</summary>
    public override void OnDestroy()
    {
        base.OnDestroy();
        EmptySlots();
        NetBattle.Close();
        if (NetBattle.ExistInstance() && NetBattle.I.OnDisconnected == closed) NetBattle.I.SetCallback(null, null);
        DestroyAllAiController();
    }

    /// <summary>
    /// Once per frame: the game connection's pump, and the lobby connection's heartbeat, which keeps it open for
    /// the way back; lobby replies and notices stay queued for the lobby's own pump.
    /// </summary>
    public override void Update()
    {
        if (NetLobby.ExistInstance()) NetLobby.I.KeepAlive();
        NetBattle.I.Update();
    }

    /// <summary>
    /// Takes the room record (local play's fixed room, else the match session's hand-over), checks it once,
    /// sets the room values, registers the participants and installs this room's close and error callbacks
    /// on the game connection. A record the battle cannot be built from leaves by the disconnect path.
    /// </summary>
    public void BattleInit()
    {
        ClientRoomInfo? room;
        if (IsLocalPlay)
        {
            NetBattle.ResetLocalPlay();
            room = LocalPlay.BuildRoom();
            isBattleReady = true;
            isBattleStart = true;
            isTeamBattle = false;
        }
        else
        {
            isBattleReady = false;
            isBattleStart = false;
            isTeamBattle = NetMatchRoom.ExistInstance() && NetMatchRoom.I.isTeamBattle;
            room = NetMatchRoom.ExistInstance() ? NetMatchRoom.I.GetRoomInfoForBattleStart() : null;
        }

        NetBattle.I.SetCallback(closed, error);
        string? problem = FindProblem(room);
        if (problem is not null)
        {
            LogBattle.LogError("The battle cannot start from its room record: {0}", problem);
            if (IsNetConneted) NetBattle.Close();
            else NetBattle_OnClose();
            return;
        }

        var start = room!.initData!;
        var users = start.Game_user_list!;
        AliveCutline = start.Alive_cutline;
        BattleSettings = start.Settings;
        IsObserver = room.isObserver;
        MatchPlayerCount = users.Count;
        LocalPlayerID = room.localPlayerID;
        StartRecord = start;
        BattlePlayTimeSec = start.Playtime_countdown_secs;
        RoomID = room.roomGUID ?? string.Empty;
        UseRecoding = room.useRecoding;

        participants.Clear();
        var battle = BattleParts.Controller();
        var characters = BattleParts.Characters();
        foreach (var user in users)
        {
            participants.Add(user.Player_id);
            if (user.Player_id == LocalPlayerID) characters?.SetSelectedClass(user.Class_type);
            battle?.AddGameUser(user);
        }
    }

    /// <summary>
    /// The first reason a room record cannot set up a battle: none, no start record, the start record's
    /// own check, a player id twice, a class that is not a playable one, or the local player missing
    /// while not observing.
    /// </summary>
    public static string? FindProblem(ClientRoomInfo? room)
    {
        if (room is null) return "no room record was handed over";
        if (room.initData is null) return "the room record has no start record";
        if (room.initData.FindProblem() is { } problem) return problem;
        var seen = new HashSet<int>();
        bool localListed = false;
        foreach (var user in room.initData.Game_user_list!)
        {
            string who = "participant " + user.Player_id.ToString(CultureInfo.InvariantCulture);
            if (!seen.Add(user.Player_id)) return who + " is listed twice";
            if (user.Class_type < CHARACTER_CLASS.SILENT_HUNTER || user.Class_type > CHARACTER_CLASS.BLOOD_STALKER)
                return who + " has the class " + ((int)user.Class_type).ToString(CultureInfo.InvariantCulture);
            if (user.Player_id == room.localPlayerID) localListed = true;
        }
        if (!localListed && !room.isObserver)
            return "the local player " + room.localPlayerID.ToString(CultureInfo.InvariantCulture) + " is not a participant";
        return null;
    }

    /// <summary>Tells the server the battle is loaded: a late loading offers the way back to the lobby; a failure goes back.</summary>
    public void BattleReady()
    {
        NetBattle.BattleResourceLoadingComplete(static reply =>
        {
            if (reply.Net_err?.Code == NetErrorCode.TooLateBattleLoading) BattleParts.Controller()?.ShowGotoLobbyPopup(string.Empty);
        }, static e =>
        {
            LogBattle.LogError("BattleResourceLoadingComplete Exception : {0}", TamberoExtension.ExceptionMessage(e));
            BattleParts.Controller()?.GotoLobby();
        });
    }

    /// <summary>Every participant has loaded.</summary>
    public bool IsAllReady() => isBattleReady;

    /// <summary>The server started the round.</summary>
    public bool IsBattleStart() => isBattleStart;

    /// <summary>The analytics level start "BattleStart"; none in local play.</summary>
    public void LogLevelStart()
    {
        if (IsLocalPlay) return;
        BattleParts.Analytics.LevelStart("BattleStart", "AccountID", AccountManager.I.tmpMyInfo.Name ?? string.Empty);
    }

    /// <summary>
    /// An appointment: this client drives the bot when <paramref name="hostPlayerId_"/> is its own player,
    /// else a controller it had for the bot goes. Only a bot of the start record (a negative participant)
    /// can be appointed: a controller for a human would drive that human.
    /// </summary>
    public void SetAiPlayer(int hostPlayerId_, int targetRemotePlayerId_)
    {
        if (targetRemotePlayerId_ >= 0 || !participants.Contains(targetRemotePlayerId_))
        {
            LogBattle.LogWarning("An appointment for player {0}, who is not a bot of this battle, is ignored.",
                targetRemotePlayerId_.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (aiControllerDic.TryGetValue(targetRemotePlayerId_, out var controller))
        {
            if (hostPlayerId_ == LocalPlayerID) return;
            if (controller.IsLive) controller.DestroyController();
            aiControllerDic.Remove(targetRemotePlayerId_);
            return;
        }
        if (hostPlayerId_ != LocalPlayerID) return;
        var made = BattleParts.Characters()?.AllocAiController(hostPlayerId_, targetRemotePlayerId_);
        if (made is not null) aiControllerDic[targetRemotePlayerId_] = made;
    }

    /// <summary>This client drives the bot.</summary>
    public bool IsAiPlayer(int playerId_) => aiControllerDic.ContainsKey(playerId_);

    /// <summary>The controller of a bot this client drives, or none.</summary>
    public IAiController? GetAiPlayer(int targetRemotePlayerId_) => aiControllerDic.GetValueOrDefault(targetRemotePlayerId_);

    /// <summary>Destroys the scene object of every live controller, then forgets them all.</summary>
    public void DestroyAllAiController()
    {
        foreach (var controller in aiControllerDic.Values)
        {
            if (controller.IsLive) controller.DestroyObject();
        }
        aiControllerDic.Clear();
    }

    /// <summary>The pick-up of a lucky box outside local play, which the game server does not serve: it fails.</summary>
    public void ObtainLuckyBox(int userIdx) => NetBattle.ObtainLuckyBox(userIdx);

    /// <summary>The game connection closed: the battle controller's handler runs (nothing once this room is gone).</summary>
    public void NetBattle_OnClose()
    {
        if (!ExistInstance() || !ReferenceEquals(I, this)) return;
        LogNet.Log("Disconnected Socket");
        if (OnDisconnected is null)
        {
            LogNet.LogWarning("Not exist disconnect processing callback");
            return;
        }
        OnDisconnected();
    }

    /// <summary>A failure of the game connection: logged, then the connection is closed (which runs <see cref="NetBattle_OnClose"/>).</summary>
    public void NetBattle_OnError(Exception e)
    {
        LogNet.LogError("NetBattle Exception : {0}", TamberoExtension.ExceptionMessage(e));
        NetBattle.Close();
    }

    /// <summary>The connection's periodic ping report; nothing to do.</summary>
    public void OnPing(int rtt)
    {
    }
}
