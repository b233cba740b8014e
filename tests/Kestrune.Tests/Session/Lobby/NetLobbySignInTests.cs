/*
 * Follows the sign-in chain call by call against a scripted peer: platform login, game login,
 * registration if the player is unknown, then game login again. SignIn records the callbacks in
 * one event list, so tests can compare both which of them ran and in what order. Tests that need a
 * refusal replace the peer's script before signing in and leave the other calls to
 * LobbyReplies.NewPlayer. The shared NetLobby is reset in the constructor and closed in Dispose,
 * and a pump object drives it whenever frames run.
 */
using System.Text.RegularExpressions;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;
using Kestrune.Tests.Net;
using Server = Kestrune.LocalServer.Generated.Lobby.LobbyServerService;

namespace Kestrune.Tests.Session;

/// <summary>The sign-in chain and the heartbeat against a scripted lobby peer.</summary>
public sealed partial class NetLobbySignInTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly ScriptedPeer peer = new(LobbyReplies.NewPlayer);
    readonly List<string> events = [];
    Exception? netError;
    C2L_GameLoginResult? login;
    /// <summary>
    /// Sampled inside the login callback, because a check after the wait could not show that the
    /// connection was already established when the handler ran.
    /// </summary>
    bool establishedInLogin;

    public NetLobbySignInTests()
    {
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        LobbyPump.Make();
    }

    public void Dispose()
    {
        NetLobby.Close();
        peer.Dispose();
        // Late reports of the closed socket land on this host, not on the next test's.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetLobby.ReleaseInstance();
        fx.Dispose();
    }

    /// <summary>
    /// Accepts "Player" and exactly six lower-case hex digits: Player00ab3f matches, Player00AB3F
    /// does not.
    /// </summary>
    [GeneratedRegex("^Player[0-9a-f]{6}$")]
    private static partial Regex MadeUpName();

    /// <summary>
    /// Starts the chain and returns at once; the results arrive while frames run. The optional
    /// handler runs last, so the login is already recorded if it throws.
    /// </summary>
    void SignIn(Action<C2L_GameLoginResult>? onLogin = null)
    {
        var token = new AccountManager().GetLoginToken()!;
        NetLobby.ConnectLobby("127.0.0.1", peer.Port, token,
            reply =>
            {
                events.Add("login");
                establishedInLogin = NetLobby.I.Established;
                login = reply;
                onLogin?.Invoke(reply);
            },
            _ => { },
            e => { events.Add("connectError"); netError = e; },
            e => { events.Add("netError"); netError = e; },
            () => events.Add("disconnected"));
    }

    /// <summary>
    /// Leaves out "disconnected" on purpose: a refused sign-in reports the disconnect before the
    /// error, and stopping there could miss the error.
    /// </summary>
    bool Ended() => events.Contains("login") || events.Contains("netError") || events.Contains("connectError");

    [Fact]
    public void A_new_player_registers_once_and_signs_in_again_with_the_same_access_token()
    {
        SignIn();

        Assert.True(LobbyPump.Until(fx.Framework.Host, Ended));
        Assert.Equal(["login"], events);
        Assert.True(establishedInLogin);
        // The numbers run through the whole connection, so they prove the order: registration is
        // call 3, between the two game logins, and the platform login is not repeated.
        Assert.Equal(
            [("C2L_PlatformLogin", 1), ("C2L_GameLogin", 2), ("C2L_GameRegister", 3), ("C2L_GameLogin", 4)],
            peer.Calls.ToArray());
        var register = peer.Args<Server.C2L_GameRegister_args>("C2L_GameRegister").Data!;
        Assert.Matches(MadeUpName(), register.Username);
        Assert.True(register.Sms_allow && register.Push_allow);
        Assert.Equal(string.Empty, register.Timezone);
        // The index selects among calls of the same name, 0 being the login before registration
        // and 1 the one after it.
        var first = peer.Args<Server.C2L_GameLogin_args>("C2L_GameLogin", 0).Data!;
        var second = peer.Args<Server.C2L_GameLogin_args>("C2L_GameLogin", 1).Data!;
        Assert.Equal("token-1", first.Access_token);
        Assert.Equal("token-1", second.Access_token);
        var platform = peer.Args<Server.C2L_PlatformLogin_args>("C2L_PlatformLogin").Data!;
        Assert.Equal(KeyChain.GetGuestID(), platform.Uuid);
        Assert.Equal(KeyChain.GetGuestID(), platform.Platform_user_id);
        Assert.Equal((short)PlatformType.Guest, platform.Platform_type);
        Assert.Equal(KeyChain.GetUniqueDeviceID(), platform.Device_info!.Device_id);
        if (OperatingSystem.IsLinux()) Assert.Equal(13, platform.Device_info.Os_type);  // the Linux desktop's own number, not an editor's 0
    }

    [Fact]
    public void The_first_heartbeat_goes_out_after_fifteen_seconds_of_established_connection()
    {
        NetLobby.I.KeepAliveClock = static () => Kestrune.Engine.Time.unscaledTime;  // the heartbeat on the host's manual clock
        SignIn();
        Assert.True(LobbyPump.Until(fx.Framework.Host, Ended));

        // Until leaves the clock alone, so this step brings the time since sign-in to 14.9
        // seconds, just short of the limit.
        fx.Framework.Host.Step(TimeSpan.FromSeconds(14.9));
        // Replies come in order: once LobbyEnter is answered, any heartbeat sent before it has arrived too.
        bool entered = false;
        NetLobby.LobbyEnter(_ => entered = true, e => throw e);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => entered));
        Assert.Equal(0, peer.Count("C2L_Heartbeat"));

        // 14.9 + 0.2 = 15.1 seconds, just past the limit.
        fx.Framework.Host.Step(TimeSpan.FromSeconds(0.2));
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => peer.Count("C2L_Heartbeat") == 1));

        // One second after the first heartbeat another must not have gone out. LobbyEnter again
        // serves as the marker that earlier traffic has arrived.
        fx.Framework.Host.Step(TimeSpan.FromSeconds(1));
        entered = false;
        NetLobby.LobbyEnter(_ => entered = true, e => throw e);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => entered));
        Assert.Equal(1, peer.Count("C2L_Heartbeat"));
    }

    [Fact]
    public void A_second_NotRegisteredUser_closes_and_reports_without_a_third_login()
    {
        // Answers NotRegisteredUser to the login after registration as well, which would loop
        // forever if the client registered again each time.
        peer.Script = (name, before) => name == "C2L_GameLogin"
            ? new Server.C2L_GameLogin_result { Success = new C2L_GameLoginResult { Net_err = LobbyReplies.Code(NetErrorCode.NotRegisteredUser) } }
            : LobbyReplies.NewPlayer(name, before);

        SignIn();

        Assert.True(LobbyPump.Until(fx.Framework.Host, Ended));
        Assert.Equal(["disconnected", "netError"], events);
        Assert.Equal(NetErrorCode.NotRegisteredUser, Assert.IsType<NetException>(netError).ErrorCode);
        Assert.False(NetLobby.I.IsConnected);
        // Leaves ten frames in which a third login would show up in the peer's count.
        fx.Framework.Host.StepFrames(10, TimeSpan.Zero);
        Assert.Equal(2, peer.Count("C2L_GameLogin"));
        // NotRegisteredUser is reported to the caller but not logged as an exception.
        Assert.Equal(0, fx.Framework.CountLines("[Exception][C2L_GameLoginResult]"));
    }

    [Theory]
    [InlineData(NetErrorCode.GameLoginFailed)]
    [InlineData(NetErrorCode.UserSuspended)]
    [InlineData(NetErrorCode.PlatformJoinFailed)]
    public void A_game_login_refused_with_another_code_fails_and_never_establishes(NetErrorCode code)
    {
        bool everEstablished = false;
        // The reply carries user info along with the refusal, so the client has to judge by the
        // code and not by whether a user is present.
        peer.Script = (name, before) => name == "C2L_GameLogin"
            ? new Server.C2L_GameLogin_result { Success = new C2L_GameLoginResult { Net_err = LobbyReplies.Code(code), User_info = LobbyReplies.User("x") } }
            : LobbyReplies.NewPlayer(name, before);

        SignIn();
        // Looks at Established after each frame, since the connection is closed by the end and a
        // brief wrong state would no longer be visible.
        Assert.True(LobbyPump.Until(fx.Framework.Host, () =>
        {
            everEstablished |= NetLobby.I.Established;
            return Ended();
        }));

        Assert.Equal(["disconnected", "netError"], events);
        Assert.False(everEstablished);
        Assert.Equal(code, Assert.IsType<NetException>(netError).ErrorCode);
        Assert.Equal(0, peer.Count("C2L_GameRegister"));
    }

    [Fact]
    public void A_throwing_login_handler_closes_and_reaches_the_error_callback()
    {
        var failure = new InvalidOperationException("screen gone");

        SignIn(_ => throw failure);

        // Ended would already hold at "login", before the failure has been reported, so this waits
        // for the error itself.
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => events.Contains("netError")));
        Assert.Equal(["login", "disconnected", "netError"], events);
        // The handler's own exception must arrive unwrapped, as the same object.
        Assert.Same(failure, netError);
        Assert.False(NetLobby.I.IsConnected);
        Assert.Equal(1, fx.Framework.CountLines("[Exception][C2L_GameLoginResult] InvalidOperationException: 'screen gone'"));
    }

    [Fact]
    public void A_refused_platform_login_closes_and_reports()
    {
        peer.Script = (name, before) => name == "C2L_PlatformLogin"
            ? new Server.C2L_PlatformLogin_result { Success = new C2L_PlatformLoginResult { Net_err = LobbyReplies.Code(NetErrorCode.PlatformLoginFailed) } }
            : LobbyReplies.NewPlayer(name, before);

        SignIn();

        Assert.True(LobbyPump.Until(fx.Framework.Host, Ended));
        Assert.Equal(["disconnected", "netError"], events);
        Assert.Equal(NetErrorCode.PlatformLoginFailed, Assert.IsType<NetException>(netError).ErrorCode);
        Assert.Equal(0, peer.Count("C2L_GameLogin"));
    }

    [Fact]
    public void A_sign_in_before_the_locale_is_known_sends_dashes()
    {
        // This source never calls back, so country and language stay unknown. The shared
        // AccountManager is released after the swap so that one holding an earlier locale is not
        // reused.
        SessionPlatform.Locale = new SilentLocale();
        AccountManager.ReleaseInstance();

        SignIn();

        Assert.True(LobbyPump.Until(fx.Framework.Host, Ended));
        var device = peer.Args<Server.C2L_PlatformLogin_args>("C2L_PlatformLogin").Data!.Device_info!;
        Assert.Equal(("--", "--"), (device.Country_code, device.Language_code));
        AccountManager.ReleaseInstance();
    }

    sealed class SilentLocale : ILocaleSource
    {
        public void Request(Action<string, string> onLoaded) { }
    }
}
