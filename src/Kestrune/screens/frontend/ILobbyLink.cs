using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>The lobby connection as the screens use it. Callbacks arrive on the main thread through <see cref="Update"/>.</summary>
public interface ILobbyLink
{
    bool IsConnected { get; }

    /// <summary>Connects and runs the whole sign-in chain with the account's current sign-in identity.</summary>
    void ConnectLobby(LobbyAddress address, LobbyLoginCallbacks callbacks);

    /// <summary>Sends <c>C2L_LobbyEnter</c>; exactly one of the callbacks runs.</summary>
    void LobbyEnter(Action<C2L_LobbyEnterResult> reply, Action<Exception> error);

    /// <summary>Installs the close and error callbacks of the connection (none: do nothing).</summary>
    void SetCallback(Action? onClose, Action<Exception>? onError);

    void Close();

    /// <summary>Pumps the connection: received frames, replies, notifications, heartbeat.</summary>
    void Update();
}
