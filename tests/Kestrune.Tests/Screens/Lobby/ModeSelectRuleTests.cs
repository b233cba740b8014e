/*
 * Checks the rules behind the mode selection display: gauge fill, match locks, promotion icons and
 * league badges. The first three are computed from plain values, with the icon rules writing into
 * spans that the caller owns. The badge rule switches real GameObjects on and off, so that test
 * alone starts a HeadlessHost and builds a small object tree first.
 */
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

public class ModeSelectRuleTests
{
    [Theory]
    [InlineData(50, 200, 0.25f)]
    [InlineData(0, 200, 0f)]
    [InlineData(123, 0, 1f)]  // the top of the table: a full gauge, not a division by zero
    public void Experience_gauges_fill_by_the_next_level(int exp, int next, float fill) =>
        Assert.Equal(fill, ExpGauge.Fill(exp, next));

    [Fact]
    public void Unlocking_leaves_the_custom_room_locked()
    {
        var open = MatchLock.For(false);
        // Compared with the locked case below, the first two and the fourth to sixth values flip,
        // while the third stays true and the last stays false.
        Assert.Equal(new MatchLock(false, false, true, true, true, true, false), open);
        var locked = MatchLock.For(true);
        Assert.Equal(new MatchLock(true, true, true, false, false, false, false), locked);
    }

    [Fact]
    public void Promotion_icons_show_the_wins_needed_and_mark_the_wins_so_far()
    {
        // The same spans serve all three calls, so each call must overwrite old values: the mark
        // at index 0 from Victories has to be gone after Tries.
        Span<bool> shown = stackalloc bool[5], marked = stackalloc bool[5];
        PromotionIcons.Victories(winCount: 3, victory: 2, shown, marked);
        Assert.Equal([true, true, true, false, false], shown.ToArray());
        Assert.Equal([true, true, false, false, false], marked.ToArray());

        // Unlike Victories, which marks the first two of three, Tries marks a single icon at the
        // zero-based currentTry; 9 lies outside the row and marks none.
        PromotionIcons.Tries(rounds: 3, currentTry: 1, shown, marked);
        Assert.Equal([true, true, true, false, false], shown.ToArray());
        Assert.Equal([false, true, false, false, false], marked.ToArray());

        PromotionIcons.Tries(rounds: 3, currentTry: 9, shown, marked);
        Assert.DoesNotContain(true, marked.ToArray());
    }

    [Fact]
    public void Badges_show_the_league_and_tier_and_a_missing_league_changes_nothing()
    {
        using var host = new HeadlessHost();
        // The badge code finds its targets by child index: holder, its first child, then league,
        // then tier. New objects start active, so the other league and tiers must be switched off.
        var holder = new GameObject("Badge");
        var leagues = new GameObject("Leagues");
        leagues.transform.SetParent(holder.transform, false);
        for (int l = 0; l < 2; l++)
        {
            var league = new GameObject("L" + l);
            league.transform.SetParent(leagues.transform, false);
            for (int t = 0; t < 3; t++) new GameObject($"L{l}T{t}").transform.SetParent(league.transform, false);
        }

        LobbyBadges.SetBadegIcon(holder, 1, 2);
        Assert.False(leagues.transform.GetChild(0).gameObject.activeSelf);
        var shown = leagues.transform.GetChild(1);
        Assert.True(shown.gameObject.activeSelf);
        Assert.Equal([false, false, true], [shown.GetChild(0).gameObject.activeSelf, shown.GetChild(1).gameObject.activeSelf, shown.GetChild(2).gameObject.activeSelf]);

        LobbyBadges.SetBadegIcon(holder, 5, 0);  // the holder has fewer leagues: nothing changes
        Assert.True(shown.gameObject.activeSelf);
        Assert.True(shown.GetChild(2).gameObject.activeSelf);
    }
}
