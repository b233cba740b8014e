/*
 * Seats matched players in wait rooms, fills free places with bots, counts down and sends the
 * start record. Reserve hands out the tokens, C2G_EnterRoom turns them into a RoomMember,
 * FillWithBots moves the room from Waiting to Counting, and Start moves it to Started and, when
 * design tables and the map are there, attaches a BattleRoom to which the battle calls are passed
 * on. Close ends the room's timers and forgets its tokens. Client calls, connection events and
 * timers run on different threads, so rooms, seats and sessions are touched under one lock, which
 * private helpers such as Start, Leave and Broadcast expect their caller to hold.
 */
using Kestrune.LocalServer.Accounts;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.LocalServer.Generated.Game;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Game;

/// <summary>
/// The game server's wait rooms: matched players enter with the lobby's tokens, bots fill the room
/// after a short wait, the start countdown runs, and the start record goes out when it ends or when
/// every player is ready. The battle itself is not served: its calls are refused.
/// </summary>
public sealed partial class GameServer : WireServer, IGameServerHandler<GameSession>
{
    /// <summary>
    /// The order matters: bots take their classes from it in turn, and StartInfo picks from it by
    /// player id for a member who left his class at RANDOM.
    /// </summary>
    static readonly CHARACTER_CLASS[] Playable =
        [CHARACTER_CLASS.SILENT_HUNTER, CHARACTER_CLASS.MACHINE_ELITE, CHARACTER_CLASS.PYRO_MANIAC, CHARACTER_CLASS.BOMBER_QUEEN, CHARACTER_CLASS.BLOOD_STALKER];

    readonly GameServerOptions options;
    /// <summary>
    /// Guards the three collections below and the state of each room and its battle. The same
    /// thread may take it again, which Start needs when it calls BreakRooms with the lock already
    /// held.
    /// </summary>
    readonly Lock state = new();
    /// <summary>
    /// Keyed by connection id; an entry lives from OnConnected to OnDisconnected, whether or not
    /// the player is in a room.
    /// </summary>
    readonly Dictionary<int, GameSession> sessions = [];
    /// <summary>
    /// Finds the room from a player's user token alone. It mirrors the keys of each room's Seats
    /// until a battle begins; then Start removes the tokens here while Seats keeps them until
    /// Close.
    /// </summary>
    readonly Dictionary<string, WaitRoom> seatRooms = new(StringComparer.Ordinal);
    readonly List<WaitRoom> rooms = [];
    int nextRoomId = 1;

    /// <summary>
    /// Null when there are no design tables: then no BattleRoom is made, crafts and items go
    /// unchecked, and the start record gets fixed status values.
    /// </summary>
    readonly BattleTables? tables;
    /// <summary>
    /// Null when no accounts are kept: each carried battle item then counts as one use.
    /// </summary>
    readonly AccountStore? accounts;
    readonly int startTierType;

    public GameServer(GameServerOptions options, ILogger log, WireLimits limits, BattleTables? tables = null, AccountStore? accounts = null, int startTierType = 0)
        : base("game", log, limits)
    {
        this.options = options;
        this.tables = tables;
        this.accounts = accounts;
        this.startTierType = startTierType;
    }

    /// <summary>Rooms that have not closed, for commands and tests.</summary>
    public IReadOnlyList<WaitRoom> Rooms
    {
        get
        {
            // A copy, so that the caller can go through it without the lock while rooms open and
            // close. The WaitRoom objects in it are the live ones.
            lock (state)
                return rooms.ToList();
        }
    }

    /// <summary>Reserves a seat in the open room, or in a new one, and returns its tokens.</summary>
    public SeatTicket Reserve(SeatRequest player)
    {
        // Finding a free place and taking it happen under one lock, so two requests cannot both
        // get the last seat.
        lock (state)
        {
            // Reserved seats are counted, not members who have entered, because a ticket holder
            // may still be on his way. With a RoomSize of 5, five reservations fill the room and
            // the sixth opens a new one, even if nobody has entered yet.
            WaitRoom? room = rooms.FirstOrDefault(r => !r.IsCustom && r.State == RoomState.Waiting && r.Seats.Count < options.RoomSize);
            if (room == null)
            {
                room = new WaitRoom(nextRoomId++, SessionTokens.New());
                rooms.Add(room);
                Log.LogInformation("game: room {Room} opened", room.Id);
            }
            string userToken = SessionTokens.New();
            room.Seats[userToken] = player;
            seatRooms[userToken] = room;
            Log.LogInformation("game: seat in room {Room} reserved for account {Account}", room.Id, player.AccountId);
            // The timer is not stopped when the player enters; DropUnusedSeat looks for him and
            // leaves a used seat alone.
            After(room, options.SeatTimeout, () => DropUnusedSeat(room, userToken));
            return new SeatTicket(userToken, room.Token);
        }
    }

