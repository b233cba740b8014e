using Kestrune.Battle;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Crafts;

/// <summary>What local play reads of the craft table: costs and slots of the records; before the table is loaded, the account tables' slots and no costs.</summary>
public sealed class CraftTableCosts : ICraftCosts
{
    static CommonCraftInitData? Record(CRAFT_ID craft) => CraftSettingsManager.ExistInstance() ? CraftSettingsManager.I.Get(craft) : null;

    public bool TryGetGearCost(CRAFT_ID craft, out int gearCost)
    {
        gearCost = Record(craft)?.gearCost ?? 0;
        return Record(craft) is not null;
    }

    public bool TryGetActionGearCost(CRAFT_ID craft, out int actionGearCost)
    {
        var action = Record(craft) as CommonCraftActionBuffInitData;
        actionGearCost = action?.actionGearCost ?? 0;
        return action is not null;
    }

    public CRAFT_SLOT GetCraftSlot(CRAFT_ID craft) => Record(craft)?.slot ?? SessionPlatform.Tables.GetCraftSlot(craft);
}
