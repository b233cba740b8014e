/*
 * Plays custom rooms over the wire as a master and, where the rule needs one, a guest, and checks
 * who may change the room, who is told and when the game may start. EnterAsync brings a client in
 * by asking for a room's tokens and then spending them on the same connection. The order of entry
 * matters, because the first to enter becomes master and later clients join that room. The other
 * helpers wrap one call each, and the tests compare its answer with the notification the other
 * member receives.
 */
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Game = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.Tests.LocalServer;

/// <summary>Custom rooms on the local game server, spoken to by scripted clients.</summary>
public class CustomRoomTests
{
    /// <summary>
    /// Only the token step is asserted here; the entry result goes back unchecked for the test to
    /// examine. The caller owns the client, and disposing it closes the connection, which the room
    /// treats as leaving.
    /// </summary>
    static async Task<(ScriptedClient Client, C2G_EnterCustomRoomResult Entry)> EnterAsync(LocalServerHost host, string name, CHARACTER_CLASS cls = CHARACTER_CLASS.SILENT_HUNTER)
    {
        ScriptedClient client = await ScriptedClient.ConnectAsync(host.GamePort);
        C2G_UserRandomRoomResult room = (await client.CallAsync<Game.C2G_UserRandomRoom_result>("C2G_UserRandomRoom", new Game.C2G_UserRandomRoom_args())).Success!;
        Assert.Equal(NetErrorCode.Success, room.Net_err!.Code);
        C2G_EnterCustomRoomResult entry = (await client.CallAsync<Game.C2G_EnterCustomRoom_result>("C2G_EnterCustomRoom", new Game.C2G_EnterCustomRoom_args
        {
            Data = new TEnterRoomData { User_token = room.User_token, Room_token = room.Game_token, Class_type = cls },
            User_name = name,
        })).Success!;
        return (client, entry);
    }

    /// <summary>
    /// Returns the code without asserting it, since many tests expect a refusal.
    /// </summary>
    static async Task<NetErrorCode> StartGameAsync(ScriptedClient c) =>
        (await c.CallAsync<Game.C2G_StartGame_result>("C2G_StartGame", new Game.C2G_StartGame_args())).Success!.Net_err!.Code;

    /// <summary>
    /// Fails the test if the choice is refused. The class sent here may differ from the one given
    /// on entry, and it is the one the start record shows.
    /// </summary>
    static async Task ReadyAsync(ScriptedClient c, CHARACTER_CLASS cls) =>
        Assert.Equal(NetErrorCode.Success, (await c.CallAsync<Game.C2G_ReadySelect_result>("C2G_ReadySelect", new Game.C2G_ReadySelect_args
        {
            Data = new TReadySelectData { Class_type = cls, Item1 = CRAFT_ID.NONE, Item2 = CRAFT_ID.NONE },
        })).Success!.Net_err!.Code);

    /// <summary>
    /// Returns the whole result, because a refused answer also carries the map the room still has.
    /// </summary>
    static async Task<C2G_MapSelectResult> MapSelectAsync(ScriptedClient c, sbyte map) =>
        (await c.CallAsync<Game.C2G_MapSelect_result>("C2G_MapSelect", new Game.C2G_MapSelect_args { Map_type = map })).Success!;

    [Fact]
    public async Task Only_the_master_chooses_a_map_of_the_table_and_the_others_are_told()
    {
        await using LocalServerHost host = await StartAsync();
        var (master, first) = await EnterAsync(host, "Host");
        await using (master)
        {
            var (guest, _) = await EnterAsync(host, "Guest");
            await using (guest)
            {
                // Map 0 is a valid choice, as the master's call below shows, so this refusal can
                // only be about who asks.
                Assert.Equal(NetErrorCode.UnknownError, (await MapSelectAsync(guest, 0)).Net_err!.Code);
                C2G_MapSelectResult unknown = await MapSelectAsync(master, 99);
                // The answer to the unknown map 99 repeats the map the master saw on entry: the
                // failed choice changed nothing.
                Assert.Equal((NetErrorCode.UnknownError, (sbyte)first.Map_type), (unknown.Net_err!.Code, unknown.Map_type));

                C2G_MapSelectResult chosen = await MapSelectAsync(master, 0);
                Assert.Equal((NetErrorCode.Success, (sbyte)0), (chosen.Net_err!.Code, chosen.Map_type));
                Assert.Equal(0, (await guest.NotificationAsync<Game.G2C_MasterMapSelectNotify_args>("G2C_MasterMapSelectNotify")).Map_type);
                // The guest's own call after the master's: a notice to the master would be queued by its answer.
                Assert.Equal(NetErrorCode.UnknownError, (await MapSelectAsync(guest, 0)).Net_err!.Code);
                Assert.DoesNotContain("G2C_MasterMapSelectNotify", master.Received());
            }
        }
    }

