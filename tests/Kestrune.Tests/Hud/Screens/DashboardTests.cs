/*
 * Tests the battle screen's player lists and panels on a ScreensFixture, whose local player is P1:
 * scoreboard headings, the ranking order, the rank bar, the health and life bars, and the rows of
 * the final result. Ranking is tested first as a plain comparison of PlayerSummary objects and
 * then through the views that use it. Views are driven by direct calls or by changes to a player,
 * and the fixture's Step, For and Run play the frames that animations and input need.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Battle;

namespace Kestrune.Tests.Hud.Screens;

/// <summary>The scoreboard, the rank bar and the player panel.</summary>
public sealed class DashboardTests : IDisposable
{
    readonly ScreensFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A retiredAt of 0 means the player is still in the round; any other value used here is the
    /// rank at which the player retired.
    /// </summary>
    PlayerSummary Summary(FakeCharacter p, int points, int retiredAt = 0)
    {
        var s = new PlayerSummary(p) { Point = points, defectionRankValue = retiredAt };
        return s;
    }

    // Each heading of the scoreboard, in its language, fits its column and ends before the next one begins.
    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void The_scoreboards_headings_fit_their_columns(string language)
    {
        // Language data is static, so it is cleared before loading and again in the finally block,
        // or a later test would read this one's language.
        Kestrune.Engine.Localization.LocalizationManager.Clear();
        Assert.True(Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn());
        Assert.True(Kestrune.Engine.Localization.LocalizationManager.SetLanguage(language));
        try
        {
            var window = fx.Screen.dashboard!.popup!.transform.Find("Window")!;
            // Takes inactive texts too, since the scoreboard has not been opened, and sorts them
            // by x because the overlap check compares each heading with its left neighbour.
            var heads = window.GetComponentsInChildren<Kestrune.Engine.UI.Text>(true)
                .Where(t => t.name.StartsWith("Head_", StringComparison.Ordinal))
                .OrderBy(t => t.GetComponent<Kestrune.Engine.UI.RectTransform>()!.anchoredPosition.X).ToList();
            // Also keeps the loop below from passing on an empty list.
            Assert.Equal(6, heads.Count);
            float previousRight = float.NegativeInfinity;
            foreach (var head in heads)
            {
                var rect = head.GetComponent<Kestrune.Engine.UI.RectTransform>()!;
                // Set by hand from the heading's own term, so the width measured is that of the
                // language under test.
                head.text = Kestrune.Engine.Localization.LocalizationManager.GetTermTranslation(head.GetComponent<Kestrune.Engine.Localization.Localize>()!.Term)!;
                // The anchored position is that of the pivot: at x = 100 with pivot 0.5 and width
                // 80, the left edge is at 60.
                float left = rect.anchoredPosition.X - rect.pivot.X * rect.sizeDelta.X;
                Assert.True(head.preferredWidth <= rect.sizeDelta.X, $"{head.name} \"{head.text}\" is {head.preferredWidth} wide in {rect.sizeDelta.X}");
                Assert.True(left >= previousRight, $"{head.name} starts at {left}, before the heading on its left ends at {previousRight}");
                previousRight = left + rect.sizeDelta.X;
            }
        }
        finally
        {
            Kestrune.Engine.Localization.LocalizationManager.Clear();
        }
    }

    [Theory]
    [InlineData(50, 0, 40, 0, -1)]   // more points first
    [InlineData(40, 0, 50, 0, 1)]
    [InlineData(50, 0, 50, 0, -1)]   // equal points: the local player (x) first
    [InlineData(50, 5, 10, 0, 1)]    // a player still in comes before a retired one
    [InlineData(10, 0, 90, 5, -1)]
    [InlineData(0, 5, 0, 6, -1)]     // retired with rank 5 before rank 6
    [InlineData(0, 6, 0, 5, 1)]
    public void Players_in_the_round_rank_by_points_then_the_retired_by_their_retire_rank(int xPoints, int xRetired, int yPoints, int yRetired, int order)
    {
        var x = Summary(fx.Local, xPoints, xRetired);
        var y = Summary(fx.AddPlayer(2), yPoints, yRetired);
        Assert.Equal(order, SummaryRanking.Compare(x, y));
        // Swapping the two must turn the sign, also on equal points, where the local player stays
        // first from either side.
        Assert.Equal(-order, SummaryRanking.Compare(y, x));
    }

    [Fact]
    public void Two_players_retired_with_the_same_rank_are_equal_both_ways_and_a_20_player_sort_never_throws()
    {
        var a = Summary(fx.AddPlayer(2), 0, 7);
        var b = Summary(fx.AddPlayer(3), 0, 7);
        Assert.Equal(0, SummaryRanking.Compare(a, b));
        Assert.Equal(0, SummaryRanking.Compare(b, a));

        // A fixed seed gives the same list on each run. Points are 0, 10 or 20 and retire ranks 0
        // or 2 to 4, so twenty players are bound to tie often; List.Sort may throw when a
        // comparison contradicts itself on such ties.
        var rng = new System.Random(5);
        var list = new List<PlayerSummary>();
        for (int i = 0; i < 20; i++) list.Add(Summary(fx.AddPlayer(10 + i), rng.Next(3) * 10, rng.Next(2) == 0 ? 0 : 2 + rng.Next(3)));
        for (int round = 0; round < 50; round++)
        {
            list.Sort(SummaryRanking.Comparison);
            for (int i = 1; i < list.Count; i++) Assert.True(SummaryRanking.Compare(list[i - 1], list[i]) <= 0);
            // Gives the next round a descending list, so the sort does not just meet its own
            // result again.
            list.Reverse();
        }
    }

    // The bar's own participants; the round's per-frame re-rank is held off so only the test's calls rank.
    List<GamePlayer> Players(int n)
    {
        fx.Battle.isFixedRank = true;
        // The local player comes first and the others get the ids 2 to n, so index i holds player
        // i + 1.
        var list = new List<GamePlayer> { new(fx.Local) };
        for (int i = 1; i < n; i++) list.Add(new GamePlayer(fx.AddPlayer(i + 1)));
        return list;
    }

    [Fact]
    public void Five_players_on_a_bar_400_wide_stand_at_0_to_400_and_cut_line_3_makes_a_207_5_bar()
    {
        var bar = fx.Screen.pnlUserInfo!;
        bar.Init(Players(5), 3);

        // Five markers leave four gaps, 400 / 4 = 100 each. The third stands at 200, and the cut
        // line bar below is 7.5 longer than that.
        Assert.Equal([0f, 100f, 200f, 300f, 400f], bar.TargetPositions.Select(p => p.X));
        Assert.Equal(207.5f, bar.curLine!.sizeDelta.X);
        Assert.Equal(5, bar.users.Count);
    }

    /// <summary>
    /// The two small counts need care: an empty list has no marker to place, and for one player a
    /// gap of 400 / (n - 1) would divide by zero.
    /// </summary>
    [Fact]
    public void One_player_makes_a_25_wide_cut_line_bar_and_none_change_nothing()
    {
        var bar = fx.Screen.pnlUserInfo!;
        bar.Init([], 3);
        Assert.Empty(bar.TargetPositions);
        bar.UpdateInfo([], true);

        bar.Init(Players(1), 3);
        Assert.Equal(25f, bar.curLine!.sizeDelta.X);
    }

    [Fact]
    public void The_rank_bar_re_ranks_once_a_second_unless_forced_and_slides_its_markers_in_0_3_s()
    {
        var players = Players(3);
        var bar = fx.Screen.pnlUserInfo!;
        bar.Init(players, 3);
        var second = (FakeCharacter)players[1].player;
        bar.UpdateInfo(players, true);
        Assert.Equal(1, fx.Local.Summary.rankValue);  // equal points: the local player first

        second.Summary.IncreaseKillCount();  // the room's point values make it 10 points
        // Half a second is less than the one-second interval, so the unforced call must leave the
        // old ranks although the points have changed.
        fx.For(0.5);
        bar.UpdateInfo(players, false);
        Assert.Equal(1, fx.Local.Summary.rankValue);
        bar.UpdateInfo(players, true);
        Assert.Equal(1, second.Summary.rankValue);
        Assert.Equal(2, fx.Local.Summary.rankValue);

        // Markers stay with their player rather than with a rank: the first one belongs to the
        // local player and has to slide when he drops to second.
        var marker = bar.users[0].rectTransform!;
        // Longer than the 0.3 s slide, so the marker must stand exactly on its target, 400 / 2 =
        // 200.
        fx.For(0.4);
        Assert.Equal(new Vector2(200f, 0f), marker.anchoredPosition);  // rank 2 of 3 on 400
    }

    [Fact]
    public void The_player_panel_colours_its_back_bar_by_the_change_and_follows_only_the_bound_player()
    {
        var a = fx.Local;
        var b = fx.AddPlayer(2, CHARACTER_CLASS.PYRO_MANIAC);
        var panel = fx.Screen.playerInfo!;
        a.Hp = 50;
        panel.Initialize(a);
        Assert.Equal(0.5f, panel.hpProgressBar!.fillAmount);

        // From 50 to 80 of 100: the back bar goes to 0.8 at once and the front bar climbs after
        // it. The upper bound of 0.79 shows that it has not arrived after one frame.
        a.ChangeHp(30);
        Assert.Equal(UIPlayerInfo._AddHpBarColor, panel.hpProgressBarBack!.color);
        fx.Step();
        Assert.Equal(0.8f, panel.hpProgressBarBack.fillAmount, 3);
        Assert.InRange(panel.hpProgressBar.fillAmount, 0.5f, 0.79f);
        Assert.True(fx.Run(() => panel.hpChangeFlag == 0), "the front bar meets the back one");
        Assert.Equal("80", panel.txtHpProgressCur!.text);

        a.ChangeHp(-40);
        Assert.Equal(UIPlayerInfo._SubHpBarColor, panel.hpProgressBarBack.color);

        panel.Initialize(b);
        Assert.Equal("P2", panel.txtLvExp!.text);
        Assert.Same(ClassPictures.Portraits[(int)CHARACTER_CLASS.PYRO_MANIAC], panel.portrait!.sprite);
        a.ChangeHp(20);
        // No frame has run since the drop of 40, so the zero also needs Initialize to leave no
        // change of the old player running.
        Assert.Equal(0, panel.hpChangeFlag);  // the old player's change no longer reaches the panel
    }

    /// <summary>
    /// The child shown is lives - 1, but not below 0: three lives show child 2, while one life and
    /// none both show child 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void The_life_bar_shows_exactly_the_child_of_the_lives_left(int lives, int shown)
    {
        var panel = fx.Screen.playerInfo!;
        panel.Initialize(fx.Local);
        fx.Local.ChangeLives(lives);
        var bar = panel.pnlLifeBar!.transform;
        for (int i = 0; i < bar.childCount; i++) Assert.Equal(i == shown, bar.GetChild(i).gameObject.activeSelf);
    }

    [Fact]
    public void In_a_team_battle_rows_name_the_team_the_local_row_yellow_mates_blue_and_opponents_red()
    {
        NetBattleRoom.I.isTeamBattle = true;
        fx.Local.Team = 1;
        var mate = fx.AddPlayer(2, team: 1);
        var foe = fx.AddPlayer(3, team: 2);
        var rows = fx.Popup<PopupFinalResult>(PopupType.finalResult).userInfoTemplate!;
        // One row is filled three times, so each Init must replace both the text and the colour
        // left by the player before.
        var row = Kestrune.Engine.Object.Instantiate(rows);

        row.Init(new PlayerSummary(fx.Local));
        Assert.Equal(("P1-(A)", UIDashboardUserInfo.LocalColor), (row.id!.text, row.id.color));
        row.Init(new PlayerSummary(mate));
        Assert.Equal(("P2-(A)", UIDashboardUserInfo.TeamMateColor), (row.id!.text, row.id.color));
        row.Init(new PlayerSummary(foe));
        Assert.Equal(("P3-(B)", UIDashboardUserInfo.EnemyColor), (row.id!.text, row.id.color));
    }

    [Fact]
    public void A_final_rank_outside_the_table_skips_its_row_with_a_log_line()
    {
        fx.AddPlayer(2);
        // Rank 99 has no row to go to; player 1 must still get the first row, and the skipped
        // entry must leave one log line.
        fx.Battle.BattleResultPoints([
            new TBattlePlayerPointInfo { Rank = 1, Player_id = 1, Battle_point = 10 },
            new TBattlePlayerPointInfo { Rank = 99, Player_id = 2, Battle_point = 5 },
        ]);
        fx.Screen.ShowPopup(PopupType.finalResult);
        var final = fx.Popup<PopupFinalResult>(PopupType.finalResult);

        Assert.Equal("P1", final.lstPnlUserInfo[0].id!.text);
        Assert.Equal(1, fx.Session.CountChannel("outside the table"));
    }

    [Fact]
    public void The_held_scoreboard_lists_the_players_by_live_rank()
    {
        // The kill gives P2 points while P1 has none, so the order by rank differs from the order
        // in which the players were added.
        fx.AddPlayer(2).Summary.IncreaseKillCount();
        var board = fx.Screen.dashboard!.popup!;
        board.Show();

        Assert.Equal(["P2", "P1"], board.lstPnlUserInfo.Take(2).Select(r => r.id!.text));
        Assert.Equal(["1", "2"], board.lstPnlUserInfo.Take(2).Select(r => r.rank!.text));
        board.Close();
    }

    [Fact]
    public void Tab_held_shows_the_scoreboard_over_the_round_and_letting_go_hides_it()
    {
        var input = fx.Session.Framework.Host.Input;
        var board = fx.Screen.dashboard!.popup!;

        input.Press(Kestrune.Engine.Input.KeyCode.Tab);
        // Key state is read as frames are played, so both the press and the release need some
        // before the board can change.
        fx.For(0.1);
        Assert.True(board.gameObject.activeSelf);
        Assert.Equal("P1", board.lstPnlUserInfo[0].id!.text);
        input.Release(Kestrune.Engine.Input.KeyCode.Tab);
        fx.For(0.1);
        Assert.False(board.gameObject.activeSelf);
    }
}
