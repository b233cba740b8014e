using System.Net.Sockets;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Session;

/// <summary>
/// The one connection to the lobby server: the sign-in chain that every connect runs, the heartbeat,
/// and the lobby requests. Requests leave at once; at most one callback runs later, on the main
/// thread, inside the connection's pump. Main thread only.
/// </summary>
public sealed partial class NetLobby : Net<NetLobby>
{
    LobbyClientService.Client? lobby;

    public NetLobby()
    {
        UsePing = false;
    }

    /// <summary>The lobby service client of the current connection; none before the first connect.</summary>
    public LobbyClientService.Client? Lobby => lobby;

    /// <summary>
    /// Connects and signs in: platform sign-in, game sign-in, and for a player the server does not know
    /// yet one registration and one more game sign-in. Ends in <paramref name="onLogin"/> (the connection
    /// is established by then), in <paramref name="onConnectError"/> when the connect fails, or in
    /// <paramref name="onNetError"/> after the connection was closed (its close callback,
    /// <paramref name="onDisconnected"/>, runs first) when a step fails. A step the server refused with an
    /// Exception reply (a full server says so this way) is no lost connection: it reaches only
    /// <paramref name="onNetError"/>, as the <see cref="TApplicationException"/> with the server's text.
    /// </summary>
    public static void ConnectLobby(string host, int port, AccountManager.LoginToken platformToken, Action<C2L_GameLoginResult>? onLogin,
        Action<string>? onReconnect, Action<Exception>? onConnectError, Action<Exception>? onNetError, Action? onDisconnected)
    {
        ArgumentNullException.ThrowIfNull(platformToken);
        Connect(host, port, onReconnect, onConnectError, onNetError, onDisconnected, tcpClient =>
        {
            var net = I;
            net.OnConnected(tcpClient);
            net.PlatformLogin(platformToken.userID, platformToken.platformType, platformToken.platformToken,
                reply => net.StartGameLogin(platformToken, reply.Access_token ?? string.Empty, onLogin, onNetError, false),
                e => FailChain(onNetError, e));
        });
    }

    /// <summary>
    /// Splits a lobby address "host:port" at its last colon, so a host that holds colons (an IPv6
    /// literal) keeps them. False when it is empty, has no colon or no host, or its last part is not a
    /// plain decimal port from 1 to 65535.
    /// </summary>
    public static bool TrySplitAddress(string? address, out string host, out int port)
    {
        host = string.Empty;
        port = 0;
        if (string.IsNullOrEmpty(address)) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0) return false;
        if (!int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            port = 0;
            return false;
        }

