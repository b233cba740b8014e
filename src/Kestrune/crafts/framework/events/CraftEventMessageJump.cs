/*
 * Sends a position, the jump event and the attack flag in entries 3 to 5, and rebuilds them from a
 * received array.
 */
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>A jump of the jump shoes or the EMP drone.</summary>
public sealed class CraftEventMessageJump : CraftEventMessageBase
{
    public Vector3 warningPos;
    public eJumpEvent jumpEvent;
    public bool isAttack;

    public CraftEventMessageJump(CRAFT_ID craftId, eJumpEvent jumpEvent, Vector3 warningPos, bool isAttack) : base(craftId, eEventType.jumpFbiWarning)
    {
        this.warningPos = warningPos;
        this.jumpEvent = jumpEvent;
        this.isAttack = isAttack;
    }

    public CraftEventMessageJump(CraftEventArgs r) : base(r)
    {
        // The reads must follow the Put order in ToRpcParam, position before event, although the
        // sending constructor takes the event first; swapped, entry 3 would fail its type check.
        warningPos = r.Vector("warningPos");
        jumpEvent = (eJumpEvent)r.Int("jumpEvent");
        isAttack = r.Bool("isAttack");
    }

    public override object?[] ToRpcParam()
    {
        var p = base.ToRpcParam();
        Put(p, warningPos);
        Put(p, (int)jumpEvent);
        Put(p, isAttack);
        return p;
    }
}
