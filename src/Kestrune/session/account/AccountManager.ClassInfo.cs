using Kestrune.Protocol.Game;

namespace Kestrune.Session;

public sealed partial class AccountManager
{
    /// <summary>A class of the account: level, experience and six slots indexed by <see cref="CRAFT_SLOT"/>.</summary>
    public sealed class ClassInfo
    {
        public const int SlotCount = 6;

        public CHARACTER_CLASS clz;
        public int lv;
        public int exp;
        public CraftSlotInfo[] slots = [];

        /// <summary>The craft at position <paramref name="slot"/>; NONE when the position does not exist.</summary>
        public CRAFT_ID GetCraftID(CRAFT_SLOT slot)
        {
            int i = (int)slot;
            return i >= 0 && i < slots.Length ? slots[i].craftId : CRAFT_ID.NONE;
        }
    }
}
