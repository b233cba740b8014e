/*
 * Answers table lookups for session tests from a small dictionary and a formula instead of loaded
 * tables.
 */
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>Craft slots by a small table; card ids 100000 + class × 4 + slot − 1 for the four craft slots.</summary>
public sealed class FakeTables : IAccountTables
{
    public readonly Dictionary<CRAFT_ID, CRAFT_SLOT> Slots = new()
    {
        [CRAFT_ID.BOW] = CRAFT_SLOT.CRAFT1,
        [CRAFT_ID.HYPER_STEALTH] = CRAFT_SLOT.CRAFT2,
        [CRAFT_ID.INFRARED_SENSOR] = CRAFT_SLOT.CRAFT3,
        [CRAFT_ID.SNIPER_RIFLE] = CRAFT_SLOT.CRAFT4,
        [CRAFT_ID.MORPHINE] = CRAFT_SLOT.ITEM1,
        [CRAFT_ID.FLUOROSCOPE] = CRAFT_SLOT.ITEM2,
        [CRAFT_ID.TOE_POPPER] = CRAFT_SLOT.ITEM2,
        [CRAFT_ID.BOW_MARKS_MAN] = CRAFT_SLOT.CRAFT1,
    };

    /// <summary>
    /// A craft missing from the table gives NONE rather than an exception.
    /// </summary>
    public CRAFT_SLOT GetCraftSlot(CRAFT_ID craft) => Slots.TryGetValue(craft, out var s) ? s : CRAFT_SLOT.NONE;

    /// <summary>
    /// Slots count from 1: class value 2 with slot 3 gives 100000 + 8 + 3 − 1 = 100010.
    /// </summary>
    public int GetCardItemId(CHARACTER_CLASS clz, int slotFromOne) => 100000 + (int)clz * 4 + slotFromOne - 1;
}
