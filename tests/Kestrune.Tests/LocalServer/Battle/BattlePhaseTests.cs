/*
 * Drives battles on a test host through the clients' own calls and checks the answers, the notices
 * the humans get, and what the room and the account store hold afterwards. A battle test gets its
 * own battle from StartAsync, moves time by hand with the fixture's clock, calls as one human and
 * then takes notices off a client's queue by name. A taken notice leaves the queue, so Received()
 * shows what is still untaken, and the checks that nothing was sent depend on that. Two smaller
 * tests need no battle: the carrying over of experience between levels, and the bytes of the
 * shared relay frame.
 */
using Kestrune.Battle;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using static Kestrune.Tests.LocalServer.Battle.BattleFixture;
using static Kestrune.Tests.LocalServer.ServerFixture;
using Game = Kestrune.Protocol.Game.GameClientService;
using Lobby = Kestrune.Protocol.Lobby.LobbyClientService;

namespace Kestrune.Tests.LocalServer.Battle;

/// <summary>
/// To prove that a notice was not sent, these tests first wait for a later one or for an answered
/// call, and only then look into the queue. A check made straight after the call under test could
/// pass just because the notice was still on its way.
/// </summary>
public class BattlePhaseTests
{
    /// <summary>
    /// Waits for the next notice of that name and takes it off the human's queue. A second call
    /// with the same name therefore waits for another notice, and Received() no longer counts the
    /// one taken.
    /// </summary>
    static async Task<T> Next<T>(Human h, string name) where T : TBase, new() => await h.Game.NotificationAsync<T>(name);

    [Fact]
    public async Task The_start_record_and_the_start_follow_the_tables_and_late_loading_is_too_late()
    {
        // Two humans in a room of five leave three seats for bots, which is the count of owners
        // checked below.
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 5);
        Assert.Null(f.Start.FindProblem());
        List<GameUserInfo> users = f.Start.Game_user_list!;
        Assert.All(users, u => Assert.Equal(3, u.Life_count));
        // SILENT_HUNTER's class row: 100 health, 100 gear, 100 stamina.
        Assert.All(users.Where(u => u.Class_type == CHARACTER_CLASS.SILENT_HUNTER), u => Assert.Equal((100, 100), (u.Init_status!.Max_health_point, u.Init_status.Max_gear)));
        // As many distinct start points as users means that no two fighters start on the same
        // point; the range check after it keeps the points to the indexes 0 to 5.
        Assert.Equal(users.Count, users.Select(u => u.Begin_map_point_idx).Distinct().Count());
        Assert.All(users, u => Assert.InRange(u.Begin_map_point_idx, 0, 5));
        Assert.All(f.Bots, b => Assert.Contains(b.Craft_init_list!, c => c.Slot == CRAFT_SLOT.CRAFT1 && c.Level == 1));
        Assert.Equal(3, f.Owners.Count);
        Assert.All(f.Owners.Values, o => Assert.Contains(o, new[] { f.A.PlayerId, f.B.PlayerId }));
        Assert.Equal(30, f.Gas.Start_seconds);