    /// <summary>Breaks up a room (every room when <paramref name="roomId"/> is null), telling its players why.</summary>
    public int BreakRooms(int? roomId = null, NetErrorCode reason = NetErrorCode.BattleRoomCreateFailed, string text = "The room was closed by the server.")
    {
        lock (state)
        {
            // A copy is needed because Close takes each room out of the list. An id that matches
            // no room gives an empty list and a result of 0.
            var broken = rooms.Where(r => roomId == null || r.Id == roomId).ToList();
            foreach (WaitRoom room in broken)
            {
                // A room in battle is ended through its BattleRoom, so the wait room's broken-room
                // notice below is not sent for it. If Fail already closes the room through the
                // Closed callback, the second Close returns at once.
                if (room.Battle != null)
                {
                    room.Battle.Fail();
                    Close(room);
                    Log.LogInformation("game: battle of room {Room} broken up", room.Id);
                    continue;
                }
                Broadcast(room, "G2C_BrokenRoomNotify",
                    new GameClientService.G2C_BrokenRoomNotify_args { Net_err = new NetError { Code = reason, Msg = text } });
                // Detaching the sessions after the notice lets these connections enter another
                // room, since C2G_EnterRoom refuses a session that still has one. It also makes a
                // later disconnect find nothing to leave.
                foreach (RoomMember m in room.Humans)
                    if (m.Session != null)
                    {
                        m.Session.Room = null;
                        m.Session.Member = null;
                    }
                Close(room);
                Log.LogInformation("game: room {Room} broken up", room.Id);
            }
            return broken.Count;
        }
    }

    // A battle streams small frames at a steady rate: waking a pool worker per frame cost more than the frame.
    protected override bool ServesOnLoop => true;

    // A connection counts as playing once it enters a room; until then it has the entering cap and deadline.
    protected override bool SignsIn => true;

    /// <summary>
    /// The lock covers just the session lookup; each handler that touches rooms takes it again for
    /// itself. The lookup throws for an unknown connection id, so OnConnected must have run before
    /// the first call.
    /// </summary>
    protected override TBase? Dispatch(WireConnection conn, string name, TProtocol iprot)
    {
        GameSession session;
        lock (state)
            session = sessions[conn.Id];
        TBase? result = GameServerService.Dispatch(this, session, name, iprot);
        return result;
    }

    protected override void OnConnected(WireConnection conn)
    {
        lock (state)
            sessions[conn.Id] = new GameSession(conn);
    }

    protected override void OnDisconnected(WireConnection conn)
    {
        // Removing the session first makes a second call for the same connection do nothing. In a
        // battle the BattleRoom decides what becomes of the player, and Leave is not called, so
        // this path keeps his member in the room; in a wait room he gives up his place and his
        // seat.
        lock (state)
        {
            if (sessions.Remove(conn.Id, out GameSession? session))
            {
                if (session.Room?.Battle is BattleRoom battle)
                    battle.Disconnected(session);
                else
                    Leave(session);
            }
        }
    }

    protected override void OnStopped()
    {
        // Closing cancels the rooms' timers, so no bot fill or countdown goes on after the stop.
        // The players get no notice from here.
        lock (state)
            foreach (WaitRoom room in rooms.ToList())
                Close(room);
    }

    public C2S_HeartbeatResult C2G_Heartbeat(GameSession context) => new() { Net_err = Ok() };

    /// <summary>
    /// Echoes the client's own timestamp, so that he can measure the round trip, and adds the
    /// server's time in Unix milliseconds. That time comes from the system clock, not from the
    /// clock in the options that drives the timers.
    /// </summary>
    public C2S_PingResult C2G_Ping(GameSession context, long client_timestamp, long server_timestamp) =>
        new() { Net_err = Ok(), Client_timestamp = client_timestamp, Server_timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };

