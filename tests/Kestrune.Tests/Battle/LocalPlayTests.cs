/*
 * Checks that local play answers the battle session's calls in the process itself, through
 * callbacks that run before the call returns. Most tests set up the fakes, call StartLocal to
 * create and initialise the room, then call NetBattle and compare totals, captured users or the
 * fakes' log. Gear and the first-kill flag are static in NetBattle, so the constructor dirties
 * them on purpose and Dispose resets them. Whatever shapes the local user (class, crafts, slots,
 * the OnAdd hook) must be set before StartLocal, because the user is added while it runs.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework.Tables;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle;

/// <summary>Local play on the headless host: the fixed room and the session's own answers, with nothing sent.</summary>
public sealed class LocalPlayTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly BattleFakes fakes = new();
    /// <summary>
    /// Collects what the failure callback of the loading call reports, so that the test can assert
    /// that it stayed empty.
    /// </summary>
    readonly List<Exception> requestErrors = [];

    public LocalPlayTests()
    {
        // Drops any session left by an earlier test, so that each test begins with a new NetBattle
        // instance.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        // Starting local play has to clear both values. If the 77 survived, the gear test would
        // see 107 instead of 30 after its first pickup, and the kill test expects "first" in spite
        // of the flag set here.
        NetBattle.localplayGear = 77;  // what an earlier local battle of the process may have left
        NetBattle.isFirstKilled = true;
    }

    /// <summary>
    /// Tears down in reverse: the room first, then the static battle state, then the fakes, and
    /// last the session fixture that was created before them.
    /// </summary>
    public void Dispose()
    {
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        NetBattle.ResetLocalPlay();
        fakes.Dispose();
        fx.Dispose();
    }

    List<string> Log => fakes.Log;

    // The scene loader switches local play on, then the controller initialises the room.
    NetBattleRoom StartLocal()
    {
        NetBattleRoom.StartLocalPlay();
        var room = NetBattleRoom.I;
        // BattleInit is what builds the local user and hands it to the battle, so a hook set after
        // this line would miss it.
        room.BattleInit();
        // Puts the local player among the fakes' players once the room is up. This adds no log
        // entry: the fixed-room test expects only the two written by the start.
        fakes.Add(LocalPlay.LocalPlayerId);
        return room;
    }

    /// <summary>
    /// Fails when no user or more than one was added, so each test that uses it also checks that
    /// the room holds a single player.
    /// </summary>
    GameUserInfo LocalUser() => Assert.Single(Captured.Users);

    sealed class Capture
    {
        public readonly List<GameUserInfo> Users = [];
    }

    Capture Captured { get; } = new();

    [Fact]
    public void The_fixed_room_is_one_ready_started_player_with_the_classes_limits()
    {
        var table = new GameObject("tables").AddComponent<CharacterSettingsManager>();
        // The row must be in the table before StartLocal, since the limits are copied into the
        // user's initial status as it is built.
        table.Objects[CHARACTER_CLASS.BOMBER_QUEEN] = new CharacterInitData { charClass = CHARACTER_CLASS.BOMBER_QUEEN, maxHealthPoint = 120, maxGear = 50, maxStamina = 80.5f };
        LocalPlay.Class = CHARACTER_CLASS.BOMBER_QUEEN;
        fakes.Battle.OnAdd = Captured.Users.Add;

        var room = StartLocal();

        Assert.Equal(["SetSelectedClass BOMBER_QUEEN", "AddGameUser 1"], Log);
        Assert.Equal((1, "localplayer_room", 5, 1, 0, false, false, false), (room.LocalPlayerID, room.RoomID, room.AliveCutline, room.MatchPlayerCount, room.BattlePlayTimeSec, room.IsObserver, room.UseRecoding, room.isTeamBattle));
        Assert.True(room.IsAllReady());
        Assert.True(room.IsBattleStart());
        Assert.Equal("TBattleSettings(Point_first_kill: 10, Point_kill: 10, Point_damage: 10, Point_gear: 10, Point_lucky_box: 10)", room.BattleSettings!.ToString());
        var user = LocalUser();
        Assert.Equal(("LocalPlayer", 1, 3, CHARACTER_CLASS.BOMBER_QUEEN, 0, 0, 0), (user.Name, (int)user.Level, (int)user.Life_count, user.Class_type, user.Ai_owner, (int)user.Begin_map_point_idx, (int)user.Costume_type));
        // Health and gear come straight from the row, and the stamina of 80.5 arrives as 80,
        // without its fraction.
        Assert.Equal((120, 50, 80), (user.Init_status!.Max_health_point, user.Init_status.Max_gear, user.Init_status.Max_stamina));
        Object.DestroyImmediate(table.gameObject);
    }

    /// <summary>
    /// Six crafts go in and four come out. BOW and GRENADE take their table slots; MORPHINE and
    /// HP_PLUS have none and take ITEM1 and ITEM2. VIAGRA then finds no item slot left, and
    /// REMOTE_MINE finds CRAFT3 held by GRENADE, so both are left out.
    /// </summary>
    [Fact]
    public void Crafts_without_a_table_slot_take_item1_then_item2_the_others_keep_theirs_and_a_taken_slot_leaves_the_later_out()
    {
        fakes.Crafts.Slots[CRAFT_ID.BOW] = CRAFT_SLOT.CRAFT1;
        fakes.Crafts.Slots[CRAFT_ID.GRENADE] = CRAFT_SLOT.CRAFT3;
        fakes.Crafts.Slots[CRAFT_ID.REMOTE_MINE] = CRAFT_SLOT.CRAFT3;
        // Crafts are given for SILENT_HUNTER alone and the test sets no class, so getting them
        // back also shows that this is the class used by default.
        BattleParts.ClassCrafts = cls => cls == CHARACTER_CLASS.SILENT_HUNTER
            ? [CRAFT_ID.BOW, CRAFT_ID.MORPHINE, CRAFT_ID.GRENADE, CRAFT_ID.HP_PLUS, CRAFT_ID.VIAGRA, CRAFT_ID.REMOTE_MINE] : [];
        fakes.Battle.OnAdd = Captured.Users.Add;

        StartLocal();

        Assert.Equal(
            [(CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1), (CRAFT_ID.MORPHINE, CRAFT_SLOT.ITEM1), (CRAFT_ID.GRENADE, CRAFT_SLOT.CRAFT3), (CRAFT_ID.HP_PLUS, CRAFT_SLOT.ITEM2)],
            LocalUser().Craft_init_list!.Select(c => (c.Craft_id, c.Slot)));
        Assert.All(LocalUser().Craft_init_list!, c => Assert.Equal(1, c.Level));
        // Each conflict is logged once, and the message names all the crafts competing for the
        // slots, including those that got one.
        Assert.Equal(1, fx.CountChannel("MORPHINE, HP_PLUS and VIAGRA are battle items"));
        Assert.Equal(1, fx.CountChannel("GRENADE and REMOTE_MINE both go in slot CRAFT3"));
    }

    [Theory]
    [InlineData("BOW,RC_CAR", null)]
    [InlineData("BOW,MORPHINE,FLUOROSCOPE", null)]
    [InlineData("BOW,RC_CAR,JUMP_SHOES", "RC_CAR and JUMP_SHOES both go in slot CRAFT4")]
    [InlineData("PULSE_ARROW,BOW,RC_CAR", "PULSE_ARROW and RC_CAR both go in slot CRAFT4")]
    [InlineData("MORPHINE,FLUOROSCOPE,VIAGRA", "MORPHINE, FLUOROSCOPE and VIAGRA are battle items and only two fit (ITEM1, ITEM2)")]
    public void A_loadout_conflict_names_the_crafts_that_share_a_slot(string crafts, string? conflict)
    {
        var slots = new Dictionary<CRAFT_ID, CRAFT_SLOT>
        {
            [CRAFT_ID.BOW] = CRAFT_SLOT.CRAFT1, [CRAFT_ID.RC_CAR] = CRAFT_SLOT.CRAFT4,
            [CRAFT_ID.JUMP_SHOES] = CRAFT_SLOT.CRAFT4, [CRAFT_ID.PULSE_ARROW] = CRAFT_SLOT.CRAFT4,
        };
        // Parsing is case-sensitive and throws on an unknown name, so a misspelt row fails here
        // and not in the comparison.
        var list = crafts.Split(',').Select(Enum.Parse<CRAFT_ID>).ToList();

        // A craft missing from the dictionary counts as NONE, a battle item. Two of those fit, as
        // in the second row, and a third makes a conflict; null means that everything fits. The
        // names come out in loadout order, so PULSE_ARROW is named before RC_CAR.
        Assert.Equal(conflict, LocalPlay.LoadoutConflict(list, id => slots.GetValueOrDefault(id, CRAFT_SLOT.NONE)));
    }

    [Fact]
    public void The_programs_crafts_go_to_their_records_slots_and_the_empty_slots_stay_empty()
    {
        fakes.Crafts.Slots[CRAFT_ID.BOW] = CRAFT_SLOT.CRAFT1;
        fakes.Crafts.Slots[CRAFT_ID.RC_CAR] = CRAFT_SLOT.CRAFT4;
        LocalPlay.Crafts = [CRAFT_ID.RC_CAR, CRAFT_ID.BOW];
        fakes.Battle.OnAdd = Captured.Users.Add;

        StartLocal();

        // The list keeps the order given, with RC_CAR first although its slot is the later one,
        // and has no entries for unfilled slots.
        Assert.Equal([(CRAFT_ID.RC_CAR, CRAFT_SLOT.CRAFT4), (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)], LocalUser().Craft_init_list!.Select(c => (c.Craft_id, c.Slot)));
    }

    [Fact]
    public void The_programs_crafts_replace_the_classes_own()
    {
        // BOW is what the class would bring; it must not appear in the result, because the
        // program's list replaces it and is not merged with it.
        BattleParts.ClassCrafts = _ => [CRAFT_ID.BOW];
        LocalPlay.Crafts = [CRAFT_ID.TASER_GUN, CRAFT_ID.MORPHINE];
        fakes.Battle.OnAdd = Captured.Users.Add;

        StartLocal();

        Assert.Equal([CRAFT_ID.TASER_GUN, CRAFT_ID.MORPHINE], LocalUser().Craft_init_list!.Select(c => c.Craft_id));
    }

    [Fact]
    public void Gear_is_one_balance_that_craft_costs_may_take_below_0()
    {
        StartLocal();
        // Costs can be set after the start because they are looked up at each use, unlike the
        // slots.
        fakes.Crafts.GearCost[CRAFT_ID.SNIPER_RIFLE] = 20;
        fakes.Crafts.ActionGearCost[CRAFT_ID.ATTACK_SHIELD] = 4;
        var totals = new List<int>();

        NetBattle.ObtainGear(30, GearType.field, r => totals.Add(r.Gear_total), 0);
        NetBattle.UseCraft(CRAFT_ID.SNIPER_RIFLE, r => totals.Add(r.Gear_total));
        NetBattle.UseCraft(CRAFT_ID.SNIPER_RIFLE, r => totals.Add(r.Gear_total));
        NetBattle.UseCraft(CRAFT_ID.BOW, r => totals.Add(r.Gear_total));              // no record: nothing taken
        NetBattle.UseActionCraft(CRAFT_ID.SNIPER_RIFLE, r => totals.Add(r.Gear_total)); // not an action buff: unchanged
        NetBattle.UseActionCraft(CRAFT_ID.ATTACK_SHIELD, r => totals.Add(r.Gear_total));

        // Traced from 0: +30 is 30, -20 is 10, -20 is -10, two calls that take nothing keep -10,
        // and -4 is -14. The balance is not held at 0, and a use is not refused for lack of gear.
        Assert.Equal([30, 10, -10, -10, -10, -14], totals);  // all answered inside the calls
    }

    [Fact]
    public void A_kill_is_reported_once_per_victim_at_0_health_and_only_the_first_is_a_first_kill()
    {
        StartLocal();
        var a = fakes.Add(5);
        var b = fakes.Add(6);
        var alive = fakes.Add(7);
        var dead = fakes.Add(8);
        // Health is set by hand because BattleAttack does not lower it: it only looks at the
        // victim's present health and dead state to decide whether to report a kill.
        a.healthPoint = 0;
        b.healthPoint = -3;
        dead.healthPoint = 0;
        dead.InDeadState = true;
        // Clears the entries written by the start, so that the final comparison sees nothing but
        // the attacks.
        Log.Clear();

        NetBattle.BattleAttack(1, new TBattleAttackInfo { Attacker_network_id = 1, Victim_network_id = 7, Craft_id = CRAFT_ID.BOW });  // still alive
        NetBattle.BattleAttack(1, new TBattleAttackInfo { Attacker_network_id = 1, Victim_network_id = 8, Craft_id = CRAFT_ID.BOW });  // already dead
        NetBattle.BattleAttack(1, new TBattleAttackInfo { Attacker_network_id = 1, Victim_network_id = 9, Craft_id = CRAFT_ID.BOW });  // nobody
        NetBattle.BattleAttack(1, new TBattleAttackInfo { Attacker_network_id = 1, Victim_network_id = 0, Craft_id = CRAFT_ID.BOW });
        NetBattle.BattleAttack(1, new TBattleAttackInfo { Attacker_network_id = 1, Victim_network_id = 5, Craft_id = CRAFT_ID.BOW });
        NetBattle.BattleAttack(1, new TBattleAttackInfo { Attacker_network_id = 1, Victim_network_id = 6, Craft_id = CRAFT_ID.GRENADE });

        // Four of the six attacks leave no entry. Victim 6 at -3 counts as killed just like victim
        // 5 at 0, but lacks "first" because 5 was reported before it.
        Assert.Equal(["OnBattlePlayerDead 5 by 1 first cooltime 10", "OnBattlePlayerDead 6 by 1 cooltime 10"], Log);
    }

    [Fact]
    public void A_revive_is_answered_at_once_and_a_give_up_fails_with_no_error_object()
    {
        StartLocal();
        Log.Clear();
        // Starts as a real exception so that a null afterwards proves the failure callback ran and
        // was given null.
        Exception? given = new InvalidOperationException("not called");

        NetBattle.BattleRevive(2, true);
        NetBattle.BattleGiveUp(_ => Log.Add("gave up"), e => given = e);

        // The exact match also shows that the give-up's success callback did not run, as it would
        // have added "gave up". In the entry, 1 is the local player and 2 the revive point passed
        // in.
        Assert.Equal(["OnRevive 1 at 2"], Log);
        Assert.Null(given);
    }

    [Fact]
    public void Loading_is_accepted_at_once_without_the_ping_and_the_hit_reports_send_nothing()
    {
        StartLocal();
        object? loaded = null;
        bool damageAnswered = false;

        NetBattle.BattleResourceLoadingComplete(r => loaded = r, requestErrors.Add);
        NetBattle.BattleUnderAttack(1, new TBattleAttackInfo());
        NetBattle.BattleSendDamage(new TBattleSendDamageInfo(), _ => damageAnswered = true);
        NetBattle.BattleAddHealthPoint(5);
        // Steps a few frames without advancing time, so that anything queued for a later frame
        // would show up before the checks.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);

        Assert.Equal(NetErrorCode.Success, Assert.IsType<C2G_BattleResourceLoadingCompleteResult>(loaded).Net_err!.Code);
        Assert.False(NetBattle.I.UsePing);
        // The damage report is dropped without an answer, so code that waits for this callback
        // would wait for ever in local play.
        Assert.False(damageAnswered);
        Assert.Empty(requestErrors);
        Assert.Equal(0, fx.CountChannel("-Error : "));  // nothing tried the (absent) connection
    }

    [Fact]
    public void Two_local_battles_in_one_process_start_alike()
    {
        var room = StartLocal();
        fakes.Add(5).healthPoint = 0;
        NetBattle.ObtainGear(30, GearType.field, null, 0);
        NetBattle.BattleAttack(1, new TBattleAttackInfo { Victim_network_id = 5 });
        // Only the room is destroyed. The 30 gear and the first kill stay in static state, so the
        // second start has to clear them.
        Object.DestroyImmediate(room.gameObject);
        Log.Clear();

        StartLocal();
        fakes.Add(6).healthPoint = 0;
        // The -1 cannot be mistaken for an answer: a callback that never ran would fail the check
        // for 5, and so would a kept balance, which would give 35.
        int total = -1;
        NetBattle.ObtainGear(5, GearType.field, r => total = r.Gear_total, 0);
        // Attacker_network_id is left unset, yet the log says "by 1", so the killer is not taken
        // from that field.
        NetBattle.BattleAttack(1, new TBattleAttackInfo { Victim_network_id = 6 });

        Assert.Equal(5, total);
        Assert.Contains("OnBattlePlayerDead 6 by 1 first cooltime 10", Log);
    }

    [Fact]
    public void Local_play_sends_no_level_start()
    {
        var room = StartLocal();
        // The start itself writes to the log, so without this the empty check below would fail
        // whatever LogLevelStart does.
        Log.Clear();

        room.LogLevelStart();

        Assert.Empty(Log);
    }
}