        // StartAsync has already brought the battle past loading, so this report comes after the
        // start. It must get its own error code, not the UnknownError of a refused call.
        var late = (await f.A.Game.CallAsync<Game.C2G_BattleResourceLoadingComplete_result>("C2G_BattleResourceLoadingComplete",
            new Game.C2G_BattleResourceLoadingComplete_args())).Success!;
        Assert.Equal(NetErrorCode.TooLateBattleLoading, late.Net_err!.Code);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]  // an account made before new ones held their crafts: the battle fills its empty slots
    public async Task A_new_or_older_account_fights_with_its_classs_start_crafts(bool startCrafts)
    {
        await using BattleFixture f = await StartAsync(humans: 1, roomSize: 2, rules: LobbyCallTests.Rules with { GiveStartCrafts = startCrafts });
        // Slots from ITEM1 on hold items and are left out. Ordering by slot makes the comparison
        // below check which slot holds which craft, and not just that the four are present.
        var crafts = f.Row(f.A.PlayerId).Craft_init_list!.Where(c => c.Slot < CRAFT_SLOT.ITEM1).OrderBy(c => c.Slot).ToList();
        Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.SNIPER_RIFLE_RAPID], crafts.Select(c => c.Craft_id));
        Assert.All(crafts, c => Assert.Equal(1, c.Level));
    }

    [Fact]
    public async Task A_human_silent_in_loading_retires_when_the_time_out_passes_and_the_others_start()
    {
        // With load: false the fixture leaves the loading reports to the test, so the battle still
        // waits for both humans.
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3, load: false);
        // Only A reports. B stays silent, so the start has to hang on the time-out alone.
        Assert.Equal(NetErrorCode.Success, (await f.A.Game.CallAsync<Game.C2G_BattleResourceLoadingComplete_result>("C2G_BattleResourceLoadingComplete",
            new Game.C2G_BattleResourceLoadingComplete_args())).Success!.Net_err!.Code);
        Assert.DoesNotContain("G2C_BattleStartNotify", f.A.Game.Received());
        // The time-out is read from default options, which matches the room only because this
        // battle is started without options of its own.
        f.Clock.Advance(new BattleRoomOptions().LoadingTimeout);
        var result = await Next<Game.G2C_BattlePlayerResultNotify_args>(f.B, "G2C_BattlePlayerResultNotify");
        Assert.False(result.Result!.Info!.Is_alive);
        await Next<Game.G2C_BattleStartNotify_args>(f.A, "G2C_BattleStartNotify");
        // The room's third seat is a bot. With B retired, A is the one human left who can drive
        // it.
        var appoint = await Next<Game.G2C_BattleAppointAIOwnerNotify_args>(f.A, "G2C_BattleAppointAIOwnerNotify");
        Assert.Equal(f.A.PlayerId, appoint.Owner_player_id);
    }

    // Each refused call answers UnknownError and relays nothing: the other human's next relay is the marker sent after it.
    public static TheoryData<string> Refusals() =>
    [
        "attack for another", "under-attack by another", "damage by another", "damage below 0", "damage above the craft", "damage by a craft not held",
        "gas to another", "gas hit on another", "gas before the spread", "kill gear without a kill", "field gear above the pick-up", "gear for another",
        "heal not finite", "heal below 0", "revive while alive", "revive past the spawns", "payload too big", "payload bad head",
        "payload off the table", "payload cheat", "payload for another", "craft not held",
        "damage just above the level's hit", "heal past the crafts held", "heal of a dead player", "damage by a dead player", "attack by a dead player",
        "hit by a dead player", "hit faster than the craft fires", "damage faster than the craft fires", "use before the cool-down",
        "hit beyond the reach", "damage beyond the reach",
    ];

    /// <summary>
    /// Runs one refused call for each name, then checks three things: the answer is UnknownError
    /// with a message, B has lost no health, and B was sent nothing by the call. The last is proved
    /// by a marker, a call that succeeds and whose notice B receives afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_call_answers_unknown_error_and_relays_nothing(string how)
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId, b = f.B.PlayerId;
        CRAFT_ID weapon = f.Weapon(a);
        // Only the arm that matches the name is run, and some arms first prepare a state such as a
        // death or a long distance. A name added to Refusals without an arm here throws, so it
        // can't pass unnoticed.
        NetError error = how switch
        {
            "attack for another" => await AttackAsync(f.A, b),
            "under-attack by another" => (await f.A.Game.CallAsync<Game.C2G_BattleUnderAttack_result>("C2G_BattleUnderAttack", new Game.C2G_BattleUnderAttack_args
            {
                Rpc_player_id = a,
                Info = new TBattleAttackInfo { Attacker_network_id = b, Victim_network_id = a, Tag = "", Collider_name = "" },
            })).Success!.Net_err!,
            "damage by another" => await DamageAsync(f.A, b, a, 10, f.Weapon(b)),
            "damage below 0" => await DamageAsync(f.A, a, b, -5, weapon),
            "damage above the craft" => await DamageAsync(f.A, a, b, 100_000, weapon),
            "damage by a craft not held" => await DamageAsync(f.A, a, b, 1, CRAFT_ID.MORPHINE),
            "gas to another" => await DamageAsync(f.A, BattleRoom.GasAttacker, b, 5, (CRAFT_ID)(-2)),
            "gas hit on another" => await UnderAttackAsync(f.A, b, new TBattleAttackInfo { Attacker_network_id = BattleRoom.GasAttacker, Victim_network_id = b, Craft_id = CRAFT_ID.GAS_ZONE, Tag = "", Collider_name = "" }),
            "gas before the spread" => await DamageAsync(f.A, BattleRoom.GasAttacker, a, 5, (CRAFT_ID)(-2)),
            "kill gear without a kill" => (await GearAsync(f.A, 0, 5, GearType.kill)).Net_err!,
            "field gear above the pick-up" => (await GearAsync(f.A, 0, 1000, GearType.field)).Net_err!,
            "gear for another" => (await GearAsync(f.A, b, 5, GearType.field)).Net_err!,
            "heal not finite" => await HealAsync(f.A, double.NaN),
            "heal below 0" => await HealAsync(f.A, -1),
            "revive while alive" => await ReviveAsync(f.A, 0),
            "revive past the spawns" => await DieThenReviveAsync(f, 99),
            "payload too big" => await RelayAsync(f.A, [.. Payload(RelayedCalls.RpcOnStartInvincible, a), .. new byte[5000]]),
            "payload bad head" => await RelayAsync(f.A, [0x7f, 1, 2]),
            "payload off the table" => await RelayAsync(f.A, Payload("RpcOnSomethingElse", a)),
            "payload cheat" => await RelayAsync(f.A, Payload(RelayedCalls.RpcOnHPCheat, a)),
            "payload for another" => await RelayAsync(f.A, Payload(RelayedCalls.RpcOnStartInvincible, b)),
            "craft not held" => (await f.A.Game.CallAsync<Game.C2G_BattleUseCraft_result>("C2G_BattleUseCraft", new Game.C2G_BattleUseCraft_args
            {
                Info = new TBattleUseCraftInfo { Craft_id = CRAFT_ID.MORPHINE },
            })).Success!.Net_err!,
            "damage just above the level's hit" => await DamageAsync(f.A, a, b, LevelCap(f, a, weapon) + 1, weapon),
            "heal past the crafts held" => await HealAsync(f.A, 1e300),
            "heal of a dead player" => await DeadAsync(f, () => HealAsync(f.A, 0)),
            "damage by a dead player" => await DeadAsync(f, () => DamageAsync(f.A, a, b, 1, weapon)),
            "attack by a dead player" => await DeadAsync(f, () => AttackAsync(f.A, a)),
            "hit by a dead player" => await DeadAsync(f, () => UnderAttackAsync(f.A, b, new TBattleAttackInfo { Attacker_network_id = a, Victim_network_id = b, Craft_id = weapon, Tag = "", Collider_name = "" })),
            "hit faster than the craft fires" => await PastThePaceAsync(f, () => UnderAttackAsync(f.A, Bot(f), Hit(a, Bot(f), weapon)), "G2C_BattleUnderAttackNotify"),
            "damage faster than the craft fires" => await PastThePaceAsync(f, () => DamageAsync(f.A, a, Bot(f), 1, weapon), null),
            "use before the cool-down" => await PastThePaceAsync(f, async () => (await UseCraftAsync(f.A, weapon)).Net_err!, null),
            "hit beyond the reach" => await FarApartAsync(f, () => UnderAttackAsync(f.A, b, Hit(a, b, weapon))),
            "damage beyond the reach" => await FarApartAsync(f, () => DamageAsync(f.A, a, b, 1, weapon)),
            _ => throw new ArgumentOutOfRangeException(nameof(how)),
        };
        Assert.Equal(NetErrorCode.UnknownError, error.Code);
        Assert.False(string.IsNullOrEmpty(error.Msg));
        // B must be at full health in all of the cases, so the arms that need accepted damage
        // first, such as the one for the firing pace, aim it at the bot.
        Assert.Equal(f.Battle.Find(b)!.MaxHealth, f.Battle.Find(b)!.Health);

        // The marker: a sound relay of another kind than the refused call's (a dead sender's relay is still passed on).
        bool dead = how.EndsWith("dead player", StringComparison.Ordinal);
        // Chooses the marker's kind. An attack case can't use an attack as its marker, because B
        // could not tell it from a wrongly relayed one, and a dead sender's attack would itself be
        // refused. "payload cheat" is thus followed by an attack, and "attack for another" by a
        // binary relay.
        bool attackRow = how.StartsWith("attack", StringComparison.Ordinal) || dead;
        Assert.Equal(NetErrorCode.Success, attackRow ? (await RelayAsync(f.A, Payload(RelayedCalls.RpcOnEndInvincible, a))).Code : (await AttackAsync(f.A, a)).Code);
        if (attackRow)
            await Next<Game.G2C_BattleRelayedBinaryNotify_args>(f.B, "G2C_BattleRelayedBinaryNotify");
        else
            await Next<Game.G2C_BattleAttackNotify_args>(f.B, "G2C_BattleAttackNotify");
        // The notices a refused call might wrongly have caused. The marker's own notice was taken
        // just above, so it is not among those still queued.
        string[] relays = ["G2C_BattleAttackNotify", "G2C_BattleUnderAttackNotify", "G2C_BattleRelayedBinaryNotify", "G2C_BattleGearObtainedNotify", "G2C_BattlePlayerDeadNotify", "G2C_BattleReviveNotify"];
        // In the dead player cases A's death was rightly told to B, so that one notice is allowed.
        // The revive case also begins with a death, and there only the absence of a revive notice
        // is checked.
        if (dead)
            Assert.Empty(f.B.Game.Received().Intersect(relays.Except(["G2C_BattlePlayerDeadNotify"])));
        else if (how != "revive past the spawns")
            Assert.Empty(f.B.Game.Received().Intersect(relays));
        else
            Assert.DoesNotContain("G2C_BattleReviveNotify", f.B.Game.Received());
    }

    /// <summary>
    /// Needs a room with more seats than humans; without a bot, First throws.
    /// </summary>
    static int Bot(BattleFixture f) => f.Bots.First().Player_id;

    static TBattleAttackInfo Hit(int attacker, int victim, CRAFT_ID craft) =>
        new() { Attacker_network_id = attacker, Victim_network_id = victim, Craft_id = craft, Tag = "", Collider_name = "" };

    /// <summary>The same claim at one instant until one is refused; the accepted ones' relays are taken from the other human.</summary>
    static async Task<NetError> PastThePaceAsync(BattleFixture f, Func<Task<NetError>> claim, string? relayed)
    {
        // The clock stands still through the loop, so a limit on the pace must be reached at some
        // point. The bound of 100 lets the test fail with a clear message instead of looping on
        // when no limit applies.
        for (int i = 0; i < 100; i++)
        {
            NetError e = await claim();
            if (e.Code != NetErrorCode.Success)
                return e;
            // Taking the relays of accepted hits keeps them out of the caller's later check that
            // nothing was relayed. Claims whose acceptance leaves none of the checked notices pass
            // null, since waiting for one would hang until the wait gives up.
            if (relayed != null)
                await f.B.Game.NotificationAsync<Game.G2C_BattleUnderAttackNotify_args>(relayed);
        }
        throw new Xunit.Sdk.XunitException("a hundred claims at one instant were all let through");
    }

    /// <summary>The two humans stream positions far beyond any weapon's reach, and each stream reaches the other.</summary>
    static async Task<NetError> FarApartAsync(BattleFixture f, Func<Task<NetError>> claim)
    {
        // Both positions have to be known before the claim is made: A stands at the origin and B
        // 1000 along the x axis. StreamAsync returns only when the other human has the relay, so
        // the claim can't overtake them.
        await StreamAsync(f, f.A, new System.Numerics.Vector3(0, 0, 0));
        await StreamAsync(f, f.B, new System.Numerics.Vector3(1000, 0, 0));
        return await claim();
    }

    /// <summary>
    /// Sends one view payload, a position followed by a rotation, in the name of the sender, or of
    /// the streaming human when none is given.
    /// </summary>
    static async Task StreamAsync(BattleFixture f, Human by, System.Numerics.Vector3 at, int? sender = null)
    {
        Assert.Equal(NetErrorCode.Success, (await RelayAsync(by, NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, sender ?? by.PlayerId, [at, System.Numerics.Quaternion.Identity]))).Code);
        // Waits at the human who did not stream. Besides proving the arrival, this takes the relay
        // off his queue, where it would otherwise look like one caused by the refused call that
        // follows.
        await (by == f.A ? f.B : f.A).Game.NotificationAsync<Game.G2C_BattleRelayedBinaryNotify_args>("G2C_BattleRelayedBinaryNotify");
    }

    [Fact]
    public async Task Refusals_are_logged_once_per_kind_and_player()
    {
        var logs = new Kestrune.Tests.Session.CapturingLoggerFactory();
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3, logs: logs);
        // Three rounds of three refused calls make nine refusals. They differ only in three ways:
        // A's attack, A's revive and B's revive.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(NetErrorCode.UnknownError, (await AttackAsync(f.A, f.B.PlayerId)).Code);
            Assert.Equal(NetErrorCode.UnknownError, (await ReviveAsync(f.A, 0)).Code);
            Assert.Equal(NetErrorCode.UnknownError, (await ReviveAsync(f.B, 0)).Code);
        }
        // Nine refusals leave three log lines. A's two kinds are logged apart, and the revive is
        // logged once for A and once for B, which gives the counts of 1 and 2 below.
        Assert.Equal(3, logs.Count("refused: "));
        Assert.Equal(1, logs.Count("refused: an attack for another player"));
        Assert.Equal(2, logs.Count("refused: a revive while alive"));
    }

    // A seat's crafts the class may not carry stay home: the start record lists only the table's crafts of the class, and a hit with one is refused.
    [Theory]
    [InlineData(5000, CRAFT_SLOT.CRAFT1)]                            // no such craft
    [InlineData((int)CRAFT_ID.SNIPER_RIFLE, CRAFT_SLOT.CRAFT1)]       // another class's
    [InlineData((int)CRAFT_ID.MORPHINE, CRAFT_SLOT.CRAFT2)]          // an item in a craft slot
    public async Task A_craft_the_class_may_not_carry_stays_home(int craft, CRAFT_SLOT slot)
    {
        // The player without an account brings the crafts given here, so the test can put a craft
        // on his seat that the class does not have. Level 1 is a normal level, which leaves the
        // craft itself as the reason to drop it.
        await using BattleFixture f = await StartAsync(humans: 1, roomSize: 3, accountless: 1,
            accountlessCrafts: [new TCraftInit { Craft_id = (CRAFT_ID)craft, Slot = slot, Level = 1, Init_data = "" }]);
        // The human with an account comes first in the list, the one without after him.
        Human cheat = f.Humans[1];
        GameUserInfo row = f.Row(cheat.PlayerId);
        Assert.DoesNotContain(row.Craft_init_list!, c => c.Craft_id == (CRAFT_ID)craft);
        Assert.Contains(row.Craft_init_list!, c => c.Slot == slot);  // the class's start craft takes the slot
        // Leaving the craft out of the start record is not enough: a client may still name it in a
        // hit. Even 1 damage must be refused, and the health check below shows that none of it was
        // booked.
        Assert.Equal(NetErrorCode.UnknownError, (await DamageAsync(cheat, cheat.PlayerId, f.A.PlayerId, 1, (CRAFT_ID)craft)).Code);
        Assert.Equal(f.Battle.Find(f.A.PlayerId)!.MaxHealth, f.Battle.Find(f.A.PlayerId)!.Health);
    }

    // The normal hits the clients send are booked: the largest hit at the level held with the largest buff, and a dead player's last arrow inside the grace.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_hit_within_the_craft_and_its_level_is_booked(bool justDied)
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId, b = f.B.PlayerId;
        CRAFT_ID weapon = f.Weapon(a);
        // The clock isn't moved after the death, so the hit falls inside the grace. DeadAsync
        // makes the opposite case by waiting the grace out.
        if (justDied)
            await DieAsync(f);
        int cap = LevelCap(f, a, weapon);
        Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, a, b, cap, weapon)).Code);
        // Health stops at 0. With 100 health a cap of 70 would leave 30, and a cap of 130 would
        // leave 0, not -30.
        Assert.Equal(Math.Max(0, f.Battle.Find(b)!.MaxHealth - cap), f.Battle.Find(b)!.Health);
    }

    /// <summary>
    /// The greatest whole damage the room accepts for one hit: the player's largest hit with the
    /// craft times the largest buff. The cast cuts the fraction off, so a product of 50.25 gives
    /// 50, and 51 is already over the limit; the refusal case that adds 1 relies on this. The buff
    /// comes from default options, so it fits only battles started without their own.
    /// </summary>
    static int LevelCap(BattleFixture f, int playerId, CRAFT_ID craft)
    {
        float hit = f.Battle.Find(playerId)!.LargestHit[craft];
        // A largest hit of 0 would make the cap 0, and the tests built on it would pass or fail
        // without saying anything about the limit.
        Assert.True(hit > 0);
        return (int)(hit * new BattleRoomOptions().MaxDamageBuff);
    }

    // The player dies to the gas and the hits he set off have had their grace.
    static async Task<NetError> DeadAsync(BattleFixture f, Func<Task<NetError>> call)
    {
        await DieAsync(f);
        // The extra second puts the call clearly beyond the grace and not on its edge.
        f.Clock.Advance(new BattleRoomOptions().DeadHitGrace + TimeSpan.FromSeconds(1));
        return await call();
    }

    /// <summary>
    /// Kills A with gas damage that A reports himself, as the room takes gas damage only from the
    /// player it hits. A's own death notice is taken here, while B's copy stays in B's queue.
    /// </summary>
    static async Task DieAsync(BattleFixture f)
    {
        // Gas damage is limited by a rate, and the minute after the gas starts lets enough of it
        // build up for a run of hits at one instant. The round has to outlast this: with gas from
        // second 30 the clock moves 90 seconds, more than a battle with 60 seconds of play lasts.
        f.Clock.Advance(TimeSpan.FromSeconds(f.Gas.Start_seconds + 60));
        int a = f.A.PlayerId;
        // Stops once the death notice has arrived. If it lags behind the answer, another hit does
        // no harm, because damage to a dead player is answered with Success and ignored. The bound
        // of 20 ends the loop if the hits don't kill.
        for (int i = 0; i < 20 && !f.A.Game.Received().Contains("G2C_BattlePlayerDeadNotify"); i++)
            Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, BattleRoom.GasAttacker, a, f.Gas.Damage, (CRAFT_ID)(-2))).Code);
        await Next<Game.G2C_BattlePlayerDeadNotify_args>(f.A, "G2C_BattlePlayerDeadNotify");
    }

    static async Task<NetError> HealAsync(Human h, double value) =>
        (await h.Game.CallAsync<Game.C2G_BattleAddHealthPoint_result>("C2G_BattleAddHealthPoint", new Game.C2G_BattleAddHealthPoint_args
        {
            Info = new TBattleAddHealthPointInfo { Value_to_add = value },
        })).Success!.Net_err!;

    static async Task<NetError> DieThenReviveAsync(BattleFixture f, int point)
    {
        await DieAsync(f);
        // Ten seconds is the revive cool-down, so a refusal afterwards is due to the point asked
        // for and not to a revive that came too early.
        f.Clock.Advance(TimeSpan.FromSeconds(10));
        return await ReviveAsync(f.A, point);
    }

    // The cap is per second for each player the connection drives (its own and one bot here); past it calls are dropped, past four times it the flooder is closed.
    [Theory]
    [InlineData("G2C_BattleRelayedBinaryNotify")]
    [InlineData("G2C_SerializeViewNotify")]
    public async Task A_relay_flood_is_dropped_past_the_cap_then_closed_and_the_others_play_on(string notice)
    {
        const int perPlayer = 5;
        // The small cap keeps the flood short. With A driving himself and one bot the cap is 5 × 2
        // = 10 calls a second, and the connection is closed past 10 × 4 = 40.
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3, battle: new BattleRoomOptions { MaxPayloadsPerSecond = perPlayer, FloodFactor = 4 });
        int a = f.A.PlayerId;
        int driven = 1 + f.Owners.Count(o => o.Value == a);
        int cap = perPlayer * driven;
        // Both kinds of call are brought to one shape so that the steps below serve either.
        // Reading t.Result in the continuation wraps a failed call in an AggregateException, which
        // is why the catch further down lists that type too.
        Task<NetError> Send() => notice == "G2C_SerializeViewNotify"
            ? f.A.Game.CallAsync<Game.C2G_SerializeView_result>("C2G_SerializeView", new Game.C2G_SerializeView_args
            {
                Payload = new TSerializeViewPayload { Ani_name = "idle" },
            }).ContinueWith(t => t.Result.Success!.Net_err!, TaskScheduler.Default)
            : RelayAsync(f.A, Payload(RelayedCalls.RpcOnStartInvincible, a));
        // The clock is not moved in this test, so all of the calls count towards the same second.
        // Exactly the cap is let through and the next call is refused.
        for (int i = 0; i < cap; i++)
            Assert.Equal(NetErrorCode.Success, (await Send()).Code);
        Assert.Equal(NetErrorCode.UnknownError, (await Send()).Code);
        // A's flood must not use up B's allowance. B's relay goes to A, so it does not add to the
        // count of notices in B's queue below.
        Assert.Equal(NetErrorCode.Success, (await RelayAsync(f.B, Payload(RelayedCalls.RpcOnEndInvincible, f.B.PlayerId))).Code);
        Assert.Equal(cap, f.B.Game.Received().Count(n => n == notice));

        try
        {
            // Cap + 1 calls were already made, so i is the number sent so far. With a cap of 10 it
            // runs from 11 to 41, which makes 42 calls in all, two past the limit of 40. The loop
            // ends early if the connection is closed first.
            for (int i = cap + 1; i < cap * 4 + 2 && !f.A.Game.Closed.IsCompleted; i++)
                await Send();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or AggregateException)
        {
            // the close cut a call short
        }
        await f.A.Game.Closed.WaitAsync(ScriptedClient.Wait);
        // The count is still the cap, so none of the calls sent past it reached B, neither before
        // the close nor with it.
        Assert.Equal(cap, f.B.Game.Received().Count(n => n == notice));
        Assert.Equal(NetErrorCode.Success, (await RelayAsync(f.B, Payload(RelayedCalls.RpcOnEndInvincible, f.B.PlayerId))).Code);
    }

    [Fact]
    public async Task Relays_reach_the_others_only()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId;
        // A may speak for a bot he drives, so the relay and the gear below are sent for the bot
        // and must be accepted and passed on under the bot's id.
        int bot = f.Owners.First(o => o.Value == a).Key;
        Assert.Equal(NetErrorCode.Success, (await AttackAsync(f.A, a)).Code);
        Assert.Equal(NetErrorCode.Success, (await RelayAsync(f.A, Payload(RelayedCalls.RpcOnStartInvincible, bot))).Code);
        Assert.Equal(NetErrorCode.Success, (await GearAsync(f.A, bot, 5, GearType.field)).Net_err!.Code);
        var attack = await Next<Game.G2C_BattleAttackNotify_args>(f.B, "G2C_BattleAttackNotify");
        Assert.Equal((a, a), (attack.Rpc_player_id, attack.Player_id));
        var relay = await Next<Game.G2C_BattleRelayedBinaryNotify_args>(f.B, "G2C_BattleRelayedBinaryNotify");
        // The payload must arrive byte for byte as it was sent.
        Assert.Equal(Payload(RelayedCalls.RpcOnStartInvincible, bot), relay.Payload!.Payload);
        var gear = await Next<Game.G2C_BattleGearObtainedNotify_args>(f.B, "G2C_BattleGearObtainedNotify");
        Assert.Equal(bot, gear.Player_id);
        // B's own call after A's: once it is answered, anything A's calls sent to A would be queued already.
        Assert.Equal(NetErrorCode.Success, (await AttackAsync(f.B, f.B.PlayerId)).Code);
        await Next<Game.G2C_BattleAttackNotify_args>(f.A, "G2C_BattleAttackNotify");
        // B's attack notice was taken in the line above, so an attack notice still in the queue
        // would be A's own call sent back to him.
        Assert.Empty(f.A.Game.Received().Intersect(["G2C_BattleAttackNotify", "G2C_BattleRelayedBinaryNotify", "G2C_BattleGearObtainedNotify"]));
    }

    [Fact]
    public async Task A_hits_souls_are_claimed_as_kill_gear_up_to_what_the_hits_taken_earned()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId;
        CRAFT_ID weapon = f.Weapon(a);
        // What one hit earns, rounded up to whole gear: 2.4 would count as 3. Two hits then allow
        // two claims of this size.
        int earned = (int)MathF.Ceiling(f.Battle.Fighters.Single(x => x.PlayerId == a).HitGear[weapon]);
        Assert.True(earned > 0, "the default weapon earns no gear by a hit");
        // No hit yet: souls without a hit are refused as kill gear without a kill.
        Assert.Equal(NetErrorCode.UnknownError, (await GearAsync(f.A, 0, 1, GearType.kill)).Net_err!.Code);
        for (int shot = 0; shot < 2; shot++)
        {
            // Half a second between the shots keeps them within the weapon's firing pace; a
            // refused hit would earn nothing.
            f.Clock.Advance(TimeSpan.FromSeconds(0.5));
            Assert.Equal(NetErrorCode.Success, (await UnderAttackAsync(f.A, Bot(f), Hit(a, Bot(f), weapon))).Code);
        }
        // The first claim takes half of what the two hits earned and the second the rest, so after
        // them even a claim of 1 is refused. Claims draw on one sum and are not tied to a single
        // hit.
        Assert.Equal(NetErrorCode.Success, (await GearAsync(f.A, 0, earned, GearType.kill)).Net_err!.Code);
        Assert.Equal(NetErrorCode.Success, (await GearAsync(f.A, 0, earned, GearType.kill)).Net_err!.Code);
        Assert.Equal(NetErrorCode.UnknownError, (await GearAsync(f.A, 0, 1, GearType.kill)).Net_err!.Code);
    }

    [Fact]
    public async Task A_kill_is_told_to_all_the_bot_revives_after_the_cool_down_and_the_kill_gear_is_claimed_once()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId;
        int bot = f.Bots.Single().Player_id;
        CRAFT_ID weapon = f.Weapon(a);
        int hp = f.Row(bot).Init_status!.Max_health_point;
        int hits = 0;
        NetError last;
        // Counts the hit just made before comparing, so with 100 health it stops after the fifth
        // hit of 20. A refused hit also ends the loop, and the wait for the death notice then
        // fails instead of the loop running on.
        do
        {
            // at the bow's pace: a shot each half second
            f.Clock.Advance(TimeSpan.FromSeconds(0.5));
            last = await DamageAsync(f.A, a, bot, 20, weapon);
        }
        while (++hits * 20 < hp && last.Code == NetErrorCode.Success);
        foreach (Human h in f.Humans)
        {
            var dead = await Next<Game.G2C_BattlePlayerDeadNotify_args>(h, "G2C_BattlePlayerDeadNotify");
            // In order: the bot died by A's hand, as the first kill of the round, with lives left,
            // a cool-down of 10 seconds, and A's weapon named as the cause.
            Assert.Equal((bot, a, true, false, 10, weapon), (dead.Player_id, dead.Info!.Attacker_id, dead.Info.Is_first_killed, dead.Info.Is_game_over, dead.Info.Revive_cooltime, dead.Info.Craft_id));
        }
        // Damage to the dead is ignored.
        Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, a, bot, 20, weapon)).Code);

        // The kill's worth: 10 base × 1 for the first kill + 10 × 1.5 first-kill bonus.
        Assert.Equal(NetErrorCode.UnknownError, (await GearAsync(f.A, 0, 26, GearType.kill)).Net_err!.Code);
        C2G_BattleGearObtainedResult kill = await GearAsync(f.A, 0, 25, GearType.kill);
        Assert.Equal((NetErrorCode.Success, 25), (kill.Net_err!.Code, kill.Gear_total));
        Assert.Equal(NetErrorCode.UnknownError, (await GearAsync(f.A, 0, 1, GearType.kill)).Net_err!.Code);

        // Nine seconds is one short of the cool-down, and the tenth brings the revive. The room
        // revives the bot by itself, with no call from the human who drives it.
        f.Clock.Advance(TimeSpan.FromSeconds(9));
        Assert.DoesNotContain("G2C_BattleReviveNotify", f.A.Game.Received());
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        foreach (Human h in f.Humans)
        {
            var revive = await Next<Game.G2C_BattleReviveNotify_args>(h, "G2C_BattleReviveNotify");
            Assert.Equal(bot, revive.Player_id);
            Assert.InRange(revive.Info!.Regen_point_idx, 0, 5);
        }
    }

    [Fact]
    public async Task A_player_revives_after_the_cool_down_with_his_own_notice_and_retires_on_his_last_life()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId, b = f.B.PlayerId;
        int hp = f.Row(b).Init_status!.Max_health_point;
        CRAFT_ID weapon = f.Weapon(a);
        // life is the number of lives left including the present one, so at 1 the death ends the
        // game for B and no revive follows.
        for (int life = 3; life >= 1; life--)
        {
            // Hits of 40 go past the health when it isn't a multiple: 100 health takes three hits,
            // 120 damage in all. The clock stands still between them, and so few shots at one
            // instant are still within the pace.
            for (int dealt = 0; dealt < hp; dealt += 40)
                Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, a, b, 40, weapon)).Code);
            var dead = await Next<Game.G2C_BattlePlayerDeadNotify_args>(f.B, "G2C_BattlePlayerDeadNotify");
            Assert.Equal(life == 1, dead.Info!.Is_game_over);
            if (life == 1)
                break;
            // The first try comes before the cool-down has passed and must be refused; the same
            // call is accepted ten seconds later. Unlike a bot, a human has to ask for his revive.
            Assert.Equal(NetErrorCode.UnknownError, (await ReviveAsync(f.B, 1)).Code);
            f.Clock.Advance(TimeSpan.FromSeconds(10));
            Assert.Equal(NetErrorCode.Success, (await ReviveAsync(f.B, 1)).Code);
            // The revived player gets the notice as well, unlike attacks and relays, which are not
            // sent back to their sender.
            foreach (Human h in f.Humans)
                Assert.Equal(b, (await Next<Game.G2C_BattleReviveNotify_args>(h, "G2C_BattleReviveNotify")).Player_id);
        }
        foreach (Human h in f.Humans)
        {
            var retire = await Next<Game.G2C_BattlePlayerRetireNotify_args>(h, "G2C_BattlePlayerRetireNotify");
            Assert.Equal((b, a, false), (retire.Player_id, retire.Info!.Attacker_id, retire.Info.Is_disconnected));
        }
        var result = await Next<Game.G2C_BattlePlayerResultNotify_args>(f.B, "G2C_BattlePlayerResultNotify");
        // B is the first of three to go out and so takes the last rank, 3, with one death counted
        // for each of his three lives. The casts are needed because the tuples are compared with
        // the types of the fields.
        Assert.Equal((false, (sbyte)3, (short)3), (result.Result!.Info!.Is_alive, result.Result.Info.Rank, result.Result.Info.Death_count));
        // A revive without lives is refused; the connection stays for watching.
        Assert.Equal(NetErrorCode.UnknownError, (await ReviveAsync(f.B, 0)).Code);
        Assert.Equal(NetErrorCode.Success, (await AttackAsync(f.A, a)).Code);
        await Next<Game.G2C_BattleAttackNotify_args>(f.B, "G2C_BattleAttackNotify");
    }

    [Fact]
    public async Task Gear_stays_between_0_and_the_class_maximum_and_crafts_cost_their_table_price()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int max = f.Row(f.A.PlayerId).Init_status!.Max_gear;
        int total = 0;
        // Forty claims of 5 could bring 200, so a class maximum of 100 is reached after 20 of
        // them. The bound only stops the loop if the total no longer grows.
        for (int i = 0; i < 40 && total < max; i++)
        {
            C2G_BattleGearObtainedResult r = await GearAsync(f.A, 0, 5, GearType.field);
            Assert.Equal(NetErrorCode.Success, r.Net_err!.Code);
            total = r.Gear_total;
        }
        Assert.Equal(max, total);
        // A claim at the maximum is still answered with Success; the total simply does not rise.
        C2G_BattleGearObtainedResult capped = await GearAsync(f.A, 0, 5, GearType.field);
        Assert.Equal(max, capped.Gear_total);
        CRAFT_ID costly = f.Row(f.A.PlayerId).Craft_init_list!.Select(c => c.Craft_id).First(c => TablesGearCost(c) > 0);
        int cost = TablesGearCost(costly);
        int spent = max;
        // Uses the craft until the gear left is less than the price: at a price of 30, 100 goes to
        // 70, 40 and 10, and the loop ends. Each answer must carry the new total.
        while (spent >= cost)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(15)); // the craft's cool-down
            var use = (await f.A.Game.CallAsync<Game.C2G_BattleUseCraft_result>("C2G_BattleUseCraft", new Game.C2G_BattleUseCraft_args
            {
                Info = new TBattleUseCraftInfo { Craft_id = costly },
            })).Success!;
            Assert.Equal((NetErrorCode.Success, spent - cost), (use.Net_err!.Code, use.Gear_total));
            spent -= cost;
        }
        // The clock is not moved before this use, yet the answer has to be NeedGold and not the
        // refusal of a craft that is still cooling down. The gear stays as it was.
        var short_ = (await f.A.Game.CallAsync<Game.C2G_BattleUseCraft_result>("C2G_BattleUseCraft", new Game.C2G_BattleUseCraft_args
        {
            Info = new TBattleUseCraftInfo { Craft_id = costly },
        })).Success!;
        Assert.Equal((NetErrorCode.NeedGold, spent), (short_.Net_err!.Code, short_.Gear_total));
    }

    /// <summary>
    /// Reads the price from the default tables, so the expected cost does not come from the running
    /// room that is being tested.
    /// </summary>
    static int TablesGearCost(CRAFT_ID craft) => BattleTables.Load(Kestrune.LocalServer.Lobby.GameRules.DefaultTablesFolder()).GearCost(craft);

    [Fact]
    public async Task The_round_ends_on_time_with_ranks_points_results_and_rewards_in_the_store()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3, playSeconds: 60);
        int a = f.A.PlayerId, b = f.B.PlayerId;
        // These two calls give A the only points of the round, which makes him first. Without them
        // the ranks would not be settled by anything the test did.
        Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, a, b, 30, f.Weapon(a))).Code);
        Assert.Equal(NetErrorCode.Success, (await GearAsync(f.A, 0, 5, GearType.field)).Net_err!.Code);
        // One step past the 60 seconds of play ends the round by time, with all three still in it.
        f.Clock.Advance(TimeSpan.FromSeconds(6 + 60));
        List<TBattlePlayerPointInfo>? points = null;
        foreach (Human h in f.Humans)
        {
            var end = await Next<Game.G2C_BattleEndNotify_args>(h, "G2C_BattleEndNotify");
            Assert.True(end.B_timeover);
            points = end.Points!;
        }
        Assert.Equal(3, points!.Count);
        TBattlePlayerPointInfo first = points.Single(p => p.Rank == 1);
        // 30 damage × 1 + 5 field gear × 1.
        Assert.Equal((a, 35), (first.Player_id, first.Battle_point));
        // The ranks are 1, 2 and 3 with none shared, even though A alone has scored.
        Assert.Equal([1, 2, 3], points.Select(p => (int)p.Rank).Order());
        var resultA = await Next<Game.G2C_BattlePlayerResultNotify_args>(f.A, "G2C_BattlePlayerResultNotify");
        var resultB = await Next<Game.G2C_BattlePlayerResultNotify_args>(f.B, "G2C_BattlePlayerResultNotify");
        Assert.True(resultA.Result!.Info!.Is_alive);
        Assert.Equal((sbyte)1, resultA.Result.Info.Rank);
        // GoldByRank is indexed from 0, so entry 0 belongs to rank 1. The reward carries the new
        // balance, not the amount added.
        int goldA = f.A.AtStart.Gold + new BattleRoomOptions().GoldByRank[0];
        Assert.Equal(goldA, resultA.Result.Reward!.Result_gold);
        await f.A.Game.Closed.WaitAsync(ScriptedClient.Wait);
        await f.B.Game.Closed.WaitAsync(ScriptedClient.Wait);
        Assert.Single(resultB.Result!.Reward!.Reward_list!, r => r.Item_id == (int)Kestrune.Protocol.Lobby.ITEM_ID.GOLD);

        // The lobby shows what the store holds.
        var account = (await f.A.Lobby.CallAsync<Lobby.C2L_GetAccountInfo_result>("C2L_GetAccountInfo", new Lobby.C2L_GetAccountInfo_args())).Success!;
        Assert.Equal(1, account.Total_battle_count);
        // A new sign-in shows the balances as the store holds them now, where f.A.AtStart still
        // has those from before the battle. Only the user record is needed, so the connection is
        // disposed at once.
        var (again, user) = await SignInAsync(f.Host, f.A.UserId, "Fighter0");
        await again.DisposeAsync();
        Assert.Equal(goldA, user.Base_info!.Gold);
        // The first place's experience is enough to leave a new account's level.
        var (level, exp) = BattleTables.Load(Kestrune.LocalServer.Lobby.GameRules.DefaultTablesFolder())
            .LevelUp(f.A.AtStart.Level, f.A.AtStart.Exp + new BattleRoomOptions().ExpByRank[0]);
        Assert.True(level > f.A.AtStart.Level);
        Assert.Equal((level, exp), (user.Base_info.Level, user.Base_info.Exp));
        Assert.Equal((level, exp), (resultA.Result.Reward.Acct_lv, resultA.Result.Reward.Acct_exp));
        // The survivor's first streak, and the played class earns the same experience, over the class table.
        Assert.Equal(1, resultA.Result.Info.Continuous_alive_count);
        // B's streak depends on whether he was still alive at the end, so the expected value is
        // taken from his own result.
        Assert.Equal(resultB.Result.Info!.Is_alive ? 1 : 0, resultB.Result.Info.Continuous_alive_count);
        // The class starts at level 1 with no experience, so the whole first-place amount is
        // carried through the class table.
        var (classLevel, classExp) = BattleTables.Load(Kestrune.LocalServer.Lobby.GameRules.DefaultTablesFolder())
            .ClassLevelUp(1, new BattleRoomOptions().ExpByRank[0]);
        Assert.Equal((classLevel, classExp), (resultA.Result.Reward.Char_lv, resultA.Result.Reward.Char_exp));
        // Guards the check above: with an experience amount of 0 the result would equal the
        // starting values and prove nothing.
        Assert.True(classLevel > 1 || classExp > 0);
        // The standing goes back as it stands, so the lobby keeps the account's league.
        int startTier = Kestrune.LocalServer.Lobby.GameRules.Load(Kestrune.LocalServer.Lobby.GameRules.DefaultTablesFolder()).StartTierType;
        Assert.Equal(startTier, (int)resultA.Result.Reward.Result_league!.Tier_type);
    }

    [Fact]
    public async Task A_player_without_an_account_gets_his_result_without_a_reward()
    {
        var logs = new Kestrune.Tests.Session.CapturingLoggerFactory();
        // f.A has an account and f.B has none, so one battle shows both outcomes side by side, and
        // just one log line is expected.
        await using BattleFixture f = await StartAsync(humans: 1, accountless: 1, roomSize: 3, playSeconds: 60, logs: logs);
        f.Clock.Advance(TimeSpan.FromSeconds(6 + 60));
        var paid = await Next<Game.G2C_BattlePlayerResultNotify_args>(f.A, "G2C_BattlePlayerResultNotify");
        var unpaid = await Next<Game.G2C_BattlePlayerResultNotify_args>(f.B, "G2C_BattlePlayerResultNotify");
        Assert.True(paid.Result!.Reward!.Acct_lv >= 1);
        Assert.NotNull(unpaid.Result!.Info);
        Assert.Null(unpaid.Result.Reward);
        Assert.Equal(1, logs.Count("has no account"));
    }

    [Fact]
    public async Task A_reward_the_store_cannot_write_leaves_the_account_as_it_was_and_the_results_carry_none()
    {
        // The database has to be a file here, so that a second connection opened by the test can
        // reach the store the host is using.
        string folder = Directory.CreateTempSubdirectory("kestrune-pay").FullName;
        try
        {
            var logs = new Kestrune.Tests.Session.CapturingLoggerFactory();
            string db = Path.Combine(folder, "accounts.db");
            await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3, playSeconds: 60, logs: logs, databasePath: db);
            // The store refuses every change of gold from here on, as a full or failing disk would.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False"))
            {
                c.Open();
                using var trigger = c.CreateCommand();
                // Fires for updates that set the gold column and aborts the statement with an
                // error. Level, experience and battle count have no trigger, so finding them
                // unchanged below shows that the payment is written as a whole or not at all.
                trigger.CommandText = "CREATE TRIGGER refuse_gold BEFORE UPDATE OF gold ON accounts BEGIN SELECT RAISE(ABORT, 'the disk refused'); END;";
                trigger.ExecuteNonQuery();
            }
            f.Clock.Advance(TimeSpan.FromSeconds(6 + 60));
            foreach (Human h in f.Humans)
            {
                // A failed payment must not cost the players their results: the standing still
                // arrives, only the reward is missing, and the connection is closed as after a
                // normal round.
                var result = await Next<Game.G2C_BattlePlayerResultNotify_args>(h, "G2C_BattlePlayerResultNotify");
                Assert.NotNull(result.Result!.Info);
                Assert.Null(result.Result.Reward);
                await h.Game.Closed.WaitAsync(ScriptedClient.Wait);
            }
            Assert.Equal(2, logs.Count("was not paid"));

            // Nothing of the payment stayed: balances, levels and the battle count are as before.
            var account = (await f.A.Lobby.CallAsync<Lobby.C2L_GetAccountInfo_result>("C2L_GetAccountInfo", new Lobby.C2L_GetAccountInfo_args())).Success!;
            Assert.Equal(0, account.Total_battle_count);
            var (again, user) = await SignInAsync(f.Host, f.A.UserId, "Fighter0");
            await again.DisposeAsync();
            Assert.Equal((f.A.AtStart.Gold, f.A.AtStart.Level, f.A.AtStart.Exp), (user.Base_info!.Gold, user.Base_info.Level, user.Base_info.Exp));
        }
        finally
        {
            // The fixture is already disposed here, as its scope is the try block. Pooled
            // connections may still hold the database file open, and on some systems the folder
            // could not be deleted then.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reaching the need exactly is enough to rise: 100 at level 1 gives level 2 with 0 left. With
    /// 350, the 100 of level 1 and the 200 of level 2 are taken off, which leaves 50 at level 3. At
    /// level 19, 5000 less 1900 leaves 3100, and level 20 has nothing above it to rise to.
    /// </summary>
    [Theory]
    [InlineData(1, 99, 1, 99)]
    [InlineData(1, 100, 2, 0)]
    [InlineData(1, 350, 3, 50)]       // 100 and 200 taken off
    [InlineData(19, 5000, 20, 3100)]  // the last level keeps what is left
    [InlineData(20, 10, 20, 10)]
    [InlineData(0, 500, 0, 500)]      // no player has level 0: nothing to leave
    public void Experience_past_a_levels_need_raises_the_level_and_carries_the_rest(int level, int exp, int after, int left)
    {
        // The position in the list is the level, so level 1 needs 100 and level 19 needs 1900.
        // Levels 0 and 20 have a need of 0, which must mean that there is no rise, not that one is
        // free.
        var tables = new BattleTables { AccountExp = ExpTableOf(0, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 0) };
        Assert.Equal((after, left), tables.LevelUp(level, exp));
    }

    /// <summary>
    /// Builds a table in which entry i is the experience needed to leave level i, so the list has
    /// to begin with a value for level 0.
    /// </summary>
    static Kestrune.Framework.Tables.ExpTable ExpTableOf(params int[] needs)
    {
        var table = new Kestrune.Framework.Tables.ExpTable();
        for (int lv = 0; lv < needs.Length; lv++)
            table.expInfos.Add(new Kestrune.Framework.Tables.ExpInfo { lv = lv, needExp = needs[lv] });
        return table;
    }

    [Fact]
    public async Task Giving_up_hands_the_bots_over_and_at_most_one_left_ends_the_round()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int bot = f.Bots.Single().Player_id;
        // The test does not assume which human drives the bot. It looks the driver up, since the
        // one who gives up must be the driver for a handover to happen.
        Human owner = f.Owners[bot] == f.A.PlayerId ? f.A : f.B;
        Human other = owner == f.A ? f.B : f.A;
        Assert.Equal(NetErrorCode.Success, (await owner.Game.CallAsync<Game.C2G_BattleGiveUp_result>("C2G_BattleGiveUp", new Game.C2G_BattleGiveUp_args())).Success!.Net_err!.Code);
        var appoint = await Next<Game.G2C_BattleAppointAIOwnerNotify_args>(other, "G2C_BattleAppointAIOwnerNotify");
        Assert.Equal((bot, other.PlayerId), (appoint.Ai_player_id, appoint.Owner_player_id));
        // Giving up first of three brings the last rank at once, while the round goes on for the
        // others. Taking this result here is also what makes the final check for a second one
        // possible.
        Assert.Equal((sbyte)3, (await Next<Game.G2C_BattlePlayerResultNotify_args>(owner, "G2C_BattlePlayerResultNotify")).Result!.Info!.Rank);

        // The other kills the bot on its last life (it is his to drive now, but the kill is his own).
        CRAFT_ID weapon = f.Weapon(other.PlayerId);
        for (int life = 0; life < 3; life++)
        {
            for (int dealt = 0; dealt < f.Row(bot).Init_status!.Max_health_point; dealt += 40)
                Assert.Equal(NetErrorCode.Success, (await DamageAsync(other, other.PlayerId, bot, 40, weapon)).Code);
            await Next<Game.G2C_BattlePlayerDeadNotify_args>(other, "G2C_BattlePlayerDeadNotify");
            // After the first two deaths the bot comes back when the cool-down has passed. The
            // third is its last life, so waiting for a revive there would not end.
            if (life < 2)
            {
                f.Clock.Advance(TimeSpan.FromSeconds(10));
                await Next<Game.G2C_BattleReviveNotify_args>(other, "G2C_BattleReviveNotify");
            }
        }
        // One fighter is left, so the round ends now, without the clock reaching the end of play.
        var end = await Next<Game.G2C_BattleEndNotify_args>(other, "G2C_BattleEndNotify");
        Assert.False(end.B_timeover);
        Assert.Equal(other.PlayerId, end.Points!.Single(p => p.Rank == 1).Player_id);
        Assert.Equal((sbyte)1, (await Next<Game.G2C_BattlePlayerResultNotify_args>(other, "G2C_BattlePlayerResultNotify")).Result!.Info!.Rank);
        // The watcher gets the end too, and no second result.
        await Next<Game.G2C_BattleEndNotify_args>(owner, "G2C_BattleEndNotify");
        await owner.Game.Closed.WaitAsync(ScriptedClient.Wait);
        Assert.DoesNotContain("G2C_BattlePlayerResultNotify", owner.Game.Received());
    }

    [Fact]
    public async Task Breaking_a_battle_sends_the_failed_result_and_closes()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        // The returned count is that of the rooms broken, here the fixture's single battle.
        Assert.Equal(1, f.Host.Game.BreakRooms());
        foreach (Human h in f.Humans)
        {
            await Next<Game.G2C_BattleFailedResultNotify_args>(h, "G2C_BattleFailedResultNotify");
            await h.Game.Closed.WaitAsync(ScriptedClient.Wait);
        }
    }

    [Fact]
    public async Task Gas_damage_is_bounded_by_the_gas_rate_and_a_disconnect_retires()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId;
        // Exactly at the start of the gas one hit is allowed at once. A second at the same instant
        // is refused, and it is allowed again after one full damage delay.
        f.Clock.Advance(TimeSpan.FromSeconds(f.Gas.Start_seconds));
        Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, BattleRoom.GasAttacker, a, f.Gas.Damage, (CRAFT_ID)(-2))).Code);
        Assert.Equal(NetErrorCode.UnknownError, (await DamageAsync(f.A, BattleRoom.GasAttacker, a, f.Gas.Damage, (CRAFT_ID)(-2))).Code);
        f.Clock.Advance(TimeSpan.FromSeconds(f.Gas.Damage_delay_seconds));
        Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, BattleRoom.GasAttacker, a, f.Gas.Damage, (CRAFT_ID)(-2))).Code);

        Human b = f.B;
        // B is taken out of the fixture's list because the test disposes his connections itself.
        f.Humans.Remove(b);
        await b.Game.DisposeAsync();
        await b.Lobby.DisposeAsync();
        var retire = await Next<Game.G2C_BattlePlayerRetireNotify_args>(f.A, "G2C_BattlePlayerRetireNotify");
        // The flag tells this retirement from one by a last death, where it is false.
        Assert.Equal((b.PlayerId, true), (retire.Player_id, retire.Info!.Is_disconnected));
    }
}

/// <summary>
/// Holds the relay frame built by RelayFrame to the bytes the general codec writes for the same
/// notice, so a change to either that is not made in the other fails here.
/// </summary>
public class RelayFrameTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-3, 150)]
    [InlineData(7, 4096)]
    public void The_shared_relay_frame_is_the_codecs_own(int playerId, int size)
    {
        // A pattern that repeats only after 256 bytes, so a shifted or cut payload shows up. The
        // cast keeps the low eight bits: index 9 gives 279, stored as 23. Size 0 covers the empty
        // payload.
        byte[] payload = Enumerable.Range(0, size).Select(i => (byte)(i * 31)).ToArray();
        byte[] expected = Kestrune.LocalServer.Wire.FrameCodec.Notification("G2C_BattleRelayedBinaryNotify", new Game.G2C_BattleRelayedBinaryNotify_args
        {
            Player_id = playerId,
            Payload = new TBattleRelayedBinaryPayload { Payload = payload },
        });
        // Compares the whole frame byte by byte, so the player id, the lengths and the payload all
        // have to match, for the negative id as well.
        Assert.Equal(expected, RelayFrame.For(playerId).Build(payload));
    }
}