    public C2G_EnterRoomResult C2G_EnterRoom(GameSession s, TEnterRoomData? data)
    {
        lock (state)
        {
            if (s.Room != null)
                return new C2G_EnterRoomResult { Net_err = Error(NetErrorCode.BattleRoomJoinFailed, "already in a room") };
            // The user token finds the room, and the room token must then belong to that same
            // room, so tokens from two different tickets do not work together. An expired seat, a
            // wrong token and a custom room get the same answer; which of them it was stays
            // untold.
            if (data?.User_token == null || data.Room_token == null
                || !seatRooms.TryGetValue(data.User_token, out WaitRoom? room)
                || !SessionTokens.FixedEquals(room.Token, data.Room_token)
                || !room.Seats.TryGetValue(data.User_token, out SeatRequest? player)
                || room.IsCustom)
            {
                Log.LogInformation("game: connection {Id} refused: unknown seat", s.Connection.Id);
                return new C2G_EnterRoomResult { Net_err = Error(NetErrorCode.BattleRoomJoinFailed, "unknown seat") };
            }
            if (room.State != RoomState.Waiting && room.State != RoomState.Counting)
                return new C2G_EnterRoomResult { Net_err = Error(NetErrorCode.TooLateBattleLoading, "the room has started") };
            // A seat stays in Seats after its player has entered, so the token still passes the
            // checks above. This is what stops a second connection from entering with it.
            if (room.Members.Any(m => m.Player == player))
                return new C2G_EnterRoomResult { Net_err = Error(NetErrorCode.BattleRoomJoinFailed, "the seat is taken") };
            // Comes after the other checks and before the first change to the room: a refused
            // connection does not use up an admission, and a full server leaves room and session
            // as they were.
            if (!Admit(s.Connection))
                throw new CallRefusedException(TApplicationException.ExceptionType.InternalError, ServerFullText);

            // A class that cannot be chosen does not refuse the entry; it becomes RANDOM, which
            // StartInfo later turns into a concrete class. The member starts out not ready.
            var member = new RoomMember
            {
                PlayerId = room.NextPlayerId++,
                Name = player.Name,
                Player = player,
                Session = s,
                Class = IsChoosable(data.Class_type) ? data.Class_type : CHARACTER_CLASS.RANDOM,
            };
            room.Members.Add(member);
            // Room and Member are set together here and cleared together in Leave and BreakRooms.
            // Handlers count on that when they use the room without a null check after InRoom.
            s.Room = room;
            s.Member = member;
            s.UserToken = data.User_token;
            Log.LogInformation("game: player {Player} entered room {Room}", member.PlayerId, room.Id);

            // The newcomer is left out because his reply lists all members, himself included.
            Broadcast(room, "G2C_UserJoinedNotify", new GameClientService.G2C_UserJoinedNotify_args { User_info = member.ToInfo() }, except: member);
            // Starts the bot timer once per room: the first player makes the count 1, the second
            // makes it 2, and a room that falls back to 0 is closed by Leave rather than used
            // again.
            if (room.Humans.Count() == 1)
                After(room, options.BotFillDelay, () => FillWithBots(room));
            if (room.State == RoomState.Counting)
                s.Connection.Send(FrameCodec.Notification("G2C_BattleAutoStartNotify",
                    new GameClientService.G2C_BattleAutoStartNotify_args { Remain_second = options.AutoStartSeconds }));

            return new C2G_EnterRoomResult
            {
                Net_err = Ok(),
                User_list = room.Members.Select(m => m.ToInfo()).ToList(),
                Player_id = member.PlayerId,
            };
        }
    }

