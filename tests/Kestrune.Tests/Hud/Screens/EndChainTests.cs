/*
 * Plays the popups that follow a battle from a hand-made server result and checks what each one
 * shows and when it hands over to the next. The first long test walks the whole chain, while the
 * others stop at one link or call the static helpers of the record popup directly. Result supplies
 * the server's answer and ToRecord steps frames until the record popup is up. The test framework
 * builds a new instance for each case, so a case has its own fixture, and Dispose clears the
 * global state behind it.
 */
using Kestrune.Battle;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Battle;

namespace Kestrune.Tests.Hud.Screens;

/// <summary>The end of a battle on a fake result: result, record, reward, league and final result, then the way out.</summary>
public sealed class EndChainTests : IDisposable
{
    readonly ScreensFixture fx = new();

    public void Dispose() => fx.Dispose();

    static TBattleResult Result(bool alive, int rank, int level, int exp, params InvenItemInfo[] rewards) => new()
    {
        Info = new TBattlePlayerResultInfo { Is_alive = alive, Rank = (sbyte)rank, Kill_count = 3, Hit_count = 7, Life_count = 2, Continuous_alive_count = 4, Promotion_state = PROMOTION_STATE.NONE },
        Reward = new TBattlePlayerRewardInfo { Char_lv = level, Char_exp = exp, Reward_list = [.. rewards] },
    };

    /// <summary>
    /// Gives the edges of a rectangle from its anchored position, pivot and size: a width of 4 at
    /// position 10 with pivot 0.5 spans 8 to 12. Anchors are left out, so two boxes compare
    /// correctly only when both elements share a parent and the same anchor point.
    /// </summary>
    static (float Left, float Right, float Bottom, float Top) Box(Kestrune.Engine.UI.RectTransform r) =>
        (r.anchoredPosition.X - r.pivot.X * r.sizeDelta.X, r.anchoredPosition.X + (1 - r.pivot.X) * r.sizeDelta.X,
         r.anchoredPosition.Y - r.pivot.Y * r.sizeDelta.Y, r.anchoredPosition.Y + (1 - r.pivot.Y) * r.sizeDelta.Y);

    [Fact]
    public void The_record_popups_name_is_beside_its_class_icon_not_over_it()
    {
        var record = fx.Popup<PopupRecord>(PopupType.record);
        var icon = Box(record.classIco!.GetComponent<Kestrune.Engine.UI.RectTransform>()!);
        var name = Box(record.playerId!.GetComponent<Kestrune.Engine.UI.RectTransform>()!);
        // One separated axis is enough for two boxes to be apart, and edges that just touch count
        // as apart.
        bool apart = name.Left >= icon.Right || name.Right <= icon.Left || name.Bottom >= icon.Top || name.Top <= icon.Bottom;
        Assert.True(apart, $"the name {name} overlaps the icon {icon}");
    }

