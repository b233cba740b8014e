/*
 * Drives matchmaking and the waiting room end to end: every test starts its own LocalServerHost
 * and talks to it through ScriptedClient connections. A lobby client searches, the completion push
 * gives it a game address, a room token and a user token, and a second connection uses these to
 * enter the room. SearchAsync and EnterAsync carry out those two steps in that order, and the
 * tests then check replies, pushes to the players and the server's own room list.
 */
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Game = Kestrune.Protocol.Game.GameClientService;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer;

public class MatchTests
{
    /// <summary>
    /// The reply only confirms that the search began, with an expected wait of at least one second;
    /// the match itself comes later as a push, which is what the caller gets back.
    /// </summary>
    static async Task<Lobby.L2C_SearchMatchCompleteNotify_args> SearchAsync(ScriptedClient lobby)
    {
        C2L_SearchMatchResult search = (await lobby.CallAsync<Lobby.C2L_SearchMatch_result>("C2L_SearchMatch", new Lobby.C2L_SearchMatch_args())).Success!;
        Assert.Equal(NetErrorCode.Success, search.Net_err!.Code);
        Assert.True(search.Expect_remain_second >= 1);
        return await lobby.NotificationAsync<Lobby.L2C_SearchMatchCompleteNotify_args>("L2C_SearchMatchCompleteNotify");
    }

