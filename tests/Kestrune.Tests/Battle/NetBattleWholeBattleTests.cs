/*
 * Runs battles end to end: a real client battle connection talks to a local server in the test
 * process, with a scripted second human and two bots in the same room. The constructor starts the
 * server and hooks the client's static notice handlers, which turn incoming notices into text
 * lines in a shared list. StartTwo carries both humans from seat reservation to a playing round,
 * and the tests then act through either side and wait for the lines or for Bob's notifications.
 * Server time moves by advancing the manual clock, while network answers are awaited in real time
 * by pumping the client's host.
 */
using Kestrune.Battle;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.LocalServer;
using Kestrune.Tests.Session;
using H = Kestrune.Protocol.Game.GameClientService.NotifyHandler;
using Game = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.Tests.Battle;

/// <summary>
/// A battle through the client's own battle connection against the local server (manual clock), beside a
/// scripted second human and two bots. The bots stand still: nothing drives them yet.
/// </summary>
public sealed class NetBattleWholeBattleTests : IDisposable
{
    /// <summary>
    /// Owns the framework host that Until pumps; the client's callbacks are waited for through it,
    /// so it is disposed last.
    /// </summary>
    readonly SessionFixture fx = new();
    /// <summary>
    /// Handed to the server as its clock. Bot filling, revives, gas and the end of the round
    /// therefore wait for an Advance in the test, however long the network takes.
    /// </summary>
    readonly ManualTime clock = new();
    readonly LocalServerHost server;
    /// <summary>
    /// Notices in order of arrival, one line of text for each. Nothing is ever removed, so a line
    /// stays findable after later steps and its wording must be distinct enough not to match an
    /// earlier event.
    /// </summary>
    readonly List<string> seen = [];

