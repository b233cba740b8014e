/*
 * Runs custom rooms from reservation to start. C2G_UserRandomRoom reserves a seat under a fresh
 * user token, and C2G_EnterCustomRoom trades that token and the room's token for a membership;
 * only then do the flags, map, team and start calls work, since they find the room through the
 * session. The public calls hold the state lock from start to end, because they share the room
 * list, the seat index and the rooms themselves. A rule broken inside a room comes back as Net_err
 * in the result, while a call from outside a custom room, or an entry the server cannot admit,
 * throws CallRefusedException.
 */
using Kestrune.LocalServer.Generated.Game;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Game;

/// <summary>
/// Custom rooms: a player asks for a random room (an open one or a new one), enters it with its tokens
/// and his name; the first human is the master, who sets the flags word and starts the room once every
/// member is ready. Ready bots take seats so that one player can try it.
/// </summary>
public sealed partial class GameServer
{
    /// <summary>
    /// One instance serves all custom seats, because the token a seat is stored under is what tells
    /// them apart.
    /// </summary>
    static readonly SeatRequest CustomSeat = new(0, "", 1, new Dictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>>());

    public C2G_UserRandomRoomResult C2G_UserRandomRoom(GameSession s)
    {
        lock (state)
        {
            if (s.Room != null)
                return new C2G_UserRandomRoomResult { Net_err = Error(NetErrorCode.BattleRoomJoinFailed, "already in a room") };
            // Reserved seats count like members, so two requests cannot be promised the same last
            // place: with a room size of 4, three members and one open seat already make the room
            // full here.
            WaitRoom? room = rooms.FirstOrDefault(r => r.IsCustom && r.State == RoomState.Waiting && r.Members.Count + r.Seats.Count < options.RoomSize);
            if (room == null)
            {
                room = new WaitRoom(nextRoomId++, SessionTokens.New()) { IsCustom = true };
                rooms.Add(room);
                Log.LogInformation("game: custom room {Room} opened", room.Id);
            }
            string userToken = SessionTokens.New();
            // The seat is recorded twice: room.Seats counts towards the room's occupancy, and
            // seatRooms finds the room from the token alone. Both entries must be added and
            // removed together.
            room.Seats[userToken] = CustomSeat;
            seatRooms[userToken] = room;
            // Without this timer, a player who never enters would hold a place in the room for
            // good.
            After(room, options.SeatTimeout, () => DropUnusedSeat(room, userToken));
            return new C2G_UserRandomRoomResult { Net_err = Ok(), User_token = userToken, Game_token = room.Token };
        }
    }

    public C2G_EnterCustomRoomResult C2G_EnterCustomRoom(GameSession s, TEnterRoomData? data, string? user_name)
    {
        lock (state)
        {
            if (s.Room != null)
                return new C2G_EnterCustomRoomResult { Net_err = Error(NetErrorCode.BattleRoomJoinFailed, "already in a room") };
            // seatRooms is looked up by token alone, so the room found must still prove to be
            // custom, to match the room token and to hold the seat. All these failures give one
            // answer.
            if (data?.User_token == null || data.Room_token == null
                || !seatRooms.TryGetValue(data.User_token, out WaitRoom? room)
                || !room.IsCustom
                || !SessionTokens.FixedEquals(room.Token, data.Room_token)
                || !room.Seats.ContainsKey(data.User_token))
            {
                Log.LogInformation("game: connection {Id} refused: unknown custom seat", s.Connection.Id);
                return new C2G_EnterCustomRoomResult { Net_err = Error(NetErrorCode.BattleRoomJoinFailed, "unknown seat") };
            }
            if (room.State != RoomState.Waiting)
                return new C2G_EnterCustomRoomResult { Net_err = Error(NetErrorCode.TooLateBattleLoading, "the room has started") };
            // Only members count, as the caller's own seat is still among the seats. A reservation
            // alone does not ensure a place, because the bots seated with the first human may have
            // filled the room meanwhile.
            if (room.Members.Count >= options.RoomSize)
                return new C2G_EnterCustomRoomResult { Net_err = Error(NetErrorCode.BattleRoomJoinFailed, "the room is full") };
            // Comes before the seat is spent, so a caller refused here can try again with the same
            // tokens until the seat times out.
            if (!Admit(s.Connection))
                throw new CallRefusedException(TApplicationException.ExceptionType.InternalError, ServerFullText);

            room.Seats.Remove(data.User_token);
            seatRooms.Remove(data.User_token);
            // The initializers run in order: PlayerId takes the number and advances the counter,
            // so Name has to subtract one. With the counter at 3, the id is 3 and the fallback
            // name is "Player 3".
            var member = new RoomMember
            {
                PlayerId = room.NextPlayerId++,
                Name = MemberName(user_name, room.NextPlayerId - 1),
                Session = s,
                Class = IsChoosable(data.Class_type, room) ? data.Class_type : CHARACTER_CLASS.RANDOM,
            };
            // Must be read before the member is added, as he would then count as a human himself.
            bool first = !room.Humans.Any();
            room.Members.Add(member);
            s.Room = room;
            s.Member = member;
            Log.LogInformation("game: player {Player} entered custom room {Room}", member.PlayerId, room.Id);
            Broadcast(room, "G2C_UserJoinedNotify", new GameClientService.G2C_UserJoinedNotify_args { User_info = member.ToInfo() }, except: member);
            if (first)
                SeatCustomBots(room);

            // Built after the bots are seated, so the first human learns of them from this list;
            // no join notice is sent for them.
            return new C2G_EnterCustomRoomResult
            {
                Net_err = Ok(),
                Room_no = room.Id,
                User_list = room.Members.Select(m => m.ToInfo()).ToList(),
                Player_id = member.PlayerId,
                Dev_flag = room.DevFlag,
                Master_player_id = room.MasterPlayerId,
                Map_type = MapOf(room),
            };
        }
    }