    [Fact]
    public async Task The_first_player_is_master_with_ready_bots_and_only_the_master_sets_flags_and_starts()
    {
        await using LocalServerHost host = await StartAsync();
        var (master, first) = await EnterAsync(host, "Host\u0007Name");
        await using (master)
        {
            Assert.Equal(NetErrorCode.Success, first.Net_err!.Code);
            Assert.Equal(first.Player_id, first.Master_player_id);
            // The player and two bots.
            Assert.Equal(3, first.User_list!.Count);
            // The name was sent with the control character U+0007 in it, and the server has taken
            // that out.
            Assert.Equal("HostName", first.User_list.Single(u => u.Player_id == first.Player_id).Name);
            // Bots have negative player ids, which is how these tests tell them from people.
            var bots = first.User_list.Where(u => u.Player_id < 0).ToList();
            Assert.All(bots, b => Assert.True(b.B_ready));
            Assert.All(bots, b => Assert.Equal((0, (sbyte)0), (b.Costume_type, b.Team_idx)));   // a plain room shows no teams

            var (guest, second) = await EnterAsync(host, "Guest");
            await using (guest)
            {
                Assert.Equal(first.Room_no, second.Room_no);
                Assert.Equal(first.Player_id, second.Master_player_id);
                Assert.Equal("Guest", (await master.NotificationAsync<Game.G2C_UserJoinedNotify_args>("G2C_UserJoinedNotify")).User_info!.Name);

                // The guest may neither set the flags nor start.
                var refused = (await guest.CallAsync<Game.C2G_DevFlagSet_result>("C2G_DevFlagSet", new Game.C2G_DevFlagSet_args { Dev_flag_bv = 4 })).Success!;
                // The refused value 4 differs from the 16 the master sets next, so a notice caused
                // by this call could not pass for the master's.
                Assert.NotEqual(NetErrorCode.Success, refused.Net_err!.Code);
                Assert.NotEqual(NetErrorCode.Success, await StartGameAsync(guest));

                Assert.Equal(NetErrorCode.Success, (await master.CallAsync<Game.C2G_DevFlagSet_result>("C2G_DevFlagSet", new Game.C2G_DevFlagSet_args { Dev_flag_bv = 16 })).Success!.Net_err!.Code);
                Assert.Equal(16, (await guest.NotificationAsync<Game.G2C_DevFlagSetNotify_args>("G2C_DevFlagSetNotify")).Dev_flag_bv);

                // Not every member ready: refused; then all ready and an observer: the record comes.
                await ReadyAsync(master, CHARACTER_CLASS.PYRO_MANIAC);
                // The bots are ready from the start and the master has just become so, which
                // leaves the guest as the only one holding up the game.
                Assert.NotEqual(NetErrorCode.Success, await StartGameAsync(master));
                await ReadyAsync(guest, CHARACTER_CLASS.OBSERVER);
                Assert.Equal(NetErrorCode.Success, await StartGameAsync(master));
                TGameWillBeStartSoonInfo start = (await guest.NotificationAsync<Game.G2C_GameWillBeStartSoonNotify_args>("G2C_GameWillBeStartSoonNotify")).Data!;
                Assert.Null(start.FindProblem());
                Assert.Equal(16, start.Dev_flag_bv);
                // Master, guest and two bots: the observer is listed like the others.
                Assert.Equal(4, start.Game_user_list!.Count);
                Assert.Equal(CHARACTER_CLASS.OBSERVER, start.Game_user_list.Single(u => u.Player_id == second.Player_id).Class_type);
                // Nobody chose a team, so the bots stay without one too and all four have team 0.
                Assert.All(start.Game_user_list, u => Assert.Equal(0, u.Team_idx));
            }
        }
    }

