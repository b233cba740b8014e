/*
 * Tests NetBattleRoom without a socket: notifications are passed to the real
 * BattleNotifyServiceHandler, which queues them for the next host step, and the room turns them
 * into calls on fake battle parts. The fakes write one line per call into a shared log, which most
 * tests compare as a whole, so both order and absence count. Start hands a room record from the
 * match session to the battle, and StartFour adds four registered players, with player 1 as this
 * client and negative ids as bots. Relayed calls are built with NetBattle.BuildPayload and go the
 * same way through Relay. Dropped or refused input is checked by counting channel lines.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;
using Slots = Kestrune.Protocol.Game.GameClientService.NotifyHandler;

namespace Kestrune.Tests.Battle;

/// <summary>The battle room session on the headless host, fed by the real notification hand-off, against fake battle parts.</summary>
public sealed class NetBattleRoomTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly BattleFakes fakes = new();
    readonly BattleNotifyServiceHandler handler = new();

    public void Dispose()
    {
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        if (NetMatchRoom.ExistInstance()) Object.DestroyImmediate(NetMatchRoom.I.gameObject);
        fakes.Dispose();
        fx.Dispose();
    }

    List<string> Log => fakes.Log;

    void Step() => fx.Framework.Host.Step();

    /// <summary>
    /// Builds a participant that BattleInit accepts. The craft list may be empty but not null,
    /// because a null list makes the whole record unusable.
    /// </summary>
    static GameUserInfo User(int id, CHARACTER_CLASS cls = CHARACTER_CLASS.SILENT_HUNTER) =>
        new() { Player_id = id, Name = "u" + id, Class_type = cls, Init_status = new TGameUserStatus(), Craft_init_list = [] };

    /// <summary>
    /// Builds a complete room record. The numbers 3, 4 and 300 differ from each other, so two
    /// values swapped during the hand-over would be noticed.
    /// </summary>
    static ClientRoomInfo Room(int local, params GameUserInfo[] users) => new()
    {
        localPlayerID = local,
        roomGUID = "room-9",
        useRecoding = true,
        initData = new TGameWillBeStartSoonInfo
        {
            Game_user_list = [.. users],
            Settings = new TBattleSettings { Point_kill = 3 },
            Alive_cutline = 4,
            Playtime_countdown_secs = 300,
        },
    };

    // The match session hands the room over; the controller sets its disconnect handler and initialises the room.
    NetBattleRoom Start(ClientRoomInfo? record, bool team = false)
    {
        // The record and the team flag must be on the match session before BattleInit reads them.
        // The log is cleared at the end, so tests that check the registration lines do the
        // hand-over themselves.
        var match = NetMatchRoom.I;
        match.roomInfo = record;
        match.isTeamBattle = team;
        var room = NetBattleRoom.I;
        room.OnDisconnected = () => Log.Add("OnDisconnected");
        room.BattleInit();
        Log.Clear();
        return room;
    }

    // Two humans (1 is this client, 2 another) and the bots -3 and -4; all registered.
    NetBattleRoom StartFour()
    {
        var room = Start(Room(1, User(1), User(2), User(-3), User(-4)));
        // BattleInit announces the participants to the fake battle, but the lookup by id needs
        // these entries. Ids that are not added, such as 7 or 9, stand for unknown players.
        foreach (int id in new[] { 1, 2, -3, -4 }) fakes.Add(id);
        return room;
    }

    static TBattleAttackInfo Hit(int attacker, int victim) => new() { Attacker_network_id = attacker, Victim_network_id = victim, Craft_id = CRAFT_ID.BOW };

    [Fact]
    public void After_the_hand_over_the_loading_screen_shows_the_own_card_first_every_participant_and_the_rooms_map()
    {
        // The local player is third in the list, so showing the own card first requires a
        // reordering and does not come from the list order.
        var record = Room(3, User(1), User(2), User(3, CHARACTER_CLASS.PYRO_MANIAC), User(-4), User(-5));
        record.initData!.Map_type = 1;
        var room = Start(record);
        Step();
        Assert.False(NetMatchRoom.ExistInstance());

        var blocker = SharedScreens.BuildScreenBlocker();
        try
        {
            blocker.StartBattleBlock(room.StartRecord!);
            var popup = blocker.createdObj!.GetComponent<UILoadingBattlePopup>()!;
            // The query is lazy and runs inside string.Join below, while the popup still exists.
            // An inactive name gives "-", so the expected text also proves that all five cards are
            // in use.
            var names = popup.objPlayerInfo.Select(p => GameObjectFinder.Find(p, "Txt_NickName")!)
                .Select(n => n.activeSelf ? n.GetComponent<Engine.UI.Text>()!.text : "-");
            // The own card u3 is moved to the front and the others keep their list order: 1, 2,
            // -4, -5.
            Assert.Equal("u3 u1 u2 u-4 u-5", string.Join(" ", names));
            Assert.Equal(UILoadingBattlePopup.MapNameTerm(1), popup.locMapName!.Term);
        }
        finally
        {
            Object.DestroyImmediate(blocker.gameObject);
        }
    }

    [Fact]
    public void The_hand_over_sets_the_room_values_registers_every_participant_in_order_and_takes_the_connection_callbacks()
    {
        // The hand-over is written out here because Start would clear the registration lines that
        // this test compares.
        var match = NetMatchRoom.I;
        match.roomInfo = Room(2, User(1), User(2, CHARACTER_CLASS.PYRO_MANIAC), User(-3));
        match.isTeamBattle = true;
        var room = NetBattleRoom.I;

        room.BattleInit();

        // The class is selected right before the local player, 2, is added, and not before the
        // whole list. The other participants get no such call.
        Assert.Equal(["AddGameUser 1", "SetSelectedClass PYRO_MANIAC", "AddGameUser 2", "AddGameUser -3"], Log);
        // Three participants give MatchPlayerCount 3, while the cutline 4 and the play time 300
        // come straight from the record.
        Assert.Equal((2, 3, 4, 300, "room-9", true, true, false), (room.LocalPlayerID, room.MatchPlayerCount, room.AliveCutline, room.BattlePlayTimeSec, room.RoomID, room.UseRecoding, room.isTeamBattle, room.IsObserver));
        Assert.Equal(3, room.BattleSettings!.Point_kill);
        Assert.False(room.IsAllReady());
        Assert.False(room.IsBattleStart());
        // The match session is released during the hand-over but is gone only after a step.
        Step();
        Assert.False(NetMatchRoom.ExistInstance());  // the hand-over released the match session
        NetBattle.I.OnDisconnected();
        Assert.Equal(1, fx.CountChannel("Disconnected Socket"));  // the room's close callback is installed
    }

    /// <summary>
    /// Each row spoils one part of the record. BattleInit must then log the problem and call
    /// OnDisconnected in place of starting a battle.
    /// </summary>
    [Theory]
    [InlineData("no record", "no room record")]
    [InlineData("twice", "participant 2 is listed twice")]
    [InlineData("class", "participant 2 has the class 99")]
    [InlineData("local missing", "the local player 5 is not a participant")]
    [InlineData("no crafts", "participant 2 has no craft list")]
    public void A_room_record_the_battle_cannot_be_built_from_leaves_by_the_disconnect_path(string fault, string problem)
    {
        var record = fault switch
        {
            "no record" => null,
            "twice" => Room(1, User(1), User(2), User(2)),
            "class" => Room(1, User(1), User(2, CHARACTER_CLASS.RANDOM)),
            "local missing" => Room(5, User(1), User(2)),
            _ => Room(1, User(1), User(2)),
        };
        // Index 1 is participant 2, the one named in the expected message.
        if (fault == "no crafts") record!.initData!.Game_user_list![1].Craft_init_list = null;

        var match = NetMatchRoom.I;
        match.roomInfo = record;
        var room = NetBattleRoom.I;
        room.OnDisconnected = () => Log.Add("OnDisconnected");
        room.BattleInit();

        // The log holds nothing but the disconnect. No AddGameUser line precedes it, so the record
        // is checked in full before the first participant is registered.
        Assert.Equal(["OnDisconnected"], Log);
        Assert.Equal(1, fx.CountChannel(problem));
    }

    [Fact]
    public void An_observer_need_not_be_a_participant()
    {
        // The local id 5 is not in the list, just as in the refused "local missing" record. The
        // observer flag is the one difference.
        var record = Room(5, User(1), User(2));
        record.isObserver = true;

        Start(record);

        Assert.DoesNotContain("OnDisconnected", Log);
        Assert.True(NetBattleRoom.I.IsObserver);
    }

    /// <summary>
    /// A row with a line expects exactly that call on the fakes. A row with null expects a
    /// notification that has a listener but leads to no battle call.
    /// </summary>
    [Theory]
    [InlineData("G2C_UserLeftNotify", "RemoveGameUser 2")]
    [InlineData("G2C_BattlePlayerResultNotify", "OnBattleResult 2")]
    [InlineData("G2C_BattleAttackNotify", "OnAttack 2")]
    [InlineData("G2C_BattleUnderAttackNotify", "OnUnderAttack 1")]
    [InlineData("G2C_BattlePlayerDeadNotify", "OnBattlePlayerDead 1 by 2 cooltime 7")]
    [InlineData("G2C_BattlePlayerRetireNotify", "OnRetire 2 by 1")]
    [InlineData("G2C_BattleReviveNotify", "OnRevive 2 at 3")]
    [InlineData("G2C_BattleGearObtainedNotify", "AddGear 2 30")]
    [InlineData("G2C_BattleAnnounceNotify", "Announce")]
    [InlineData("G2C_BattleGaszoneNotify", "GasZone.Init 12")]
    [InlineData("G2C_BattleAppointAIOwnerNotify", "AllocAiController 1 -3")]
    [InlineData("G2C_BattleUseCraftNotify", null)]
    [InlineData("G2C_BattleUseItemNotify", null)]
    [InlineData("G2C_PingNotify", null)]
    public void Each_notification_becomes_its_call(string notification, string? line)
    {
        StartFour();

        switch (notification)
        {
            case "G2C_UserLeftNotify": handler.G2C_UserLeftNotify(2, 1); break;
            case "G2C_BattlePlayerResultNotify": handler.G2C_BattlePlayerResultNotify(2, new TBattleResult()); break;
            case "G2C_BattleAttackNotify": handler.G2C_BattleAttackNotify(2, 2, Hit(2, 1)); break;
            case "G2C_BattleUnderAttackNotify": handler.G2C_BattleUnderAttackNotify(1, 1, Hit(2, 1)); break;
            case "G2C_BattlePlayerDeadNotify": handler.G2C_BattlePlayerDeadNotify(1, new TBattlePlayerDeadInfo { Attacker_id = 2, Revive_cooltime = 7 }); break;
            case "G2C_BattlePlayerRetireNotify": handler.G2C_BattlePlayerRetireNotify(2, new TBattlePlayerRetireInfo { Attacker_id = 1 }); break;
            case "G2C_BattleReviveNotify": handler.G2C_BattleReviveNotify(2, new TBattleReviveInfo { Regen = true, Regen_point_idx = 3 }); break;
            // The expected line is "AddGear 2 30", so the Amount of the record is handed on and
            // not the 99 passed beside it.
            case "G2C_BattleGearObtainedNotify": handler.G2C_BattleGearObtainedNotify(2, new TBattleGearObtainedInfo { Amount = 30 }, 99); break;
            case "G2C_BattleAnnounceNotify": handler.G2C_BattleAnnounceNotify(new TBattleAnnounceInfo()); break;
            case "G2C_BattleGaszoneNotify": handler.G2C_BattleGaszoneNotify(new TBattleGaszoneInfo { Start_seconds = 12 }); break;
            // The notification names the bot first and its owner second, while the logged call has
            // the owner first: AllocAiController 1 -3.
            case "G2C_BattleAppointAIOwnerNotify": handler.G2C_BattleAppointAIOwnerNotify(-3, 1); break;
            case "G2C_BattleUseCraftNotify": handler.G2C_BattleUseCraftNotify(2, new TBattleUseCraftInfo()); break;
            case "G2C_BattleUseItemNotify": handler.G2C_BattleUseItemNotify(2, new TBattleUseItemInfo()); break;
            case "G2C_PingNotify": handler.G2C_PingNotify(40); break;
        }
        Assert.Empty(Log);  // delivered on a later main-thread step
        Step();

        Assert.Equal(line is null ? [] : [line], Log);
        // Without this check the null rows would also pass if nobody were listening.
        Assert.Equal(0, fx.CountChannel("Can't Find Listener"));
    }

    /// <summary>
    /// The start-up polls IsAllReady and IsBattleStart. Each notification must raise its own flag,
    /// so the end of loading alone does not count as the start.
    /// </summary>
    [Fact]
    public void The_loading_and_start_notifications_raise_the_start_up_polls()
    {
        var room = StartFour();

        handler.G2C_AllUsersBattleResourceLoadingCompletedNotify();
        Step();
        Assert.True(room.IsAllReady());
        Assert.False(room.IsBattleStart());
        handler.G2C_BattleStartNotify();
        Step();
        Assert.True(room.IsBattleStart());
    }

    [Theory]
    [InlineData(7, 1)]             // an unknown attacker
    [InlineData(2, 9)]             // an unknown victim
    [InlineData(BattleIdsGas, 9)]  // a gas hit on an unknown victim
    public void A_hit_whose_attacker_or_victim_is_not_registered_changes_nothing(int attacker, int victim)
    {
        StartFour();

        // The notification is addressed to the victim, and attacker and victim are in the record.
        // One unknown id of the two is enough to drop the hit.
        handler.G2C_BattleUnderAttackNotify(victim, victim, Hit(attacker, victim));
        Step();

        Assert.Empty(Log);
    }

    /// <summary>
    /// A constant, because attribute arguments such as the InlineData rows must be known at compile
    /// time.
    /// </summary>
    const int BattleIdsGas = BattleIds.GasZoneAttackerId;

    // The gas has no player: its hits come from the victim's own client, so the victim decides what is an echo.
    [Theory]
    [InlineData(2, false, "OnUnderAttack 2")]
    [InlineData(-3, false, "OnUnderAttack -3")]
    [InlineData(-3, true, null)]
    [InlineData(1, false, null)]
    public void A_gas_hit_reaches_its_victim_unless_the_victim_is_driven_here(int victim, bool botDrivenHere, string? line)
    {
        var room = StartFour();
        // Appoints this client, player 1, as the owner of bot -3. Without this, the same hit on -3
        // is delivered, as the second row shows.
        if (botDrivenHere) room.SetAiPlayer(1, -3);
        // SetAiPlayer has logged the creation of the controller, which is not part of the
        // expectation.
        Log.Clear();

        handler.G2C_BattleUnderAttackNotify(victim, victim, new TBattleAttackInfo { Attacker_network_id = BattleIdsGas, Victim_network_id = victim, Craft_id = CRAFT_ID.GAS_ZONE });
        Step();

        Assert.Equal(line is null ? [] : [line], Log);
        // A dropped hit leaves exactly one line that calls it an echo, and a delivered one leaves
        // none.
        Assert.Equal(line is null ? 1 : 0, fx.CountChannel("an echo"));
    }

    /// <summary>
    /// This client owns player 1 and bot -3. A relay that names one of them as the one who acts
    /// must be dropped with a single line.
    /// </summary>
    [Theory]
    [InlineData("attack by this client's player")]
    [InlineData("attack by a bot driven here")]
    [InlineData("hit by this client's player")]
    [InlineData("hit by a bot driven here")]
    [InlineData("gear of this client's player")]
    public void A_relay_that_claims_this_clients_player_or_a_bot_it_drives_is_an_echo_and_dropped(string relay)
    {
        var room = StartFour();
        room.SetAiPlayer(1, -3);
        Log.Clear();

        switch (relay)
        {
            case "attack by this client's player": handler.G2C_BattleAttackNotify(1, 1, Hit(1, 2)); break;
            case "attack by a bot driven here": handler.G2C_BattleAttackNotify(-3, -3, Hit(-3, 2)); break;
            // The victim, 2, belongs to another client. The attacker decides here, so the hit is
            // an echo although its target is not driven by this client.
            case "hit by this client's player": handler.G2C_BattleUnderAttackNotify(2, 2, Hit(1, 2)); break;
            case "hit by a bot driven here": handler.G2C_BattleUnderAttackNotify(2, 2, Hit(-3, 2)); break;
            case "gear of this client's player": handler.G2C_BattleGearObtainedNotify(1, new TBattleGearObtainedInfo { Amount = 5 }, 5); break;
        }
        Step();

        Assert.Empty(Log);
        Assert.Equal(1, fx.CountChannel("an echo"));
    }

    /// <summary>
    /// Six appointments in a row run through the outcomes: created, unchanged, not concerned,
    /// handed over and refused twice.
    /// </summary>
    [Fact]
    public void An_appointment_creates_keeps_or_drops_the_bot_controller_and_never_drives_a_human()
    {
        var room = StartFour();

        room.SetAiPlayer(1, -3);                    // this client, a new bot: made
        room.SetAiPlayer(1, -3);                    // this client again: unchanged
        Assert.True(room.IsAiPlayer(-3));
        // Taken while the bot is still driven here, because the lookup gives null once the other
        // client has it.
        var controller = room.GetAiPlayer(-3);
        room.SetAiPlayer(2, -4);                    // another client, a bot not driven here: nothing
        room.SetAiPlayer(2, -3);                    // another client takes the bot: destroyed here
        room.SetAiPlayer(1, 2);                     // a human: refused
        room.SetAiPlayer(1, -9);                    // not a participant: refused

        // Six calls give just two lines. A repeated appointment must not create a second
        // controller, and -4, which was not driven here, has nothing to destroy.
        Assert.Equal(["AllocAiController 1 -3", "DestroyController -3"], Log);
        Assert.NotNull(controller);
        Assert.False(room.IsAiPlayer(-3));
        Assert.False(room.IsAiPlayer(2));
        Assert.Null(room.GetAiPlayer(-3));
        // The two refusals are the human player 2 and the unknown id -9.
        Assert.Equal(2, fx.CountChannel("is not a bot of this battle, is ignored"));
    }

    [Fact]
    public void The_battle_end_hands_on_the_standings_reports_the_local_entry_shows_the_spinner_ends_and_drops_the_bots()
    {
        var room = StartFour();
        room.SetAiPlayer(1, -3);
        Log.Clear();

        // The local player 1 is second in the list, so the reported score of 40 shows that the
        // entry is found by its id and not by its position.
        handler.G2C_BattleEndNotify(true, [new TBattlePlayerPointInfo { Player_id = 2, Battle_point = 5 }, new TBattlePlayerPointInfo { Player_id = 1, Battle_point = 40, Is_dead = true }]);
        Step();

        // The order matters: the standings go out first, then the local entry is reported, then
        // the battle ends, and the bot's object is destroyed last.
        Assert.Equal(["BattleResultPoints 2", "LevelEnd BattleEnd score 40 success true Player Name=", "BattleEnd timeover", "DestroyObject -3"], Log);
        Assert.True(UILoadingPopup.IsShown);
        Assert.Empty(room.aiControllerDic);
    }

    [Fact]
    public void A_battle_end_without_the_local_entry_still_ends_and_a_shown_result_gets_no_spinner()
    {
        StartFour();
        // The popup's state is static, so it is hidden first; otherwise one left open earlier
        // would look like the spinner under test.
        UILoadingPopup.Hide();
        fakes.Battle.ShowsResult = true;

        // The list has no entry for player 1, so no LevelEnd line is expected, while the standings
        // and the end still come through. The false flag turns up as "decided", where true gave
        // "timeover".
        handler.G2C_BattleEndNotify(false, [new TBattlePlayerPointInfo { Player_id = 2 }]);
        Step();

        Assert.Equal(["BattleResultPoints 1", "BattleEnd decided"], Log);
        Assert.False(UILoadingPopup.IsShown);
    }

    [Fact]
    public void A_failing_standings_step_is_logged_and_the_battle_still_ends()
    {
        StartFour();
        // Replaced after StartFour, so the start is unaffected and the first failure comes from
        // the LevelEnd call inside the standings step.
        BattleParts.Analytics = new ThrowingAnalytics();

        handler.G2C_BattleEndNotify(false, [new TBattlePlayerPointInfo { Player_id = 1 }]);
        Step();

        // The end of the battle must not depend on the reporting before it. Otherwise an exception
        // there would leave the players in a finished battle.
        Assert.Contains("BattleEnd decided", Log);
        Assert.Equal(1, fx.CountChannel("The battle end's standings step failed"));
    }

    /// <summary>
    /// Throws from both calls, so any report that reaches it tests the room's handling of the
    /// failure.
    /// </summary>
    sealed class ThrowingAnalytics : IBattleAnalytics
    {
        public void LevelStart(string levelName, string attribute, string value) => throw new InvalidOperationException("no analytics");

        public void LevelEnd(string levelName, int score, bool success, string attribute, string value) => throw new InvalidOperationException("no analytics");
    }

    /// <summary>
    /// The listener slots are static and outlive the room, so the room has to empty them when it
    /// goes. The user-left slot is shared with the match session and may be cleared only by the one
    /// whose listener is in it.
    /// </summary>
    [Fact]
    public void After_the_room_goes_its_slots_are_empty_but_a_user_left_listener_set_since_stays_and_a_late_gas_notice_is_dropped()
    {
        var room = StartFour();
        Assert.NotNull(Slots.OnG2C_BattleGaszoneNotify);
        Assert.Same(Slots.OnG2C_BattleRelayedBinaryNotify, BattleNotifyProcessor.InPlaceRelayListener);  // its relay records are reused
        var later = new GameObject("next match").AddComponent<NetMatchRoom>();  // a new match session takes the shared slot
        // Remembers the listener of the new match session, so that Assert.Same can show it was
        // left in place and not removed or replaced.
        var userLeft = Slots.OnG2C_UserLeftNotify;
        handler.G2C_BattleGaszoneNotify(new TBattleGaszoneInfo { Start_seconds = 1 });  // decoded now, delivered after the room went

        // The gas notice is still queued at this moment. The following step delivers it to an
        // empty slot, which has to end in a "Can't Find Listener" line and not in a call on the
        // destroyed room.
        Object.DestroyImmediate(room.gameObject);
        Step();

        Assert.Same(userLeft, Slots.OnG2C_UserLeftNotify);
        Assert.Null(Slots.OnG2C_AllUsersBattleResourceLoadingCompletedNotify);
        Assert.Null(Slots.OnG2C_BattleStartNotify);
        Assert.Null(Slots.OnG2C_BattleEndNotify);
        Assert.Null(Slots.OnG2C_BattlePlayerResultNotify);
        Assert.Null(Slots.OnG2C_BattleRelayedBinaryNotify);
        Assert.Null(BattleNotifyProcessor.InPlaceRelayListener);
        Assert.Null(Slots.OnG2C_BattleAttackNotify);
        Assert.Null(Slots.OnG2C_BattleUnderAttackNotify);
        Assert.Null(Slots.OnG2C_BattlePlayerDeadNotify);
        Assert.Null(Slots.OnG2C_BattlePlayerRetireNotify);
        Assert.Null(Slots.OnG2C_BattleUseCraftNotify);
        Assert.Null(Slots.OnG2C_BattleUseItemNotify);
        Assert.Null(Slots.OnG2C_BattleFailedResultNotify);
        Assert.Null(Slots.OnG2C_BattleReviveNotify);
        Assert.Null(Slots.OnG2C_BattleGearObtainedNotify);
        Assert.Null(Slots.OnG2C_BattleAppointAIOwnerNotify);
        Assert.Null(Slots.OnG2C_BattleAnnounceNotify);
        Assert.Null(Slots.OnG2C_BattleGaszoneNotify);
        Assert.DoesNotContain("GasZone.Init 1", Log);
        Assert.Equal(1, fx.CountChannel("G2C_BattleGaszoneNotify Can't Find Listener"));

        Object.DestroyImmediate(later.gameObject);
        // The match session clears the slot in turn, since the listener in it is its own.
        Assert.Null(Slots.OnG2C_UserLeftNotify);
    }

    /// <summary>
    /// The bots this client drives must not outlive the room. No network call or battle end is
    /// needed for their removal.
    /// </summary>
    [Fact]
    public void Destroying_the_room_destroys_the_bots_it_drives()
    {
        var room = StartFour();
        room.SetAiPlayer(1, -3);
        room.SetAiPlayer(1, -4);
        Log.Clear();

        Object.DestroyImmediate(room.gameObject);

        Assert.Equal(["DestroyObject -3", "DestroyObject -4"], Log);
    }

    [Fact]
    public void A_close_without_a_disconnect_handler_says_so_and_a_close_after_the_room_went_does_nothing()
    {
        var room = StartFour();
        room.OnDisconnected = null;

        // Called directly, as the connection's close callback would do it. With no handler there
        // is nothing to run, so the close must at least be reported.
        room.NetBattle_OnClose();
        Assert.Equal(1, fx.CountChannel("Not exist disconnect processing callback"));

        room.OnDisconnected = () => Log.Add("OnDisconnected");
        Object.DestroyImmediate(room.gameObject);
        // The C# object can still be called after its game object is destroyed. The room must
        // notice this and return, although a handler is assigned again.
        room.NetBattle_OnClose();
        Assert.Empty(Log);
    }

    [Fact]
    public void The_level_start_carries_the_account_name()
    {
        var room = StartFour();

        room.LogLevelStart();

        Assert.Equal(["LevelStart BattleStart AccountID="], Log);
    }

    /// <summary>
    /// Builds a payload with the same method that the client uses for sending. The sender written
    /// into it is the player the call is for, separate from the id in the notification around it.
    /// </summary>
    static byte[] Call(string method, int sender, params object?[] values) => NetBattle.BuildPayload(method, sender, values);

    void Relay(byte[] payload)
    {
        // The notification comes from 99, who is not a participant. Calls still reach their
        // player, so it is the sender inside the payload that selects the player.
        handler.G2C_BattleRelayedBinaryNotify(99, new TBattleRelayedBinaryPayload { Payload = payload });
        Step();
    }

    [Fact]
    public void A_relayed_call_reaches_the_senders_player_with_its_values()
    {
        StartFour();

        // The cast to object keeps the params parameter from spreading the array, so the two
        // numbers travel as one value. The log shows this as a count of [1].
        Relay(Call(RelayedCalls.RpcOnCraftEvent, 2, (object)new object?[] { 23, 4 }));
        Relay(Call(RelayedCalls.RpcOnEndInvincible, -4));

        Assert.Equal(["RpcOnCraftEvent 2 [1]", "RpcOnEndInvincible -4"], Log);
        Assert.Equal(new object?[] { 23, 4 }, Assert.IsType<object?[]>(fakes.Battle.Players[2].LastValues![0]));
    }

    [Fact]
    public void A_call_without_values_reaches_a_disabled_player_after_an_error_line()
    {
        StartFour();
        // Disabled just for player 2. The call must still be made, with an error line as the only
        // difference.
        fakes.Battle.Players[2].isActiveAndEnabled = false;

        Relay(Call(RelayedCalls.RpcOnStartInvincible, 2));

        Assert.Equal(["RpcOnStartInvincible 2"], Log);
        Assert.Equal(1, fx.Framework.CountLines("Player2 : RpcOnStartInvincible called on a disabled component"));
    }

    // The shooter's client relays a block for the shield's owner, so the owner's client takes that one call for its own player.
    [Theory]
    [InlineData(2, Kestrune.Crafts.eAttackShieldEvent.Block, true)]
    [InlineData(2, Kestrune.Crafts.eAttackShieldEvent.AttackStart, false)]
    [InlineData(1, Kestrune.Crafts.eAttackShieldEvent.Block, false)]
    public void A_peers_shield_block_for_this_clients_player_reaches_it_and_other_craft_events_stay_echoes(int messageSender, Kestrune.Crafts.eAttackShieldEvent e, bool reaches)
    {
        StartFour();
        // All slots that are not filled below stay null. The array is passed without a cast, so
        // its elements become separate values and the log shows [16] where the earlier craft event
        // showed [1].
        var args = new object?[Kestrune.Crafts.CraftEventMessageBase.OBJECTLSIT_MAX_SIZE];
        // The third field is the client that sent the event and the fourth is the shield event.
        // These are the two values that the theory varies.
        object?[] fields = [(int)CRAFT_ID.ATTACK_SHIELD, (int)Kestrune.Crafts.eEventType.attackShieldFbiWarnig, messageSender, (int)e, 20f, 0L];
        fields.CopyTo(args, 0);

        // The call is made for player 1, this client's own, which normally makes it an echo. It
        // passes when the event is Block and the message sender is someone else: sender 2 with
        // Block reaches the player, 2 with AttackStart and 1 with Block do not.
        Relay(Call(RelayedCalls.RpcOnCraftEvent, 1, args));

        Assert.Equal(reaches ? ["RpcOnCraftEvent 1 [16]"] : [], Log);
        Assert.Equal(reaches ? 0 : 1, fx.CountChannel("an echo of this client's player 1"));
    }

    [Theory]
    [InlineData("unknown sender", "no player 7")]
    [InlineData("own player", "an echo of this client's player 1")]
    [InlineData("driven bot", "an echo of this client's player -3")]
    [InlineData("type 0C", "type byte is 12 or more")]
    [InlineData("off the table", "not a relayed call")]
    [InlineData("cheat", "RpcOnHPCheat needs the debug keys")]
    public void A_relayed_call_that_fails_a_check_is_dropped_with_one_line(string fault, string reason)
    {
        var room = StartFour();
        // Needed for the "driven bot" row, in which the payload claims to come from bot -3.
        room.SetAiPlayer(1, -3);
        Log.Clear();
        // For the "type 0C" row the call is built without values, so its last four bytes are the
        // value count 0. They are cut off and replaced by the count 1, lowest byte first, and a
        // type byte of 0x0C, which is 12 and one above the highest accepted type.
        byte[] payload = fault switch
        {
            "unknown sender" => Call(RelayedCalls.RpcOnCraftEvent, 7, 1),
            "own player" => Call(RelayedCalls.RpcOnCraftEvent, 1, 1),
            "driven bot" => Call(RelayedCalls.RpcOnNetSerializeView, -3, 1),
            "type 0C" => [.. Call(RelayedCalls.RpcOnCraftEvent, 2)[..^4], 1, 0, 0, 0, 0x0C],
            "off the table" => Call("SendMessage", 2),
            _ => Call(RelayedCalls.RpcOnHPCheat, 2, 1f, 100f),
        };

        Relay(payload);

        Assert.Empty(Log);
        // The first count shows that there is one drop line in all, and the second that it gives
        // the expected reason and not that of some other check.
        Assert.Equal(1, fx.CountChannel("G2C_BattleRelayedBinaryNotify dropped: "));
        Assert.Equal(1, fx.CountChannel(reason));
    }

    [Fact]
    public void A_peers_malformed_calls_are_one_warning_per_sender_and_kind_and_never_an_error()
    {
        StartFour();
        // The same malformed payload as in the "type 0C" row above: one value is announced and its
        // type byte is 12.
        byte[] badType = [.. Call(RelayedCalls.RpcOnCraftEvent, 2)[..^4], 1, 0, 0, 0, 0x0C];

        // Ten bad payloads arrive, five from 99 and five from 98. The payload names player 2 each
        // time, so the two warnings expected below show that repeats are counted by the
        // notification's sender.
        for (int i = 0; i < 5; i++)
        {
            Relay(badType);
            handler.G2C_BattleRelayedBinaryNotify(98, new TBattleRelayedBinaryPayload { Payload = badType });
            Step();
        }

        // Bad input from a peer may be logged as a warning but must not look like a fault of this
        // client.
        Assert.DoesNotContain(fx.Framework.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Equal(2, fx.CountChannel("G2C_BattleRelayedBinaryNotify dropped: a type byte is 12 or more"));
    }

    /// <summary>
    /// The memory of who was warned about belongs to one room. The same peer and the same fault
    /// must give one line in each of two rooms, hence the count of 2.
    /// </summary>
    [Fact]
    public void A_new_room_warns_again_about_a_peer_it_warned_about_before()
    {
        StartFour();
        byte[] empty = [];
        handler.G2C_BattleRelayedBinaryNotify(2, new TBattleRelayedBinaryPayload { Payload = empty });
        Step();
        // The first room has to be gone before StartFour, or NetBattleRoom.I would return it and
        // the second battle would run in the old room.
        Object.DestroyImmediate(NetBattleRoom.I.gameObject);

        StartFour();
        handler.G2C_BattleRelayedBinaryNotify(2, new TBattleRelayedBinaryPayload { Payload = empty });
        Step();

        Assert.Equal(2, fx.Framework.CountLines("G2C_BattleRelayedBinaryNotify : Payload is null"));
    }

    [Fact]
    public void The_health_cheat_reaches_the_player_while_the_debug_keys_are_on()
    {
        StartFour();
        // With the keys off, the same call is dropped in the "cheat" row above. Here it passes,
        // and [2] is the number of values it carries.
        DebugKeys.On = true;

        Relay(Call(RelayedCalls.RpcOnHPCheat, 2, 1f, 100f));

        Assert.Equal(["RpcOnHPCheat 2 [2]"], Log);
    }

    /// <summary>
    /// A missing record and a record without a payload are told apart by their log lines. Neither
    /// may reach a player or throw.
    /// </summary>
    [Theory]
    [InlineData(false, "G2C_BattleRelayedBinaryNotify : arg2 is null")]
    [InlineData(true, "G2C_BattleRelayedBinaryNotify : Payload is null")]
    public void A_relayed_notification_without_a_payload_is_logged(bool withRecord, string line)
    {
        StartFour();

        handler.G2C_BattleRelayedBinaryNotify(2, withRecord ? new TBattleRelayedBinaryPayload() : null);
        Step();

        Assert.Empty(Log);
        Assert.Equal(1, fx.Framework.CountLines(line));
    }
}