    // The client's nickname as sent: no control characters, bounded, never empty.
    static string MemberName(string? name, int playerId)
    {
        // Control characters are dropped before the length is cut, so they use up none of it. A
        // name of only a tab and a space becomes a single space, which the next line replaces with
        // the player's number.
        string clean = new((name ?? "").Where(c => !char.IsControl(c)).Take(GameServerOptions.MaxNameLength).ToArray());
        return clean.Trim().Length > 0 ? clean : "Player " + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // Ready bots, so that a lone player can try a plain or a team room; they have no team until the room is a team room.
    void SeatCustomBots(WaitRoom room)
    {
        // Stops at the bot setting or the room size, whichever comes first: one human, a size of 4
        // and a setting of 5 give three bots.
        for (int bot = 1; bot <= options.CustomBots && room.Members.Count < options.RoomSize; bot++)
        {
            // Bots are ready from the start because C2G_StartGame refuses a room with any unready
            // member. Their classes cycle through Playable.
            var member = new RoomMember
            {
                PlayerId = room.NextBotId--,
                Name = "Bot " + bot.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Class = Playable[(bot - 1) % Playable.Length],
                Ready = true,
            };
            room.Members.Add(member);
        }
    }

    // A room is a team room once a player has chosen a team: then the bots take teams alternating A, B (and lose
    // them when no player has one), each change told to the room. A plain room's slots and battle show no teams.
    void SettleBotTeams(WaitRoom room)
    {
        bool teams = room.Humans.Any(m => m.Team != 0);
        int bot = 0;
        foreach (RoomMember m in room.Members.Where(m => m.IsBot).ToList())
        {
            // The counter advances for unchanged bots too, so a bot's team depends only on its
            // place among the bots: three bots get 1, 2, 1.
            sbyte team = teams ? (sbyte)(bot++ % 2 == 0 ? 1 : 2) : (sbyte)0;
            if (m.Team == team) continue;
            m.Team = team;
            Broadcast(room, "G2C_TeamSelectNotify", new GameClientService.G2C_TeamSelectNotify_args { Player_id = m.PlayerId, Team_idx = team });
        }
    }

    public C2G_DevFlagSetResult C2G_DevFlagSet(GameSession s, int dev_flag_bv)
    {
        lock (state)
        {
            RoomMember member = InCustomRoom(s, out WaitRoom room);
            if (member.PlayerId != room.MasterPlayerId)
                return new C2G_DevFlagSetResult { Net_err = Error(NetErrorCode.UnknownError, "only the room master sets the flags"), Dev_flag_bv = room.DevFlag };
            // Stored as sent, without a look at its bits; later entrants receive it as Dev_flag.
            room.DevFlag = dev_flag_bv;
            Broadcast(room, "G2C_DevFlagSetNotify", new GameClientService.G2C_DevFlagSetNotify_args { Dev_flag_bv = dev_flag_bv }, except: member);
            return new C2G_DevFlagSetResult { Net_err = Ok(), Dev_flag_bv = dev_flag_bv };
        }
    }

    public C2G_MapSelectResult C2G_MapSelect(GameSession s, sbyte map_type)
    {
        lock (state)
        {
            RoomMember member = InCustomRoom(s, out WaitRoom room);
            // Read before the checks so that each refusal can report the map still in force.
            sbyte current = (sbyte)MapOf(room);
            if (member.PlayerId != room.MasterPlayerId)
                return new C2G_MapSelectResult { Net_err = Error(NetErrorCode.UnknownError, "only the room master chooses the map"), Map_type = current };
            if (room.State != RoomState.Waiting)
                return new C2G_MapSelectResult { Net_err = Error(NetErrorCode.TooLateBattleLoading, "the room has started"), Map_type = current };
            // Without the design tables only the server's own map is known.
            if (map_type < 0 || (tables != null ? !tables.Maps.ContainsKey(map_type) : map_type != options.MapType))
                return new C2G_MapSelectResult { Net_err = Error(NetErrorCode.UnknownError, "no such map"), Map_type = current };
            // The cast loses nothing, as negative numbers were refused above.
            room.MapType = (byte)map_type;
            Log.LogInformation("game: custom room {Room} plays map {Map}", room.Id, map_type);
            Broadcast(room, "G2C_MasterMapSelectNotify", new GameClientService.G2C_MasterMapSelectNotify_args { Map_type = map_type }, except: member);
            return new C2G_MapSelectResult { Net_err = Ok(), Map_type = map_type };
        }
    }

    public C2G_TeamSelectResult C2G_TeamSelect(GameSession s, sbyte team_idx)
    {
        lock (state)
        {
            RoomMember member = InCustomRoom(s, out WaitRoom room);
            // 0 is valid and takes the player out of his team.
            if (team_idx is < 0 or > 2)
                return new C2G_TeamSelectResult { Net_err = Error(NetErrorCode.UnknownError, "no such team"), Team_idx = member.Team };
            member.Team = team_idx;
            Broadcast(room, "G2C_TeamSelectNotify", new GameClientService.G2C_TeamSelectNotify_args { Player_id = member.PlayerId, Team_idx = team_idx });
            // Has to follow the assignment above, since it reads the humans' teams: the first
            // choice gives the bots teams, and the last return to 0 clears them.
            SettleBotTeams(room);
            return new C2G_TeamSelectResult { Net_err = Ok(), Team_idx = team_idx };
        }
    }

    public C2G_StartGameResult C2G_StartGame(GameSession s)
    {
        lock (state)
        {
            RoomMember member = InCustomRoom(s, out WaitRoom room);
            if (member.PlayerId != room.MasterPlayerId)
                return new C2G_StartGameResult { Net_err = Error(NetErrorCode.UnknownError, "only the room master starts the room") };
            if (room.State != RoomState.Waiting)
                return new C2G_StartGameResult { Net_err = Error(NetErrorCode.TooLateBattleLoading, "the room has started") };
            // Bots count, so one human and one bot are enough.
            if (room.Members.Count < 2)
                return new C2G_StartGameResult { Net_err = Error(NetErrorCode.NeedMoreRoomUser, "a room needs two members") };
            if (room.Members.Any(m => !m.Ready))
                return new C2G_StartGameResult { Net_err = Error(NetErrorCode.UnknownError, "not every member is ready") };
            // A room where a player chose a team is a team room (the bots have one then): everyone needs one.
            if (room.Humans.Any(m => m.Team != 0) && room.Members.Any(m => m.Team == 0 && m.Class != CHARACTER_CLASS.OBSERVER))
                return new C2G_StartGameResult { Net_err = Error(NetErrorCode.UnknownError, "not every member has a team") };
            // Still under the lock the checks ran in, so nobody can enter or change team in
            // between.
            Start(room);
            return new C2G_StartGameResult { Net_err = Ok() };
        }
    }

    /// <summary>
    /// Call with the state lock held. It throws instead of returning an error because its callers
    /// each have their own result type.
    /// </summary>
    static RoomMember InCustomRoom(GameSession s, out WaitRoom room)
    {
        RoomMember member = InRoom(s);
        room = s.Room!;
        if (!room.IsCustom)
            throw new CallRefusedException(TApplicationException.ExceptionType.InvalidMessageType, "not in a custom room");
        return member;
    }
}