    public C2G_ReadySelectResult C2G_ReadySelect(GameSession s, TReadySelectData? data)
    {
        lock (state)
        {
            // Throws for a session outside a room, which refuses the call; the room can be used
            // without a null check from here on.
            RoomMember member = InRoom(s);
            if (data == null || !IsChoosable(data.Class_type, s.Room!))
                return new C2G_ReadySelectResult { Net_err = Error(NetErrorCode.UnknownError, "no class chosen") };
            bool classChanged = member.Class != data.Class_type;
            member.Class = data.Class_type;
            // The items are stored as sent. StartInfo decides later whether the member may take
            // them along and how often he may use them.
            member.Item1 = data.Item1;
            member.Item2 = data.Item2;
            member.Ready = true;
            // Kept in a local because Start may break up the room, and that clears the session's
            // Room.
            WaitRoom room = s.Room!;
            if (classChanged)
                Broadcast(room, "G2C_UserCharSelectNotify", new GameClientService.G2C_UserCharSelectNotify_args { Player_id = member.PlayerId, Char_type = member.Class });
            Broadcast(room, "G2C_UserReadyNotify", new GameClientService.G2C_UserReadyNotify_args { Player_id = member.PlayerId, B_ready = true });
            // The last player to get ready cuts the countdown short. While the room is still
            // Waiting, readiness is just recorded, and FillWithBots looks at it once the bots are
            // in.
            if (room.State == RoomState.Counting && room.Humans.All(m => m.Ready))
                Start(room);
            return new C2G_ReadySelectResult { Net_err = Ok() };
        }
    }

    public C2G_ReadyCancelResult C2G_ReadyCancel(GameSession s)
    {
        lock (state)
        {
            RoomMember member = InRoom(s);
            // Does not stop a running countdown: its timer starts the room whether or not all are
            // ready. Cancelling prevents just the early start in C2G_ReadySelect.
            member.Ready = false;
            Broadcast(s.Room!, "G2C_UserReadyNotify", new GameClientService.G2C_UserReadyNotify_args { Player_id = member.PlayerId, B_ready = false });
            return new C2G_ReadyCancelResult { Net_err = Ok(), B_ready = false };
        }
    }

    public C2G_CharSelectResult C2G_CharSelect(GameSession s, CHARACTER_CLASS class_type)
    {
        lock (state)
        {
            RoomMember member = InRoom(s);
            // The refusal carries the class he still has, so that the client can go back to it.
            if (!IsChoosable(class_type, s.Room!))
                return new C2G_CharSelectResult { Net_err = Error(NetErrorCode.UnknownError, "not a playable class"), Class_type = member.Class };
            member.Class = class_type;
            Broadcast(s.Room!, "G2C_UserCharSelectNotify", new GameClientService.G2C_UserCharSelectNotify_args { Player_id = member.PlayerId, Char_type = class_type });
            return new C2G_CharSelectResult { Net_err = Ok(), Class_type = class_type };
        }
    }

    public C2G_ExitRoomResult C2G_ExitRoom(GameSession s)
    {
        lock (state)
        {
            // Called for its exception alone: a session outside a room is refused instead of being
            // told that it left.
            InRoom(s);
            // Out of the room, his connection's close no longer reaches the battle: he leaves it first, as a
            // disconnected player does, or he would stay in play for good and his bots with nobody.
            s.Room?.Battle?.Disconnected(s);
            Leave(s);
            return new C2G_ExitRoomResult { Net_err = Ok(), Is_succ = true };
        }
    }

    public C2G_BattleResourceLoadingCompleteResult C2G_BattleResourceLoadingComplete(GameSession s) => InBattle(s, b => b.LoadingComplete(s));
    public C2G_BattleRelayedBinaryResult C2G_BattleRelayedBinary(GameSession s, TBattleRelayedBinaryPayload? payload) => InBattle(s, b => b.Relay(s, payload));
    public C2G_SerializeViewResult C2G_SerializeView(GameSession s, TSerializeViewPayload? payload) => InBattle(s, b => b.SerializeView(s, payload));
    public C2G_BattleAttackResult C2G_BattleAttack(GameSession s, int rpc_player_id, TBattleAttackInfo? info) => InBattle(s, b => b.Attack(s, rpc_player_id, info));
    public C2G_BattleUnderAttackResult C2G_BattleUnderAttack(GameSession s, int rpc_player_id, TBattleAttackInfo? info) => InBattle(s, b => b.UnderAttack(s, rpc_player_id, info));
    public C2G_BattleGearObtainedResult C2G_BattleGearObtained(GameSession s, int ai_player_id, TBattleGearObtainedInfo? info) => InBattle(s, b => b.GearObtained(s, ai_player_id, info));

    /// <summary>
    /// The gear total goes back with an error as well as with a success, as UseCraft returns both.
    /// </summary>
    public C2G_BattleUseCraftResult C2G_BattleUseCraft(GameSession s, TBattleUseCraftInfo? info) => InBattle(s, b =>
    {
        (NetError error, int total) = b.UseCraft(s, info);
        return new C2G_BattleUseCraftResult { Net_err = error, Gear_total = total };
    });

