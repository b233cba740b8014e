using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Battle;

public sealed partial class NetBattle
{
    /// <summary>
    /// Connects to a matched game server and enters its room with the lobby's tokens. A successful entry
    /// marks the connection established (starting the heartbeat clock), then <paramref name="onEnter"/>
    /// runs; a refused entry or a failed reply goes to <paramref name="onNetError"/>, never to
    /// <paramref name="onConnectError"/>, which hears only of the connect itself. Main thread.
    /// </summary>
    public static void ConnectBattle(string host, int port, string user_token, string game_token, CHARACTER_CLASS class_type, bool isPromotion,
        Action<C2G_EnterRoomResult>? onEnter, Action<string>? onReconnect, Action<Exception>? onConnectError, Action? onDisconnected, Action<Exception>? onNetError)
    {
        var netError = onNetError ?? (static _ => { });
        Connect(host, port, onReconnect, onConnectError, onNetError, onDisconnected, tcpClient =>
        {
            var net = I;
            net.OnConnected(tcpClient);
            var socket = net.transport;
            MatchEnterRoom(user_token, game_token, class_type, isPromotion, reply =>
            {
                if (!net.Establish(socket)) return;
                onEnter?.Invoke(reply);
            }, netError);
        });
    }

    /// <summary>
    /// Connects and enters a random custom room: asks the server for one, then enters it with the tokens
    /// of that reply, the account's current class and nickname. A successful entry marks the connection
    /// established, then <paramref name="onEnter"/> runs; refusals and failures of either request go to
    /// <paramref name="onNetError"/>. Main thread.
    /// </summary>
    public static void ConnectBattleDev(string host, int port, bool isPromotion,
        Action<C2G_EnterCustomRoomResult>? onEnter, Action<string>? onReconnect, Action<Exception>? onConnectError, Action? onDisconnected, Action<Exception>? onNetError)
    {
        var netError = onNetError ?? (static _ => { });
        Connect(host, port, onReconnect, onConnectError, onNetError, onDisconnected, tcpClient =>
        {
            var net = I;
            net.OnConnected(tcpClient);
            var socket = net.transport;
            GetRandomRoom(room => EnterCustomRoom(room.User_token ?? string.Empty, room.Game_token ?? string.Empty, isPromotion, reply =>
            {
                if (!net.Establish(socket)) return;
                onEnter?.Invoke(reply);
            }, netError), netError);
        });
    }

    // An entry reply that was already on its way when its connection closed must not mark a later one established.
    bool Establish(TMultiplexedAsyncFramedSocket? socket)
    {
        if (!IsConnected || !ReferenceEquals(transport, socket))
        {
            LogNet.LogWarning("{0}", "A room entry of a closed game connection was dropped.");
            return false;
        }

        Established = true;
        return true;
    }

    /// <summary>Sends <c>C2G_EnterRoom</c>: the lobby's user token, the room's (game) token, the class and the promotion flag.</summary>
    public static void MatchEnterRoom(string user_token, string game_token, CHARACTER_CLASS class_type, bool isPromotion,
        Action<C2G_EnterRoomResult>? res, Action<Exception>? err)
    {
        var data = new TEnterRoomData { User_token = user_token, Room_token = game_token, Class_type = class_type, Is_promotion = isPromotion };
        I.Send("MatchEnterRoom", c => c.C2G_EnterRoomAsync(data), static r => r.Net_err, res, err);
    }

    /// <summary>
    /// Sends <c>C2G_UserRandomRoom</c>; the reply carries the user and game token of a custom room. It is
    /// the first step of a room entry and is traced as one.
    /// </summary>
    public static void GetRandomRoom(Action<C2G_UserRandomRoomResult>? res, Action<Exception>? err) =>
        I.Send("MatchEnterRoom", static c => c.C2G_UserRandomRoomAsync(), static r => r.Net_err, res, err);

    /// <summary>Sends <c>C2G_EnterCustomRoom</c> with the tokens, the account's current class, the flag and the account's nickname.</summary>
    public static void EnterCustomRoom(string user_token, string game_token, bool isPromotion, Action<C2G_EnterCustomRoomResult>? res, Action<Exception>? err)
    {
        var account = AccountManager.I;
        var data = new TEnterRoomData { User_token = user_token, Room_token = game_token, Class_type = account.CurrentClass, Is_promotion = isPromotion };
        string nick = account.Nick;
        I.Send("EnterCustomRoom", c => c.C2G_EnterCustomRoomAsync(data, nick), static r => r.Net_err, res, err);
    }

