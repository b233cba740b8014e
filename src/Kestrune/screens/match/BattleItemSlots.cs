using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The current class's two item slots (ITEM1, ITEM2) as the battle item panel changes them: an item
/// goes into the first free slot or comes out again; only the account model changes, nothing is sent.
/// </summary>
public static class BattleItemSlots
{
    /// <summary>The slot entry of a class, or none when the class record lacks it.</summary>
    public static AccountManager.CraftSlotInfo? Entry(AccountManager.ClassInfo? info, CRAFT_SLOT slot)
    {
        int i = (int)slot;
        if (info is null || i < 0 || i >= info.slots.Length) return null;
        return info.slots[i] ??= new AccountManager.CraftSlotInfo { slot = slot };
    }

    public static CRAFT_ID Item(AccountManager.ClassInfo? info, CRAFT_SLOT slot) => Entry(info, slot)?.craftId ?? CRAFT_ID.NONE;

    /// <summary>The item slot that holds <paramref name="item"/> (ITEM1 first), NONE when neither does.</summary>
    public static CRAFT_SLOT SlotOf(AccountManager.ClassInfo? info, CRAFT_ID item)
    {
        if (item == CRAFT_ID.NONE) return CRAFT_SLOT.NONE;
        if (Item(info, CRAFT_SLOT.ITEM1) == item) return CRAFT_SLOT.ITEM1;
        if (Item(info, CRAFT_SLOT.ITEM2) == item) return CRAFT_SLOT.ITEM2;
        return CRAFT_SLOT.NONE;
    }

    /// <summary>A press: out of its slot when it is in one, else into the first free slot; both full changes nothing.</summary>
    public static CRAFT_SLOT Press(AccountManager.ClassInfo? info, CRAFT_ID item)
    {
        var held = SlotOf(info, item);
        if (held != CRAFT_SLOT.NONE)
        {
            Entry(info, held)!.craftId = CRAFT_ID.NONE;
            return CRAFT_SLOT.NONE;
        }
        var target = Item(info, CRAFT_SLOT.ITEM1) == CRAFT_ID.NONE ? CRAFT_SLOT.ITEM1
            : Item(info, CRAFT_SLOT.ITEM2) == CRAFT_ID.NONE ? CRAFT_SLOT.ITEM2 : CRAFT_SLOT.NONE;
        if (target == CRAFT_SLOT.NONE || Entry(info, target) is not { } entry) return CRAFT_SLOT.NONE;
        entry.craftId = item;
        entry.slot = target;
        return target;
    }

    /// <summary>Empties an item slot whose item the account no longer holds; true when it did.</summary>
    public static bool DropUnheld(AccountManager.ClassInfo? info, CRAFT_SLOT slot, Func<CRAFT_ID, int> count)
    {
        var entry = Entry(info, slot);
        if (entry is null || entry.craftId == CRAFT_ID.NONE || count(entry.craftId) > 0) return false;
        entry.slot = CRAFT_SLOT.NONE;
        entry.craftId = CRAFT_ID.NONE;
        return true;
    }

    /// <summary>How many of an item the account holds; 0 without an entry.</summary>
    public static int Held(CRAFT_ID item) => AccountManager.ExistInstance() ? AccountManager.I.GetItem((int)item)?.Count ?? 0 : 0;
}
