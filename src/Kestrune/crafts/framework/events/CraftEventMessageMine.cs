/*
 * Sends a mine event with two points and a height after the throw id. As the craft id is the same
 * for each mine message, CraftEvents.Route looks the instance up by throwCraftID and returns false
 * when the player has none.
 */
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>A mine's throw, position, trigger or explosion; always sent under EXPLOSION_MINE, routed by throw id.</summary>
public sealed class CraftEventMessageMine : ThrowCraftEventMessageBase
{
    public Vector3 pos0;
    public Vector3 pos1;
    public float height;
    public eMineEvent mineEvent;

    /// <summary>The short form: <see cref="pos1"/> zero and <see cref="height"/> 0.</summary>
    public CraftEventMessageMine(int throwCraftID, Vector3 pos0, eMineEvent mineEvent) : this(throwCraftID, pos0, Vector3.Zero, 0, mineEvent) { }

    public CraftEventMessageMine(int throwCraftID, Vector3 pos0, Vector3 pos1, float height, eMineEvent mineEvent)
        : base(CRAFT_ID.EXPLOSION_MINE, eEventType.mineFbiWarning, throwCraftID)
    {
        this.pos0 = pos0;
        this.pos1 = pos1;
        this.height = height;
        this.mineEvent = mineEvent;
    }

    public CraftEventMessageMine(CraftEventArgs r) : base(r)
    {
        pos0 = r.Vector("pos0");
        // The event travels between the two points: entry 4 is pos0, 5 mineEvent, 6 pos1 and 7
        // height.
        mineEvent = (eMineEvent)r.Int("mineEvent");
        pos1 = r.Vector("pos1");
        height = r.Float("height");
    }

    public override object?[] ToRpcParam()
    {
        var p = base.ToRpcParam();
        Put(p, pos0);
        Put(p, (int)mineEvent);
        // Written for the short form too, as zero: a null here would fail the receiver's Vector
        // check.
        Put(p, pos1);
        Put(p, height);
        return p;
    }
}