    [Fact]
    public async Task A_team_room_starts_only_when_everyone_has_a_team_and_a_leaving_master_hands_over()
    {
        // Without bots the master is alone, which makes the room too small to start.
        await using LocalServerHost host = await StartAsync(new LocalServerOptions { Game = new() { CustomBots = 0 } });
        var (master, first) = await EnterAsync(host, "A");
        Assert.Single(first.User_list!);
        // The master is not ready yet either, but the code names the missing player.
        Assert.Equal(NetErrorCode.NeedMoreRoomUser, await StartGameAsync(master));
        var (guest, second) = await EnterAsync(host, "B");
        await using (guest)
        {
            // The master's block is the inner one so that its client is disposed while the guest
            // is still connected. Nested the other way round, nobody would be left to hear of the
            // handover.
            await using (master)
            {
                await master.NotificationAsync<Game.G2C_UserJoinedNotify_args>("G2C_UserJoinedNotify");
                var team = (await master.CallAsync<Game.C2G_TeamSelect_result>("C2G_TeamSelect", new Game.C2G_TeamSelect_args { Team_idx = 1 })).Success!;
                Assert.Equal(NetErrorCode.Success, team.Net_err!.Code);
                var note = await guest.NotificationAsync<Game.G2C_TeamSelectNotify_args>("G2C_TeamSelectNotify");
                Assert.Equal((first.Player_id, (sbyte)1), (note.Player_id, note.Team_idx));
                await ReadyAsync(master, CHARACTER_CLASS.SILENT_HUNTER);
                await ReadyAsync(guest, CHARACTER_CLASS.SILENT_HUNTER);
                Assert.NotEqual(NetErrorCode.Success, await StartGameAsync(master));  // the guest has no team
            }
            // The master's connection closed: the guest is master now.
            var left = await guest.NotificationAsync<Game.G2C_UserLeftNotify_args>("G2C_UserLeftNotify");
            // One notice carries both facts: who left, and who is master from now on.
            Assert.Equal((first.Player_id, second.Player_id), (left.Player_id, left.Master_player_id));
            // The same code the first master got when alone: the guest's call is now judged by the
            // size of the room.
            Assert.Equal(NetErrorCode.NeedMoreRoomUser, await StartGameAsync(guest));
        }
    }

    [Fact]
    public async Task The_bots_take_teams_A_and_B_once_a_player_chooses_one_and_the_team_room_starts()
    {
        await using LocalServerHost host = await StartAsync();
        var (master, first) = await EnterAsync(host, "A");
        await using (master)
        {
            // Kept in the order of the user list, because the teams are handed out in that order
            // and the checks below go by index.
            var bots = first.User_list!.Where(u => u.Player_id < 0).Select(u => u.Player_id).ToList();
            Assert.Equal(2, bots.Count);
            Assert.Equal(NetErrorCode.Success, (await master.CallAsync<Game.C2G_TeamSelect_result>("C2G_TeamSelect", new Game.C2G_TeamSelect_args { Team_idx = 2 })).Success!.Net_err!.Code);
            var notes = new List<(int, sbyte)>();
            for (int i = 0; i < 3; i++)
            {
                // One choice causes three notices, the player's own and one for each bot, and the
                // master receives all of them.
                var note = await master.NotificationAsync<Game.G2C_TeamSelectNotify_args>("G2C_TeamSelectNotify");
                notes.Add((note.Player_id, note.Team_idx));
            }
            // The comparison is ordered. The bots alternate 1, 2 from the first one on, whatever
            // the player took: with the player on 2, team 1 gets one member and team 2 gets two.
            Assert.Equal([(first.Player_id, (sbyte)2), (bots[0], (sbyte)1), (bots[1], (sbyte)2)], notes);

            // Only the player has to report ready; the bots already are, and they now have teams.
            await ReadyAsync(master, CHARACTER_CLASS.SILENT_HUNTER);
            Assert.Equal(NetErrorCode.Success, await StartGameAsync(master));
            TGameWillBeStartSoonInfo start = (await master.NotificationAsync<Game.G2C_GameWillBeStartSoonNotify_args>("G2C_GameWillBeStartSoonNotify")).Data!;
            // The record sent at the start must repeat the teams announced in the notices.
            Assert.Equal([1, 2], bots.Select(b => start.Game_user_list!.Single(u => u.Player_id == b).Team_idx));
        }
    }
}
