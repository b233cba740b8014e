using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>
/// The look-ups over the loaded design tables: card ids from the reward-craft table. The craft table
/// is not part of the content yet, so no craft has a slot here until a craft table is installed.
/// </summary>
public sealed class ContentAccountTables : IAccountTables
{
    // TODO(#11): the craft design table's slots once the craft framework's table lands.
    public CRAFT_SLOT GetCraftSlot(CRAFT_ID craft) => CRAFT_SLOT.NONE;

    public int GetCardItemId(CHARACTER_CLASS clz, int slotFromOne) =>
        RewardCraftSettingsManager.ExistInstance() ? RewardCraftSettingsManager.I.GetItemId(clz, slotFromOne) : 0;
}
