/*
 * Exercises the nickname rules of the local server over lobby connections: a client registers
 * under one name, asks for another, and a fresh sign-in then shows which name the server kept.
 * Tables supply the refused, accepted and paired names, and a theory runs once per row. The pairs
 * are checked on AccountNames directly, without a server. The last test checks that registering,
 * renaming, pushing a ranking and kicking match names by the same rule.
 */
using System.Text;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Accounts;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer;

public class NicknameTests
{
    /// <summary>
    /// A refusal comes back as a code in Net_err, not as an exception, so each caller has to check
    /// the code itself.
    /// </summary>
    static async Task<C2L_PlayerNameChangeResult> Change(ScriptedClient c, string name) =>
        (await c.CallAsync<Lobby.C2L_PlayerNameChange_result>("C2L_PlayerNameChange",
            new Lobby.C2L_PlayerNameChange_args { Data = new TPlayerNameChangeData { Player_name = name } })).Success!;

    /// <summary>
    /// Reads the name through a new connection, so it is what the server hands out at login and not
    /// an echo of the rename reply. The account must exist already: SignInAsync would register an
    /// unknown userId as "unused", and the caller's comparison would then fail.
    /// </summary>
    static async Task<string> NameAtSignIn(LocalServerHost host, string userId)
    {
        var (c, user) = await SignInAsync(host, userId, "unused");
        await c.DisposeAsync();
        return user.Base_info!.Name!;
    }

