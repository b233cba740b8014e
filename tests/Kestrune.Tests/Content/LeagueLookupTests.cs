/*
 * Pins the lookups of LeagueRules on a small league table: the tier at an index, its neighbours,
 * the progress inside it and its name term. Expected tiers are written as the "league.tier"
 * strings that Key produces, with null for no tier. Silver has a third row past its openTier, so
 * the cases tell open tiers from rows that merely exist.
 */
using Kestrune.Framework.Tables;

namespace Kestrune.Tests.Content;

public class LeagueLookupTests
{
    // League 0: five open tiers of points 100..500; league 1: three rows of which two are open, 600 and 700.
    static readonly List<LeagueConfig> Leagues =
    [
        League("Bronze", 5, 100, 200, 300, 400, 500),
        League("Silver", 2, 600, 700, 800),
    ];

    /// <summary>
    /// openTier is set apart from the number of rows, so a league can hold closed rows; tierIdx
    /// counts from 0.
    /// </summary>
    static LeagueConfig League(string name, int open, params int[] points)
    {
        var l = new LeagueConfig { name = name, openTier = open };
        for (int i = 0; i < points.Length; i++) l.tiers.Add(new TierConfig { tierIdx = i, totalPoint = points[i] });
        return l;
    }

    static string? Key(TierConfig? t)
    {
        if (t is null) return null;
        for (int l = 0; l < Leagues.Count; l++)
        {
            int i = Leagues[l].tiers.IndexOf(t);
            if (i >= 0) return $"{l}.{i}";
        }
        // A tier outside the shared list yields "?" and not null, so it can't pass for a correct
        // "no tier" result.
        return "?";
    }

    [Theory]
    [InlineData(0, 0, "0.0")]
    [InlineData(0, 4, "0.4")]
    [InlineData(1, 1, "1.1")]
    [InlineData(1, 2, null)]  // a row past openTier
    [InlineData(2, 0, null)]
    [InlineData(-1, 0, null)]
    [InlineData(0, -1, null)]
    [InlineData(0, 99, null)]
    public void Tier_config(int league, int tier, string? expected) =>
        Assert.Equal(expected, Key(LeagueRules.GetLeagueTierConfig(Leagues, league, tier)));

    [Fact]
    public void A_tier_key_names_the_same_tier()
    {
        var (l, t) = LeagueRules.SplitTierType(101);
        Assert.Same(LeagueRules.GetLeagueTierConfig(Leagues, 1, 1), LeagueRules.GetLeagueTierConfig(Leagues, l, t));
    }

    /// <summary>
    /// After a league's last open tier comes the first tier of the next league: 0.4 leads to 1.0.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "0.4")]
    [InlineData(0, 4, "1.0")]
    [InlineData(1, 1, null)]  // after the last open tier of the last league
    [InlineData(1, 3, null)]
    [InlineData(-1, 0, null)]
    [InlineData(0, -1, null)]
    public void Next_tier(int league, int tier, string? expected) =>
        Assert.Equal(expected, Key(LeagueRules.GetNextLeagueTierConfig(Leagues, league, tier)));

    [Theory]
    [InlineData(1, 0, "0.4")]
    [InlineData(0, 3, "0.2")]
    [InlineData(0, 0, null)]
    [InlineData(1, 9, null)]
    [InlineData(-1, 2, null)]
    [InlineData(1, -1, null)]
    public void Previous_tier(int league, int tier, string? expected) =>
        Assert.Equal(expected, Key(LeagueRules.GetPrevLeagueTierConfig(Leagues, league, tier)));

    /// <summary>
    /// The span runs from the previous tier's points to this tier's own, across leagues too:
    /// Silver's first tier starts at Bronze's 500, so 550 points are 50 of 100, progress 0.5. The
    /// very first tier starts at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, 50, 100, 0.5f)]
    [InlineData(0, 1, 150, 50, 100, 0.5f)]
    [InlineData(1, 0, 550, 50, 100, 0.5f)]
    [InlineData(1, 2, 750, 0, 0, 0f)]  // no such open tier
    [InlineData(-1, 0, 10, 0, 0, 0f)]
    public void Progress_inside_a_tier(int league, int tier, int points, int point, int span, float progress)
    {
        Assert.Equal((point, span), LeagueRules.GetLeagueExpValue(Leagues, league, tier, points));
        Assert.Equal(progress, LeagueRules.GetLeagueProgress(Leagues, league, tier, points));
    }

    [Fact]
    public void A_zero_span_gives_progress_zero()
    {
        // Both tiers stand at 100 points, so tier 1 has a span of 100 - 100 = 0, and progress must
        // come out as 0, not NaN.
        List<LeagueConfig> flat = [League("Flat", 2, 100, 100)];
        Assert.Equal(0f, LeagueRules.GetLeagueProgress(flat, 0, 1, 100));
    }

    /// <summary>
    /// The number is openTier minus the tier index: Silver shows 2 for tier 0, since its closed
    /// third row doesn't count.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "League/Bronze5")]
    [InlineData(0, 4, "League/Bronze1")]
    [InlineData(1, 0, "League/Silver2")]
    [InlineData(5, 0, null)]
    public void Tier_name_terms_count_down(int league, int tier, string? term) =>
        Assert.Equal(term, LeagueRules.GetLeagueNameTerm(Leagues, league, tier));

    [Fact]
    public void Lowest_tier_of_a_league_with_three_open_tiers_shows_three() =>
        Assert.Equal("League/Gold3", LeagueRules.GetLeagueNameTerm([League("Gold", 3, 1, 2, 3)], 0, 0));
}
