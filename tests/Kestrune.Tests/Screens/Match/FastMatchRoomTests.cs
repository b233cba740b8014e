/*
 * Exercises the fast-match room from entry to scene load on a clock that moves only through
 * Advance. Two inputs lead to a battle: BattleAutoStart begins a countdown and GameWillBeStartSoon
 * delivers the start record, and the load needs both. Near the end the room readies the player by
 * itself unless that was done by hand. The constructor enters the room and seats three ready bots,
 * so each test starts with four members; the scripted peer records requests and replies only when
 * told to.
 */
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Match;

/// <summary>The fast-match room on the manual clock against a scripted wait-room peer.</summary>
public sealed class FastMatchRoomTests : IDisposable
{
    readonly RoomFixture fx = new();
    readonly UIFastMatchViewModel room;
    const int Me = 3;

    /// <summary>
    /// Runs before each test. Drain comes after Init so that the entry's exchange with the peer is
    /// finished before the test acts. The bots have negative ids, -1 to -3.
    /// </summary>
    public FastMatchRoomTests()
    {
        room = fx.Room<UIFastMatchViewModel>(UIFastMatchViewModel.Build);
        room.Init(new C2G_EnterRoomResult { Player_id = Me, User_list = [RoomFixture.Member(Me, "Me", clz: CHARACTER_CLASS.MACHINE_ELITE)] }, "token");
        fx.Peer.Drain();
        // Three bots, ready.
        for (int i = 1; i <= 3; i++) room.UserJoined(RoomFixture.Member(-i, "Bot " + i, ready: true));
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a start record the battle accepts: Init_status and the craft list are filled in, so a
    /// test can break one part on purpose.
    /// </summary>
    static TGameWillBeStartSoonInfo Record(params (int Id, CHARACTER_CLASS Class)[] users) => new()
    {
        Game_user_list = [.. users.Select(u => new GameUserInfo { Player_id = u.Id, Class_type = u.Class, Init_status = new TGameUserStatus(), Craft_init_list = [] })],
        Settings = new TBattleSettings(),
        Alive_cutline = 1,
    };

    [Fact]
    public void The_automatic_start_counts_9_to_4_readies_once_with_class_and_items_then_shows_the_battle_countdown()
    {
        room.BattleAutoStart(10);
        // The manual clock stands still until the next frame: the immediate tick sees 10.0 s left.
        Assert.Equal("The battle starts in 10", room.txtCountdown.text);
        // 9.9 s are left now and the text rounds down, so it reads 9; the 70 steps below reach 2.9
        // s.
        fx.Advance(0.1);
        var shown = new List<string> { room.txtCountdown.text };
        string? readyAt = null;
        for (int i = 0; i < 70; i++)
        {
            fx.Advance(0.1);
            // Only non-empty changes are collected, because the text goes blank when the battle
            // countdown takes over at 3.
            if (room.txtCountdown.text.Length > 0 && room.txtCountdown.text != shown[^1]) shown.Add(room.txtCountdown.text);
            // Notes what the battle countdown showed in the first frame in which the ready had
            // gone out, which ties the automatic ready to the 3.
            if (readyAt is null && fx.Peer.Count("ready") > 0) readyAt = room.objBattleCountdown.activeSelf ? room.txtBattleCountdown.text : "not shown";
        }

        Assert.Equal(["9", "8", "7", "6", "5", "4"], shown.Select(t => t.Replace("The battle starts in ", "")));
        Assert.Equal(["ready MACHINE_ELITE MORPHINE FLUOROSCOPE"], fx.Peer.Sent.Where(s => s.StartsWith("ready", StringComparison.Ordinal)));
        Assert.Equal("3", readyAt);
        Assert.Equal("", room.txtCountdown.text);
        Assert.True(room.isReady);
        Assert.False(room.btnReady.interactable);
    }

    [Theory]
    [InlineData(CHARACTER_CLASS.MACHINE_ELITE, "MACHINE_ELITE")]  // its toggle
    [InlineData(CHARACTER_CLASS.BOMBER_QUEEN, "BOMBER_QUEEN")]    // no toggle: the class the room holds
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER, "BLOOD_STALKER")]
    public void The_ready_sends_the_entry_class_also_when_it_has_no_toggle(CHARACTER_CLASS entered, string sent)
    {
        // A second room, entered as player 7 with the class under test; the constructor's room is
        // already fixed to MACHINE_ELITE.
        var other = fx.Room<UIFastMatchViewModel>(UIFastMatchViewModel.Build);
        other.Init(new C2G_EnterRoomResult { Player_id = 7, User_list = [RoomFixture.Member(7, "Other", clz: entered)] }, "token");
        fx.Peer.Drain();

        other.OnButtonSetReady();

        // A class without a toggle must be sent as it was entered, not replaced by whichever
        // toggle happens to be selected.
        Assert.Equal(["ready " + sent + " MORPHINE FLUOROSCOPE"], fx.Peer.Sent.Where(s => s.StartsWith("ready", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(5.0)]   // the record comes while the text still counts: the battle waits for the countdown's end
    [InlineData(12.0)]  // the record comes after the countdown ended: the battle starts at once
    public void The_battle_starts_when_both_the_countdown_and_the_record_are_there(double recordAt)
    {
        room.BattleAutoStart(10);
        fx.Advance(recordAt);
        room.GameWillBeStartSoon(Record((Me, CHARACTER_CLASS.MACHINE_ELITE), (-1, CHARACTER_CLASS.PYRO_MANIAC)));
        if (recordAt < 10)
        {
            Assert.Empty(fx.Loads);
            // For a record at 5 s this advances 3.7 s, to 8.7 s in all.
            fx.Advance(9 - recordAt - 0.3);  // 1.3 s left: the countdown shows 1
            Assert.Empty(fx.Loads);
            Assert.Equal("1", room.txtBattleCountdown.text);
            // Now 9.2 s have passed and 0.8 s are left, which rounds down to 0: the battle starts
            // here, not at the full 10 s.
            fx.Advance(0.5);
        }
        fx.Session.Framework.Step();
        Assert.Equal([BattleMapRow.Fallback.sceneName], fx.Loads);
        Assert.False(room.objBattleCountdown.activeSelf);
        Assert.Equal("", room.txtBattleCountdown.text);  // "0" is never left standing
    }

    [Fact]
    public void A_second_automatic_start_forgets_the_record_and_observers_leave_the_record()
    {
        room.BattleAutoStart(5);
        room.GameWillBeStartSoon(Record((Me, CHARACTER_CLASS.MACHINE_ELITE)));
        // The second announcement restarts the countdown and drops the record received for the
        // first, so running out the time alone loads nothing.
        room.BattleAutoStart(5);
        fx.Advance(6);
        fx.Session.Framework.Step();
        Assert.Empty(fx.Loads);

        var record = Record((Me, CHARACTER_CLASS.MACHINE_ELITE), (7, CHARACTER_CLASS.OBSERVER), (-1, CHARACTER_CLASS.PYRO_MANIAC), (-2, CHARACTER_CLASS.SILENT_HUNTER));
        // The countdown is already over, so this record starts the battle at the next Step. Player
        // 7 is an observer and is left out; the others keep their order.
        room.GameWillBeStartSoon(record);
        fx.Session.Framework.Step();
        Assert.Single(fx.Loads);
        Assert.Equal([Me, -1, -2], NetMatchRoom.I.roomInfo!.initData!.Game_user_list!.Select(u => u.Player_id));
    }

    [Fact]
    public void A_broken_room_ignores_a_later_start_and_says_the_room_is_gone()
    {
        // Breaking the room closes the connection once and must also block both start inputs; the
        // 3 s below exceed the announced 1 s.
        room.BrokenRoom(new Kestrune.Net.NetError { Code = Kestrune.Net.NetErrorCode.BattleRoomCreateFailed });
        Assert.Equal(1, fx.Peer.Closes);
        room.BattleAutoStart(1);
        room.GameWillBeStartSoon(Record((Me, CHARACTER_CLASS.MACHINE_ELITE)));
        fx.Advance(3);
        Assert.Empty(fx.Loads);
        Assert.Equal("", room.txtCountdown.text);

        // Raises the disconnect by hand, since the message for the player appears only then.
        NetMatchRoom.OnDisconnected!();  // the closed connection
        Assert.Equal("The room was closed. Back to the lobby.", fx.Message);
    }

    [Fact]
    public void A_start_65_s_away_readies_the_player_only_3_s_before_it()
    {
        room.BattleAutoStart(65);
        fx.Advance(0.1);
        // 64.9 s are left. A start over a minute away shows that total seconds are displayed; the
        // seconds part of a minute would read 4.
        Assert.Equal("The battle starts in 64", room.txtCountdown.text);
        fx.Advance(2);
        Assert.Equal(0, fx.Peer.Count("ready"));
        Assert.False(room.objBattleCountdown.activeSelf);
        fx.Advance(58.4);  // 4.5 s left
        Assert.Equal(0, fx.Peer.Count("ready"));
        // 3.5 s are left, which shows as 3 and triggers the automatic ready.
        fx.Advance(1.0);
        Assert.Equal(1, fx.Peer.Count("ready"));
        Assert.True(room.objBattleCountdown.activeSelf);
    }

    [Fact]
    public void Ready_by_the_button_at_8_s_sends_once_and_shows_the_badge_on_the_reply()
    {
        room.BattleAutoStart(10);
        fx.Advance(2);
        room.btnReady.onClick.Invoke();
        // The second press comes before any reply and must not send again.
        room.btnReady.onClick.Invoke();
        Assert.True(UILoadingPopup.IsShown);
        Assert.False(room.playerComponent.objReadyBadge!.activeSelf);
        // The ready badge waits for the server's answer, while the loading popup covers the time
        // until then.
        fx.Peer.Answer();
        Assert.False(UILoadingPopup.IsShown);
        Assert.True(room.playerComponent.objReadyBadge.activeSelf);
        // Passes the point of the automatic ready, which must notice that the player is ready
        // already.
        fx.Advance(8);
        Assert.Equal(1, fx.Peer.Count("ready"));
    }

    [Fact]
    public void A_refused_ready_makes_the_room_not_ready_again()
    {
        room.btnReady.onClick.Invoke();
        // A refusal has to undo the local ready state and unlock the button, so that the player
        // can try again.
        fx.Peer.Answer(new Kestrune.Net.NetException("no", Kestrune.Net.NetErrorCode.UnknownError));
        Assert.False(room.isReady);
        Assert.True(room.btnReady.interactable);
        Assert.NotNull(fx.Message);
    }

    [Fact]
    public void Everyone_ready_after_the_announcement_shows_the_battle_countdown_at_once()
    {
        room.UserReady(Me, true);
        Assert.False(room.objBattleCountdown.activeSelf);  // no announcement yet: nothing
        room.BattleAutoStart(20);
        fx.Advance(0.1);
        Assert.Equal("The battle starts in 19", room.txtCountdown.text);
        // The bots are ready from the start, so this makes everyone ready. It is repeated because
        // the first notification came before there was a countdown to show; the second switches
        // displays with 19.9 s left.
        room.UserReady(Me, true);
        Assert.True(room.objBattleCountdown.activeSelf);
        Assert.Equal("", room.txtCountdown.text);
        Assert.Equal("19", room.txtBattleCountdown.text);
    }

    [Fact]
    public void Notifications_for_ids_no_slot_holds_change_nothing_and_names_are_plain()
    {
        // No member has id 99, so these must pass without an exception or a changed slot.
        room.UserReady(99, true);
        room.UserCharSelect(99, CHARACTER_CLASS.PYRO_MANIAC);
        room.UserLeft(99, 98);
        room.UserJoined(RoomFixture.Member(-9, "<color=red>Boss</color>"));
        var slot = room.matchUserComponents.Single(s => s.matchUserItem?.userInfo.Player_id == -9);
        Assert.Equal("<color=red>Boss</color>", slot.txtNickName!.text);
        Assert.False(slot.txtNickName.supportRichText);
        // Me, three bots and -9 fill the five slots, so the next joiner finds none free.
        Assert.Equal(5, room.matchUserComponents.Count(s => s.isExist));
        room.UserJoined(RoomFixture.Member(-10, "sixth"));  // listed, not shown
        Assert.Equal(5, room.matchUserComponents.Count(s => s.isExist));
    }

    [Fact]
    public void A_start_record_the_battle_cannot_use_is_refused_and_the_room_returns_to_the_lobby()
    {
        room.BattleAutoStart(1);
        fx.Advance(2);
        var broken = Record((Me, CHARACTER_CLASS.MACHINE_ELITE));
        // The countdown has ended, so a valid record would load at once; the missing status is the
        // only reason for the refusal.
        broken.Game_user_list![0].Init_status = null;
        room.GameWillBeStartSoon(broken);
        fx.Session.Framework.Step();
        Assert.Empty(fx.Loads);
        Assert.Equal("The room was closed. Back to the lobby.", fx.Message);
        Assert.False(NetMatchRoom.ExistInstance() && NetMatchRoom.I.roomInfo?.initData is not null);
    }

    [Fact]
    public void The_item_panel_shows_amounts_and_slots_and_an_item_not_held_cannot_be_pressed()
    {
        room.btnChangeItem.onClick.Invoke();
        var items = room.battleItemView.btnItems!.Select(b => b.GetComponent<BattleItemComponent>()!).ToArray();
        // The third item has amount 0, which is why its button is locked and it has no slot.
        Assert.Equal(["3", "1", "0"], items.Select(i => i.itemAmount.text));
        Assert.Equal([true, true, false], room.battleItemView.btnItems!.Select(b => b.interactable));
        Assert.Equal(["Slot 1", "Slot 2"], items.Take(2).Select(i => i.selectedSlotNo.text));
        Assert.False(items[2].selectedSlot.activeSelf);

        // Morphine out of ITEM1; the holders show what is left once the panel closes, and ready sends it.
        room.battleItemView.btnItems![0].onClick.Invoke();
        Assert.False(items[0].selectedSlot.activeSelf);
        room.battleItemView.btnExit.onClick.Invoke();
        Assert.False(room.battleItemView.gameObject.activeSelf);
        Assert.True(room.objSelectedItems[0].transform.GetChild(2).gameObject.activeSelf);  // the "no item" text
        Assert.True(room.objSelectedItems[1].transform.GetChild(1).gameObject.activeSelf);  // the icon
        room.btnReady.onClick.Invoke();
        // The emptied first slot is sent as NONE, so the second item keeps its position instead of
        // moving up.
        Assert.Equal("ready MACHINE_ELITE NONE FLUOROSCOPE", fx.Peer.Sent[^1]);
    }
}