    public C2G_BattleUseActionCraftResult C2G_BattleUseActionCraft(GameSession s, TBattleUseCraftInfo? info) => InBattle(s, b =>
    {
        (NetError error, int total) = b.UseCraft(s, info, action: true);
        return new C2G_BattleUseActionCraftResult { Net_err = error, Gear_total = total };
    });

    public C2G_BattleUseItemResult C2G_BattleUseItem(GameSession s, TBattleUseItemInfo? info) => InBattle(s, b => b.UseItem(s, info));
    public C2G_BattleSendDamageResult C2G_BattleSendDamage(GameSession s, TBattleSendDamageInfo? info) => InBattle(s, b => b.SendDamage(s, info));
    public C2G_BattleAddHealthPointResult C2G_BattleAddHealthPoint(GameSession s, TBattleAddHealthPointInfo? info) => InBattle(s, b => b.AddHealth(s, info));
    public C2G_BattlePlayerReviveResult C2G_BattlePlayerRevive(GameSession s, TBattleReviveInfo? info) => InBattle(s, b => b.Revive(s, info));
    public C2G_BattleGiveUpResult C2G_BattleGiveUp(GameSession s) => InBattle(s, b => b.GiveUp(s));

    /// <summary>
    /// Runs a battle call under the server's lock, so a BattleRoom sees one call or timer at a
    /// time. A session without a room, or whose room has no battle, is refused with an exception
    /// before the call is made.
    /// </summary>
    T InBattle<T>(GameSession s, Func<BattleRoom, T> call)
    {
        lock (state)
        {
            BattleRoom battle = s.Room?.Battle ?? throw new CallRefusedException(TApplicationException.ExceptionType.InvalidMessageType, "not in a battle");
            return call(battle);
        }
    }

    static RoomMember InRoom(GameSession s) =>
        s.Member ?? throw new CallRefusedException(TApplicationException.ExceptionType.InvalidMessageType, "not in a wait room");

    /// <summary>
    /// RANDOM counts as a choice although it is not in Playable, as StartInfo resolves it before
    /// the record goes out.
    /// </summary>
    static bool IsChoosable(CHARACTER_CLASS c) => Array.IndexOf(Playable, c) >= 0 || c == CHARACTER_CLASS.RANDOM;

    // A custom room may also be watched.
    static bool IsChoosable(CHARACTER_CLASS c, WaitRoom room) => IsChoosable(c) || (room.IsCustom && c == CHARACTER_CLASS.OBSERVER);

    /// <summary>
    /// Runs from the timer that the first player's entry sets, BotFillDelay later. At least one
    /// human is present then, because Leave closes a room without humans and so cancels this timer;
    /// the check that all humans are ready is therefore not met by an empty list.
    /// </summary>
    void FillWithBots(WaitRoom room)
    {
        if (room.State != RoomState.Waiting)
            return;
        int bot = 0;
        // Each bot takes the next class in Playable and starts again after the last. In a room of
        // 5 with two players, "Bot 1" to "Bot 3" become SILENT_HUNTER, MACHINE_ELITE and
        // PYRO_MANIAC. A full room gets none and goes straight on to the countdown.
        while (room.Members.Count < options.RoomSize)
        {
            bot++;
            var member = new RoomMember
            {
                PlayerId = room.NextBotId--,
                Name = "Bot " + bot.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Class = Playable[(bot - 1) % Playable.Length],
                Ready = true,
            };
            room.Members.Add(member);
            Broadcast(room, "G2C_UserJoinedNotify", new GameClientService.G2C_UserJoinedNotify_args { User_info = member.ToInfo() });
        }
        // From here on Reserve passes this room over, even though dropping the unused seats below
        // brings Seats under RoomSize again.
        room.State = RoomState.Counting;
        foreach (string token in room.Seats.Keys.ToList())
            if (!room.Members.Any(m => m.Session?.UserToken == token))
                DropSeat(room, token); // the room is full: seats nobody used are gone
        Log.LogInformation("game: room {Room} filled with {Bots} bot(s), starting in {Seconds} s", room.Id, bot, options.AutoStartSeconds);
        Broadcast(room, "G2C_BattleAutoStartNotify", new GameClientService.G2C_BattleAutoStartNotify_args { Remain_second = options.AutoStartSeconds });
        if (room.Humans.All(m => m.Ready))
            Start(room);
        else
            After(room, TimeSpan.FromSeconds(options.AutoStartSeconds), () =>
            {
                // C2G_ReadySelect may have started the room during the countdown, and that does
                // not cancel this timer. Without the check the room would start a second time.
                if (room.State == RoomState.Counting)
                    Start(room);
            });
    }

