/*
 * Covers joining a Google Play identity to a guest account with the access token from a platform
 * login. The theory tries one kind of token per row, then signs in as that identity on a new
 * connection to see whether it leads to the guest's account. The other test checks that a platform
 * login on a signed-in connection doesn't move it to another account.
 */
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer;

public class PlatformJoinTests
{
    internal static async Task<NetErrorCode> JoinAsync(ScriptedClient c, string userId, PlatformType type, string token)
    {
        TPlatformLoginData data = Platform(userId, type);
        // Platform fills in an empty token, so the one under test is set afterwards.
        data.Platform_token = token;
        var result = await c.CallAsync<Lobby.C2L_PlatformJoin_result>("C2L_PlatformJoin", new Lobby.C2L_PlatformJoin_args { Data = data });
        return result.Success!.Net_err!.Code;
    }

    /// <summary>
    /// Where the join's token comes from. Each wrong kind differs from Issued in one respect: no
    /// token, a token from another connection, or one for another identity.
    /// </summary>
    public enum Proof { None, OtherConnection, OtherIdentity, Issued }

    [Theory]
    [InlineData(Proof.None, NetErrorCode.PlatformJoinFailed)]
    [InlineData(Proof.OtherConnection, NetErrorCode.PlatformJoinFailed)]
    [InlineData(Proof.OtherIdentity, NetErrorCode.PlatformJoinFailed)]
    [InlineData(Proof.Issued, NetErrorCode.Success)]
    public async Task A_join_needs_the_token_this_connection_got_for_that_identity(Proof proof, NetErrorCode code)
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-j", "Joiner");
        // Opened in each case but used only for OtherConnection. It stays open to the end, so that
        // token isn't refused merely because its connection closed.
        await using ScriptedClient elsewhere = await ScriptedClient.ConnectAsync(host.LobbyPort);
        await using (c)
        {
            string token = proof switch
            {
                Proof.None => "",
                Proof.OtherConnection => (await PlatformLoginAsync(elsewhere, "gp-1", PlatformType.GooglePlay)).Access_token!,
                Proof.OtherIdentity => (await PlatformLoginAsync(c, "gp-2", PlatformType.GooglePlay)).Access_token!,
                _ => (await PlatformLoginAsync(c, "gp-1", PlatformType.GooglePlay)).Access_token!,
            };

            Assert.Equal(code, await JoinAsync(c, "gp-1", PlatformType.GooglePlay, token));
        }

        // The real owner of gp-1 signs in: into the joined account only when the join was proven.
        await using ScriptedClient owner = await ScriptedClient.ConnectAsync(host.LobbyPort);
        string own = (await PlatformLoginAsync(owner, "gp-1", PlatformType.GooglePlay)).Access_token!;
        C2L_GameLoginResult login = await GameLoginAsync(owner, "gp-1", own, PlatformType.GooglePlay);
        // "Joiner" is the guest's name, so seeing it shows that gp-1 now opens that account. After
        // a refused join gp-1 must still have no account at all.
        if (code == NetErrorCode.Success)
            Assert.Equal("Joiner", login.User_info!.Base_info!.Name);
        else
            Assert.Equal(NetErrorCode.NotRegisteredUser, login.Net_err!.Code);
    }

    [Fact]
    public async Task A_platform_sign_in_on_a_signed_in_connection_keeps_its_account()
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-k", "Keeper");
        await using (c)
        {
            string token = (await PlatformLoginAsync(c, "gp-k", PlatformType.GooglePlay)).Access_token!;

            // The connection already belongs to guest-k, so a game login as gp-k is refused. The
            // calls after it show that the session still works and that the refused login did not
            // use up the token.
            Assert.Equal(NetErrorCode.GameLoginFailed, (await GameLoginAsync(c, "gp-k", token, PlatformType.GooglePlay)).Net_err!.Code);
            var info = await c.CallAsync<Lobby.C2L_GetAccountInfo_result>("C2L_GetAccountInfo", new Lobby.C2L_GetAccountInfo_args());
            Assert.Equal(NetErrorCode.Success, info.Success!.Net_err!.Code);
            Assert.Equal(NetErrorCode.Success, await JoinAsync(c, "gp-k", PlatformType.GooglePlay, token));
        }
    }
}
