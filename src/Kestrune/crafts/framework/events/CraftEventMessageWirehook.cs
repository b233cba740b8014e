using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>A wire hook's or dart's pull; the target id -100 and -200 are markers.</summary>
public sealed class CraftEventMessageWirehook : CraftEventMessageBase
{
    public Vector3 pullingPos;
    public int targetId;

    public CraftEventMessageWirehook(Vector3 pullingPos, int targetId, CRAFT_ID craftId) : base(craftId, eEventType.wierFbiWarning)
    {
        this.pullingPos = pullingPos;
        this.targetId = targetId;
    }

    public CraftEventMessageWirehook(CraftEventArgs r) : base(r)
    {
        pullingPos = r.Vector("pullingPos");
        targetId = r.Int("targetId");
        // a player id, -1 for no target, or one of the two markers
        r.Require(targetId >= -1 || targetId is -100 or -200, "targetId", targetId);
    }

    public override object?[] ToRpcParam()
    {
        var p = base.ToRpcParam();
        Put(p, pullingPos);
        Put(p, targetId);
        return p;
    }
}
