/*
 * Runs the match session's room entry over a real connection instead of recorded callbacks. Once
 * Connect succeeds, its callback sets up the transport, builds the client on it and sends the
 * entry request; a successful reply marks the link established and only then calls onEnter.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>
/// A game connection on the connection base for the match session's tests: connects, builds the game
/// notification handler, processor and client, and sends the room entry, as the battle's game
/// connection does.
/// </summary>
public sealed class TestGameLink : Net<TestGameLink>, IGameRoomLink
{
    GameClientService.Client? battle;

    public void ConnectBattle(string host, int port, string user_token, string game_token, CHARACTER_CLASS class_type, bool isPromotion,
        Action<C2G_EnterRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError) =>
        Connect(host, port, onReconnect, onConnectError, onNetError, onDisconnected, tcp =>
        {
            // Has to come before the client is built, because the next line takes its protocol
            // from transport and assumes it is set.
            OnConnected(tcp, new GameClientService.Processor(new BattleNotifyServiceHandler()));
            battle = new GameClientService.Client(transport!.GetClientProtocol());
            var data = new TEnterRoomData { User_token = user_token, Room_token = game_token, Class_type = class_type, Is_promotion = isPromotion };
            battle.C2G_EnterRoomAsync(data).SubscribeSafeNet(reply =>
            {
                // A reply without Net_err also counts as refused, since null is not equal to
                // Success. Throwing here keeps Established and onEnter untouched.
                if (reply.Net_err?.Code != NetErrorCode.Success) throw new NetException(reply.Net_err);
                Established = true;
                onEnter(reply);
            }, onNetError);
        });

    /// <summary>
    /// Fails at once in the caller's own call, without opening a connection.
    /// </summary>
    public void ConnectBattleDev(string host, int port, bool isPromotion,
        Action<C2G_EnterCustomRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError) =>
        onConnectError(new NotSupportedException("custom rooms"));

    /// <summary>
    /// The inner call binds to the inherited Close, not to this explicit member, so it does not
    /// recurse.
    /// </summary>
    void IGameRoomLink.Close() => Close();

    protected override void SendHeartbeat() { }

    protected override void SendPing() { }

    protected override void OnClosed() => battle = null;
}
