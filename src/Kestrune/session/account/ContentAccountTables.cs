using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>
/// The look-ups over the loaded design tables. A craft's slot is that of its card: the item table names
/// the craft each card item stands for, and the card row holds the card's class and slot (the lobby
/// server prices upgrades by the same pairing). A craft no card names (the battle items) has no slot here.
/// </summary>
public sealed class ContentAccountTables : IAccountTables
{
    public CRAFT_SLOT GetCraftSlot(CRAFT_ID craft)
    {
        if (craft == CRAFT_ID.NONE || !ItemSettingsManager.ExistInstance() || !RewardCraftSettingsManager.ExistInstance()) return CRAFT_SLOT.NONE;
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
