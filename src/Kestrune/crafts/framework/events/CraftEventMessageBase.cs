using Kestrune.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// A happening of a craft replayed on the other clients, relayed as "RpcOnCraftEvent": always 16
/// entries, the craft id, the event type and the sender's player id, then the fields of the type,
/// then nulls. The bow's full charge is this base form.
/// </summary>
public class CraftEventMessageBase
{
    public const int OBJECTLSIT_MAX_SIZE = 16;

    /// <summary>This client's local player id, stamped on every message made here.</summary>
    public static Func<int> LocalPlayerId { get; set; } = static () => NetBattleRoom.ExistInstance() ? NetBattleRoom.I.LocalPlayerID : 0;

    public CRAFT_ID craftId = CRAFT_ID.NONE;
    public eEventType eventType;
    public int senderUserID;
    protected int argIndex;

    public CraftEventMessageBase(CRAFT_ID craftId, eEventType eventType)
    {
        this.craftId = craftId;
        this.eventType = eventType;
        senderUserID = LocalPlayerId();
    }

    /// <summary>Reads entries 0 to 2.</summary>
    protected CraftEventMessageBase(CraftEventArgs r)
    {
        craftId = (CRAFT_ID)r.Int("craftId");
        eventType = (eEventType)r.Int("eventType");
        senderUserID = r.Int("senderUserID");
    }

    public virtual object?[] ToRpcParam()
    {
        var p = new object?[OBJECTLSIT_MAX_SIZE];
        argIndex = 0;
        p[argIndex++] = (int)craftId;
        p[argIndex++] = (int)eventType;
        p[argIndex++] = senderUserID;
        return p;
    }

    protected void Put(object?[] p, object value) => p[argIndex++] = value;

    /// <summary>
    /// The typed message of a received array, or none with the reason: 16 entries, each of its field's
    /// type, vectors and rotations finite, nulls after the last field. Unknown event types read as the base form.
    /// </summary>
    public static CraftEventMessageBase? NewCraftEventMessage(object?[]? args, out string? fault)
    {
        fault = null;
        if (args is null || args.Length != OBJECTLSIT_MAX_SIZE)
        {
            fault = $"{args?.Length ?? 0} entries, not {OBJECTLSIT_MAX_SIZE}";
            return null;
        }
        var head = new CraftEventArgs(args);
        var b = new CraftEventMessageBase(head);
        if (!head.Ok)
        {
            fault = head.Fault;
            return null;
        }
        var r = new CraftEventArgs(args);
        CraftEventMessageBase m = b.eventType switch
        {
            eEventType.dronFbiWarning => new CraftEventMessageDrone(r),
            eEventType.mineFbiWarning => new CraftEventMessageMine(r),
            eEventType.wierFbiWarning => new CraftEventMessageWirehook(r),
            eEventType.gasFbiWarning => new CraftEventMessageGas(r),
            eEventType.attackShieldFbiWarnig => new CraftEventMessageAttackShield(r),
            eEventType.jumpFbiWarning => new CraftEventMessageJump(r),
            eEventType.grenadeFbiWarning => new CraftEventMessageGrenade(r),
            eEventType.specialArrowFbiWarning => new CraftEventMessageSpecialArrow(r),
            _ => new CraftEventMessageBase(r),
        };
        r.End();
        if (!r.Ok)
        {
            fault = r.Fault;
            return null;
        }
        return m;
    }
}
