/*
 * Brings a server to the point where a battle test can begin, and offers one-line wrappers for the
 * calls a client makes in battle. StartAsync starts the host, brings the humans in one after
 * another, moves the manual clock so bots take the open seats, has everyone ready up and, unless
 * told otherwise, reports their loading. What the server announces on the way is kept in Start,
 * Owners and Gas for the tests to compare with. Time in the game then moves only when a test
 * advances Clock. The call wrappers send over the given human's game connection and return the
 * server's answer unjudged, so refusals can be tested too.
 */
using Kestrune.Battle;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Game = Kestrune.Protocol.Game.GameClientService;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer.Battle;

/// <summary>One human in a battle: his lobby and game connections and his player id.</summary>
public sealed record Human(ScriptedClient Lobby, ScriptedClient Game, int PlayerId, string UserId, Kestrune.Protocol.Lobby.MyInfo AtStart);

/// <summary>
/// A local server on port 0 whose game timers run on a manual clock, with humans matched into one room
/// (bots fill the rest), every one loaded, so the round has begun.
/// </summary>
public sealed class BattleFixture : IAsyncDisposable
{
    /// <summary>
    /// Used both as the server's bot delay and as the time StartAsync advances, so the two cannot
    /// drift apart.
    /// </summary>
    public static readonly TimeSpan FillDelay = TimeSpan.FromSeconds(3);

    public ManualTime Clock { get; } = new();
    public LocalServerHost Host { get; private set; } = null!;
    /// <summary>
    /// Those from the lobby come first, in the order they entered, followed by those without an
    /// account. StartAsync relies on this order when it picks classes.
    /// </summary>
    public List<Human> Humans { get; } = [];
    /// <summary>
    /// Null until the start notice arrives in StartAsync. Bots, Row and Weapon read from it, so
    /// they cannot be used earlier.
    /// </summary>
    public TGameWillBeStartSoonInfo Start { get; private set; } = null!;
    /// <summary>
    /// From a bot's player id to the id of the human who runs it. Empty until LoadAllAsync has run.
    /// </summary>
    public Dictionary<int, int> Owners { get; } = [];
    public TBattleGaszoneInfo Gas { get; private set; } = null!;

    public Human A => Humans[0];
    /// <summary>
    /// Throws when the fixture was started with a single human.
    /// </summary>
    public Human B => Humans[1];

    /// <summary>
    /// Bots are told from humans by their negative player ids.
    /// </summary>
    public IEnumerable<GameUserInfo> Bots => Start.Game_user_list!.Where(u => u.Player_id < 0);

    public GameUserInfo Row(int playerId) => Start.Game_user_list!.Single(u => u.Player_id == playerId);

    /// <summary>
    /// Throws unless the server has exactly one room, so the humans must all fit into roomSize.
    /// </summary>
    public BattleRoom Battle => Host.Game.Rooms.Single().Battle!;

