using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>
/// The look-ups over the loaded design tables. A craft's slot is its design slot in the craft table; before
/// that table is loaded, the slot of the card that names it (the item table names the craft each card item
/// stands for, the card row holds the card's class and slot), as only the first craft of a slot has a card
/// named after it. A battle item has no slot here.
/// </summary>
public sealed class ContentAccountTables : IAccountTables
{
    public CRAFT_SLOT GetCraftSlot(CRAFT_ID craft)
    {
        if (craft == CRAFT_ID.NONE) return CRAFT_SLOT.NONE;
        if (Kestrune.Crafts.CraftSettingsManager.ExistInstance() && Kestrune.Crafts.CraftSettingsManager.I.Get(craft) is { } record)
            return record.slot is >= CRAFT_SLOT.CRAFT1 and <= CRAFT_SLOT.CRAFT4 ? record.slot : CRAFT_SLOT.NONE;
        if (!ItemSettingsManager.ExistInstance() || !RewardCraftSettingsManager.ExistInstance()) return CRAFT_SLOT.NONE;
        var cards = RewardCraftSettingsManager.I;
        foreach (var item in ItemSettingsManager.I.items)
        {
            if (item.craftID != craft || !CraftCardItemInfo.IsCardItemId(item.itemID)) continue;
            if (cards.GetCardInfo(item.itemID) is { } card) return (CRAFT_SLOT)(card.slot - 1);
        }
        return CRAFT_SLOT.NONE;
    }

    public int GetCardItemId(CHARACTER_CLASS clz, int slotFromOne) =>
        RewardCraftSettingsManager.ExistInstance() ? RewardCraftSettingsManager.I.GetItemId(clz, slotFromOne) : 0;
}
