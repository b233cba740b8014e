/*
 * Runs a real lobby server in each test and talks to it through scripted clients, covering sign-in
 * and how the connection treats bad input. Signing in takes a platform login, which yields an
 * access token, then a game login with that token, with a registration between them for a new
 * player. The tests fall into two groups by outcome: refusals and bad calls that get an answer and
 * leave the connection usable, and broken frames or a duplicate sign-in, which close it. Each test
 * starts its own host, and they share no accounts.
 */
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;

namespace Kestrune.Tests.LocalServer;

public class SignInTests
{
    [Fact]
    public async Task A_new_player_registers_then_signs_in_again_as_a_known_player()
    {
        await using LocalServerHost host = await StartAsync();

        await using (ScriptedClient first = await ScriptedClient.ConnectAsync(host.LobbyPort))
        {
            C2L_PlatformLoginResult platform = await PlatformLoginAsync(first, "guest-1");
            Assert.Equal(NetErrorCode.Success, platform.Net_err!.Code);
            Assert.False(string.IsNullOrEmpty(platform.Access_token));

            // The token alone is not an account: until a name is registered, the game login
            // answers NotRegisteredUser and sends no user info.
            C2L_GameLoginResult unknown = await GameLoginAsync(first, "guest-1", platform.Access_token!);
            Assert.Equal(NetErrorCode.NotRegisteredUser, unknown.Net_err!.Code);
            Assert.Null(unknown.User_info);

            Assert.Equal(NetErrorCode.Success, (await RegisterAsync(first, "guest-1", "Player1a2b3c")).Net_err!.Code);
            // The token from before the registration still works, so registering does not call for
            // a second platform login.
            C2L_GameLoginResult login = await GameLoginAsync(first, "guest-1", platform.Access_token!);
            Assert.Equal(NetErrorCode.Success, login.Net_err!.Code);
            Assert.Equal("Player1a2b3c", login.User_info!.Base_info!.Name);
            Assert.Equal(3000, login.User_info.Base_info.Gold);
            Assert.Equal(5, login.User_info.Class_info!.Count);
            // Four calls were made on this connection: platform login, game login, registration
            // and game login again. Their sequence ids therefore run from 1 to 4.
            Assert.Equal(4, first.LastSeqId);
        }

        // The first client is already disposed here, so this is a later visit and not a duplicate
        // sign-in. No registration is made: the name must come from the stored account.
        await using ScriptedClient again = await ScriptedClient.ConnectAsync(host.LobbyPort);
        string token = (await PlatformLoginAsync(again, "guest-1")).Access_token!;
        C2L_GameLoginResult known = await GameLoginAsync(again, "guest-1", token);
        Assert.Equal(NetErrorCode.Success, known.Net_err!.Code);
        Assert.Equal("Player1a2b3c", known.User_info!.Base_info!.Name);
    }

