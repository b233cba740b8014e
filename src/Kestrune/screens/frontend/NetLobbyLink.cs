/*
 * Forwards the screens' lobby calls to NetLobby's static methods and its shared instance, and
 * keeps no state of its own, so separate links act on the same NetLobby.
 */
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>The screens' lobby connection over the session's <see cref="NetLobby"/>, signing in with the account model's identity.</summary>
public sealed class NetLobbyLink : ILobbyLink
{
    public bool IsConnected => NetLobby.I.IsConnected;

    public void ConnectLobby(LobbyAddress address, LobbyLoginCallbacks callbacks)
    {
        var token = AccountManager.I.GetLoginToken();
        if (token is null)
        {
            // With no token, no connect is started and the error callback runs before ConnectLobby
            // returns, so a caller must have its own state ready before calling.
            callbacks.OnConnectError(new InvalidOperationException("No sign-in identity."));
            return;
        }
        NetLobby.ConnectLobby(address.Host, address.Port, token, callbacks.OnLogin, null, callbacks.OnConnectError, callbacks.OnNetError, callbacks.OnDisconnected);
    }

    public void LobbyEnter(Action<C2L_LobbyEnterResult> reply, Action<Exception> error) => NetLobby.LobbyEnter(reply, error);

    public void SetCallback(Action? onClose, Action<Exception>? onError) => NetLobby.I.SetCallback(onClose, onError);

    public void Close() => NetLobby.Close();

    public void Update() => NetLobby.I.Update();
}
