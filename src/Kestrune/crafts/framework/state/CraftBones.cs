using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Crafts;

/// <summary>The owner's bones a craft's pieces sit on, shared by the battle crafts and the lobby models.</summary>
public static class CraftBones
{
    /// <summary>The bones named by <paramref name="dummyTypes"/>, in order; missing bones are skipped.</summary>
    public static List<Transform> Find(GameObject ownerObject, WEAPON_DUMMY_TYPE[] dummyTypes)
    {
        var list = new List<Transform>();
        foreach (var d in dummyTypes)
            if (GameObjectFinder.Find(ownerObject, d.ToString()) is { } bone) list.Add(bone.transform);
        return list;
    }
}