    [Fact]
    public async Task Accounts_persist_in_the_database_file()
    {
        // A fresh directory for each run keeps an account left by an earlier run from making the
        // test pass.
        string dir = Directory.CreateTempSubdirectory("kestrune-accounts").FullName;
        try
        {
            string db = Path.Combine(dir, "accounts.db");
            // The first host must be fully disposed before the second opens the same file; only
            // the file can then carry the account over.
            await using (LocalServerHost host = await StartAsync(new LocalServerOptions { DatabasePath = db }))
            {
                var (c, _) = await SignInAsync(host, "guest-p", "Persisted");
                await c.DisposeAsync();
            }
            await using (LocalServerHost host = await StartAsync(new LocalServerOptions { DatabasePath = db }))
            {
                await using ScriptedClient c = await ScriptedClient.ConnectAsync(host.LobbyPort);
                string token = (await PlatformLoginAsync(c, "guest-p")).Access_token!;
                C2L_GameLoginResult login = await GameLoginAsync(c, "guest-p", token);
                Assert.Equal("Persisted", login.User_info!.Base_info!.Name);
            }
        }
        finally
        {
            // Pooled SQLite connections keep the file open after they are closed, and on Windows
            // an open file cannot be deleted, so the pools are emptied before the directory goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Another_identitys_token_does_not_sign_in()
    {
        await using LocalServerHost host = await StartAsync();
        var (owner, _) = await SignInAsync(host, "guest-owner", "Owner");
        // Closed so that the account exists but nobody is signed in to it while the other two
        // connect.
        await owner.DisposeAsync();
        await using ScriptedClient thief = await ScriptedClient.ConnectAsync(host.LobbyPort);
        await using ScriptedClient victim = await ScriptedClient.ConnectAsync(host.LobbyPort);
        // A platform login gives a token without signing in to the game, so both tokens are
        // genuine and only their pairing with an identity is wrong below.
        string victimToken = (await PlatformLoginAsync(victim, "guest-owner")).Access_token!;
        string thiefToken = (await PlatformLoginAsync(thief, "guest-thief")).Access_token!;

        // The owner's token on the thief's connection, and the owner's identity with the thief's token.
        C2L_GameLoginResult stolenToken = await GameLoginAsync(thief, "guest-thief", victimToken);
        C2L_GameLoginResult stolenIdentity = await GameLoginAsync(thief, "guest-owner", thiefToken);

        // guest-thief was never registered, yet the answer is GameLoginFailed and not
        // NotRegisteredUser: the token is checked before the account is looked up.
        Assert.Equal(NetErrorCode.GameLoginFailed, stolenToken.Net_err!.Code);
        Assert.Equal(NetErrorCode.GameLoginFailed, stolenIdentity.Net_err!.Code);
        Assert.Null(stolenIdentity.User_info);
    }

    [Fact]
    public async Task A_letter_of_another_account_cannot_be_taken()
    {
        await using LocalServerHost host = await StartAsync();
        var (owner, _) = await SignInAsync(host, "guest-a", "Alice");
        var (other, _) = await SignInAsync(host, "guest-b", "Bobby");
        await using (owner)
        await using (other)
        {
            var letters = (await owner.CallAsync<LobbyClientService.C2L_GetLetterList_result>("C2L_GetLetterList",
                new LobbyClientService.C2L_GetLetterList_args())).Success!.Letter_list!;
            // Relies on a new account starting with at least one letter; with an empty list the
            // index would throw before anything is tested.
            long idx = letters[0].Letter_idx;

            C2L_ReceiveLetterResult taken = (await other.CallAsync<LobbyClientService.C2L_ReceiveLetter_result>("C2L_ReceiveLetter",
                new LobbyClientService.C2L_ReceiveLetter_args { Letter_idx = idx })).Success!;

            // The id is real but belongs to someone else, and the answer is that no such letter
            // was found. The owner's count is then compared, to show that the refused call took
            // nothing.
            Assert.Equal(NetErrorCode.LetterNotFound, taken.Net_err!.Code);
            var after = (await owner.CallAsync<LobbyClientService.C2L_GetLetterList_result>("C2L_GetLetterList",
                new LobbyClientService.C2L_GetLetterList_args())).Success!.Letter_list!;
            Assert.Equal(letters.Count, after.Count);
        }
    }

    /// <summary>
    /// The cast puts a bare number on the wire, so the server has to refuse by value a platform it
    /// does not handle. In both cases the refusal is an ordinary result with an error code and no
    /// token, not an exception.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.Facebook)]
    [InlineData((PlatformType)9)]
    public async Task Platforms_the_server_cannot_check_are_refused(PlatformType type)
    {
        await using LocalServerHost host = await StartAsync();
        await using ScriptedClient c = await ScriptedClient.ConnectAsync(host.LobbyPort);

        C2L_PlatformLoginResult result = await PlatformLoginAsync(c, "fb-user", type);

        Assert.Equal(NetErrorCode.PlatformLoginFailed, result.Net_err!.Code);
        Assert.Null(result.Access_token);
    }

    [Fact]
    public async Task A_call_before_sign_in_gets_an_exception_and_the_connection_goes_on()
    {
        await using LocalServerHost host = await StartAsync();
        await using ScriptedClient c = await ScriptedClient.ConnectAsync(host.LobbyPort);

        // The connection is open but no login was made on it. The refusal comes back as an
        // application exception in place of a result, and the client rethrows it.
        var e = await Assert.ThrowsAsync<TApplicationException>(() =>
            c.CallAsync<LobbyClientService.C2L_GetInvenItems_result>("C2L_GetInvenItems", new LobbyClientService.C2L_GetInvenItems_args()));

        Assert.Equal(TApplicationException.ExceptionType.InvalidMessageType, e.Type);
        Assert.Contains("signed-in", e.Message);
        // A heartbeat needs no sign-in, so its success shows that the same connection still
        // answers after the exception.
        var beat = await c.CallAsync<LobbyClientService.C2L_Heartbeat_result>("C2L_Heartbeat", new LobbyClientService.C2L_Heartbeat_args());
        Assert.Equal(NetErrorCode.Success, beat.Success!.Net_err!.Code);
    }

    [Fact]
    public async Task An_unknown_call_is_answered_with_invalid_method_name()
    {
        await using LocalServerHost host = await StartAsync();
        await using ScriptedClient c = await ScriptedClient.ConnectAsync(host.LobbyPort);

        // The heartbeat types only fill the generic call; the server goes by the name, which it
        // does not know, and quotes it back in the message.
        var e = await Assert.ThrowsAsync<TApplicationException>(() =>
            c.CallAsync<LobbyClientService.C2L_Heartbeat_result>("C2L_Nope", new LobbyClientService.C2L_Heartbeat_args()));

        Assert.Equal(TApplicationException.ExceptionType.UnknownMethod, e.Type);
        Assert.Equal("Invalid method name: 'C2L_Nope'", e.Message);
    }

    [Fact]
    public async Task Arguments_that_end_early_get_a_protocol_error_and_the_connection_goes_on()
    {
        await using LocalServerHost host = await StartAsync();
        await using ScriptedClient c = await ScriptedClient.ConnectAsync(host.LobbyPort);

        // data struct opened, then a string field claiming 100 bytes with 1 there.
        var e = await Assert.ThrowsAsync<TApplicationException>(() =>
            c.CallRawAsync<LobbyClientService.C2L_PlatformLogin_result>("C2L_PlatformLogin", [0x0C, 0xFF, 0xFF, 0x0B, 0xFF, 0xFF, 0, 0, 0, 100, 0x61]));

        Assert.Equal(TApplicationException.ExceptionType.ProtocolError, e.Type);
        Assert.StartsWith("The arguments of C2L_PlatformLogin could not be read: ", e.Message); // not a network drop to the player
        // The frame itself was complete, so the server knows where the next one starts and can
        // answer a proper call on the same connection.
        Assert.Equal(NetErrorCode.Success, (await PlatformLoginAsync(c, "guest-z")).Net_err!.Code);
    }

    [Fact]
    public async Task A_frame_of_length_0_is_skipped_and_one_of_the_largest_length_is_read()
    {
        await using LocalServerHost host = await StartAsync();
        await using ScriptedClient c = await ScriptedClient.ConnectAsync(host.LobbyPort);
        // Builds the message by hand, without a length header, so that it can be padded to an
        // exact size before it is framed.
        var t = new TByteBufferTransport();
        var p = new TGameBinaryProtocol(t);
        p.WriteMessageBegin(new TMessage("C2L_Heartbeat", TMessageType.Call, 7));
        new LobbyClientService.C2L_Heartbeat_args().Write(p);
        p.WriteMessageEnd();
        // This is (1 << 20) - 1, the largest length accepted; BrokenFrames has the next number up,
        // which closes the connection. The bytes after the call stay zero.
        byte[] largest = new byte[1_048_575]; // the client's largest frame: a call, then bytes it leaves unread
        t.ToArray().CopyTo(largest, 0);

        await c.SendBytesAsync([0, 0, 0, 0]);
        await c.SendBytesAsync(Kestrune.Tests.Net.Wire.Frame(largest));
        // Succeeds only if the server skipped the empty frame and also consumed the padding: a
        // leftover byte would be taken for the next frame's length.
        var beat = await c.CallAsync<LobbyClientService.C2L_Heartbeat_result>("C2L_Heartbeat", new LobbyClientService.C2L_Heartbeat_args());

        Assert.Equal(NetErrorCode.Success, beat.Success!.Net_err!.Code);
        Assert.False(c.Closed.IsCompleted);
    }

    /// <summary>
    /// The first three are bare length headers, refused without any body: 00 10 00 00 is 1048576,
    /// one more than the largest accepted, and FF FF FF FF reads as -1. The last has a valid length
    /// of 3, but its body is too short for a message header.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFrames() => new()
    {
        { "length 1 << 20", [0x00, 0x10, 0x00, 0x00] },
        { "negative length", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "length past the limit", [0x7F, 0, 0, 0] },
        { "not a message header", [0, 0, 0, 3, 0x80, 0x02, 0x00] },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public async Task A_broken_frame_closes_that_connection_and_others_are_served(string what, byte[] bytes)
    {
        await using LocalServerHost host = await StartAsync();
        // Connected before the bad bytes are sent, so the login at the end tests a connection that
        // was open throughout, not just that new ones are accepted.
        await using ScriptedClient bystander = await ScriptedClient.ConnectAsync(host.LobbyPort);
        await using ScriptedClient broken = await ScriptedClient.ConnectAsync(host.LobbyPort);

        await broken.SendBytesAsync(bytes);

        await broken.Closed.WaitAsync(ScriptedClient.Wait);
        Assert.True(broken.Closed.IsCompleted, what);
        Assert.Equal(NetErrorCode.Success, (await PlatformLoginAsync(bystander, "guest-y")).Net_err!.Code);
    }

    [Fact]
    public async Task A_second_sign_in_of_an_account_kicks_the_first_and_a_third_the_second()
    {
        await using LocalServerHost host = await StartAsync();
        var (first, _) = await SignInAsync(host, "guest-d", "Double");
        await using (first)
        {
            var (second, _) = await SignInAsync(host, "guest-d", "Double");
            await using (second)
            {
                // The notification is awaited before the close: the kicked player must be told the
                // reason before the connection ends.
                var kick = await first.NotificationAsync<LobbyClientService.L2C_KickNotify_args>("L2C_KickNotify");
                Assert.Equal(NetErrorCode.KickDuplicateConnection, kick.Reason_code);
                await first.Closed.WaitAsync(ScriptedClient.Wait);

                // The third sign-in shows that the second really replaced the first as the
                // account's connection. If the server still held on to the first, the second would
                // never be kicked.
                var (third, _) = await SignInAsync(host, "guest-d", "Double");
                await using (third)
                {
                    kick = await second.NotificationAsync<LobbyClientService.L2C_KickNotify_args>("L2C_KickNotify");
                    Assert.Equal(NetErrorCode.KickDuplicateConnection, kick.Reason_code);
                    await second.Closed.WaitAsync(ScriptedClient.Wait);
                }
            }
        }
    }
}
