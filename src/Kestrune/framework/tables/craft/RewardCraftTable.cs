using Kestrune.Protocol.Game;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The rows of the craft-card table: <c>"rewardCraftLeagues"</c>, <c>"rewardCraftPools"</c>, <c>"craftCardInfos"</c>.</summary>
public sealed class RewardCraftTable
{
    public List<RewardCraftLeague> rewardCraftLeagues = [];
    public List<RewardCraftCardPool> rewardCraftPools = [];
    public List<CraftCardItemInfo> craftCardInfos = [];

    /// <summary>Reads the rows; pool ids are unique, rank pools exist, and each class and slot has at most one card row.</summary>
    public static RewardCraftTable Read(TableReader table)
    {
        var t = new RewardCraftTable();
        var pools = new HashSet<int>();
        foreach (var r in table.Rows("rewardCraftPools"))
        {
            var pool = RewardCraftCardPool.Read(r);
            if (!pools.Add(pool.poolID)) table.Errors.Add(r.Where, $"pool id {pool.poolID} listed twice");
            t.rewardCraftPools.Add(pool);
        }
        foreach (var l in table.Rows("rewardCraftLeagues"))
        {
            var league = new RewardCraftLeague();
            foreach (var tr in l.List("tier"))
            {
                var tier = new RewardCraftTier();
                foreach (var rank in tr.List("ranks"))
                {
                    var entry = new RewardCraftTierRank { poolID = rank.Int("poolID", min: 1) };
                    if (!pools.Contains(entry.poolID)) table.Errors.Add(rank.Where, $"pool {entry.poolID} does not exist");
                    tier.ranks.Add(entry);
                }
                league.tier.Add(tier);
            }
            t.rewardCraftLeagues.Add(league);
        }
        var slots = new HashSet<(CHARACTER_CLASS, int)>();
        var ids = new HashSet<int>();
        foreach (var r in table.Rows("craftCardInfos"))
        {
            var card = CraftCardItemInfo.Read(r);
            if (!slots.Add((card.clz, card.slot))) table.Errors.Add(r.Where, $"{card.clz} slot {card.slot} has two card rows");
            if (!ids.Add(card.itemId)) table.Errors.Add(r.Where, $"card item id {card.itemId} listed twice");
            t.craftCardInfos.Add(card);
        }
        return t;
    }

    /// <summary>The first card row with that item id, or none.</summary>
    public CraftCardItemInfo? GetCardInfo(int itemId)
    {
        foreach (var c in craftCardInfos)
            if (c.itemId == itemId) return c;
        return null;
    }

    /// <summary>The item id of the first card row of that class and slot (counted from 1, <see cref="CraftCardItemInfo.TableSlot"/>), or none.</summary>
    public int? FindItemId(CHARACTER_CLASS clz, int slot)
    {
        foreach (var c in craftCardInfos)
            if (c.clz == clz && c.slot == slot) return c.itemId;
        return null;
    }
}
