/*
 * Adds one position, entry 3, to the base form; entries 4 to 15 stay null, as CraftEventArgs.End
 * demands.
 */
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>A drone's bomb warning.</summary>
public sealed class CraftEventMessageDrone : CraftEventMessageBase
{
    public Vector3 warningPos;

    public CraftEventMessageDrone(Vector3 warningPos, CRAFT_ID craftID) : base(craftID, eEventType.dronFbiWarning)
    {
        this.warningPos = warningPos;
    }

    public CraftEventMessageDrone(CraftEventArgs r) : base(r)
    {
        // A NaN or infinite component sets the reader's fault, and NewCraftEventMessage then
        // returns null.
        warningPos = r.Vector("warningPos");
    }

    public override object?[] ToRpcParam()
    {
        var p = base.ToRpcParam();
        Put(p, warningPos);
        return p;
    }
}
