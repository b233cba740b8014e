using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Battle;

/// <summary>The match session's game connection: the process-wide <see cref="NetBattle"/>. Main thread only.</summary>
public sealed class NetBattleLink : IGameRoomLink
{
    public bool IsConnected => NetBattle.ExistInstance() && NetBattle.I.IsConnected;

    public void ConnectBattle(string host, int port, string user_token, string game_token, CHARACTER_CLASS class_type, bool isPromotion,
        Action<C2G_EnterRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError) =>
        NetBattle.ConnectBattle(host, port, user_token, game_token, class_type, isPromotion, onEnter, onReconnect, onConnectError, onDisconnected, onNetError);

    public void ConnectBattleDev(string host, int port, bool isPromotion,
        Action<C2G_EnterCustomRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError) =>
        NetBattle.ConnectBattleDev(host, port, isPromotion, onEnter, onReconnect, onConnectError, onDisconnected, onNetError);

    public void SetCallback(Action? onClose, Action<Exception>? onError)
    {
        if (NetBattle.ExistInstance()) NetBattle.I.SetCallback(onClose, onError);
    }

    public void Update()
    {
        // The pump makes no connection object of its own before the first connect; during a battle the
        // battle room is the one pump.
        if (NetBattle.ExistInstance() && !NetBattleRoom.ExistInstance()) NetBattle.I.Update();
    }

    public void Close() => NetBattle.Close();
}
