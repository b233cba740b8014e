using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>The design-table look-ups the account model and the lobby requests need (craft slots, craft card ids).</summary>
public interface IAccountTables
{
    /// <summary>The craft's slot in the craft design table; <see cref="CRAFT_SLOT.NONE"/> for a craft without a record.</summary>
    CRAFT_SLOT GetCraftSlot(CRAFT_ID craft);

    /// <summary>Item id of the craft card of a class and slot; slots counted from 1.</summary>
    int GetCardItemId(CHARACTER_CLASS clz, int slotFromOne);
}