    void Start(WaitRoom room)
    {
        // Set before anything else, so that no further entry or countdown takes the room for one
        // that is still open.
        room.State = RoomState.Started;
        TGameWillBeStartSoonInfo info = StartInfo(room);
        string? problem = info.FindProblem();
        if (problem != null)
        {
            Log.LogError("game: room {Room} cannot start: {Problem}", room.Id, problem);
            // The room has no battle yet, so BreakRooms takes its wait room branch: the players
            // get the notice, and their sessions are free for another room.
            BreakRooms(room.Id, NetErrorCode.BattleRoomCreateFailed, "The room could not start.");
            return;
        }
        Log.LogInformation("game: room {Room} starts with {Count} participants", room.Id, room.Members.Count);
        // Without tables or a row for the map, the start record still goes out but no BattleRoom
        // exists, and InBattle refuses the battle calls that follow.
        if (tables != null && tables.Maps.TryGetValue(MapOf(room), out BattleMap? map))
        {
            // The battle schedules its work through After, so closing the room stops its timers
            // too. The second callback lets it run work under the server's lock, and Closed lets
            // it remove its room.
            room.Battle = new BattleRoom(room, info, tables, map, options.Battle, options.Clock, Log, accounts, startTierType,
                (delay, work) => After(room, delay, work), work => { lock (state) work(); }) { Closed = () => Close(room) };
            // The tokens have done their work once the battle exists; a later entry with one is
            // answered as an unknown seat.
            foreach (string token in room.Seats.Keys.ToList())
                seatRooms.Remove(token);
        }
        Broadcast(room, "G2C_GameWillBeStartSoonNotify", new GameClientService.G2C_GameWillBeStartSoonNotify_args { Data = info });
    }

