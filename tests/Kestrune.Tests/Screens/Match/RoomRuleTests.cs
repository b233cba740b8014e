/*
 * Checks the small rules behind the room screens directly, without a scene or a server: the
 * countdown texts, the mapping between toggles and classes, the room left on a team, the two item
 * slots and the custom-room settings. Most cases are tables of inputs and results chosen around
 * the edges, such as negative times and indexes just outside the range. The item tests share a
 * helper that builds an empty class. Only the last test changes static settings, and it puts the
 * defaults back.
 */
using Kestrune.Protocol.Game;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Match;

public class RoomRuleTests
{
    /// <summary>
    /// Truncation goes towards zero, so -2.5 gives -2 where rounding down would give -3, and -0.5
    /// already shows 0.
    /// </summary>
    [Theory]
    [InlineData(9.9, 9)]
    [InlineData(65.9, 65)]  // the total, not the seconds within the minute
    [InlineData(-0.5, 0)]
    [InlineData(-2.5, -2)]
    public void Seconds_left_are_the_truncated_total(double seconds, int shown) =>
        Assert.Equal(shown, RoomTime.SecondsLeft(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// 74.9 truncates to 74, which is one minute and 14 seconds. The sign is judged before
    /// truncation: 0.5 still shows "0:00", while -0.1 is blank although it also truncates to 0.
    /// </summary>
    [Theory]
    [InlineData(74.9, "1:14")]
    [InlineData(0.5, "0:00")]
    [InlineData(-0.1, "")]
    [InlineData(600.0, "10:00")]
    public void The_search_wait_shows_minutes_and_seconds_and_nothing_once_passed(double seconds, string text) =>
        Assert.Equal(text, new SearchTimeText().Get(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void The_search_text_is_made_once_per_second()
    {
        var text = new SearchTimeText();
        // Compares references, not contents: both times truncate to 74, so the second call must
        // hand back the string already made instead of building a new one each frame.
        Assert.Same(text.Get(TimeSpan.FromSeconds(74.9)), text.Get(TimeSpan.FromSeconds(74.2)));
    }

    /// <summary>
    /// Toggle 0 is random and 1 to 5 are the classes; an index on either side of that range gives
    /// NONE.
    /// </summary>
    [Theory]
    [InlineData(0, CHARACTER_CLASS.RANDOM)]
    [InlineData(1, CHARACTER_CLASS.SILENT_HUNTER)]
    [InlineData(3, CHARACTER_CLASS.PYRO_MANIAC)]
    [InlineData(5, CHARACTER_CLASS.BLOOD_STALKER)]
    [InlineData(-1, CHARACTER_CLASS.NONE)]
    [InlineData(6, CHARACTER_CLASS.NONE)]
    public void Fast_room_toggles_stand_for_random_and_every_class(int toggle, CHARACTER_CLASS clz) =>
        Assert.Equal(clz, RoomClasses.FastToggleClass(toggle));

    /// <summary>
    /// The reverse of the mapping above, with -1 for a class that has no toggle.
    /// </summary>
    [Theory]
    [InlineData(CHARACTER_CLASS.MACHINE_ELITE, 2)]
    [InlineData(CHARACTER_CLASS.RANDOM, 0)]
    [InlineData(CHARACTER_CLASS.BOMBER_QUEEN, 4)]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER, 5)]
    [InlineData(CHARACTER_CLASS.OBSERVER, -1)]      // no toggle: the selection stays
    [InlineData((CHARACTER_CLASS)57, -1)]            // a class outside the table from the server
    public void A_class_selects_its_fast_room_toggle(CHARACTER_CLASS clz, int toggle) =>
        Assert.Equal(toggle, RoomClasses.FastClassToggle(clz));

    /// <summary>
    /// Here an index out of range falls back to RANDOM, unlike the fast room, where it gives NONE.
    /// </summary>
    [Theory]
    [InlineData(3, CHARACTER_CLASS.BOMBER_QUEEN)]
    [InlineData(4, CHARACTER_CLASS.RANDOM)]
    [InlineData(5, CHARACTER_CLASS.OBSERVER)]
    [InlineData(-1, CHARACTER_CLASS.RANDOM)]
    [InlineData(6, CHARACTER_CLASS.RANDOM)]
    public void Job_toggles_stand_for_four_classes_random_and_observer(int toggle, CHARACTER_CLASS clz) =>
        Assert.Equal(clz, RoomClasses.JobToggleClass(toggle));

    /// <summary>
    /// Not a full inverse of the job toggles: BLOOD_STALKER gives 4, which reads back as RANDOM.
    /// </summary>
    [Theory]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER, 4)]  // the fifth class takes the random toggle
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER, 0)]
    [InlineData(CHARACTER_CLASS.NONE, -1)]
    public void The_entry_job_is_the_account_class_number(CHARACTER_CLASS clz, int toggle) =>
        Assert.Equal(toggle, RoomClasses.JobClassToggle(clz, 6));

    /// <summary>
    /// With five shown, the limit is three, so two ready leave a place and three do not. With
    /// nobody shown, half would be zero, yet the team still has room.
    /// </summary>
    [Theory]
    [InlineData(4, 2, false)]  // two of four ready on the team: full
    [InlineData(4, 1, true)]
    [InlineData(5, 2, true)]   // half of five rounded up is three
    [InlineData(5, 3, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, true)]
    public void A_team_takes_half_the_shown_members_rounded_up(int shown, int readyOnTeam, bool room) =>
        Assert.Equal(room, RoomClasses.TeamHasRoom(shown, readyOnTeam));

    /// <summary>
    /// Gives each slot its own index as its name and no item; the tests rely on ITEM1 and ITEM2
    /// being at indexes 4 and 5.
    /// </summary>
    static AccountManager.ClassInfo Class()
    {
        var info = new AccountManager.ClassInfo { slots = new AccountManager.CraftSlotInfo[AccountManager.ClassInfo.SlotCount] };
        for (int i = 0; i < info.slots.Length; i++) info.slots[i] = new AccountManager.CraftSlotInfo { slot = (CRAFT_SLOT)i };
        return info;
    }

    [Fact]
    public void Items_fill_the_first_free_slot_and_a_third_changes_nothing()
    {
        var info = Class();
        Assert.Equal(CRAFT_SLOT.ITEM1, BattleItemSlots.Press(info, CRAFT_ID.MORPHINE));
        Assert.Equal(CRAFT_SLOT.ITEM2, BattleItemSlots.Press(info, CRAFT_ID.FLUOROSCOPE));
        // NONE is returned both when the two slots are full, as here, and when a press takes an
        // item out, as below, so the slots themselves are checked too.
        Assert.Equal(CRAFT_SLOT.NONE, BattleItemSlots.Press(info, CRAFT_ID.TOE_POPPER));
        Assert.Equal((CRAFT_ID.MORPHINE, CRAFT_ID.FLUOROSCOPE), (info.slots[4].craftId, info.slots[5].craftId));

        // ITEM1 freed while ITEM2 stays; the next item goes to ITEM1.
        Assert.Equal(CRAFT_SLOT.NONE, BattleItemSlots.Press(info, CRAFT_ID.MORPHINE));
        Assert.Equal((CRAFT_ID.NONE, CRAFT_ID.FLUOROSCOPE), (info.slots[4].craftId, info.slots[5].craftId));
        Assert.Equal(CRAFT_SLOT.ITEM1, BattleItemSlots.Press(info, CRAFT_ID.TOE_POPPER));
        Assert.Equal(CRAFT_SLOT.ITEM1, BattleItemSlots.SlotOf(info, CRAFT_ID.TOE_POPPER));
    }

    [Fact]
    public void An_item_the_account_no_longer_holds_leaves_its_slot()
    {
        var info = Class();
        BattleItemSlots.Press(info, CRAFT_ID.MORPHINE);
        BattleItemSlots.Press(info, CRAFT_ID.FLUOROSCOPE);
        // The function stands for the held count: 0 for MORPHINE and 2 for the rest. Only ITEM1 is
        // therefore emptied, and the result tells whether something was dropped.
        Assert.True(BattleItemSlots.DropUnheld(info, CRAFT_SLOT.ITEM1, id => id == CRAFT_ID.MORPHINE ? 0 : 2));
        Assert.False(BattleItemSlots.DropUnheld(info, CRAFT_SLOT.ITEM2, id => id == CRAFT_ID.MORPHINE ? 0 : 2));
        // Dropping resets the slot's own name as well as its item.
        Assert.Equal((CRAFT_SLOT.NONE, CRAFT_ID.NONE), (info.slots[4].slot, info.slots[4].craftId));
        Assert.Equal(CRAFT_ID.FLUOROSCOPE, info.slots[5].craftId);
    }

    [Fact]
    public void The_custom_room_address_is_the_setting_else_the_lobby_port_rewrite()
    {
        var warnings = new List<string>();
        var empty = MatchSettings.From(new Dictionary<string, string>(), warnings);
        // Without a setting, the lobby's host is kept and its port 11000 becomes 12000.
        Assert.Equal("10.0.0.1:12000", empty.CustomRoomHost("10.0.0.1:11000"));
        Assert.False(empty.CustomRooms);
        var set = MatchSettings.From(new Dictionary<string, string> { ["CustomRoomAddress"] = "127.0.0.1:40123", ["CustomRooms"] = "true" }, warnings);
        Assert.Equal("127.0.0.1:40123", set.CustomRoomHost("10.0.0.1:11000"));
        Assert.True(set.CustomRooms);
        Assert.Empty(warnings);
        // An address without a port is refused: it reads as empty and adds the one warning, which
        // is why the list had to be empty until here.
        Assert.Equal("", MatchSettings.From(new Dictionary<string, string> { ["CustomRoomAddress"] = "no port" }, warnings).CustomRoomAddress);
        Assert.Single(warnings);
    }

    [Fact]
    public void The_program_reads_the_custom_room_settings_with_every_other_setting()
    {
        var warnings = new List<string>();
        try
        {
            Kestrune.GameWiring.ApplySettings(null, static _ => null,
                new Dictionary<string, string> { ["CustomRooms"] = "true", ["CustomRoomAddress"] = "127.0.0.1:40123" }, warnings);
            Assert.Empty(warnings);
            Assert.True(MatchSettings.Current.CustomRooms);
            Assert.Equal("127.0.0.1:40123", MatchSettings.Current.CustomRoomHost("10.0.0.1:11000"));
        }
        finally
        {
            // The settings are static, so the defaults return even when an assertion fails;
            // otherwise later tests would see custom rooms switched on.
            new MatchSettings().Apply();
        }
    }
}
