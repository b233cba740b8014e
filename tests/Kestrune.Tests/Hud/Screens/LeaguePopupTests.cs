/*
 * Opens the league popup with chosen standings before and after a battle and checks its badges,
 * texts and gauges, both at the start and as frames run. The constructor installs a small table of
 * two leagues, and Show feeds the battle outcome and standings before opening the popup. A tier
 * type packs the league times 100 plus the tier index, so 101 is the second tier of the second
 * league. Gauge progress counts whole turns from 100, so 100.4 reads as 40 % full.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework.Tables;
using Kestrune.Hud;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Tests.Hud.Screens;

/// <summary>The league popup: series badges and outcome, the gauges' start values and their run.</summary>
public sealed class LeaguePopupTests : IDisposable
{
    readonly ScreensFixture fx = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture's headless host already
    /// exists when the table's game object is made.
    /// </summary>
    public LeaguePopupTests()
    {
        // The total is a running sum over the tiers: the second tier ends at 200 and begins where
        // the first ended, at 100. A series lasts up to 3 rounds and needs 2 wins.
        static TierConfig Tier(int league, int tier, int total) => new()
        {
            leagueIdx = league, tierIdx = tier, totalPoint = total,
            promotionMatch = new PromoteMatchConfig { round = 3, winCount = 2 },
            demotionMatch = new PromoteMatchConfig { round = 3, winCount = 2 },
        };
        var table = new GameObject("LeagueSettingsManager").AddComponent<LeagueSettingsManager>();
        table.SetTable([], [
            new LeagueConfig { name = "Bronze", openTier = 3, tiers = [Tier(0, 0, 100), Tier(0, 1, 200), Tier(0, 2, 300)] },
            new LeagueConfig { name = "Silver", openTier = 3, tiers = [Tier(1, 0, 400), Tier(1, 1, 500), Tier(1, 2, 600)] },
        ]);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The outcome and both standings have to be in place before the popup opens, since several
    /// tests read its start values without stepping a frame. Rank stays 1, as only survival decides
    /// a series round here.
    /// </summary>
    PopupRankResult Show(PopupType type, bool alive, LeagueInfo before, LeagueInfo after)
    {
        fx.Battle.BattleResult(new TBattleResult { Info = new TBattlePlayerResultInfo { Is_alive = alive, Rank = 1 } });
        fx.Account(new AccountManager.ClassInfo { lv = 1 }, before, after);
        return (PopupRankResult)fx.Screen.ShowPopup(type)!;
    }

    static bool Child(GameObject? o, int i) => o!.transform.GetChild(i).gameObject.activeSelf;

    /// <summary>
    /// Inactive children are left out of the search, so the first "Number" found is one that is
    /// switched on. A dash means none was, which fails the comparison.
    /// </summary>
    static string ShownNumber(GameObject leagues)
    {
        foreach (var league in leagues.GetComponentsInChildren<Transform>(false))
            if (league.name == "Number") return league.GetComponent<Kestrune.Engine.UI.Text>()!.text;
        return "-";
    }

    /// <summary>
    /// The tier index rises while the shown number falls: in a league of three tiers index 0 reads
    /// 3 and index 2 reads 1.
    /// </summary>
    [Theory]
    [InlineData(0, "3")]    // Bronze 3
    [InlineData(2, "1")]    // Bronze 1
    [InlineData(101, "2")]  // Silver 2
    public void The_battles_league_badge_reads_the_same_number_as_the_lobbys_and_as_the_tiers_name(short tierType, string number)
    {
        var popup = Show(PopupType.rankNormal, alive: true, new LeagueInfo { Tier_type = tierType, Point = 10 }, new LeagueInfo { Tier_type = tierType, Point = 20 });
        var lobby = Kestrune.Screens.LeagueBadgeNodes.Holder("Badge", Kestrune.Engine.UI.Builder.Anchor.Center, System.Numerics.Vector2.Zero, 64).Build(null);
        // Division and remainder undo the packing, so 101 becomes league 1 and tier 1.
        Kestrune.Screens.LobbyBadges.SetBadegIcon(lobby, tierType / 100, tierType % 100);

        Assert.Equal(number, ShownNumber(popup.rankIcons!));
        Assert.Equal(number, ShownNumber(lobby));
        Assert.EndsWith(number, popup.txtRankName[1]!.text);
    }

    /// <summary>
    /// Round counts from 0, so Round 1 is the second round, and one victory is already held.
    /// Surviving brings the second win, which completes the series and moves the tier from 0 to 1.
    /// </summary>
    [Fact]
    public void A_series_of_3_rounds_needing_2_wins_won_in_this_battle_lights_both_badges_then_shows_the_promotion()
    {
        var popup = Show(PopupType.rankPromotion, alive: true,
            new LeagueInfo { Tier_type = 0, Round = 1, Victory = 1, Victory_bt = 1, Mode = PROMOTION_MODE.PROMOTION_MATCH, Point = 100 },
            new LeagueInfo { Tier_type = 1, Point = 120 });

        Assert.True(Child(popup.lstVictoryBadgeObj[0], 2));  // the earlier win
        Assert.True(Child(popup.lstVictoryBadgeObj[1], 1));  // this battle's win
        Assert.False(popup.lstVictoryBadgeObj[2]!.activeSelf);  // only as many badges as wins needed
        Assert.True(Child(popup.lstLstTryCountObj[1], 1));  // the round being played
        Assert.False(popup.lstLstTryCountObj[3]!.activeSelf);
        // The promotion must be hidden at 1.9 s and visible at 2.1 s. The tier name changes later
        // still, and is checked at about 4.6 s.
        fx.For(1.9);
        Assert.False(popup.objRankUp!.activeSelf);
        fx.For(0.2);
        Assert.True(popup.objRankUp.activeSelf);
        Assert.Equal("Promoted to League/Bronze2!", popup.txtRankUpSucess!.text);
        Assert.Contains("fx_victory", fx.Sounds);
        Assert.Equal("League/Bronze3", popup.txtRankName[1]!.text);
        fx.For(2.5);
        Assert.Equal("League/Bronze2", popup.txtRankName[1]!.text);
        Assert.True(fx.Run(() => popup.txtCurRankPoint!.text == "120"), "the points count up to the new value");
    }

    /// <summary>
    /// Dying loses the second round, but one win and one loss leave the series undecided, so the
    /// tier stays. Neither the promotion nor the demotion panel may appear, and the next button is
    /// there after a single frame.
    /// </summary>
    [Fact]
    public void The_same_series_lost_in_this_battle_tells_the_lost_round_and_goes_on_without_waiting()
    {
        var popup = Show(PopupType.rankPromotion, alive: false,
            new LeagueInfo { Tier_type = 0, Round = 1, Victory = 1, Victory_bt = 1, Mode = PROMOTION_MODE.PROMOTION_MATCH, Point = 100 },
            new LeagueInfo { Tier_type = 0, Round = 2, Victory = 1, Point = 90, Mode = PROMOTION_MODE.PROMOTION_MATCH });
        fx.Step();

        Assert.True(popup.objTryFail!.activeSelf);
        Assert.Equal("Round 2 of the series lost", popup.txtTryFail!.text);
        Assert.True(popup.objNext!.activeSelf);
        Assert.True(Child(popup.lstVictoryBadgeObj[0], 2));
        Assert.False(Child(popup.lstVictoryBadgeObj[1], 1));
        fx.For(5);
        Assert.False(popup.objRankUp!.activeSelf);
        Assert.False(popup.objRankDown!.activeSelf);
        Assert.Equal("100", popup.txtCurRankPoint!.text);  // the gauges keep their start values
    }

    /// <summary>
    /// With a tier of 100 points, 40 points start the normal gauge at 100.4 and a goal of 70 fills
    /// the target to 0.7. A promotion series starts at 100 and a demotion series at 101, whatever
    /// the points. Equal points use the rising gauge with an empty target.
    /// </summary>
    [Theory]
    [InlineData(PopupType.rankNormal, 40, 70, true, 100.4f, 0.7f)]
    [InlineData(PopupType.rankPromotion, 40, 70, true, 100f, 0.7f)]
    [InlineData(PopupType.rankNormal, 70, 40, false, 100.7f, 0.4f)]
    [InlineData(PopupType.rankDemotion, 70, 40, false, 101f, 0.4f)]
    [InlineData(PopupType.rankNormal, 50, 50, true, 100.5f, 0f)]
    public void The_gauges_start_by_the_points_before_and_after(PopupType type, int p0, int p1, bool rising, float start, float target)
    {
        var popup = Show(type, alive: true,
            new LeagueInfo { Tier_type = 0, Point = p0, Mode = type == PopupType.rankNormal ? PROMOTION_MODE.NONE : PROMOTION_MODE.PROMOTION_MATCH, Round = 0 },
            new LeagueInfo { Tier_type = 0, Point = p1 });
        var gauge = rising ? popup.nowPlusProgress! : popup.nowMinusProgress!;

        Assert.True(gauge.transform.parent!.gameObject.activeSelf);
        // The two gauges exclude each other, so the parent of the unused one must be off.
        Assert.False((rising ? popup.nowMinusProgress! : popup.nowPlusProgress!).transform.parent!.gameObject.activeSelf);
        Assert.Equal(start, gauge.progress, 3);
        Assert.Equal(target, (rising ? popup.imgTargetPlusProg! : popup.imgTargetMinustProg!).fillAmount, 3);
        Assert.Equal(p0.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.txtCurRankPoint!.text);
    }

    /// <summary>
    /// In the second case 170 points lie 70 into a tier that runs from 100 to 200, hence 0.7. Added
    /// to the start of 100.4 this ends at 101.1, one full turn and a tenth.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 0, 70, 100.7f)]   // the same tier: from 40 % by 0.3 of a turn
    [InlineData(0, 40, 1, 170, 101.1f)]  // the next tier: by its whole fraction, 0.7, from 0.4
    public void The_normal_gauge_runs_by_the_fraction_gained_within_the_tier_or_into_the_next(int tier0, int p0, int tier1, int p1, float end)
    {
        var popup = Show(PopupType.rankNormal, alive: true, new LeagueInfo { Tier_type = (short)tier0, Point = p0 }, new LeagueInfo { Tier_type = (short)tier1, Point = p1, Mode = PROMOTION_MODE.PROMOTION_MATCH });

        // The text reaching the new points marks the end of the run, so the gauge is read only
        // after that.
        Assert.True(fx.Run(() => popup.txtCurRankPoint!.text == p1.ToString(System.Globalization.CultureInfo.InvariantCulture)), "the points reach the new value");
        Assert.Equal(end, popup.nowPlusProgress!.progress, 3);
        Assert.True(popup.objNoticePromotion!.activeSelf);  // the battle opened a promotion series
    }

    /// <summary>
    /// Type 907 splits into league 9 and tier 7, and the table holds only leagues 0 and 1. The
    /// popup falls back to the normal gauges and still counts up to 30.
    /// </summary>
    [Fact]
    public void A_series_popup_for_a_tier_the_table_lacks_shows_the_normal_gauges_and_says_so_once()
    {
        var popup = Show(PopupType.rankPromotion, alive: true,
            new LeagueInfo { Tier_type = 907, Round = 1, Victory = 1, Mode = PROMOTION_MODE.PROMOTION_MATCH, Point = 10 },
            new LeagueInfo { Tier_type = 907, Point = 30 });
        fx.For(5);

        Assert.Equal(PopupType.rankNormal, popup.ShownAs);
        Assert.All(popup.lstVictoryBadgeObj, b => Assert.False(b!.activeSelf));
        Assert.Equal("30", popup.txtCurRankPoint!.text);
        // Five seconds of frames have passed by now, so a count of 1 also shows that the message
        // is not repeated each frame.
        Assert.Equal(1, fx.Session.CountChannel("is not in the league table"));
    }
}