    /// <summary>
    /// The start record: every member with a concrete class, the limits of its class row, its crafts and
    /// items, the battle's lives and a spawn point of its own below the map's count. A slot a player holds
    /// no craft in (an account made before new accounts held their crafts), and every slot of a bot, gets the
    /// class's start craft of that slot, as a new account holds it.
    /// </summary>
    public TGameWillBeStartSoonInfo StartInfo(WaitRoom room)
    {
        // Besides building the record this refills each member's ItemUses, and it takes no lock
        // itself, so a caller on a live server must hold it. Spawn points are drawn anew on each
        // call.
        var users = new List<GameUserInfo>();
        int master = room.MasterPlayerId;
        BattleMap? map = null;
        tables?.Maps.TryGetValue(MapOf(room), out map);
        // Without a map there are as many points as members. Shuffling the indices and handing
        // them out in order gives no two members the same one: with 8 points, five members get the
        // first five of a mixed 0 to 7.
        int spawnCount = map?.SpawnCount ?? room.Members.Count;
        int[] spawns = Enumerable.Range(0, spawnCount).ToArray();
        Random.Shared.Shuffle(spawns);
        for (int i = 0; i < room.Members.Count; i++)
        {
            RoomMember m = room.Members[i];
            // The choice follows from the player id, so it comes out the same on each call: id 7
            // gives 7 % 5 = 2, PYRO_MANIAC. The member himself keeps RANDOM; the concrete class
            // goes into the record.
            CHARACTER_CLASS cls = m.Class == CHARACTER_CLASS.RANDOM ? Playable[Math.Abs(m.PlayerId) % Playable.Length] : m.Class;
            var crafts = new List<TCraftInit>();
            // Item slots are skipped here because the items chosen in the wait room fill them
            // further down.
            if (m.Player != null && m.Player.Crafts.TryGetValue(cls, out IReadOnlyList<TCraftInit>? owned))
                foreach (TCraftInit c in owned)
                    if (c.Slot < CRAFT_SLOT.ITEM1 && MayCarry(m, cls, c, out int level))
                        crafts.Add(new TCraftInit { Craft_id = c.Craft_id, Slot = c.Slot, Level = level, Init_data = "" });
            // Runs after the member's own crafts, so a start craft takes just the slots still
            // empty. That includes a slot whose stored craft MayCarry turned down.
            if (tables != null)
                foreach (var first in Lobby.GameRules.StartCrafts(tables.Crafts.Values, cls))
                    if (!crafts.Any(c => c.Slot == first.slot))
                        crafts.Add(new TCraftInit { Craft_id = first.craftID, Slot = first.slot, Level = 1, Init_data = "" });
            m.ItemUses.Clear();
            foreach ((CRAFT_ID item, CRAFT_SLOT slot) in new[] { (m.Item1, CRAFT_SLOT.ITEM1), (m.Item2, CRAFT_SLOT.ITEM2) })
            {
                // The same item chosen twice is carried once, in ITEM1, with its whole count; the
                // second slot stays empty.
                if (item == CRAFT_ID.NONE || m.ItemUses.ContainsKey(item))
                    continue;
                int uses = ItemUses(m, item);
                if (uses <= 0)
                    continue; // an item the account holds none of stays home
                m.ItemUses[item] = uses;
                crafts.Add(new TCraftInit { Craft_id = item, Slot = slot, Level = 1, Init_data = "" });
            }
            Kestrune.Framework.Tables.CharacterInitData? row = null;
            tables?.Classes.TryGetValue(cls, out row);
            // Level and lives are clamped to 1 to 127 before the cast, as a larger number would
            // wrap in an sbyte. A bot has no SeatRequest and gets level 1, and its Ai_owner is the
            // room's master; for a human that field is 0.
            users.Add(new GameUserInfo
            {
                Name = m.Name,
                Level = (sbyte)Math.Clamp(m.Player?.Level ?? 1, 1, sbyte.MaxValue),
                Player_id = m.PlayerId,
                Ai_owner = m.IsBot ? master : 0,
                Class_type = cls,
                Costume_type = 0,
                Team_idx = m.Team,
                Life_count = (sbyte)Math.Clamp(tables == null ? 1 : options.Battle.LifeCount, 1, sbyte.MaxValue),
                // More members than spawn points leaves an index the start record's check refuses.
                Begin_map_point_idx = (sbyte)(i < spawns.Length ? spawns[i] : -1),
                Init_status = row == null
                    ? new TGameUserStatus { Max_health_point = 1000, Max_stamina = 100, Max_gear = 100 }
                    : new TGameUserStatus { Max_health_point = row.maxHealthPoint, Max_stamina = (int)row.maxStamina, Max_gear = row.maxGear },
                Craft_init_list = crafts,
            });
        }
        return new TGameWillBeStartSoonInfo
        {
            Game_user_list = users,
            Map_type = (sbyte)MapOf(room),
            Dev_flag_bv = room.DevFlag,
            Playtime_countdown_secs = options.PlaytimeSeconds,
            Alive_cutline = 1,
            Settings = new TBattleSettings { Point_first_kill = 100, Point_kill = 50, Point_damage = 1, Point_gear = 1, Point_lucky_box = 10 },
        };
    }

    /// <summary>
    /// Whether the member's class may carry an equipped craft (one of the design table made for it) and at
    /// which level: the stored one within the record's levels. A craft it may not is left home and logged.
    /// </summary>
    bool MayCarry(RoomMember m, CHARACTER_CLASS cls, TCraftInit c, out int level)
    {
        // A stored level below 1 counts as 1. Without tables there is no upper limit to apply, so
        // the craft passes with this level.
        level = Math.Max(1, (int)c.Level);
        if (tables == null)
            return true;
        if (!tables.MayCarry(cls, c.Slot, c.Craft_id))
        {
            Log.LogWarning("game: player {Player} equips craft {Craft}, which class {Class} does not carry; it stays home", m.PlayerId, (int)c.Craft_id, cls);
            return false;
        }
        // The lookup relies on tables.MayCarry having accepted the craft id. A stored level 9 with
        // a maxLevel of 5 gives 5. The inner Max keeps the upper bound at 1 or more, since Clamp
        // throws when its bounds are the wrong way round.
        level = Math.Clamp(level, 1, Math.Max(1, tables.Crafts[c.Craft_id].maxLevel));
        return true;
    }

