using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>
/// The game connection as the match session uses it: connect and enter a matched room, or a custom
/// room; pump; close. Callbacks run on the main thread.
/// </summary>
public interface IGameRoomLink
{
    /// <summary>Whether the game connection is open.</summary>
    bool IsConnected { get; }

    /// <summary>Connects and sends the room entry; a refused entry or a reply failure goes to <paramref name="onNetError"/>.</summary>
    void ConnectBattle(string host, int port, string user_token, string game_token, CHARACTER_CLASS class_type, bool isPromotion,
        Action<C2G_EnterRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError);

    /// <summary>Connects, takes a random custom room and enters it; refusals go to <paramref name="onNetError"/>.</summary>
    void ConnectBattleDev(string host, int port, bool isPromotion,
        Action<C2G_EnterCustomRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError);

    /// <summary>Installs the close and error callbacks of the game connection (none: do nothing).</summary>
    void SetCallback(Action? onClose, Action<Exception>? onError);

    /// <summary>Per-frame pump of the game connection.</summary>
    void Update();

    /// <summary>Closes the game connection; its close callback runs first.</summary>
    void Close();
}