    [Fact]
    public void A_finished_battle_plays_result_record_reward_league_and_final_result_then_leaves()
    {
        // The argument's index is the level, so level 1 needs 100 experience and level 2 needs
        // 200. The "40/100" and the two level-ups checked below rest on these numbers.
        ScreensFixture.ClassTable(0, 100, 200, 300, 400);
        fx.AddPlayer(2, CHARACTER_CLASS.PYRO_MANIAC);
        fx.AddPlayer(3, CHARACTER_CLASS.BOMBER_QUEEN);
        // Player 1 is the local player and stands second here, so the final list must follow rank
        // and not player id.
        fx.Battle.BattleResultPoints([
            new TBattlePlayerPointInfo { Rank = 1, Player_id = 2, Battle_point = 90 },
            new TBattlePlayerPointInfo { Rank = 2, Player_id = 1, Battle_point = 70 },
            new TBattlePlayerPointInfo { Rank = 3, Player_id = 3, Battle_point = 40, Is_dead = true },
        ]);
        fx.Battle.BattleEnd(isTimeOver: true);
        // The distance is set before the record popup opens, because the popup changes it while
        // open and must put back this very value when it closes.
        RenderSettings.fogEndDistance = 250f;
        // The battle ends at level 3 with 50 experience. The two items should fill two of the four
        // reward slots.
        fx.Battle.BattleResult(Result(true, 2, 3, 50, new InvenItemInfo { Item_id = 100000, Count = 2 }, new InvenItemInfo { Item_id = 100004, Count = 1 }));
        // The record popup's gauge starts from this earlier standing, level 1 with 40 experience,
        // and not from the level in the result.
        fx.Account(new AccountManager.ClassInfo { lv = 1, exp = 40 }, new LeagueInfo(), new LeagueInfo());

        Assert.True(fx.Run(() => fx.IsOpen(PopupType.result)), "the result popup opens");
        var result = fx.Popup<PopupResult>(PopupType.result);
        Assert.Equal("2nd place", result.rating!.text);
        Assert.Equal("Survived!", result.title!.text);
        // The popup must still be open 4.9 s after it was first seen open. Closing is then awaited
        // without any press.
        fx.For(4.9);
        Assert.True(fx.IsOpen(PopupType.result));
        Assert.True(fx.Run(() => !fx.IsOpen(PopupType.result)), "the result popup closes itself");

        var record = fx.Popup<PopupRecord>(PopupType.record);
        Assert.True(fx.IsOpen(PopupType.record));
        Assert.Equal(PopupRecord.FogWhileOpen, RenderSettings.fogEndDistance);
        Assert.Equal("Survived 4 battles in a row", record.roundInfo!.text);
        Assert.Equal("40/100", record.playerExp!.text);
        var levels = new List<string>();
        while (fx.IsOpen(PopupType.record) && levels.Count < 10_000)
        {
            // The effect can stay active for many frames, so a label is added only when it differs
            // from the last one. Going from level 1 to level 3 must therefore leave two entries.
            if (record.levelUpEffect!.activeSelf && (levels.Count == 0 || levels[^1] != record.levelUpEffectLabel!.text)) levels.Add(record.levelUpEffectLabel!.text);
            fx.Step();
        }
        Assert.Equal(["LEVEL 2", "LEVEL 3"], levels);
        Assert.Equal("3", record.playerLevel!.text);
        Assert.Equal(250f, RenderSettings.fogEndDistance);
        Assert.Contains("fx_result_score", fx.Sounds);
        Assert.Contains("fx_result_ranking", fx.Sounds);

        var reward = fx.Popup<PopupBattleReward>(PopupType.reward);
        Assert.True(fx.IsOpen(PopupType.reward));
        Assert.Equal([true, true, false, false], reward.rewardObjectList.Select(o => o!.activeSelf));
        Assert.Equal([true, true, false, false], reward.rewardEffectObjectList.Select(o => o!.activeSelf));
        reward.OnBtnCloseClick();

        Assert.True(fx.IsOpen(PopupType.rankNormal));
        fx.Popup<PopupRankResult>(PopupType.rankNormal).OnBtnCloseClick();
        // The final result is looked for only after one more frame and an explicit scheduler pass,
        // not straight after the press.
        fx.Step();
        TimeScheduler.Update();
        Assert.True(fx.IsOpen(PopupType.finalResult));
        var final = fx.Popup<PopupFinalResult>(PopupType.finalResult);
        // The rows come in rank order. Index 1 is the local player's row, which is why its colour
        // is checked next.
        Assert.Equal(["P2", "P1", "P3"], final.lstPnlUserInfo.Take(3).Select(r => r.id!.text));
        Assert.Equal(UIDashboardUserInfo.LocalColor, final.lstPnlUserInfo[1].id!.color);

        final.OnBtnCloseClick();
        Assert.True(fx.Battle.isReleased);
    }

    /// <summary>
    /// Builds a craft with separate numbers for hits, shots and uses, so that a record line reveals
    /// which of them it was read from.
    /// </summary>
    static Kestrune.Crafts.CraftBase Craft(CRAFT_ID id, int hits, int shots, int uses)
    {
        var craft = new Kestrune.Engine.GameObject("craft " + id).AddComponent<StandInCraft>();
        craft.craftInitData = new Kestrune.Crafts.CommonCraftInitData { craftID = id };
        craft.battleCraftSummary = new BattleCraftSummary { hitCount = hits, shootCount = shots, craftUseCount = uses };
        return craft;
    }