        host = address[..colon];
        return true;
    }

    /// <summary>A fresh handler, processor and service client on the new connection; pings stay off.</summary>
    public void OnConnected(TcpClient tcpClient)
    {
        var handler = new LobbyNotifyServiceHandler();
        var processor = new LobbyClientService.Processor(handler);
        OnConnected(tcpClient, processor);
        lobby = new LobbyClientService.Client(transport!.GetClientProtocol());
        UsePing = false;
        // The server's time comes while signed in, in every scene; it only shows the connection alive, so nothing is kept.
        LobbyClientService.NotifyHandler.OnL2C_PingNotify = ServerTime;
    }

    static readonly Action<int> ServerTime = static _ => { };

    protected override void OnClosed()
    {
        lobby = null;
        if (LobbyClientService.NotifyHandler.OnL2C_PingNotify == ServerTime) LobbyClientService.NotifyHandler.OnL2C_PingNotify = null;
    }

    static void FailChain(Action<Exception>? onNetError, Exception e)
    {
        if (e is TApplicationException)
            I.SetCallback(null, I.OnError); // closed on purpose after the server's answer, not dropped
        Close();
        onNetError?.Invoke(e);
    }

    public void PlatformLogin(string userId, AccountManager.LoginPlatform platform, string token, Action<C2L_PlatformLoginResult> res, Action<Exception> err)
    {
        var data = PlatformLoginData(userId, platform, token);
        Send("C2L_PlatformLogin", c => c.C2L_PlatformLoginAsync(data), static r => r.Net_err, res, err);
    }

    /// <summary>The platform identity of this device, as the platform sign-in and the platform link send it.</summary>
    static TPlatformLoginData PlatformLoginData(string userId, AccountManager.LoginPlatform platform, string token) => new()
    {
        Uuid = KeyChain.GetGuestID(),
        Platform_user_id = userId,
        Platform_type = (short)platform,
        Platform_token = token,
        Device_info = GetDeviceInfo(),
    };

    public void GameLogin(string userId, AccountManager.LoginPlatform platform, string accessToken, Action<C2L_GameLoginResult> res, Action<Exception> err)
    {
        var data = new TGameLoginData
        {
            Uuid = KeyChain.GetGuestID(),
            Platform_user_id = userId,
            Platform_type = (short)platform,
            Access_token = accessToken,
            Device_info = GetDeviceInfo(),
        };
        Trace("C2L_GameLogin");
        var client = lobby;
        if (client is null)
        {
            NotConnected(err);
            return;
        }

        Observe(client, c => c.C2L_GameLoginAsync(data), reply =>
        {
            var code = reply.Net_err?.Code ?? NetErrorCode.UnknownError;
            if (code != NetErrorCode.Success && code != NetErrorCode.NotRegisteredUser) throw new NetException(reply.Net_err);
            res(reply);
        }, err);
    }

    public void GameRegister(string userId, AccountManager.LoginPlatform platform, string token, Action<C2L_GameRegisterResult> res, Action<Exception> err)
    {
        var data = new TGameRegisterData
        {
            Username = NewPlayerName(),
            Timezone = string.Empty,
            Sms_allow = true,
            Push_allow = true,
            Device_info = GetDeviceInfo(),
            Platform_type = (short)platform,
            Platform_user_id = userId,
        };
        Send("C2L_GameRegister", c => c.C2L_GameRegisterAsync(data), static r => r.Net_err, res, err);
    }

    /// <summary>"Player" and six lower-case hexadecimal digits.</summary>
    public static string NewPlayerName() => "Player" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>
    /// The game sign-in step: code 0 establishes the connection, then <paramref name="onLogin"/> runs;
    /// <see cref="NetErrorCode.NotRegisteredUser"/> registers once and tries again; any other code, or a
    /// second NotRegisteredUser, closes the connection and reports the failure.
    /// </summary>
    public void StartGameLogin(AccountManager.LoginToken platformToken, string accessToken, Action<C2L_GameLoginResult>? onLogin, Action<Exception>? onNetError, bool isRetry)
    {
        GameLogin(platformToken.userID, platformToken.platformType, accessToken, reply =>
        {
            if (reply.Net_err?.Code == NetErrorCode.NotRegisteredUser)
            {
                if (isRetry) throw new NetException(reply.Net_err);
                GameRegister(platformToken.userID, platformToken.platformType, platformToken.platformToken,
                    _ => StartGameLogin(platformToken, accessToken, onLogin, onNetError, true),
                    e => FailChain(onNetError, e));
                return;
            }

            Established = true;
            onLogin?.Invoke(reply);
        }, e => FailChain(onNetError, e));
    }

    /// <summary>The device record sent with every sign-in request, made anew each time.</summary>
    public static DeviceInfo GetDeviceInfo()
    {
        var account = AccountManager.I;
        return new DeviceInfo
        {
            Device_name = SessionPlatform.DeviceModel(),
            Device_id = KeyChain.GetUniqueDeviceID(),
            Os_type = (short)Application.platform,
            Market_type = 0,
            Country_code = account.CountryCode,
            Language_code = account.LanguageCode,
            Push_token = account.PushToken,
        };
    }

    /// <summary>One heartbeat; its reply and any failure are ignored.</summary>
    protected override void SendHeartbeat()
    {
        var client = lobby;
        if (client is null) return;
        IObservable<C2S_HeartbeatResult> reply;
        try
        {
            reply = client.C2L_HeartbeatAsync();
        }
        catch (Exception e) when (e is TTransportException or IOException or ObjectDisposedException)
        {
            return;
        }

        reply.SubscribeSafeNet(static _ => { }, static _ => { });
    }

    /// <summary>The lobby connection sends no ping.</summary>
    protected override void SendPing() { }

    /// <summary>The common request pattern: trace, send, let code 0 through, turn any other code into a <see cref="NetException"/>.</summary>
    void Send<T>(string traceName, Func<LobbyClientService.Client, IObservable<T>> call, Func<T, NetError?> error, Action<T>? res, Action<Exception>? err)
    {
        Trace(traceName);
        var client = lobby;
        if (client is null)
        {
            NotConnected(err);
            return;
        }

        Observe(client, call, SuccessOnly(error, res), err);
    }

    // No connection was ever made in this process: fail as a closed one does.
    static void NotConnected(Action<Exception>? err)
    {
        if (err is null) return;
        var failure = new TTransportException(TTransportException.ExceptionType.EndOfFile, "No lobby connection.");
        NetMainThread.Post(() => err(failure));
    }
}
