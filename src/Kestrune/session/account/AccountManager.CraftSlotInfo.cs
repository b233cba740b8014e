using Kestrune.Protocol.Game;

namespace Kestrune.Session;

public sealed partial class AccountManager
{
    /// <summary>One equipment slot of a class; <see cref="CRAFT_ID.NONE"/> when empty.</summary>
    public sealed class CraftSlotInfo
    {
        public CRAFT_SLOT slot;
        public CRAFT_ID craftId = CRAFT_ID.NONE;
    }
}
