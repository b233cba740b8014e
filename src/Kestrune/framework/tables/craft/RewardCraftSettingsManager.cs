using Kestrune.Protocol.Game;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The craft-card table; the client reads only the card rows.</summary>
public sealed class RewardCraftSettingsManager : TPlacedSingleton<RewardCraftSettingsManager>, IContentTemplateReceiver
{
    public List<RewardCraftLeague> rewardCraftLeagues = [];
    public List<RewardCraftCardPool> rewardCraftPools = [];
    public List<CraftCardItemInfo> craftCardInfos = [];
    public Dictionary<int, RewardCraftCardPool> rewardCraftPoolsInst = [];
    public string table = "";
    public bool loadedFromContent;

    public override void Awake()
    {
        base.Awake();
        BuildPools();
    }

    void BuildPools()
    {
        rewardCraftPoolsInst = [];
        foreach (var pool in rewardCraftPools) rewardCraftPoolsInst.TryAdd(pool.poolID, pool);
    }

    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle)
    {
        var t = DesignTableLoader.Load(bundle, table, nameof(RewardCraftSettingsManager), RewardCraftTable.Read);
        SetTable(t.rewardCraftLeagues, t.rewardCraftPools, t.craftCardInfos);
        loadedFromContent = true;
    }

    public void SetTable(List<RewardCraftLeague> leagues, List<RewardCraftCardPool> pools, List<CraftCardItemInfo> cards)
    {
        rewardCraftLeagues = leagues;
        rewardCraftPools = pools;
        craftCardInfos = cards;
        BuildPools();
    }

    public CraftCardItemInfo? GetCardInfo(int itemId)
    {
        foreach (var c in craftCardInfos)
            if (c.itemId == itemId) return c;
        return null;
    }

    /// <summary>
    /// The item id of the card of a class's craft slot, the slot counted from 1 (<see cref="CraftCardItemInfo.TableSlot"/>:
    /// callers pass <c>CRAFT_SLOT</c> + 1); 0, with an error line, when the table has no such row.
    /// </summary>
    public int GetItemId(CHARACTER_CLASS clz, int slot)
    {
        foreach (var c in craftCardInfos)
            if (c.clz == clz && c.slot == slot) return c.itemId;
        CDebug.LogError("[RewardCraftSettingsManager] no craft card row for {0} slot {1}", clz, slot);
        return 0;
    }
}
