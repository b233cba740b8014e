using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The pairs of lasting crafts that have already hit one player, so each counts once. Matching is by
/// the pair only (duplicates allowed, insertion order kept).
/// </summary>
public sealed class CraftHitList
{
    readonly List<CraftHitListItem> items = [];

    public int Count => items.Count;

    public void Add(CraftHit hit) => Add(hit.attackerUserID, hit.craftID);

    public void Add(int attackerId, CRAFT_ID craftId) => items.Add(new CraftHitListItem(attackerId, craftId));

    public CraftHitListItem? Find(CraftHit hit) => Find(hit.attackerUserID, hit.craftID);

    public CraftHitListItem? Find(int attackerUserID, CRAFT_ID craftId)
    {
        foreach (var i in items)
            if (i.Compare(attackerUserID, craftId)) return i;
        return null;
    }

    public bool Remove(CraftHit hit) => Remove(hit.attackerUserID, hit.craftID);

    /// <summary>Removes the first matching entry; false when there is none.</summary>
    public bool Remove(int attackerUserID, CRAFT_ID craftId)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].Compare(attackerUserID, craftId)) continue;
            items.RemoveAt(i);
            return true;
        }
        return false;
    }
}
