using Kestrune.Protocol.Game;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>A craft-card row: the item id of the card of a class's craft slot.</summary>
public sealed class CraftCardItemInfo
{
    public int itemId;
    public string name = "";
    public CHARACTER_CLASS clz;
    public int slot;

    public static CraftCardItemInfo Read(TableRow r) => new()
    {
        itemId = r.Int("itemId", min: 1),
        name = r.TermKey("name"),
        clz = r.Enum<CHARACTER_CLASS>("clz"),
        slot = r.Int("slot", 0, (int)CRAFT_SLOT.ITEM2),
    };
}
