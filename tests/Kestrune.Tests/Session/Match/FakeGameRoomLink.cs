/*
 * Plays the game connection in memory, so that a test decides when and how the server answers.
 * ConnectBattle opens no socket: it stores the arguments and callbacks in a Connect record, and
 * the test then invokes those callbacks through Last. Counters of updates, closes and callback
 * resets show what the session did to the connection.
 */
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>A game connection that records each connect and lets the test answer through its callbacks.</summary>
public sealed class FakeGameRoomLink : IGameRoomLink
{
    public sealed record Connect(string Host, int Port, string UserToken, string GameToken, CHARACTER_CLASS Class, bool IsPromotion,
        Action<C2G_EnterRoomResult> OnEnter, Action<Exception> OnConnectError, Action OnDisconnected, Action<Exception> OnNetError);

    public readonly List<Connect> Connects = [];

    /// <summary>Open from the first connect until a close.</summary>
    public bool IsConnected { get; set; }
    public int Updates;
    public int Closes;

    /// <summary>
    /// Throws when nothing has connected yet, so call it only after a connect.
    /// </summary>
    public Connect Last => Connects[^1];

    public void ConnectBattle(string host, int port, string user_token, string game_token, CHARACTER_CLASS class_type, bool isPromotion,
        Action<C2G_EnterRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError)
    {
        IsConnected = true;
        Connects.Add(new Connect(host, port, user_token, game_token, class_type, isPromotion, onEnter, onConnectError, onDisconnected, onNetError));
    }

    /// <summary>
    /// Leaves IsConnected as it was, unlike ConnectBattle. The stored OnEnter ignores the reply it
    /// is given and passes on a new, empty custom room result.
    /// </summary>
    public void ConnectBattleDev(string host, int port, bool isPromotion,
        Action<C2G_EnterCustomRoomResult> onEnter, Action<string> onReconnect, Action<Exception> onConnectError, Action onDisconnected, Action<Exception> onNetError) =>
        Connects.Add(new Connect(host, port, "", "", CHARACTER_CLASS.NONE, isPromotion, _ => onEnter(new C2G_EnterCustomRoomResult()), onConnectError, onDisconnected, onNetError));

    /// <summary>The close callback installed last (none after a reset).</summary>
    public Action? OnClose;
    public int CallbackResets;

    public void SetCallback(Action? onClose, Action<Exception>? onError)
    {
        OnClose = onClose;
        // Clearing just one of the two callbacks is not counted as a reset.
        if (onClose is null && onError is null) CallbackResets++;
    }

    public void Update() => Updates++;

    public void Close()
    {
        Closes++;
        IsConnected = false;
    }
}
