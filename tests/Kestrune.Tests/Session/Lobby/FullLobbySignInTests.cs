/*
 * Starts a local server that may hold no pending connections, signs in to it and checks which
 * callbacks run. A pump object drives the lobby client once per frame, so events arrive while the
 * test steps the host. The shared NetLobby is reset before and after the test.
 */
using Kestrune.LocalServer;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>The sign-in chain against a local server that has no room: the refusal arrives as the server's words, not as a lost connection.</summary>
public sealed class FullLobbySignInTests : IAsyncLifetime
{
    readonly SessionFixture fx = new();
    readonly List<string> events = [];
    Exception? netError;
    LocalServerHost server = null!;

    public async Task InitializeAsync()
    {
        server = await LocalServerHost.StartAsync(new LocalServerOptions { Limits = new WireLimits { MaxPendingConnections = 0 } });
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        LobbyPump.Make();
    }

    public async Task DisposeAsync()
    {
        NetLobby.Close();
        await server.DisposeAsync();
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetLobby.ReleaseInstance();
        fx.Dispose();
    }

    [Fact]
    public void A_full_server_is_reported_once_with_its_text_and_not_as_a_disconnect()
    {
        NetLobby.ConnectLobby("127.0.0.1", server.LobbyPort, new AccountManager().GetLoginToken()!,
            _ => events.Add("login"),
            null,
            e => { events.Add("connectError"); netError = e; },
            e => { events.Add("netError"); netError = e; },
            () => events.Add("disconnected"));

        Assert.True(LobbyPump.Until(fx.Framework.Host, () => events.Count > 0));
        // The wait ends at the first event, so ten more frames give a late "disconnected" or a
        // second error the chance to spoil the exact list below.
        fx.Framework.Host.StepFrames(10, TimeSpan.Zero);

        Assert.Equal(["netError"], events);
        // The server's refusal text must survive as the message of a TApplicationException.
        Assert.Equal(WireServer.ServerFullText, Assert.IsType<TApplicationException>(netError).Message);
        Assert.False(NetLobby.I.IsConnected);
    }
}