    /// <summary>
    /// Opens a separate game connection and presents both tokens from the match. The entry result
    /// is returned unchecked, so callers assert on it themselves, and the returned client is open
    /// and theirs to dispose.
    /// </summary>
    static async Task<(ScriptedClient Game, C2G_EnterRoomResult Entry)> EnterAsync(LocalServerHost host, Lobby.L2C_SearchMatchCompleteNotify_args match,
        CHARACTER_CLASS cls = CHARACTER_CLASS.PYRO_MANIAC)
    {
        Assert.Equal(host.GameAddress, match.Game_host);
        // Takes the text after the first colon, so the address must have the form host:port;
        // "name:5000" gives 5000.
        int port = int.Parse(match.Game_host!.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        ScriptedClient game = await ScriptedClient.ConnectAsync(port);
        C2G_EnterRoomResult entry = (await game.CallAsync<Game.C2G_EnterRoom_result>("C2G_EnterRoom", new Game.C2G_EnterRoom_args
        {
            Data = new TEnterRoomData { User_token = match.User_token, Room_token = match.Game_token, Class_type = cls, Is_promotion = false },
        })).Success!;
        return (game, entry);
    }

    [Fact]
    public async Task A_player_searches_enters_the_room_with_bots_and_gets_the_start_record()
    {
        await using LocalServerHost host = await StartAsync();
        // The first sign-in only creates the player and its name. The login below passes just the
        // guest id, so finding "Matcher" in the room later shows that the name was kept across
        // connections.
        var (newPlayer, _) = await SignInAsync(host, "guest-m", "Matcher");
        await newPlayer.DisposeAsync();
        await using ScriptedClient lobby = await ScriptedClient.ConnectAsync(host.LobbyPort);
        string token = (await PlatformLoginAsync(lobby, "guest-m")).Access_token!;
        Assert.Equal(NetErrorCode.Success, (await GameLoginAsync(lobby, "guest-m", token)).Net_err!.Code);
        {
            C2L_LobbyEnterResult enter = (await lobby.CallAsync<Lobby.C2L_LobbyEnter_result>("C2L_LobbyEnter", new Lobby.C2L_LobbyEnter_args())).Success!;
            Assert.Equal(NetErrorCode.Success, enter.Net_err!.Code);
            // A player with no battle under way must go through the search and not be sent
            // straight into a room.
            Assert.False(enter.Is_direct_join_battle);

            Lobby.L2C_SearchMatchCompleteNotify_args match = await SearchAsync(lobby);
            Assert.Equal(NetErrorCode.Success, match.Net_error!.Code);
            var (game, entry) = await EnterAsync(host, match);
            await using (game)
            {
                Assert.Equal(NetErrorCode.Success, entry.Net_err!.Code);
                Assert.True(entry.Player_id > 0);
                // On entry the list holds just the caller; the bots are announced afterwards, one
                // push each.
                Assert.Equal("Matcher", Assert.Single(entry.User_list!).Name);

                var bots = new List<WaitRoomUserInfo>();
                for (int i = 0; i < 4; i++)
                    bots.Add((await game.NotificationAsync<Game.G2C_UserJoinedNotify_args>("G2C_UserJoinedNotify")).User_info!);
                // The sign of the id tells bots from people: negative for a bot, positive for the
                // player. The check on the start record below selects bots by the same rule.
                Assert.All(bots, b => Assert.True(b.Player_id < 0));
                Assert.Equal(4, bots.Select(b => b.Player_id).Distinct().Count());
                Assert.Equal(1, (await game.NotificationAsync<Game.G2C_BattleAutoStartNotify_args>("G2C_BattleAutoStartNotify")).Remain_second);

                // Picks another class than the PYRO_MANIAC used on entry, so the start record
                // below can pass only if the later choice replaced the first.
                var ready = (await game.CallAsync<Game.C2G_ReadySelect_result>("C2G_ReadySelect", new Game.C2G_ReadySelect_args
                {
                    Data = new TReadySelectData { Class_type = CHARACTER_CLASS.BOMBER_QUEEN, Item1 = CRAFT_ID.MORPHINE, Item2 = CRAFT_ID.NONE },
                })).Success!;
                Assert.Equal(NetErrorCode.Success, ready.Net_err!.Code);
                // The player who readied gets the ready and class pushes too, not just the others
                // in the room.
                var readyNote = await game.NotificationAsync<Game.G2C_UserReadyNotify_args>("G2C_UserReadyNotify");
                Assert.Equal((entry.Player_id, true), (readyNote.Player_id, readyNote.B_ready));
                Assert.Equal(CHARACTER_CLASS.BOMBER_QUEEN,
                    (await game.NotificationAsync<Game.G2C_UserCharSelectNotify_args>("G2C_UserCharSelectNotify")).Char_type);

                TGameWillBeStartSoonInfo start = (await game.NotificationAsync<Game.G2C_GameWillBeStartSoonNotify_args>("G2C_GameWillBeStartSoonNotify")).Data!;
                Assert.Null(start.FindProblem());
                // One player and four bots make five.
                Assert.Equal(5, start.Game_user_list!.Count);
                GameUserInfo me = start.Game_user_list.Single(u => u.Player_id == entry.Player_id);
                Assert.Equal(CHARACTER_CLASS.BOMBER_QUEEN, me.Class_type);
                Assert.Contains(me.Craft_init_list!, c => c.Craft_id == CRAFT_ID.MORPHINE && c.Slot == CRAFT_SLOT.ITEM1);
                // Every bot is assigned to the sole human player through Ai_owner.
                Assert.All(start.Game_user_list.Where(u => u.Player_id < 0), b => Assert.Equal(entry.Player_id, b.Ai_owner));
            }
        }
    }

    [Fact]
    public async Task Two_players_in_one_room_see_each_other_join_and_ready()
    {
        // The long bot delay keeps bots out while the test runs; a bot's join push could otherwise
        // be read where Ben's is expected.
        await using LocalServerHost host = await StartAsync(new LocalServerOptions { Game = new() { BotFillDelay = TimeSpan.FromSeconds(30) } });
        var (lobbyA, _) = await SignInAsync(host, "guest-ra", "Ann");
        var (lobbyB, _) = await SignInAsync(host, "guest-rb", "Ben");
        await using (lobbyA)
        await using (lobbyB)
        {
            var matchA = await SearchAsync(lobbyA);
            var matchB = await SearchAsync(lobbyB);
            // Both searches lead to the same room, so the room token is shared, while the user
            // token differs for each seat.
            Assert.Equal(matchA.Game_token, matchB.Game_token);
            Assert.NotEqual(matchA.User_token, matchB.User_token);

            // Ann must enter first: Ben's entry then returns two users, and Ann is the one who
            // gets a join push.
            var (gameA, entryA) = await EnterAsync(host, matchA);
            var (gameB, entryB) = await EnterAsync(host, matchB, CHARACTER_CLASS.SILENT_HUNTER);
            await using (gameA)
            await using (gameB)
            {
                Assert.Equal(2, entryB.User_list!.Count);
                WaitRoomUserInfo joined = (await gameA.NotificationAsync<Game.G2C_UserJoinedNotify_args>("G2C_UserJoinedNotify")).User_info!;
                Assert.Equal(("Ben", entryB.Player_id), (joined.Name, joined.Player_id));

                // MACHINE_ELITE differs from the SILENT_HUNTER Ben entered with, so the push has
                // to carry the new choice.
                await gameB.CallAsync<Game.C2G_CharSelect_result>("C2G_CharSelect", new Game.C2G_CharSelect_args { Class_type = CHARACTER_CLASS.MACHINE_ELITE });
                var chosen = await gameA.NotificationAsync<Game.G2C_UserCharSelectNotify_args>("G2C_UserCharSelectNotify");
                Assert.Equal((entryB.Player_id, CHARACTER_CLASS.MACHINE_ELITE), (chosen.Player_id, chosen.Char_type));

                await gameB.CallAsync<Game.C2G_ReadySelect_result>("C2G_ReadySelect", new Game.C2G_ReadySelect_args
                {
                    Data = new TReadySelectData { Class_type = CHARACTER_CLASS.MACHINE_ELITE, Item1 = CRAFT_ID.NONE, Item2 = CRAFT_ID.NONE },
                });
                var ready = await gameA.NotificationAsync<Game.G2C_UserReadyNotify_args>("G2C_UserReadyNotify");
                Assert.Equal((entryB.Player_id, true), (ready.Player_id, ready.B_ready));

                var exit = (await gameB.CallAsync<Game.C2G_ExitRoom_result>("C2G_ExitRoom", new Game.C2G_ExitRoom_args())).Success!;
                Assert.True(exit.Is_succ);
                var left = await gameA.NotificationAsync<Game.G2C_UserLeftNotify_args>("G2C_UserLeftNotify");
                // The leave push names both the player who left and the room's master, here Ann,
                // the one remaining.
                Assert.Equal((entryB.Player_id, entryA.Player_id), (left.Player_id, left.Master_player_id));
            }
        }
    }

    /// <summary>
    /// Each text names the case in the test output and also selects the branch that spoils the
    /// entry.
    /// </summary>
    public static TheoryData<string> BadTokens() => new() { "unknown user", "room of another seat", "used twice" };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_seat_token_that_is_not_the_callers_is_refused(string how)
    {
        await using LocalServerHost host = await StartAsync(new LocalServerOptions { Game = new() { BotFillDelay = TimeSpan.FromSeconds(30) } });
        var (lobby, _) = await SignInAsync(host, "guest-t", "Tokens");
        await using (lobby)
        {
            var match = await SearchAsync(lobby);
            // Starts from valid data, so each case below breaks one thing only. "used twice"
            // leaves the data as it is and spends the token through another client first.
            var data = new TEnterRoomData { User_token = match.User_token, Room_token = match.Game_token, Class_type = CHARACTER_CLASS.RANDOM };
            if (how == "unknown user")
                data.User_token = "0123456789abcdef0123456789abcdef";
            if (how == "room of another seat")
                data.Room_token = "0123456789abcdef0123456789abcdef";
            // The first client is not disposed here, so the second attempt comes without an exit
            // call for that seat.
            if (how == "used twice")
                await (await EnterAsync(host, match)).Game.CallAsync<Game.C2G_Heartbeat_result>("C2G_Heartbeat", new Game.C2G_Heartbeat_args());

            await using ScriptedClient game = await ScriptedClient.ConnectAsync(host.GamePort);
            C2G_EnterRoomResult entry = (await game.CallAsync<Game.C2G_EnterRoom_result>("C2G_EnterRoom", new Game.C2G_EnterRoom_args { Data = data })).Success!;

            // All three cases give the same code and no user list, so the reply does not tell
            // which token was wrong.
            Assert.Equal(NetErrorCode.BattleRoomJoinFailed, entry.Net_err!.Code);
            Assert.Null(entry.User_list);
            // After the refusal the connection has no seat: a room call on it ends in a Thrift
            // application exception and not in a normal result.
            await Assert.ThrowsAsync<TApplicationException>(() =>
                game.CallAsync<Game.C2G_ReadyCancel_result>("C2G_ReadyCancel", new Game.C2G_ReadyCancel_args()));
        }
    }

    [Fact]
    public async Task A_cancelled_search_sends_no_match()
    {
        var delay = TimeSpan.FromSeconds(1);
        // Not the fixture's start: it shortens every match delay.
        await using LocalServerHost host = await LocalServerHost.StartAsync(new LocalServerOptions { Lobby = new() { MatchDelay = delay } });
        var (lobby, _) = await SignInAsync(host, "guest-c", "Cancel");
        await using (lobby)
        {
            await lobby.CallAsync<Lobby.C2L_SearchMatch_result>("C2L_SearchMatch", new Lobby.C2L_SearchMatch_args());
            var cancel = (await lobby.CallAsync<Lobby.C2L_CancelSearchMatch_result>("C2L_CancelSearchMatch", new Lobby.C2L_CancelSearchMatch_args())).Success!;
            Assert.Equal(NetErrorCode.Success, cancel.Net_err!.Code);
            // Half the delay separates the two searches, which makes their completion times
            // distinguishable.
            await Task.Delay(delay / 2);

            // A search started after the cancel is the only one that completes, a whole delay after it
            // started; the cancelled one would have completed half a delay after the start.
            var started = System.Diagnostics.Stopwatch.StartNew();
            var match = await SearchAsync(lobby);
            // The limit is 950 ms, with 50 ms allowed for timer inaccuracy; a surviving first
            // search would complete after about 500 ms. The stopwatch starts before the request is
            // sent, so transport time can only lengthen the reading.
            Assert.True(started.Elapsed >= delay - TimeSpan.FromMilliseconds(50), $"a match came {started.Elapsed.TotalMilliseconds} ms after the new search: the cancelled one");
            Assert.NotNull(match.User_token);
            // One seat over all rooms shows that the cancelled search reserved none.
            Assert.Single(host.Game.Rooms.SelectMany(r => r.Seats.Keys));
            // SearchAsync has already taken the expected push, so another one here would mean a
            // second match.
            Assert.DoesNotContain("L2C_SearchMatchCompleteNotify", lobby.Received());
        }
    }

    [Fact]
    public async Task A_broken_room_tells_its_players()
    {
        await using LocalServerHost host = await StartAsync(new LocalServerOptions { Game = new() { BotFillDelay = TimeSpan.FromSeconds(30) } });
        var (lobby, _) = await SignInAsync(host, "guest-br", "Broken");
        await using (lobby)
        {
            var (game, _) = await EnterAsync(host, await SearchAsync(lobby));
            await using (game)
            {
                // BreakRooms returns how many rooms it broke, here the one just entered. The
                // player is told by a push, and the room is gone from the server's list.
                Assert.Equal(1, host.Game.BreakRooms());

                var broken = await game.NotificationAsync<Game.G2C_BrokenRoomNotify_args>("G2C_BrokenRoomNotify");
                Assert.Equal(NetErrorCode.BattleRoomCreateFailed, broken.Net_err!.Code);
                Assert.Empty(host.Game.Rooms);
            }
        }
    }

    /// <summary>
    /// Both commands find the player by name and report whether they did. The ranking has to be
    /// pushed first, because the kick ends the connection.
    /// </summary>
    [Fact]
    public async Task Kick_and_ranking_are_pushed_on_command()
    {
        await using LocalServerHost host = await StartAsync();
        var (lobby, _) = await SignInAsync(host, "guest-k", "Kicked");
        await using (lobby)
        {
            Assert.True(host.Lobby.PushRanking("Kicked", new TRankingInfo { Current_rank = 7 }));
            var ranking = await lobby.NotificationAsync<Lobby.L2C_RankingNotify_args>("L2C_RankingNotify");
            Assert.Equal(7, ranking.Ranking!.Current_rank);

            Assert.True(host.Lobby.Kick("Kicked", NetErrorCode.KickMaintenance));
            var kick = await lobby.NotificationAsync<Lobby.L2C_KickNotify_args>("L2C_KickNotify");
            Assert.Equal(NetErrorCode.KickMaintenance, kick.Reason_code);
            // The kick push arrives before the connection closes, so the client can read the
            // reason; the bounded wait makes a connection that stays open fail the test instead of
            // hanging it.
            await lobby.Closed.WaitAsync(ScriptedClient.Wait);
            Assert.False(host.Lobby.Kick("Nobody", NetErrorCode.KickMaintenance));
        }
    }
}