    /// <summary>How often a member may use a battle item: the account's count of it; once for a player without an account (a custom room's).</summary>
    int ItemUses(RoomMember m, CRAFT_ID item)
    {
        // Something that is no battle item counts as zero uses, and StartInfo leaves it out of the
        // record.
        if (tables != null && !tables.BattleItems.Contains(item))
            return 0;
        long account = m.Player?.AccountId ?? 0;
        if (accounts == null || account == 0)
            return 1;
        return accounts.Read(tx => tx.ItemCount(account, (int)item));
    }

    byte MapOf(WaitRoom room) => room.MapType ?? options.MapType;

    void Leave(GameSession s)
    {
        WaitRoom? room = s.Room;
        RoomMember? member = s.Member;
        // Clearing the session first makes a second Leave return at the null check below.
        s.Room = null;
        s.Member = null;
        if (room == null || member == null)
            return;
        // Goes before the checks that follow: Humans must no longer count him, the notice is not
        // sent to him, and the master id in it is the one that holds without him.
        room.Members.Remove(member);
        if (s.UserToken != null)
            DropSeat(room, s.UserToken);
        Log.LogInformation("game: player {Player} left room {Room}", member.PlayerId, room.Id);
        // Bots do not keep a room open. It closes as well when seats are reserved but not yet
        // entered, and Close drops those tokens.
        if (!room.Humans.Any())
        {
            Close(room);
            return;
        }
        Broadcast(room, "G2C_UserLeftNotify", new GameClientService.G2C_UserLeftNotify_args { Player_id = member.PlayerId, Master_player_id = room.MasterPlayerId });
    }

    /// <summary>
    /// Runs once per reservation when SeatTimeout is over. A room in which the last open seat
    /// lapses and nobody has entered is closed, or it would stay in the list with no timer left to
    /// end it.
    /// </summary>
    void DropUnusedSeat(WaitRoom room, string token)
    {
        if (room.Members.Any(m => m.Session?.UserToken == token))
            return;
        DropSeat(room, token);
        if (!room.Humans.Any() && room.Seats.Count == 0)
            Close(room);
    }

    /// <summary>
    /// Both maps must lose the token together: one left in seatRooms would still lead to the room,
    /// and one left in Seats would still take up a place.
    /// </summary>
    void DropSeat(WaitRoom room, string token)
    {
        room.Seats.Remove(token);
        seatRooms.Remove(token);
    }

    void Close(WaitRoom room)
    {
        // Makes closing twice harmless, which matters because a battle's Closed callback and
        // BreakRooms can both get here.
        if (room.State == RoomState.Closed)
            return;
        room.State = RoomState.Closed;
        // Drops the work that After still has waiting for this room. Close tells the players
        // nothing; a caller who wants them to know must broadcast first, while the members can
        // still be reached.
        room.Timers.Cancel();
        foreach (string token in room.Seats.Keys)
            seatRooms.Remove(token);
        room.Seats.Clear();
        rooms.Remove(room);
        Log.LogInformation("game: room {Room} closed", room.Id);
    }

    void Broadcast(WaitRoom room, string name, TBase args, RoomMember? except = null)
    {
        // Encoded once and sent to all as the same bytes. Bots have no session and are skipped.
        byte[] frame = FrameCodec.Notification(name, args);
        foreach (RoomMember m in room.Members)
            if (m != except && m.Session != null)
                m.Session.Connection.Send(frame);
    }

    // Runs work under the lock after a delay, unless the room has closed by then.
    void After(WaitRoom room, TimeSpan delay, Action work)
    {
        // Each timer of the room shares this token, so one Cancel in Close ends them all.
        CancellationToken token = room.Timers.Token;
        // The delay follows the clock in the options, so a test clock can drive it. A cancelled
        // delay does not run to completion, and the continuation is then skipped. The work runs on
        // a pool thread, not inside this call, even with a delay of zero.
        _ = Task.Delay(delay, options.Clock, token).ContinueWith(_ =>
        {
            lock (state)
            {
                // The delay may have ended just before the room closed, with this thread still
                // waiting for the lock; the check keeps the work off a closed room.
                if (token.IsCancellationRequested)
                    return;
                // Nobody awaits this task, so an exception from the work would go unseen if it
                // were not logged here.
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    Log.LogError(e, "game: timer of room {Room} failed", room.Id);
                }
            }
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    static NetError Ok() => new() { Code = NetErrorCode.Success };

    static NetError Error(NetErrorCode code, string text) => new() { Code = code, Msg = text };
}
