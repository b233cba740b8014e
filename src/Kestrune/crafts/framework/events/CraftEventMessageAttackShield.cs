/*
 * Carries a shield event, a number and a time stamp in entries 3 to 5 of the relayed array.
 * CraftEvents.IsBlock decodes a relayed call to this type to spot a Block and learn whose client
 * sent it.
 */
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>An attack shield's block, dash or outcome; carries the sender's UTC ticks.</summary>
public sealed class CraftEventMessageAttackShield : CraftEventMessageBase
{
    public eAttackShieldEvent attackShieldEvent;
    public float value;
    public long utc;

    public CraftEventMessageAttackShield(CRAFT_ID craftId, eAttackShieldEvent attackShieldEvent, float value) : base(craftId, eEventType.attackShieldFbiWarnig)
    {
        this.attackShieldEvent = attackShieldEvent;
        this.value = value;
        // Stamped at construction, not in ToRpcParam, so relaying the message later does not move
        // the time.
        utc = CraftClock.UtcTicks();
    }

    public CraftEventMessageAttackShield(CraftEventArgs r) : base(r)
    {
        attackShieldEvent = (eAttackShieldEvent)r.Int("attackShieldEvent");
        value = r.Float("value");
        utc = r.Long("utc");
    }

    public override object?[] ToRpcParam()
    {
        var p = base.ToRpcParam();
        Put(p, (int)attackShieldEvent);
        Put(p, value);
        Put(p, utc);
        return p;
    }
}
