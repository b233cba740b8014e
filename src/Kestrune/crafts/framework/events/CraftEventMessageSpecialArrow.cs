/*
 * Sends the arrow event and position in entries 4 and 5, after the throw id. Unlike a mine message
 * it is routed by craftId, so throwCraftID is only carried along.
 */
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>A pulse arrow's throw.</summary>
public sealed class CraftEventMessageSpecialArrow : ThrowCraftEventMessageBase
{
    public eSpecialArrowEvent pulseArrowEvent;
    public Vector3 postion;

    public CraftEventMessageSpecialArrow(CRAFT_ID craftId, eSpecialArrowEvent pulseArrowEvent, int throwCraftID, Vector3 postion) : base(craftId, eEventType.specialArrowFbiWarning, throwCraftID)
    {
        this.pulseArrowEvent = pulseArrowEvent;
        this.postion = postion;
    }

    public CraftEventMessageSpecialArrow(CraftEventArgs r) : base(r)
    {
        pulseArrowEvent = (eSpecialArrowEvent)r.Int("pulseArrowEvent");
        postion = r.Vector("postion");
    }

    public override object?[] ToRpcParam()
    {
        // Comes before the Puts because it creates the array and leaves argIndex at 4, the first
        // slot free here.
        var p = base.ToRpcParam();
        Put(p, (int)pulseArrowEvent);
        Put(p, postion);
        return p;
    }
}