    /// <summary>Sends <c>C2G_CharSelect</c> with the chosen class.</summary>
    public static void MatchCharSelect(CHARACTER_CLASS char_type, Action<C2G_CharSelectResult>? res, Action<Exception>? err) =>
        I.Send("MatchCharSelect", c => c.C2G_CharSelectAsync(char_type), static r => r.Net_err, res, err);

    /// <summary>Sends <c>C2G_ReadySelect</c> with the class and the crafts of its two item slots.</summary>
    public static void MatchReadySelect(CHARACTER_CLASS cls, CRAFT_ID item1, CRAFT_ID item2, Action<C2G_ReadySelectResult>? res, Action<Exception>? err)
    {
        var data = new TReadySelectData { Class_type = cls, Item1 = item1, Item2 = item2 };
        I.Send("MatchReadySelect", c => c.C2G_ReadySelectAsync(data), static r => r.Net_err, res, err);
    }

    public static void MatchReadyCancel(Action<C2G_ReadyCancelResult>? res, Action<Exception>? err) =>
        I.Send("MatchReadyCancel", static c => c.C2G_ReadyCancelAsync(), static r => r.Net_err, res, err);

    /// <summary>Sends <c>C2G_TeamSelect</c>; the first team is 1.</summary>
    public static void MatchTeamSelect(sbyte team_idx, Action<C2G_TeamSelectResult>? res, Action<Exception>? err) =>
        I.Send("MatchTeamSelect", c => c.C2G_TeamSelectAsync(team_idx), static r => r.Net_err, res, err);

    /// <summary>Sends <c>C2G_MapSelect</c> with the map type narrowed to a signed byte.</summary>
    public static void MatchMapSelect(int map_type, Action<C2G_MapSelectResult>? res, Action<Exception>? err) =>
        I.Send("BattleMapSelect", c => c.C2G_MapSelectAsync(unchecked((sbyte)map_type)), static r => r.Net_err, res, err);

    public static void MatchStartGame(Action<C2G_StartGameResult>? res, Action<Exception>? err) =>
        I.Send("MatchStartGame", static c => c.C2G_StartGameAsync(), static r => r.Net_err, res, err);

    public static void MatchExitRoom(Action<C2G_ExitRoomResult>? res, Action<Exception>? err) =>
        I.Send("MatchExitRoom", static c => c.C2G_ExitRoomAsync(), static r => r.Net_err, res, err);

    /// <summary>
    /// Sends <c>C2G_DevFlagSet</c> with the room flag word. The reply is only traced, whatever its code;
    /// a failure of the call goes to <paramref name="err"/>.
    /// </summary>
    public static void DevFlagSet(int flag, Action<Exception>? err)
    {
        Trace("DevFlagSet");
        Observe(I.battle, c => c.C2G_DevFlagSetAsync(flag), static _ => LogNetPacket.Log("[Recv] DevFlagSet-Res"), err);
    }

    /// <summary>The request pattern: trace, send, let code 0 through and turn any other code into a <see cref="NetException"/>.</summary>
    void Send<T>(string traceName, Func<GameClientService.Client, IObservable<T>> call, Func<T, NetError?> error, Action<T>? res, Action<Exception>? err)
    {
        Trace(traceName);
        Observe(battle, call, SuccessOnly(error, res), err);
    }

    /// <summary>
    /// A report of play (an attack, a hit, damage, gear, a craft's use): none leaves once the round's end is read,
    /// and one the server refused because it crossed the end on the wire is its answer by design, not an error.
    /// </summary>
    void SendInRound<T>(string traceName, Func<GameClientService.Client, IObservable<T>> call, Func<T, NetError?> error, Action<T>? res, Action<Exception>? err)
    {
        if (RoundOver) return;
        Trace(traceName);
        var succeed = SuccessOnly(error, res);
        Observe(battle, call, reply =>
        {
            if ((error(reply)?.Code ?? NetErrorCode.UnknownError) != NetErrorCode.Success && RoundOver) return;
            succeed(reply);
        }, err);
    }

    static void Observe<T>(GameClientService.Client? client, Func<GameClientService.Client, IObservable<T>> call, Action<T> onReply, Action<Exception>? err)
    {
        if (client is null)
        {
            // No connection, or a closed one: fail on a later main-thread step, as a reply failure would.
            var onError = err ?? (static _ => { });
            var failure = new TTransportException(TTransportException.ExceptionType.NotOpen, "No game connection.");
            NetMainThread.Post(() => onError(failure));
            return;
        }

        Observe<GameClientService.Client, T>(client, call, onReply, err);
    }
}
