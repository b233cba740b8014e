/*
 * Covers the screens that block input while a battle or the next scene loads. A ScreenBlocker
 * built for each test creates one popup at a time and keeps it in createdObj, from which the tests
 * read what is shown. Slot and Slots turn the player panels into one line of text, so a whole
 * line-up is compared in a single assertion. Tests about the map name, tips and backgrounds
 * instantiate a popup directly instead.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Tests.UI;

public sealed class LoadingScreenTests : SharedScreensFixture
{
    readonly ScreenBlocker blocker;

    public LoadingScreenTests() => blocker = SharedScreens.BuildScreenBlocker();

    static GameUserInfo User(int id, string name, CHARACTER_CLASS cls, sbyte level) =>
        new() { Player_id = id, Name = name, Class_type = cls, Level = level };

    static TGameWillBeStartSoonInfo Start(params GameUserInfo[] users) => new() { Game_user_list = [.. users], Map_type = 0 };

    /// <summary>
    /// Gives "nickname/portrait/level", or "-" when the nickname is hidden, which marks an empty
    /// slot. The portrait number is the index of the active child, or -1 if none is active.
    /// </summary>
    static string Slot(GameObject panel)
    {
        var nick = GameObjectFinder.Find(panel, "Txt_NickName")!;
        if (!nick.activeSelf) return "-";
        var portrait = GameObjectFinder.Find(panel, "Portrait")!;
        int shown = -1;
        for (int i = 0; i < portrait.transform.childCount; i++)
            if (portrait.transform.GetChild(i).gameObject.activeSelf) shown = i;
        var lv = GameObjectFinder.Find(panel, "Txt_Lv")!.GetComponent<Text>()!.text;
        return nick.GetComponent<Text>()!.text + "/" + shown + "/" + lv;
    }

    string Slots()
    {
        var popup = blocker.createdObj!.GetComponent<UILoadingBattlePopup>()!;
        return string.Join(" | ", popup.objPlayerInfo.Select(Slot));
    }

    [Fact]
    public void The_local_player_takes_slot_0_and_the_others_follow_in_list_order()
    {
        // Player 7 is second in the list but must come first; Ann and Bo keep their order behind.
        // The portrait index follows the class, and a level of -1 is shown as it is.
        UILoadingBattlePopup.MatchLocalPlayerId = () => 7;
        blocker.StartBattleBlock(Start(
            User(3, "Ann", CHARACTER_CLASS.PYRO_MANIAC, 4),
            User(7, "나", CHARACTER_CLASS.SILENT_HUNTER, 12),
            User(9, "Bo", CHARACTER_CLASS.BLOOD_STALKER, -1)));

        Assert.Equal("나/0/Level 12 | Ann/2/Level 4 | Bo/4/Level -1 | - | -", Slots());
    }

    [Fact]
    public void An_observer_sees_an_empty_slot_0_and_a_sixth_participant_is_not_shown()
    {
        // Both ids are set and the battle one wins: with 1 as the local player, "a" would take
        // slot 0. Nobody in the list has id 100, so slot 0 stays empty, four players fill slots 1
        // to 4, and "e" has no slot left.
        UILoadingBattlePopup.BattleLocalPlayerId = () => 100;
        UILoadingBattlePopup.MatchLocalPlayerId = () => 1;
        blocker.StartBattleBlock(Start(
            User(1, "a", CHARACTER_CLASS.SILENT_HUNTER, 1), User(2, "b", CHARACTER_CLASS.MACHINE_ELITE, 1),
            User(3, "c", CHARACTER_CLASS.PYRO_MANIAC, 1), User(4, "d", CHARACTER_CLASS.BOMBER_QUEEN, 1),
            User(5, "e", CHARACTER_CLASS.BLOOD_STALKER, 1)));

        Assert.Equal("- | a/0/Level 1 | b/1/Level 1 | c/2/Level 1 | d/3/Level 1", Slots());
    }

    [Fact]
    public void Without_any_session_the_local_id_is_0()
    {
        // Neither id source is set in this test, so the player with id 0 counts as local and takes
        // slot 0.
        blocker.StartBattleBlock(Start(User(0, "zero", CHARACTER_CLASS.MACHINE_ELITE, 2), User(5, "x", CHARACTER_CLASS.MACHINE_ELITE, 2)));
        Assert.StartsWith("zero/1/Level 2 | x/1/Level 2 | -", Slots());
    }

    sealed class OneMapTable : IBattleMapTable
    {
        /// <summary>
        /// Only index 1 has a row of its own, so a popup that ignored Map_type and asked for
        /// another index would show the fallback term.
        /// </summary>
        public BattleMapRow GetMapName(int idx) => idx == 1 ? new("Map/Second", "map", "Second") : BattleMapRow.Fallback;
    }

    [Fact]
    public void The_map_name_is_the_term_of_the_map_tables_row_for_the_map_type()
    {
        SessionPlatform.Maps = new OneMapTable();
        try
        {
            var popup = Engine.Object.Instantiate(blocker.battleLodingPrefab!).GetComponent<UILoadingBattlePopup>()!;
            popup.Show(new TGameWillBeStartSoonInfo { Game_user_list = [], Map_type = 1 });
            Assert.Equal("Map/Second", popup.locMapName!.Term);
        }
        finally
        {
            // SessionPlatform.Maps is static, so the fallback table is put back even when an
            // assertion fails; otherwise later tests would read this one.
            SessionPlatform.Maps = new FallbackBattleMapTable();
        }
    }

    [Fact]
    public void With_no_tips_the_tip_is_number_1()
    {
        var popup = Engine.Object.Instantiate(blocker.battleLodingPrefab!).GetComponent<UILoadingBattlePopup>()!;
        popup.tipCount = 0;
        popup.Show(Start());
        Assert.Equal("Msg/Tips_01", popup.TipTerm);
        popup.tipCount = 5;
        // Twenty shows sample the choice of tip, and every one must stay within 01 to 05.
        for (int i = 0; i < 20; i++)
        {
            popup.Show(Start());
            Assert.Matches("^Msg/Tips_0[1-5]$", popup.TipTerm);
        }
    }

    [Fact]
    public void A_new_loading_screen_replaces_the_old_one_at_once_and_EndBlock_removes_it_at_the_end_of_the_frame()
    {
        blocker.StartBattleBlock(Start());
        var first = blocker.createdObj!;
        blocker.StartLoadingBlock();
        var tips = blocker.createdObj!;

        // An engine object converts to false once it is destroyed. The first screen is gone
        // without a frame step, so two loading screens never overlap.
        Assert.False(first);
        Assert.Equal("Msg/Help_Tips01", tips.GetComponent<UILoadingTipsPopup>()!.TipTerm);
        Assert.Same(blocker.transform, tips.transform.parent);

        blocker.EndBlock();
        // EndBlock only schedules the removal: the object still exists here and goes when the
        // frame is stepped.
        Assert.True(tips);
        fw.Step();
        Assert.False(tips);
        Assert.Null(blocker.createdObj);
    }

    [Fact]
    public void The_tip_and_background_share_their_number()
    {
        var sprites = new Sprite?[] { new("bg1", new(0, 0, 4, 4)), new("bg2", new(0, 0, 4, 4)), new("bg3", new(0, 0, 4, 4)) };
        var tips = Engine.Object.Instantiate(SharedScreens.BuildTipsLoading(null, sprites)).GetComponent<UILoadingTipsPopup>()!;
        for (int i = 0; i < 20; i++)
        {
            tips.Show();
            // Compares last characters, so Msg/Help_Tips02 must come with bg2. This works for
            // single-digit numbers, which three sprites keep to.
            Assert.Equal(tips.TipTerm[^1..], tips.imgLodingBg!.sprite!.name[^1..]);
        }
    }
}
