namespace Kestrune.Crafts;

/// <summary>The level copy and the upgrade row of a record (the rules behind <see cref="CraftSettingsManager"/>).</summary>
public static class CraftLevels
{
    /// <summary>
    /// The record a craft of that level uses: the shared base record itself for level 1 or below, a
    /// record without levels, too few rows or only empty rows; otherwise a new copy with rows 0..L-2
    /// applied in order, L = min(level, maxLevel). The base record is never changed.
    /// </summary>
    public static CommonCraftInitData WithLevel(CommonCraftInitData b, int level)
    {
        int l = Math.Min(level, b.maxLevel);
        if (l < 2 || b.maxLevel == 0 || b.levelData.Length < l - 1) return b;
        bool any = false;
        for (int j = l - 2; j >= 0 && !any; j--) any = !string.IsNullOrEmpty(b.levelData[j]);
        if (!any) return b;
        var copy = b.Clone();
        var owned = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int j = 0; j <= l - 2; j++)
            if (!string.IsNullOrEmpty(b.levelData[j])) CraftLevelRows.Apply(copy, b.levelData[j], l, owned);
        return copy;
    }

    /// <summary>Row L-1 (row 0 below level 2) of the upgrade rows, or none past them.</summary>
    public static CraftUpgradeData? Upgrade(CommonCraftInitData b, int level)
    {
        int l = Math.Min(level, b.maxLevel);
        int i = l >= 2 ? l - 1 : 0;
        if (i >= b.upgradeData.Length) return null;
        string row = b.upgradeData[i];
        return CraftUpgradeData.FromRow(string.IsNullOrEmpty(row) ? new CraftKeyValueStore() : CraftKeyValueStore.Parse(row));
    }
}
