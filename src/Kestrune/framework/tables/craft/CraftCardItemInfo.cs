using Kestrune.Protocol.Game;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>
/// A craft-card row: the item id of the card of a class's craft slot. The table counts the four craft
/// slots from 1 (<see cref="TableSlot"/>); the item slots carry no cards, as battle items are counted by their craft id.
/// The ids run 100000 + 4 × class + slot − 1 over the five classes.
/// </summary>
public sealed class CraftCardItemInfo
{
    /// <summary>The first card item id; the cards are the ids from here to <see cref="LastItemId"/>.</summary>
    public const int FirstItemId = 100000;
    public const int LastItemId = 100019;

    public int itemId;
    public string name = "";
    public CHARACTER_CLASS clz;
    public int slot;

    public static CraftCardItemInfo Read(TableRow r) => new()
    {
        itemId = r.Int("itemId", FirstItemId, LastItemId),
        name = r.TermKey("name"),
        clz = r.Enum<CHARACTER_CLASS>("clz"),
        slot = r.Int("slot", TableSlot(CRAFT_SLOT.CRAFT1), TableSlot(CRAFT_SLOT.CRAFT4)),
    };

    /// <summary>The table's number of a craft slot: its <see cref="CRAFT_SLOT"/> value + 1, as every caller of the look-ups passes it.</summary>
    public static int TableSlot(CRAFT_SLOT slot) => (int)slot + 1;

    /// <summary>Whether an item id lies in the range of the craft cards.</summary>
    public static bool IsCardItemId(int itemId) => itemId is >= FirstItemId and <= LastItemId;
}
