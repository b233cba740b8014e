/*
 * Connects the screens to a real lobby server through a scripted client. Each request starts an
 * async local function that is tracked in InFlight and posts its result or its exception to the
 * main-thread dispatcher, so callbacks run there and not on a network thread. ConnectLobby must
 * have succeeded before LobbyEnter, which uses the client it opened.
 */
using Kestrune.Engine;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Tests.LocalServer;

namespace Kestrune.Tests.Screens.EndToEnd;

/// <summary>
/// The lobby over the wire with the scripted client: the sign-in chain (register once on
/// NotRegisteredUser) and the lobby entry; answers come back through the main-thread dispatcher.
/// </summary>
internal sealed class WireLobbyLink(InFlight work, string userId) : ILobbyLink
{
    ScriptedClient? client;
    public int LobbyEnters;

    public bool IsConnected { get; private set; }

    public void ConnectLobby(LobbyAddress address, LobbyLoginCallbacks callbacks)
    {
        // Taken on the caller's thread, before the first await, because the code after an await
        // may run on another thread.
        var main = MainThreadDispatcher.Current;
        work.Track(Run());

        async Task Run()
        {
            try
            {
                client = await ScriptedClient.ConnectAsync(address.Port);
                string token = (await ServerFixture.PlatformLoginAsync(client, userId)).Access_token!;
                var login = await ServerFixture.GameLoginAsync(client, userId, token);
                if (login.Net_err!.Code == NetErrorCode.NotRegisteredUser)
                {
                    // The nick is made from the last six characters of the id: "guest-0a1b2c3d"
                    // gives "Player1b2c3d". An id shorter than six characters throws and is
                    // reported through OnConnectError.
                    await ServerFixture.RegisterAsync(client, userId, "Player" + userId[^6..]);
                    login = await ServerFixture.GameLoginAsync(client, userId, token);
                }
                if (login.Net_err!.Code != NetErrorCode.Success) throw new NetException(login.Net_err.Msg ?? "sign-in refused", login.Net_err.Code);
                main.Post(() =>
                {
                    // Set in the posted action just before OnLogin, so the callback already sees
                    // the link as connected.
                    IsConnected = true;
                    callbacks.OnLogin(login);
                });
            }
            catch (Exception e)
            {
                main.Post(() => callbacks.OnConnectError(e));
            }
        }
    }

    public void LobbyEnter(Action<C2L_LobbyEnterResult> reply, Action<Exception> error)
    {
        // Counts the calls, including those that fail later.
        LobbyEnters++;
        var main = MainThreadDispatcher.Current;
        // The local copy keeps this request on its client even if Close sets the field to null
        // meanwhile.
        var c = client!;
        work.Track(Run());

        async Task Run()
        {
            try
            {
                var r = (await c.CallAsync<LobbyClientService.C2L_LobbyEnter_result>("C2L_LobbyEnter", new LobbyClientService.C2L_LobbyEnter_args())).Success!;
                main.Post(() => reply(r));
            }
            catch (Exception e)
            {
                main.Post(() => error(e));
            }
        }
    }

    public void SetCallback(Action? onClose, Action<Exception>? onError) { }

    public void Close()
    {
        IsConnected = false;
        // The disposal is tracked so that a test can wait for it. A second Close finds null and
        // disposes nothing.
        if (client is { } c) work.Track(c.DisposeAsync().AsTask());
        client = null;
    }

    public void Update() { }
}
