/*
 * Sends the event, Id and pose in entries 3 to 6. Route finds the receiving craft by craftId, so
 * Id plays no part in the lookup and simply travels with the message.
 */
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>A grenade's throw or explosion.</summary>
public sealed class CraftEventMessageGrenade : CraftEventMessageBase
{
    public eGrenadeEvent GrenadeEvent;
    public int Id;
    public Vector3 postion;
    public Quaternion rotation;

    public CraftEventMessageGrenade(CRAFT_ID craftId, eGrenadeEvent GrenadeEvent, int Id, Vector3 postion, Quaternion rotation) : base(craftId, eEventType.grenadeFbiWarning)
    {
        this.GrenadeEvent = GrenadeEvent;
        this.Id = Id;
        this.postion = postion;
        this.rotation = rotation;
    }

    public CraftEventMessageGrenade(CraftEventArgs r) : base(r)
    {
        // Throw (0) and Explosion (1) pass; a 2 gives the fault "entry 3 (GrenadeEvent) is 2,
        // outside 0..1", after which the reads below return defaults and the message is dropped.
        GrenadeEvent = (eGrenadeEvent)r.Kind("GrenadeEvent", (int)eGrenadeEvent.Throw, (int)eGrenadeEvent.Explosion);
        Id = r.Int("Id");
        postion = r.Vector("postion");
        rotation = r.Rotation("rotation");
    }

    public override object?[] ToRpcParam()
    {
        var p = base.ToRpcParam();
        Put(p, (int)GrenadeEvent);
        Put(p, Id);
        Put(p, postion);
        Put(p, rotation);
        return p;
    }
}
