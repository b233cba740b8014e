using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>The default crafts of a class, carried by its owner template: the default weapon, then the crafts of slots 1 on.</summary>
public sealed class PlayerCraftsData : MonoBehaviour
{
    public CRAFT_ID defaultCraftID = CRAFT_ID.NONE;
    public CRAFT_ID[] retainSubCraftsID = [];

    public CRAFT_ID DefaultCraftID => defaultCraftID;

    /// <summary>A new list: the default craft first, then the others in slot order.</summary>
    public CRAFT_ID[] GetCraftList()
    {
        var list = new CRAFT_ID[retainSubCraftsID.Length + 1];
        list[0] = defaultCraftID;
        retainSubCraftsID.CopyTo(list, 1);
        return list;
    }

    /// <summary>Slot 0 sets the default craft; slot s sets entry s − 1 of the others; a slot past them changes nothing.</summary>
    public void ChangeCraftID(CRAFT_SLOT slot, CRAFT_ID craftId)
    {
        int s = (int)slot;
        if (s == 0) defaultCraftID = craftId;
        else if (s >= 1 && s - 1 < retainSubCraftsID.Length) retainSubCraftsID[s - 1] = craftId;
    }

    public int GetLevel(CRAFT_ID id) => 1;
}
