/*
 * Passes the wait-room requests of the room screens to the battle's game connection. Screens call
 * through IWaitRoomRequests, and NetBattleWaitRoom forwards each request unchanged to a static
 * NetBattle method, together with the caller's optional reply and failure callbacks. Connection
 * state and closing go to SessionPlatform.GameRoom instead. The forwarder keeps no room state of
 * its own, so what came of a request is learned from its callbacks.
 */
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>
/// The wait-room requests the room screens send on the game connection, and its state. Replies and
/// failures come on the main thread.
/// </summary>
public interface IWaitRoomRequests
{
    bool IsConnected { get; }

    void ReadySelect(CHARACTER_CLASS cls, CRAFT_ID item1, CRAFT_ID item2, Action<C2G_ReadySelectResult>? res, Action<Exception>? err);

    void ReadyCancel(Action<C2G_ReadyCancelResult>? res, Action<Exception>? err);

    void CharSelect(CHARACTER_CLASS cls, Action<C2G_CharSelectResult>? res, Action<Exception>? err);

    void TeamSelect(sbyte team, Action<C2G_TeamSelectResult>? res, Action<Exception>? err);

    void StartGame(Action<C2G_StartGameResult>? res, Action<Exception>? err);

    void ExitRoom(Action<C2G_ExitRoomResult>? res, Action<Exception>? err);

    /// <summary>
    /// Unlike the other requests this one takes no reply callback, so a caller can be told of a
    /// failure but not of success.
    /// </summary>
    void DevFlagSet(int flags, Action<Exception>? err);

    /// <summary>Closes the game connection; the match session's disconnect callback runs.</summary>
    void Close();
}

/// <summary>The wait-room requests on the battle's game connection.</summary>
public sealed class NetBattleWaitRoom : IWaitRoomRequests
{
    /// <summary>
    /// Shared by the whole process and replaceable: assigning another implementation redirects
    /// whatever is sent through Current from then on.
    /// </summary>
    public static IWaitRoomRequests Current { get; set; } = new NetBattleWaitRoom();

    /// <summary>
    /// Read from the connection on every access, so the answer can change between two reads; don't
    /// keep it across frames.
    /// </summary>
    public bool IsConnected => Kestrune.Session.SessionPlatform.GameRoom.IsConnected;

    public void ReadySelect(CHARACTER_CLASS cls, CRAFT_ID item1, CRAFT_ID item2, Action<C2G_ReadySelectResult>? res, Action<Exception>? err) =>
        Kestrune.Battle.NetBattle.MatchReadySelect(cls, item1, item2, res, err);

    public void ReadyCancel(Action<C2G_ReadyCancelResult>? res, Action<Exception>? err) => Kestrune.Battle.NetBattle.MatchReadyCancel(res, err);

    public void CharSelect(CHARACTER_CLASS cls, Action<C2G_CharSelectResult>? res, Action<Exception>? err) => Kestrune.Battle.NetBattle.MatchCharSelect(cls, res, err);

    public void TeamSelect(sbyte team, Action<C2G_TeamSelectResult>? res, Action<Exception>? err) => Kestrune.Battle.NetBattle.MatchTeamSelect(team, res, err);

    public void StartGame(Action<C2G_StartGameResult>? res, Action<Exception>? err) => Kestrune.Battle.NetBattle.MatchStartGame(res, err);

    public void ExitRoom(Action<C2G_ExitRoomResult>? res, Action<Exception>? err) => Kestrune.Battle.NetBattle.MatchExitRoom(res, err);

    public void DevFlagSet(int flags, Action<Exception>? err) => Kestrune.Battle.NetBattle.DevFlagSet(flags, err);

    public void Close() => Kestrune.Session.SessionPlatform.GameRoom.Close();
}
