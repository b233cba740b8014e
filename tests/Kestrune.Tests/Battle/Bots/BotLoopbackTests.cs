/*
 * Plays one match between a real client stack and a local server on loopback, with a bot in the
 * second seat. The client reserves a seat, connects, reports ready and waits for the start record,
 * then builds the map and round by hand as the scene would. From there the server's appointment
 * must produce a controller, whose walk ends in a gear claim visible in the server's own state.
 * Two clocks are involved: the server's moves only through Advance, the client's only through the
 * frames that Until steps.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Game;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Characters;
using Kestrune.Tests.LocalServer;
using Kestrune.Tests.Session;
using H = Kestrune.Protocol.Game.GameClientService.NotifyHandler;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle.Bots;

/// <summary>
/// The local server appoints the room's bot to this client on loopback: the client's round makes the bot's
/// controller, and the bot's gear claim reaches the server in the bot's name.
/// </summary>
public sealed class BotLoopbackTests : IDisposable
{
    // Six spawn points round one gear point, as many as the server's map has.
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] } ],
          "spawnPoints": [ [-4, 0, -4], [4, 0, -4], [-4, 0, 4], [4, 0, 4], [0, 0, -5], [0, 0, 5] ],
          "gearPoints": [ { "position": [0, 1, 0], "amount": [10, 20], "spin": false } ],
          "walkable": [ { "center": [0, 0, 0], "size": [40, 40] } ] }
        """;

    readonly SessionFixture fx = new();
    /// <summary>
    /// Given to the server as its clock; the bot's fill delay of three seconds passes only when the
    /// test advances it.
    /// </summary>
    readonly ManualTime clock = new();
    readonly RoundFakes fakes = new();
    readonly LocalServerHost server;
    readonly CharacterSettingsManager table;
    readonly Func<string, GameObject?> loadTemplate = ResourceSeam.LoadTemplate;

    public BotLoopbackTests()
    {
        // Two seats and one human leave one seat for a bot. The constructor blocks until the
        // server is up, because the test needs its port.
        server = LocalServerHost.StartAsync(new LocalServerOptions
        {
            ContentFolder = null,
            Game = new() { Clock = clock, RoomSize = 2, BotFillDelay = TimeSpan.FromSeconds(3), AutoStartSeconds = 600, PlaytimeSeconds = 300 },
        }).GetAwaiter().GetResult();
        // Drops any connection and instance an earlier test left in the static client before this
        // one connects.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        BattleLayers.Apply();
        var tableGo = new GameObject("CharacterSettingsManager");
        // Inactive while the component is added, so the class rows are in place before activation
        // wakes the table.
        tableGo.SetActive(false);
        table = tableGo.AddComponent<CharacterSettingsManager>();
        table.charactersInitData = [.. CharacterTemplates.Classes.Select(c => CharacterWorld.Row(c))];
        tableGo.SetActive(true);
        Resources.RegisterTemplate(CharacterManager.DefaultAiControllerName, static go => go.AddComponent<AiRemotePlayerController>());
        ResourceSeam.LoadTemplate = static name => Resources.Load<GameObject>(name);
    }

    /// <summary>
    /// The order matters: the round and both rooms go first, then the client's connection, then the
    /// server. The three frames of zero length let the client process what the shutdown queued
    /// before its instance is released; the fixtures that carry the framework go last.
    /// </summary>
    public void Dispose()
    {
        ResourceSeam.LoadTemplate = loadTemplate;
        H.OnG2C_GameWillBeStartSoonNotify = null;
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        if (NetMatchRoom.ExistInstance()) Object.DestroyImmediate(NetMatchRoom.I.gameObject);
        NetBattle.Close();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetBattle.ReleaseInstance();
        // The table may already have been destroyed with its scene, so it is checked first.
        if (table.Exists()) Object.DestroyImmediate(table.gameObject);
        fakes.Dispose();
        fx.Dispose();
    }

    // Client frames until the condition holds, bounded by wall-clock time. While it waits on the server the
    // client's clock keeps pace with the wall clock (its time-outs mean what they say); else each frame is 1/30 s.
    bool Until(Func<bool> condition, double wallSeconds = 30, bool paced = true)
    {
        var watch = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (watch.Elapsed.TotalSeconds < wallSeconds)
        {
            // Tested before each step, so a condition that already holds costs no frame.
            if (condition()) return true;
            var now = watch.Elapsed;
            // A paced step is the real time since the last one, capped at 1/30 s. After a long
            // stall the client's clock falls behind the wall clock but never runs ahead of it.
            fx.Framework.Step(paced ? Math.Min(1.0 / 30, (now - last).TotalSeconds) : 1.0 / 30);
            last = now;
            Thread.Yield();
        }
        // The last step may have met the condition just as the time ran out, so it is tested once
        // more.
        return condition();
    }

    [Fact]
    public void The_server_appoints_the_bot_to_this_client_which_walks_it_and_claims_its_gear_in_its_name()
    {
        var noCrafts = new Dictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>>();
        var match = NetMatchRoom.I;
        // The seat is reserved directly on the server; the two tokens of the ticket are what
        // admits the client when it connects.
        SeatTicket mine = server.Game.Reserve(new SeatRequest(0, "Alice", 3, noCrafts));
        C2G_EnterRoomResult? entered = null;
        Exception? error = null;
        NetBattle.ConnectBattle("127.0.0.1", server.GamePort, mine.UserToken, mine.RoomToken, CHARACTER_CLASS.SILENT_HUNTER, false,
            r => entered = r, null, e => error = e, null, e => error = e);
        // An error ends the wait as well, so a refused connection shows up as that error and not
        // as a time-out.
        Assert.True(Until(() => entered is not null || error is not null));
        Assert.Null(error);
        int me = entered!.Player_id;
        NetBattle.I.KeepAliveClock = static () => 0f;  // no pings while the two clocks go their own ways
        TGameWillBeStartSoonInfo? start = null;
        // Set before the clock moves and the client reports ready, since the start notice could
        // otherwise arrive with nobody listening.
        H.OnG2C_GameWillBeStartSoonNotify = i => start = i;
        clock.Advance(TimeSpan.FromSeconds(3));  // the bot fills the second seat
        NetBattle.MatchReadySelect(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_ID.NONE, CRAFT_ID.NONE, _ => { }, e => error = e);
        Assert.True(Until(() => start is not null), "no start record");
        // Bots have negative player ids. Single also fails if the server seated none or more than
        // one.
        int bot = Assert.Single(start!.Game_user_list!, u => u.Player_id < 0).Player_id;

        // The map scene: its level, the character factory and the round.
        match.roomInfo = new ClientRoomInfo { localPlayerID = me, roomGUID = "room", initData = start };
        // The level and the character factory must stand before the BattleManager is added,
        // because the round draws on both.
        MapLevelBuilder.Build(MapLevel.Read(Level, "test", new ContentErrors()));
        var characters = new GameObject("CharacterManager").AddComponent<CharacterManager>();
        BattleParts.Spawner = () => characters;
        new GameObject("BattleManager").AddComponent<BattleManager>();

        // The appointment comes from the server over the network, so this wait is paced by real
        // time.
        Assert.True(Until(() => NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsAiPlayer(bot)), "the bot was not appointed to this client");
        var controller = Assert.IsType<AiRemotePlayerController>(NetBattleRoom.I.GetAiPlayer(bot));
        Assert.Equal(bot, controller.targetPlayer!.PlayerID);
        Assert.Equal(me, controller.hostUserId);
        Assert.Null(error);

        // The server's own record of the bot, read in process. A claim that only changed client
        // state would leave it at zero.
        var fighter = server.Game.Rooms.Single().Battle!.Find(bot)!;
        // Unpaced frames let the bot sit out its pause and walk faster than real time.
        Assert.True(Until(() => fighter.FieldGear > 0, 60, paced: false), "the bot's gear claim did not reach the server");
        // The gear point offers 10 to 20, and a bot claims the minimum.
        Assert.Equal(10, fighter.FieldGear);
        Assert.InRange(Vector3.Distance(controller.targetPlayer.transform.position, Vector3.Zero), 0f, 1.5f);
    }
}