    public static TheoryData<string, string> RefusedNames() => new()
    {
        { "zero-width space", "Bad\u200Bname" },
        { "zero-width joiner", "Bad\u200Dname" },
        { "byte order mark", "\uFEFFName" },
        { "right-to-left override", "Evil\u202Egnp" },
        { "first-strong isolate", "Ab\u2068cd" },
        { "left-to-right mark", "Ab\u200Ecd" },
        { "control character", "Ab\u0007cd" },
        { "Hangul filler", "\u3164\u3164" },
        { "half-width Hangul filler", "A\uFFA0B" },
        { "Hangul choseong filler", "\u115F\u1160" },
        { "three combining marks", "Zx\u0300\u0301\u0302" },
        { "Latin with a Cyrillic a", "P\u0430ypal" },
        { "Greek capital alpha before Latin", "\u0391lpha" },
        { "Cyrillic with a Latin o", "\u0418van\u043E" },
        { "replacement character", "Ab\uFFFD" },
        { "too short", "A" },
        { "leading blank", " Abc" },
        { "seventeen characters", "Abcdefghijklmnopq" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task A_name_that_hides_or_imitates_characters_is_refused_and_changes_nothing(string what, string name)
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-bad", "Before");
        await using (c)
        {
            C2L_PlayerNameChangeResult result = await Change(c, name);

            // Assert.True with a message instead of Assert.Equal, so a failure shows the row's
            // label and the code that came back.
            Assert.True(result.Net_err!.Code == NetErrorCode.InvalidNickname, what + ": " + result.Net_err.Code);
            // A refused attempt does not use up the right to rename.
            Assert.True(result.Can_change_nick);
        }
        // The client is closed by now, so this second sign-in does not compete with a live session
        // of the same account.
        Assert.Equal("Before", await NameAtSignIn(host, "guest-bad"));
    }

    public static TheoryData<string, string> AcceptedNames() => new()
    {
        // as sent, as stored (composed)
        { "A\u0308rgerq1", "Ärgerq1" },
        { "김철수", "김철수" },
        { "Kim김", "Kim김" },
        { "Ελένη", "Ελένη" },
        { "Иван_2", "Иван_2" },
        { "Zx\u0300\u0301", "Zx\u0300\u0301" },
        { "Big Bob", "Big Bob" },
    };

    [Theory]
    [MemberData(nameof(AcceptedNames))]
    public async Task A_name_is_stored_composed(string sent, string stored)
    {
        await using LocalServerHost host = await StartAsync();
        var (c, _) = await SignInAsync(host, "guest-ok", "Before");
        await using (c)
            Assert.Equal(NetErrorCode.Success, (await Change(c, sent)).Net_err!.Code);
        // Assert.Equal compares strings ordinally, so a name stored in decomposed form would fail
        // here although it looks the same.
        Assert.Equal(stored, await NameAtSignIn(host, "guest-ok"));
    }

    /// <summary>A name-change call whose name is the given bytes as they stand.</summary>
    static byte[] NameChangeBody(byte[] name) =>
    [
        0x0C, 0xFF, 0xFF,                      // data, id -1, Struct
        0x0B, 0xFF, 0xFF,                      // player_name, id -1, String
        0, 0, 0, (byte)name.Length, .. name,
        0,                                     // end of data
        0,                                     // end of the arguments
    ];

    [Fact]
    public async Task Bytes_that_are_not_UTF_8_are_refused_so_two_of_them_never_collide()
    {
        await using LocalServerHost host = await StartAsync();
        var (first, _) = await SignInAsync(host, "guest-u1", "First");
        var (second, _) = await SignInAsync(host, "guest-u2", "Second");
        await using (first)
        await using (second)
        {
            // Player_name is a string, so the argument wrapper could not carry these bytes; the
            // body is built by hand and sent raw.
            var one = await first.CallRawAsync<Lobby.C2L_PlayerNameChange_result>("C2L_PlayerNameChange", NameChangeBody([.. "Ab"u8, 0xFF]));
            var two = await second.CallRawAsync<Lobby.C2L_PlayerNameChange_result>("C2L_PlayerNameChange", NameChangeBody([.. "Ab"u8, 0xC3]));

            Assert.Equal(NetErrorCode.InvalidNickname, one.Success!.Net_err!.Code);
            Assert.Equal(NetErrorCode.InvalidNickname, two.Success!.Net_err!.Code);
        }
        Assert.Equal("First", await NameAtSignIn(host, "guest-u1"));
    }

    public static TheoryData<string, string, bool> Pairs() => new()
    {
        { "Ärgerq1", "äRGERq1", true },
        { "Ärgerq1", "A\u0308RGERQ1", true },
        { "Straße", "STRASSE", true },
        { "Straße", "STRA\u1E9EE", true },
        { "ﬁre", "FIRE", true },
        { "\u00B5nit", "\u039CNIT", true },
        { "σοφός", "ΣΟΦΌΣ", true },
        { "\u212Aelvin", "kelvin", true },
        { "\u0130stanbul", "i\u0307stanbul", true },
        { "\uAB70\uAB71", "\u13A0\u13A1", true },
        { "\u0131x", "ix", false },
        { "Ärgerq1", "Argerq1", false },
        { "Straße", "Strase", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Names_compare_by_the_full_case_fold_of_their_canonical_form(string a, string b, bool same)
    {
        Assert.Equal(same, AccountNames.Comparer.Equals(a, b));
        // Key must split names exactly as Comparer does, or a lookup by key and a comparison would
        // disagree about who owns a name.
        Assert.Equal(same, AccountNames.Key(a) == AccountNames.Key(b));
        // Hash codes are compared for equal names only, since different names may share one.
        if (same)
            Assert.Equal(AccountNames.Comparer.GetHashCode(a), AccountNames.Comparer.GetHashCode(b));
    }

    [Theory]
    [InlineData("Ärgerq1", "äRGERq1")]
    [InlineData("Straße", "STRASSE")]
    [InlineData("\u212Aelvin", "KELVIN")]
    public async Task Registration_renaming_and_the_console_match_names_the_same_way(string owner, string other)
    {
        await using LocalServerHost host = await StartAsync();
        var (taken, _) = await SignInAsync(host, "guest-owner", owner);
        var (c, _) = await SignInAsync(host, "guest-other", "Other");
        await using (taken)
        await using (c)
        {
            // A third connection, because registering needs an identity without an account. It
            // logs in to the platform first and then asks for the taken name in its other
            // spelling.
            await using (ScriptedClient newcomer = await ScriptedClient.ConnectAsync(host.LobbyPort))
            {
                await PlatformLoginAsync(newcomer, "guest-new");
                Assert.Equal(NetErrorCode.AlreadyExistUserName, (await RegisterAsync(newcomer, "guest-new", other)).Net_err!.Code);
            }
            Assert.Equal(NetErrorCode.AlreadyExistUserName, (await Change(c, other)).Net_err!.Code);

            // The push is addressed by the other spelling but must arrive on the owner's
            // connection.
            Assert.True(host.Lobby.PushRanking(other, new TRankingInfo { Current_rank = 7 }));
            Assert.Equal(7, (await taken.NotificationAsync<Lobby.L2C_RankingNotify_args>("L2C_RankingNotify")).Ranking!.Current_rank);
            // A name that nobody signed in with gives false, so the true on the next line means
            // that a player was found.
            Assert.False(host.Lobby.Kick("Nobody", NetErrorCode.KickMaintenance));
            Assert.True(host.Lobby.Kick(other, NetErrorCode.KickMaintenance));
            var kick = await taken.NotificationAsync<Lobby.L2C_KickNotify_args>("L2C_KickNotify");
            Assert.Equal(NetErrorCode.KickMaintenance, kick.Reason_code);
            // The other client got neither the ranking nor the kick, so the match picked the owner
            // alone.
            Assert.Empty(c.Received());
        }
    }
}
