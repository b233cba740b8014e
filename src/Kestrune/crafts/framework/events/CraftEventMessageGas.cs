/*
 * Sends the muzzle pose in entries 3 and 4 and the event in entry 5, always under FLAMMABLE_GAS,
 * the id by which Route finds the receiving player's craft.
 */
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>A gas shot; the event is always fire.</summary>
public sealed class CraftEventMessageGas : CraftEventMessageBase
{
    public Vector3 muzzlePosition;
    public Quaternion muzzleRotation;
    public eGasEvent gasEvent;

    public CraftEventMessageGas(eGasEvent gasEvent, Vector3 muzzlePosition, Quaternion muzzleRotation) : base(CRAFT_ID.FLAMMABLE_GAS, eEventType.gasFbiWarning)
    {
        this.muzzlePosition = muzzlePosition;
        this.muzzleRotation = muzzleRotation;
        this.gasEvent = gasEvent;
    }

    public CraftEventMessageGas(CraftEventArgs r) : base(r)
    {
        muzzlePosition = r.Vector("muzzlePosition");
        muzzleRotation = r.Rotation("muzzleRotation");
        // Lowest and highest allowed are both fire, so 0 is the sole accepted value; a 1 sets the
        // fault and the whole message is dropped.
        gasEvent = (eGasEvent)r.Kind("gasEvent", (int)eGasEvent.fire, (int)eGasEvent.fire);
    }

    public override object?[] ToRpcParam()
    {
        var p = base.ToRpcParam();
        Put(p, muzzlePosition);
        Put(p, muzzleRotation);
        Put(p, (int)gasEvent);
        return p;
    }
}
