/*
 * Keeps the throw id in entry 3 for both sending and reading, so the fields of a subclass start at
 * entry 4.
 */
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>A message of a thrown instance: entry 3 is its per-player throw id.</summary>
public abstract class ThrowCraftEventMessageBase : CraftEventMessageBase
{
    public int throwCraftID = -1;

    protected ThrowCraftEventMessageBase(CRAFT_ID craftId, eEventType eventType, int throwCraftID) : base(craftId, eventType) => this.throwCraftID = throwCraftID;

    protected ThrowCraftEventMessageBase(CraftEventArgs r) : base(r) => throwCraftID = r.Int("throwCraftID");

    public override object?[] ToRpcParam()
    {
        // Must run first: it resets argIndex and fills entries 0 to 2.
        var p = base.ToRpcParam();
        Put(p, throwCraftID);
        return p;
    }
}
