using Kestrune.Battle;

namespace Kestrune.Hud;

/// <summary>
/// The live ranking of the participants: players still in the round first, by points (the local player first
/// on equal points), then retired players by the rank they retired with.
/// </summary>
public static class SummaryRanking
{
    /// <summary>The order as a cached delegate, so a sort allocates nothing.</summary>
    public static readonly Comparison<PlayerSummary> Comparison = Compare;

    /// <summary>
    /// x before y is negative. Two retired players with the same retire rank are equal (both ways), so the order
    /// stays a consistent one and a sort never meets a comparer that contradicts itself.
    /// </summary>
    public static int Compare(PlayerSummary x, PlayerSummary y)
    {
        int dx = x.defectionRankValue, dy = y.defectionRankValue;
        if (dx <= 1 && dy <= 1)
        {
            if (x.Point != y.Point) return x.Point > y.Point ? -1 : 1;
            bool lx = x.player.IsLocalPlayer, ly = y.player.IsLocalPlayer;
            if (lx == ly) return 0;
            return lx ? -1 : 1;
        }
        if (dx <= 1) return -1;
        if (dy <= 1) return 1;
        return dx == dy ? 0 : dx < dy ? -1 : 1;
    }

    /// <summary>Refreshes the summaries, sorts <paramref name="scratch"/> by them and gives ranks 1, 2, 3 ...</summary>
    public static void Rank(IReadOnlyList<GamePlayer> players, List<PlayerSummary> scratch)
    {
        scratch.Clear();
        for (int i = 0; i < players.Count; i++)
        {
            var s = players[i].summary;
            s.Refresh();
            scratch.Add(s);
        }
        scratch.Sort(Comparison);
        for (int i = 0; i < scratch.Count; i++) scratch[i].SetRank(i + 1);
    }
}
