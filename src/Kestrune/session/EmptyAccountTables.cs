using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>Tables before the content is loaded: no craft has a slot and no card an id.</summary>
public sealed class EmptyAccountTables : IAccountTables
{
    public CRAFT_SLOT GetCraftSlot(CRAFT_ID craft) => CRAFT_SLOT.NONE;

    public int GetCardItemId(CHARACTER_CLASS clz, int slotFromOne) => 0;
}