    public NetBattleWholeBattleTests()
    {
        // A constructor cannot await, so the start is blocked on. AutoStartSeconds is 600, far
        // beyond the 3 seconds StartTwo advances, so the round begins because both humans are
        // ready and not because a wait ran out.
        server = LocalServerHost.StartAsync(new LocalServerOptions
        {
            ContentFolder = null,
            Game = new() { Clock = clock, RoomSize = 4, BotFillDelay = TimeSpan.FromSeconds(3), AutoStartSeconds = 600, PlaytimeSeconds = 300 },
        }).GetAwaiter().GetResult();
        // Clears a connection and instance left from before, ahead of hooking the handlers, so
        // that old traffic does not end up in the list.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Keeps the record before adding its line: whoever waits for "start record" may then read
        // the field without a null check.
        H.OnG2C_GameWillBeStartSoonNotify = i => { start = i; seen.Add("start record"); };
        H.OnG2C_AllUsersBattleResourceLoadingCompletedNotify = () => seen.Add("all loaded");
        H.OnG2C_BattleStartNotify = () => seen.Add("start");
        H.OnG2C_BattleGaszoneNotify = _ => seen.Add("gas");
        H.OnG2C_BattleAppointAIOwnerNotify = (bot, owner) => seen.Add("appoint " + Id(bot) + " to " + Id(owner));
        H.OnG2C_BattleAttackNotify = (rpc, from, _) => seen.Add("attack " + Id(rpc));
        H.OnG2C_BattlePlayerDeadNotify = (id, i) => seen.Add("dead " + Id(id) + " by " + Id(i!.Attacker_id));
        H.OnG2C_BattleReviveNotify = (id, _) => seen.Add("revive " + Id(id));
        H.OnG2C_BattlePlayerRetireNotify = (id, _) => seen.Add("retire " + Id(id));
        H.OnG2C_BattlePlayerResultNotify = (id, r) => seen.Add("result " + Id(id) + " rank " + r!.Info!.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
        H.OnG2C_BattleEndNotify = (timeover, _) => seen.Add("end " + (timeover ? "on time" : "early"));
    }

    /// <summary>
    /// The player list of the coming round, null until the start notice. StartTwo reads the bots'
    /// ids from it, and the first test reads Bob's craft.
    /// </summary>
    TGameWillBeStartSoonInfo? start;

    public void Dispose()
    {
        // The handlers are static and capture this instance's list, so left in place they would
        // outlive the test. Reflection clears them by name prefix, which also covers the extra
        // ones a single test hooks.
        foreach (var field in typeof(H).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (field.Name.StartsWith("OnG2C_", StringComparison.Ordinal))
                field.SetValue(null, null);
        // The shutdown order matters: handlers go first so that late notices are not recorded, the
        // client closes while the server still runs, and a few more frames let the client settle
        // before its instance is released and the host disposed.
        fx.Framework.Host.Step();
        NetBattle.Close();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetBattle.ReleaseInstance();
        fx.Dispose();
    }

    /// <summary>
    /// Gives false when the condition does not come true in time instead of throwing, so callers
    /// wrap it in an assert.
    /// </summary>
    bool Until(Func<bool> condition) => LobbyPump.Until(fx.Framework.Host, condition, seconds: 300);

    /// <summary>
    /// Matches the whole line, not a part of it, and passes at once if the line has already come.
    /// </summary>
    bool Saw(string line) => Until(() => seen.Contains(line));

    // A generous ceiling: a loaded machine may be slow to answer, never this slow.
    static T Wait<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromMinutes(3)).GetAwaiter().GetResult();

    /// <summary>
    /// The client's player and Bob (a scripted second human, on the seat of <paramref name="bobAccount"/> when given)
    /// ready, load and start; the round plays when it returns, both bots appointed to the client.
    /// </summary>
    (int Me, int Him, int[] Bots, ScriptedClient Bob) StartTwo(long bobAccount = 0, CRAFT_ID bobItem = CRAFT_ID.NONE)
    {
        // Shared by both seats: neither brings craft data of its own.
        var noCrafts = new Dictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>>();
        GamePump.Make();
        // The reservation yields the two tokens that the connection must present to take the seat.
        SeatTicket mine = server.Game.Reserve(new SeatRequest(0, "Alice", 3, noCrafts));
        C2G_EnterRoomResult? entered = null;
        NetBattle.ConnectBattle("127.0.0.1", server.GamePort, mine.UserToken, mine.RoomToken, CHARACTER_CLASS.SILENT_HUNTER, false,
            r => entered = r, null, e => error = e, null, e => error = e);
        // Waiting for either outcome lets a refused connection fail straight away on the next
        // assert, with its exception shown, instead of using up the whole wait.
        Assert.True(Until(() => entered is not null || error is not null));
        Assert.Null(error);
        int me = entered!.Player_id;

        SeatTicket theirs = server.Game.Reserve(new SeatRequest(bobAccount, "Bob", 3, noCrafts));
        ScriptedClient bob = Wait(ScriptedClient.ConnectAsync(server.GamePort));
        int him = Wait(bob.CallAsync<Game.C2G_EnterRoom_result>("C2G_EnterRoom", new Game.C2G_EnterRoom_args
        {
            Data = new TEnterRoomData { User_token = theirs.UserToken, Room_token = theirs.RoomToken, Class_type = CHARACTER_CLASS.SILENT_HUNTER },
        })).Success!.Player_id;
        // Equal to BotFillDelay. Two of the four seats are taken by now, so the remaining two go
        // to bots.
        clock.Advance(TimeSpan.FromSeconds(3));
        NetBattle.MatchReadySelect(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_ID.NONE, CRAFT_ID.NONE, _ => { }, e => error = e);
        Wait(bob.CallAsync<Game.C2G_ReadySelect_result>("C2G_ReadySelect", new Game.C2G_ReadySelect_args
        {
            Data = new TReadySelectData { Class_type = CHARACTER_CLASS.SILENT_HUNTER, Item1 = bobItem, Item2 = CRAFT_ID.NONE },
        }));
        Assert.True(Saw("start record"));
        // Bots carry negative player ids, which is how they are told from the humans in the
        // record. With four seats and two humans, two must be left.
        int[] bots = start!.Game_user_list!.Where(u => u.Player_id < 0).Select(u => u.Player_id).ToArray();
        Assert.Equal(2, bots.Length);

        // Loading, then the start, the gas and the bots given to the first human.
        NetBattle.BattleResourceLoadingComplete(_ => { }, e => error = e);
        // Both humans report their loading before the start is waited for, as the start is
        // expected after the notice that everybody has loaded.
        Wait(bob.CallAsync<Game.C2G_BattleResourceLoadingComplete_result>("C2G_BattleResourceLoadingComplete", new Game.C2G_BattleResourceLoadingComplete_args()));
        Assert.True(Saw("start") && Saw("gas"));
        Assert.All(bots, b => Assert.True(Saw("appoint " + b + " to " + me)));
        Assert.True(seen.IndexOf("all loaded") < seen.IndexOf("start"));
        return (me, him, bots, bob);
    }

    /// <summary>
    /// Shared by the error callbacks of the client's calls, a later failure replacing an earlier
    /// one. The tests assert at their end that it is still null, so a failure in a call whose reply
    /// is ignored still surfaces.
    /// </summary>
    Exception? error;

    [Fact]
    public void A_round_runs_from_loading_to_the_results_through_the_client_connection()
    {
        var (me, him, bots, bob) = StartTwo();
        try
        {
            // The client's attack reaches Bob only.
            NetBattle.BattleAttack(me, new TBattleAttackInfo { Attacker_network_id = me, Victim_network_id = him, Tag = "", Collider_name = "" });
            Assert.Equal(me, Wait(bob.NotificationAsync<Game.G2C_BattleAttackNotify_args>("G2C_BattleAttackNotify")).Rpc_player_id);

            // Bob kills a bot: the death goes to all and the server revives the bot.
            CRAFT_ID bow = start!.Game_user_list!.Single(u => u.Player_id == him).Craft_init_list!.First(c => c.Slot == CRAFT_SLOT.CRAFT1).Craft_id;
            // Three hits of 40 make 120 damage, which must be enough for the death notice. The
            // attacker is named in each report, so the death is credited to Bob.
            for (int i = 0; i < 3; i++)
                Wait(bob.CallAsync<Game.C2G_BattleSendDamage_result>("C2G_BattleSendDamage", new Game.C2G_BattleSendDamage_args
                {
                    Info = new TBattleSendDamageInfo { Attacker = him, Victim = bots[0], Damage = 40, Craft_id = bow },
                }));
            Assert.True(Saw("dead " + bots[0] + " by " + him));
            // The bot's revive needs nothing but time: no call is made for it, unlike the client's
            // player further down.
            clock.Advance(TimeSpan.FromSeconds(10));
            Assert.True(Saw("revive " + bots[0]));

            // The client's player dies in the gas and revives with his own notice.
            clock.Advance(TimeSpan.FromSeconds(70)); // well into the gas
            // Twenty reports of 5 make 100 damage. They come from the client itself, with the gas
            // as attacker, so the death line must name the gas and not a player.
            for (int i = 0; i < 20; i++)
                NetBattle.BattleSendDamage(new TBattleSendDamageInfo { Attacker = BattleRoom.GasAttacker, Victim = me, Damage = 5, Craft_id = (CRAFT_ID)(-2) }, null);
            Assert.True(Saw("dead " + me + " by " + BattleRoom.GasAttacker));
            clock.Advance(TimeSpan.FromSeconds(10));
            // Time alone is not relied on here: the client asks for its own revive once the 10
            // seconds have passed.
            NetBattle.BattleRevive(0, true);
            Assert.True(Saw("revive " + me));

            // He gives up: retired with his result, his bots go to Bob, and he watches on.
            NetBattle.BattleGiveUp(_ => { }, e => error = e);
            Assert.True(Saw("retire " + me));
            // The first to leave a room of four gets the last rank, 4.
            Assert.True(Saw("result " + me + " rank 4"));
            // Bob's notifications are read in order. The first two are the appointments from the
            // start of the round, both to the client; the next two come from the give-up and name
            // Bob. Reading just two would test the old owners.
            var appointed = Enumerable.Range(0, 4).Select(_ => Wait(bob.NotificationAsync<Game.G2C_BattleAppointAIOwnerNotify_args>("G2C_BattleAppointAIOwnerNotify"))).ToList();
            Assert.Equal([me, me, him, him], appointed.Select(a => a.Owner_player_id));
            // Bob attacks after the client has retired, and the client must still hear of it,
            // which shows that it stays in the room as a watcher.
            Wait(bob.CallAsync<Game.C2G_BattleAttack_result>("C2G_BattleAttack", new Game.C2G_BattleAttack_args
            {
                Rpc_player_id = him,
                Info = new TBattleAttackInfo { Attacker_network_id = him, Victim_network_id = me, Tag = "", Collider_name = "" },
            }));
            Assert.True(Saw("attack " + him));

            // The round ends on time: one result per human.
            clock.Advance(TimeSpan.FromSeconds(306));
            // The client may have left by now (a client closes after its result), so the end is checked at Bob.
            Assert.True(Wait(bob.NotificationAsync<Game.G2C_BattleEndNotify_args>("G2C_BattleEndNotify")).B_timeover);
            // Bob is the human still playing at the end, so he takes rank 1.
            Assert.Equal((sbyte)1, Wait(bob.NotificationAsync<Game.G2C_BattlePlayerResultNotify_args>("G2C_BattlePlayerResultNotify")).Result!.Info!.Rank);
            // Two results are given out, yet the client's list holds one, its own from the
            // give-up. Bob's result must not have reached it.
            Assert.Single(seen, s => s.StartsWith("result ", StringComparison.Ordinal));
            Assert.DoesNotContain("attack " + me, seen);
            Assert.Null(error);
        }
        finally
        {
            // Wait takes a task with a value, so the continuation supplies a dummy 0. It runs even
            // if the disposal fails, so such a failure does not hide the one that ended the test.
            // Bob leaves here, before Dispose stops the server.
            Wait(bob.DisposeAsync().AsTask().ContinueWith(_ => 0, TaskScheduler.Default));
        }
    }

    static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_second_client_sees_the_gas_hits_the_item_and_craft_uses_the_gas_announcement_and_the_servers_time()
    {
        // Hooked before StartTwo, so that notices sent while the round starts are not missed.
        H.OnG2C_BattleUnderAttackNotify = (victim, by, info) => seen.Add("hit " + Text(victim) + " by " + Text(info!.Attacker_network_id) + " " + info.Craft_id);
        H.OnG2C_BattleUseCraftNotify = (id, info) => seen.Add("craft " + Text(id) + " " + info!.Craft_id);
        H.OnG2C_BattleUseItemNotify = (id, _) => seen.Add("item " + Text(id));
        H.OnG2C_BattleAnnounceNotify = info => seen.Add("announce " + info!.Announce_type);
        H.OnG2C_PingNotify = time => seen.Add("ping " + Text(time));
        TBattleGaszoneInfo? gas = null;
        // Replaces the constructor's handler instead of adding to it, so it must write the "gas"
        // line itself: StartTwo waits for that line. The info is kept for its start time.
        H.OnG2C_BattleGaszoneNotify = info => { gas = info; seen.Add("gas"); };
        long account = server.Accounts.Run(tx =>
        {
            // Bob gets a stored account with two of the item, so that spending one leaves a count
            // that differs from both the full and the empty one.
            long a = tx.CreateAccount("Bob", 0, 0, 0);
            tx.SetItemCount(a, (int)CRAFT_ID.MORPHINE, 2);
            return a;
        });
        // Reads the store afresh on every call, which makes it usable as a polled condition.
        int Held() => server.Accounts.Read(tx => tx.ItemCount(account, (int)CRAFT_ID.MORPHINE));

        var (me, him, bots, bob) = StartTwo(account, CRAFT_ID.MORPHINE);
        try
        {
            // The server's time, on its interval of the round's clock.
            clock.Advance(new BattleRoomOptions().PingInterval);
            Assert.True(Until(() => seen.Any(l => l.StartsWith("ping ", StringComparison.Ordinal))));

            // Bob spends a battle item: the others hear of the craft and of the item, his account holds one less.
            int cost = BattleTables.Load(Kestrune.LocalServer.Lobby.GameRules.DefaultTablesFolder()).GearCost(CRAFT_ID.MORPHINE);
            // There is no step expression: the server's own total drives the loop. If the cost
            // were 12 and every 5 granted in full, the totals would run 5, 10, 15 and the loop
            // would stop after three calls. The assert inside ends the test if a grant adds
            // nothing, which would otherwise loop forever.
            for (int gear = 0; gear < cost;)
            {
                var got = Wait(bob.CallAsync<Game.C2G_BattleGearObtained_result>("C2G_BattleGearObtained", new Game.C2G_BattleGearObtained_args
                {
                    Ai_player_id = 0,
                    Info = new TBattleGearObtainedInfo { Amount = 5, Gear_type = (sbyte)GearType.field },
                })).Success!;
                Assert.True(got.Gear_total > gear, "gear stopped short of the item's cost");
                gear = got.Gear_total;
            }
            var used = Wait(bob.CallAsync<Game.C2G_BattleUseCraft_result>("C2G_BattleUseCraft", new Game.C2G_BattleUseCraft_args
            {
                Info = new TBattleUseCraftInfo { Craft_id = CRAFT_ID.MORPHINE },
            })).Success!;
            Assert.Equal(NetErrorCode.Success, used.Net_err!.Code);
            Assert.True(Saw("craft " + him + " " + CRAFT_ID.MORPHINE) && Saw("item " + him));
            // Two held, one spent. The count is polled because the stored value may change later
            // than the notices arrive.
            Assert.True(Until(() => Held() == 1));

            // The gas spreads: announced to all; then it hurts Bob, whose client reports it, and the client hears.
            clock.Advance(TimeSpan.FromSeconds(gas!.Start_seconds));
            Assert.True(Saw("announce " + AnnounceType.GasZoneStart));
            // Bob reports a hit on himself: sender and victim are both his id, and the attacker is
            // the gas.
            var hurt = Wait(bob.CallAsync<Game.C2G_BattleUnderAttack_result>("C2G_BattleUnderAttack", new Game.C2G_BattleUnderAttack_args
            {
                Rpc_player_id = him,
                Info = new TBattleAttackInfo { Attacker_network_id = BattleRoom.GasAttacker, Victim_network_id = him, Craft_id = CRAFT_ID.GAS_ZONE, Tag = "", Collider_name = "" },
            })).Success!;
            Assert.Equal(NetErrorCode.Success, hurt.Net_err!.Code);
            Assert.True(Saw("hit " + him + " by " + BattleRoom.GasAttacker + " " + CRAFT_ID.GAS_ZONE));

            // The client's own gas hit goes to Bob and never comes back to it.
            NetBattle.BattleUnderAttack(me, new TBattleAttackInfo { Attacker_network_id = BattleRoom.GasAttacker, Victim_network_id = me, Craft_id = CRAFT_ID.GAS_ZONE, Tag = "", Collider_name = "" });
            // Bob's own earlier report would be read here first if the server had echoed it to
            // him, so finding the client's id also shows that a report does not return to its
            // sender.
            var relayed = Wait(bob.NotificationAsync<Game.G2C_BattleUnderAttackNotify_args>("G2C_BattleUnderAttackNotify"));
            Assert.Equal((me, CRAFT_ID.GAS_ZONE), (relayed.Rpc_player_id, relayed.Info!.Craft_id));
            // Checked after Bob has the relayed hit, so the server has already dealt with the
            // report by then.
            Assert.DoesNotContain("hit " + me + " by " + BattleRoom.GasAttacker + " " + CRAFT_ID.GAS_ZONE, seen);
            Assert.Null(error);
        }
        finally
        {
            Wait(bob.DisposeAsync().AsTask().ContinueWith(_ => 0, TaskScheduler.Default));
        }
    }
}