    /// <summary>Starts the server and matches <paramref name="humans"/> into a room of <paramref name="roomSize"/>; the round has begun when it returns.</summary>
    /// <param name="accountless">Humans after those who come from the lobby, on seats reserved for no account.</param>
    /// <param name="databasePath">The accounts file; none keeps them in memory.</param>
    /// <param name="rules">The lobby's rules; the shipped tables with the server defaults when none.</param>
    /// <param name="beforeEntry">Runs on the started server before the humans come in.</param>
    /// <param name="classes">The class of each human from the lobby, in order; the silent hunter for those past it.</param>
    public static async Task<BattleFixture> StartAsync(int humans = 2, int roomSize = 3, int playSeconds = 120, BattleRoomOptions? battle = null, bool load = true,
        Microsoft.Extensions.Logging.ILoggerFactory? logs = null, int accountless = 0, string? databasePath = null, Kestrune.LocalServer.Lobby.GameRules? rules = null,
        CRAFT_ID item1 = CRAFT_ID.NONE, CRAFT_ID item2 = CRAFT_ID.NONE, IReadOnlyList<TCraftInit>? accountlessCrafts = null,
        Func<LocalServerHost, Task>? beforeEntry = null, IReadOnlyList<CHARACTER_CLASS>? classes = null)
    {
        var f = new BattleFixture();
        // Only the game side gets the manual clock. The lobby keeps a short match delay of its
        // own, which advancing Clock is not meant to drive.
        f.Host = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            ContentFolder = null,
            DatabasePath = databasePath,
            LoggerFactory = logs ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            Lobby = new() { MatchDelay = TimeSpan.FromMilliseconds(50), Rules = rules },
            Game = new()
            {
                Clock = f.Clock,
                RoomSize = roomSize,
                BotFillDelay = FillDelay,
                AutoStartSeconds = 10,
                PlaytimeSeconds = playSeconds,
                Battle = battle ?? new BattleRoomOptions(),
            },
        });
        if (beforeEntry != null)
            await beforeEntry(f.Host);
        // Used for both room entry and the ready call, so the two name the same class for a human.
        CHARACTER_CLASS ClassOf(int i) => classes != null && i < classes.Count ? classes[i] : CHARACTER_CLASS.SILENT_HUNTER;
        for (int i = 0; i < humans; i++)
            f.Humans.Add(await f.EnterAsync("guest-b" + i, "Fighter" + i, ClassOf(i)));
        for (int i = 0; i < accountless; i++)
            f.Humans.Add(await f.EnterWithoutAccountAsync("Nobody" + i, accountlessCrafts ?? []));
        // Must follow the last entry, since the time passed here gives the open seats to bots: 2
        // humans in a room of 3 leave one bot.
        f.Clock.Advance(FillDelay);
        // Goes by index because the class depends on it. Positions from humans on are the
        // accountless ones, whose seats were reserved for the silent hunter.
        for (int i = 0; i < f.Humans.Count; i++)
            Assert.Equal(NetErrorCode.Success, (await f.Humans[i].Game.CallAsync<Game.C2G_ReadySelect_result>("C2G_ReadySelect", new Game.C2G_ReadySelect_args
            {
                Data = new TReadySelectData { Class_type = i < humans ? ClassOf(i) : CHARACTER_CLASS.SILENT_HUNTER, Item1 = item1, Item2 = item2 },
            })).Success!.Net_err!.Code);
        // Waits for the notice on every connection, and keeps the copy of the last human.
        foreach (Human h in f.Humans)
            f.Start = (await h.Game.NotificationAsync<Game.G2C_GameWillBeStartSoonNotify_args>("G2C_GameWillBeStartSoonNotify")).Data!;
        // With load off the round has not begun, Owners is empty and Gas is null; the test can
        // call LoadAllAsync itself when it is ready.
        if (load)
            await f.LoadAllAsync();
        return f;
    }

    public async Task LoadAllAsync()
    {
        // Everyone reports before anyone waits. In a single loop the first human would wait for
        // the notice that all have loaded while the second had not yet reported, and the test
        // would hang.
        foreach (Human h in Humans)
            Assert.Equal(NetErrorCode.Success, (await h.Game.CallAsync<Game.C2G_BattleResourceLoadingComplete_result>("C2G_BattleResourceLoadingComplete",
                new Game.C2G_BattleResourceLoadingComplete_args())).Success!.Net_err!.Code);
        foreach (Human h in Humans)
        {
            await h.Game.NotificationAsync<Game.G2C_AllUsersBattleResourceLoadingCompletedNotify_args>("G2C_AllUsersBattleResourceLoadingCompletedNotify");
            await h.Game.NotificationAsync<Game.G2C_BattleStartNotify_args>("G2C_BattleStartNotify");
            Gas = (await h.Game.NotificationAsync<Game.G2C_BattleGaszoneNotify_args>("G2C_BattleGaszoneNotify")).Info!;
            // Each human is told the owner of each bot. The indexer lets a repeat overwrite the
            // earlier entry where Add would throw: 2 humans and 1 bot give two notices but one
            // entry.
            foreach (GameUserInfo _ in Bots)
            {
                var appoint = await h.Game.NotificationAsync<Game.G2C_BattleAppointAIOwnerNotify_args>("G2C_BattleAppointAIOwnerNotify");
                Owners[appoint.Ai_player_id] = appoint.Owner_player_id;
            }
        }
    }

    async Task<Human> EnterAsync(string userId, string name, CHARACTER_CLASS cls)
    {
        var (lobby, user) = await SignInAsync(Host, userId, name);
        Assert.Equal(NetErrorCode.Success, (await lobby.CallAsync<Lobby.C2L_LobbyEnter_result>("C2L_LobbyEnter", new Lobby.C2L_LobbyEnter_args())).Success!.Net_err!.Code);
        await lobby.CallAsync<Lobby.C2L_SearchMatch_result>("C2L_SearchMatch", new Lobby.C2L_SearchMatch_args());
        // The match arrives as a notification, not in the answer to the search. Its two tokens are
        // what ties the new game connection to this lobby user.
        var match = await lobby.NotificationAsync<Lobby.L2C_SearchMatchCompleteNotify_args>("L2C_SearchMatchCompleteNotify");
        ScriptedClient game = await ScriptedClient.ConnectAsync(Host.GamePort);
        C2G_EnterRoomResult entry = (await game.CallAsync<Game.C2G_EnterRoom_result>("C2G_EnterRoom", new Game.C2G_EnterRoom_args
        {
            Data = new TEnterRoomData { User_token = match.User_token, Room_token = match.Game_token, Class_type = cls },
        })).Success!;
        Assert.Equal(NetErrorCode.Success, entry.Net_err!.Code);
        return new Human(lobby, game, entry.Player_id, userId, user.Base_info!);
    }

    async Task<Human> EnterWithoutAccountAsync(string name, IReadOnlyList<TCraftInit> crafts)
    {
        // Takes a seat directly from the game server, with account id 0 and no lobby. Crafts are
        // supplied for the silent hunter only, so the entry below must name that class.
        SeatTicket seat = Host.Game.Reserve(new SeatRequest(0, name, 1, new Dictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>> { [CHARACTER_CLASS.SILENT_HUNTER] = crafts }));
        ScriptedClient game = await ScriptedClient.ConnectAsync(Host.GamePort);
        C2G_EnterRoomResult entry = (await game.CallAsync<Game.C2G_EnterRoom_result>("C2G_EnterRoom", new Game.C2G_EnterRoom_args
        {
            Data = new TEnterRoomData { User_token = seat.UserToken, Room_token = seat.RoomToken, Class_type = CHARACTER_CLASS.SILENT_HUNTER },
        })).Success!;
        Assert.Equal(NetErrorCode.Success, entry.Net_err!.Code);
        // Lobby is null here despite its type, and AtStart is blank, so tests must not use either
        // for such a human.
        return new Human(null!, game, entry.Player_id, "", new Kestrune.Protocol.Lobby.MyInfo());
    }

    /// <summary>The first weapon craft the player holds.</summary>
    public CRAFT_ID Weapon(int playerId) => Row(playerId).Craft_init_list!.First(c => c.Slot == CRAFT_SLOT.CRAFT1).Craft_id;

    // ---- calls ----

    public static async Task<NetError> DamageAsync(Human by, int attacker, int victim, int damage, CRAFT_ID craft) =>
        (await by.Game.CallAsync<Game.C2G_BattleSendDamage_result>("C2G_BattleSendDamage", new Game.C2G_BattleSendDamage_args
        {
            Info = new TBattleSendDamageInfo { Attacker = attacker, Victim = victim, Damage = damage, Craft_id = craft },
        })).Success!.Net_err!;

    /// <summary>
    /// Returns the whole result and not just the error, because FillGearAsync needs the new total
    /// from it.
    /// </summary>
    public static async Task<C2G_BattleGearObtainedResult> GearAsync(Human by, int aiPlayerId, int amount, GearType type) =>
        (await by.Game.CallAsync<Game.C2G_BattleGearObtained_result>("C2G_BattleGearObtained", new Game.C2G_BattleGearObtained_args
        {
            Ai_player_id = aiPlayerId,
            Info = new TBattleGearObtainedInfo { Amount = amount, Gear_type = (sbyte)type },
        })).Success!;

    /// <summary>
    /// A point outside -128 to 127 does not survive the cast to sbyte.
    /// </summary>
    public static async Task<NetError> ReviveAsync(Human by, int point) =>
        (await by.Game.CallAsync<Game.C2G_BattlePlayerRevive_result>("C2G_BattlePlayerRevive", new Game.C2G_BattlePlayerRevive_args
        {
            Info = new TBattleReviveInfo { Regen = true, Regen_point_idx = (sbyte)point },
        })).Success!.Net_err!;

    /// <summary>
    /// The attacker is always the player named by rpcPlayerId, which need not be the sender's own
    /// id.
    /// </summary>
    public static async Task<NetError> AttackAsync(Human by, int rpcPlayerId) =>
        (await by.Game.CallAsync<Game.C2G_BattleAttack_result>("C2G_BattleAttack", new Game.C2G_BattleAttack_args
        {
            Rpc_player_id = rpcPlayerId,
            Info = new TBattleAttackInfo { Attacker_network_id = rpcPlayerId, Victim_network_id = 0, Tag = "", Collider_name = "" },
        })).Success!.Net_err!;

    /// <summary>
    /// Sends the info as given, so a test can pass contradictory hits, such as the gas as attacker
    /// with a weapon's craft.
    /// </summary>
    public static async Task<NetError> UnderAttackAsync(Human by, int rpcPlayerId, TBattleAttackInfo info) =>
        (await by.Game.CallAsync<Game.C2G_BattleUnderAttack_result>("C2G_BattleUnderAttack", new Game.C2G_BattleUnderAttack_args
        {
            Rpc_player_id = rpcPlayerId,
            Info = info,
        })).Success!.Net_err!;

    public static async Task<NetError> RelayAsync(Human by, byte[] payload) =>
        (await by.Game.CallAsync<Game.C2G_BattleRelayedBinary_result>("C2G_BattleRelayedBinary", new Game.C2G_BattleRelayedBinary_args
        {
            Payload = new TBattleRelayedBinaryPayload { Payload = payload },
        })).Success!.Net_err!;

    /// <summary>Field gear until the player holds at least <paramref name="wanted"/> (or his class's maximum).</summary>
    public static async Task<int> FillGearAsync(Human by, int wanted)
    {
        // Starts from 0 and not from what the player holds, which is known only after the first
        // answer. A wanted amount of 12, with 5 granted per call from nothing, takes three calls
        // and returns 15.
        int total = 0;
        for (int i = 0; i < 100 && total < wanted; i++)
        {
            C2G_BattleGearObtainedResult r = await GearAsync(by, 0, 5, GearType.field);
            Assert.Equal(NetErrorCode.Success, r.Net_err!.Code);
            // An unchanged total means no more gear fits, so the result can be below the wanted
            // amount; a caller who needs it all must check.
            if (r.Gear_total == total)
                break; // at the maximum
            total = r.Gear_total;
        }
        return total;
    }

    public static async Task<C2G_BattleUseCraftResult> UseCraftAsync(Human by, CRAFT_ID craft) =>
        (await by.Game.CallAsync<Game.C2G_BattleUseCraft_result>("C2G_BattleUseCraft", new Game.C2G_BattleUseCraft_args
        {
            Info = new TBattleUseCraftInfo { Craft_id = craft },
        })).Success!;

    public static byte[] Payload(string name, int sender) => NetBattle.BuildPayload(name, sender, []);

    /// <summary>
    /// Clients are closed before the host, so the server is still running when they leave. Humans
    /// without an account have no lobby connection to close.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (Human h in Humans)
        {
            await h.Game.DisposeAsync();
            if (h.Lobby is not null)
                await h.Lobby.DisposeAsync();
        }
        await Host.DisposeAsync();
    }
}