    /// <summary>
    /// Kills read 3 from the server's result although the local summary counts 2. The bow shows
    /// hits over shots (4/9), the flame thrower hits alone (5) and the morphine its uses (1). A
    /// null text stands for a line that is not filled, and only the kill line carries the
    /// new-record mark.
    /// </summary>
    [Theory]
    [InlineData(PopupRecordUnitType.Kill, true, "3", false, true)]
    [InlineData(PopupRecordUnitType.Hit, true, "7", false, false)]
    [InlineData(PopupRecordUnitType.Death, true, "2", false, false)]
    [InlineData(PopupRecordUnitType.LuckyBox, true, "2", false, false)]  // the longest kill series, as it always showed
    [InlineData(PopupRecordUnitType.FirstKill, true, "Achieved", false, false)]
    [InlineData(PopupRecordUnitType.TotalPoint, true, "70", false, false)]
    [InlineData(PopupRecordUnitType.TotalPoint, false, "55", false, false)]  // no battle-end entry: the live score
    [InlineData(PopupRecordUnitType.Craft1, true, "4<size=32>/9</size>", true, false)]
    [InlineData(PopupRecordUnitType.Craft2, true, "5", false, false)]
    [InlineData(PopupRecordUnitType.Craft3, true, "1", false, false)]
    [InlineData(PopupRecordUnitType.Craft4, true, null, false, false)]  // an empty slot leaves the line as it is
    public void A_record_line_reads_its_value(PopupRecordUnitType type, bool withEntry, string? desc1, bool rich, bool newRecord)
    {
        var local = fx.Local;
        // Two kills in the local summary differ on purpose from the 3 in the result, so the two
        // sources cannot be confused.
        local.Summary.IncreaseKillCount();
        local.Summary.IncreaseKillCount();
        local.Slots[0] = Craft(CRAFT_ID.BOW, 4, 9, 3);
        local.Slots[1] = Craft(CRAFT_ID.FLAME_THROWER, 5, 8, 2);
        local.Slots[2] = Craft(CRAFT_ID.MORPHINE, 0, 0, 1);
        var result = Result(true, 2, 1, 0);
        result.Info!.Kill_count_new_record = true;
        result.Info.First_kill = true;
        // Without an entry the list still holds player 9, so the lookup has to go by player id.
        // Finding none for player 1, it falls back to the summary's 55 points.
        List<TBattlePlayerPointInfo> points = withEntry ? [new() { Player_id = 1, Battle_point = 70 }] : [new() { Player_id = 9, Battle_point = 10 }];

        bool shown = PopupRecord.GetRecordUnitData(type, result, points, local, new PlayerSummary(local) { Point = 55 }, out var ru);

        Assert.Equal(desc1 is not null, shown);
        if (desc1 is null) return;
        Assert.Equal(desc1, ru.desc1);
        Assert.Equal(rich, ru.isRichText);
        Assert.Equal(newRecord, ru.isNewRecord);
    }

    /// <summary>
    /// Feeds the result and a level 1 account, then steps until the result popup has given way to
    /// the record popup. Its callers pass level 1 in the result too, so no level-up delays them.
    /// </summary>
    void ToRecord(TBattleResult result)
    {
        fx.Battle.BattleResult(result);
        fx.Account(new AccountManager.ClassInfo { lv = 1, exp = 0 }, new LeagueInfo(), new LeagueInfo());
        Assert.True(fx.Run(() => fx.IsOpen(PopupType.record)), "the record popup opens");
    }

    /// <summary>
    /// Rank 7 is written out in the result popup but capped at 5 in the record popup. Being dead
    /// also changes the title and ends the survival streak.
    /// </summary>
    [Fact]
    public void A_rank_above_5_reads_as_itself_in_the_result_and_as_5_in_the_record()
    {
        fx.Battle.BattleResult(Result(false, 7, 1, 0));
        Assert.True(fx.Run(() => fx.IsOpen(PopupType.result)));
        Assert.Equal("7th place", fx.Popup<PopupResult>(PopupType.result).rating!.text);
        Assert.Equal("Eliminated", fx.Popup<PopupResult>(PopupType.result).title!.text);
        Assert.True(fx.Run(() => fx.IsOpen(PopupType.record)));
        Assert.Equal("5th place", fx.Popup<PopupRecord>(PopupType.record).rank!.text);
        Assert.Equal("Survival streak ended", fx.Popup<PopupRecord>(PopupType.record).roundInfo!.text);
    }

    [Fact]
    public void The_fog_comes_back_when_the_battle_is_released_while_the_record_popup_is_open()
    {
        RenderSettings.fogEndDistance = 180f;
        ToRecord(Result(true, 1, 1, 0));
        Assert.Equal(PopupRecord.FogWhileOpen, RenderSettings.fogEndDistance);

        // No frame is stepped after the release, so the fog has to be restored within this call.
        fx.Battle.ReleaseBattleManager();

        Assert.Equal(180f, RenderSettings.fogEndDistance);
    }

    [Fact]
    public void An_observe_press_in_the_record_popup_goes_on_with_the_reward_popup()
    {
        ToRecord(Result(true, 1, 1, 0));
        // The press closes one popup and opens the next in the same call, with no frame between.
        fx.Popup<PopupRecord>(PopupType.record).OnObserveBtn();
        Assert.False(fx.IsOpen(PopupType.record));
        Assert.True(fx.IsOpen(PopupType.reward));
    }

    /// <summary>
    /// Wraps are the levels gained, so 1 to 3 gives 2. A drop in level or a target outside the
    /// table gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(1, 3, 2)]
    [InlineData(3, 1, 0)]  // a lower level from the server: no wraps
    [InlineData(2, 9, 0)]  // a level the class table does not know: no wraps
    public void The_gauge_wraps_once_per_level_gained_within_the_class_table(int before, int after, int wraps)
    {
        // Five values make levels 0 to 4, which leaves level 9 unknown.
        ScreensFixture.ClassTable(0, 100, 200, 300, 400);
        Assert.Equal(wraps, PopupRecord.LevelsToWrap(before, after));
    }
}
