/*
 * Gives the server tests a host with short waits and clients that are already signed in. A sign-in
 * is a chain on one connection: the platform login yields an access token, the game login presents
 * it, and an identity without an account registers and logs in again. The single-step helpers
 * return the server's answer unchecked so that tests can look at refusals; SignInAsync asserts
 * success.
 */
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Tests.LocalServer;

/// <summary>Starts local servers with short delays and signs scripted clients in.</summary>
public static class ServerFixture
{
    /// <summary>
    /// The caller's options are copied with three timings replaced, so a MatchDelay, BotFillDelay
    /// or AutoStartSeconds passed in has no effect.
    /// </summary>
    public static Task<LocalServerHost> StartAsync(LocalServerOptions? options = null)
    {
        options ??= new LocalServerOptions();
        return LocalServerHost.StartAsync(options with
        {
            Lobby = options.Lobby with { MatchDelay = TimeSpan.FromMilliseconds(100) },
            Game = options.Game with { BotFillDelay = TimeSpan.FromMilliseconds(300), AutoStartSeconds = 1 },
        });
    }

    /// <summary>
    /// Builds a new object on each call, so a caller may change it, as JoinAsync does with the
    /// token. The device id follows the user: "guest-j" gives "dev-guest-j".
    /// </summary>
    public static TPlatformLoginData Platform(string userId, PlatformType type = PlatformType.Guest) => new()
    {
        Uuid = userId,
        Platform_type = (short)type,
        Platform_user_id = userId,
        Platform_token = "",
        Device_info = new DeviceInfo { Device_name = "test", Device_id = "dev-" + userId, Os_type = 2, Market_type = 0, Country_code = "--", Language_code = "--", Push_token = "" },
    };

    public static async Task<C2L_PlatformLoginResult> PlatformLoginAsync(ScriptedClient c, string userId, PlatformType type = PlatformType.Guest) =>
        (await c.CallAsync<LobbyClientService.C2L_PlatformLogin_result>("C2L_PlatformLogin",
            new LobbyClientService.C2L_PlatformLogin_args { Data = Platform(userId, type) })).Success!;

    /// <summary>
    /// The user id and type must be those of the platform login that issued the token;
    /// PlatformJoinTests shows that a token is tied to its identity when joining.
    /// </summary>
    public static async Task<C2L_GameLoginResult> GameLoginAsync(ScriptedClient c, string userId, string token, PlatformType type = PlatformType.Guest) =>
        (await c.CallAsync<LobbyClientService.C2L_GameLogin_result>("C2L_GameLogin", new LobbyClientService.C2L_GameLogin_args
        {
            Data = new TGameLoginData { Uuid = userId, Platform_type = (short)type, Platform_user_id = userId, Device_info = new DeviceInfo(), Access_token = token },
        })).Success!;

    /// <summary>
    /// Carries no access token, unlike the game login, so do the platform login on the same
    /// connection first.
    /// </summary>
    public static async Task<C2L_GameRegisterResult> RegisterAsync(ScriptedClient c, string userId, string name, PlatformType type = PlatformType.Guest) =>
        (await c.CallAsync<LobbyClientService.C2L_GameRegister_result>("C2L_GameRegister", new LobbyClientService.C2L_GameRegister_args
        {
            Data = new TGameRegisterData
            {
                Username = name, Timezone = "", Sms_allow = true, Push_allow = true, Device_info = new DeviceInfo(),
                Platform_type = (short)type, Platform_user_id = userId,
            },
        })).Success!;

    /// <summary>The whole sign-in chain as the client runs it: register when the login answers NotRegisteredUser.</summary>
    public static Task<(ScriptedClient Client, LoginUserInfo User)> SignInAsync(LocalServerHost host, string userId, string name) =>
        SignInAsync(host.LobbyPort, userId, name);

    /// <summary>The whole sign-in chain against the lobby on <paramref name="lobbyPort"/>.</summary>
    public static async Task<(ScriptedClient Client, LoginUserInfo User)> SignInAsync(int lobbyPort, string userId, string name)
    {
        // Handed to the caller open; whoever signs in has to dispose it.
        ScriptedClient c = await ScriptedClient.ConnectAsync(lobbyPort);
        string token = (await PlatformLoginAsync(c, userId)).Access_token!;
        C2L_GameLoginResult login = await GameLoginAsync(c, userId, token);
        // The name matters only in this branch. An account that exists keeps its stored name,
        // which is why tests can sign in again with any name and read the old one.
        if (login.Net_err!.Code == NetErrorCode.NotRegisteredUser)
        {
            Assert.Equal(NetErrorCode.Success, (await RegisterAsync(c, userId, name)).Net_err!.Code);
            // The same token is presented again, so this relies on the first, refused login
            // leaving it valid.
            login = await GameLoginAsync(c, userId, token);
        }
        Assert.Equal(NetErrorCode.Success, login.Net_err!.Code);
        return (c, login.User_info!);
    }
}
