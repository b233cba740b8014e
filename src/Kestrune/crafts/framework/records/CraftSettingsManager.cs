using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Engine.Localization;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The craft design table: the shared base record of each battle craft, their level copies and the
/// upgrade rows, and the gear rules. Filled once from its template's table.
/// </summary>
public sealed class CraftSettingsManager : SettingsManager<CraftSettingsManager, CommonCraftInitData, CRAFT_ID>, IContentTemplateReceiver
{
    /// <summary>The records in table order, as read.</summary>
    public CommonCraftInitData[] records = [];
    public GearInitData gearInitData = new();

    /// <summary>The records in table order; a craft listed twice is refused.</summary>
    protected override void AddRows()
    {
        foreach (var r in records)
            if (!Add(r.craftID, r)) throw new InvalidOperationException($"The craft table holds {r.craftID} twice.");
    }

    /// <summary>Sets the records and gear rules (tests and tools that read the table themselves).</summary>
    public void SetTable(CraftTable t)
    {
        ClearRows();
        records = [.. t.records];
        gearInitData = t.gearInitData;
        Initialize();
    }

    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle)
    {
        var t = DesignTableLoader.Load(bundle, table, nameof(CraftSettingsManager), CraftTable.Read);
        records = [.. t.records];
        gearInitData = t.gearInitData;
        loadedFromContent = true;
    }

    CommonCraftInitData Require(CRAFT_ID id) =>
        Get(id) ?? throw new KeyNotFoundException($"The craft table has no record of {id}.");

    /// <summary>
    /// The record a craft of that level uses: the shared base record for level 1 or below, a record
    /// without levels, or too few or only empty rows; otherwise a new copy with rows 0..L-2 applied.
    /// </summary>
    public CommonCraftInitData GetWithLevel(CRAFT_ID craftID, int level) => CraftLevels.WithLevel(Require(craftID), level);

    /// <summary>The price of upgrading from that level to the next, or none past the rows.</summary>
    public CraftUpgradeData? GetUpgradeData(CRAFT_ID craftID, int level) => CraftLevels.Upgrade(Require(craftID), level);

    public bool IsMaxUpgrade(CRAFT_ID craftID, int level) => level >= Require(craftID).maxLevel;

    /// <summary>The record's slot; <see cref="CRAFT_SLOT.NONE"/> without a record.</summary>
    public CRAFT_SLOT GetCraftSlot(CRAFT_ID id) => Get(id)?.slot ?? CRAFT_SLOT.NONE;

    /// <summary>"CraftName/" and the id's name (items and cards keep "Craft/").</summary>
    public static string GetCraftNameKey(CRAFT_ID id) => "CraftName/" + id.ToString();

    /// <summary>The localised name; the key itself when the language has no text for it.</summary>
    public static string GetCraftName(CRAFT_ID id)
    {
        string key = GetCraftNameKey(id);
        return LocalizationManager.GetTermTranslation(key) ?? key;
    }
}
