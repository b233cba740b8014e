/*
 * Answers both connect calls through their error callback alone and holds no state, so calls may
 * come in any order and be repeated.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>A game connection for a setup without a game server: every connect fails at once with a clear error.</summary>
public sealed class UnavailableGameRoomLink : IGameRoomLink
{
    /// <summary>
    /// The callback runs before this method returns, so the caller must have its own state ready
    /// first.
    /// </summary>
    public void ConnectBattle(string host, int port, string user_token, string game_token, CHARACTER_CLASS class_type, bool isPromotion,
        Action<C2G_EnterRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError) =>
        onConnectError(new NetException("No game connection is installed.", NetErrorCode.UnknownError));

    public void ConnectBattleDev(string host, int port, bool isPromotion,
        Action<C2G_EnterCustomRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError) =>
        onConnectError(new NetException("No game connection is installed.", NetErrorCode.UnknownError));

    /// <summary>
    /// Nothing waits to be pumped, since a failed connect has already been reported.
    /// </summary>
    public void Update() { }

    /// <summary>
    /// Does not raise onDisconnected.
    /// </summary>
    public void Close() { }
}
