using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.LocalServer.Game.Battle;

/// <summary>Reads the head of a relayed call (its name and the player it acts for) without allocating.</summary>
public static class RelayHead
{
    const int MaxNameBytes = 64;

    /// <summary>The table index of the call's name and its sender; false with a reason when the head is bad.</summary>
    public static bool TryRead(ReadOnlySpan<byte> payload, out int method, out int sender, out string? fault)
    {
        method = -1;
        sender = 0;
        var r = new RelayReader(payload);
        if (!r.TryRead7BitLength(out int n) || n > MaxNameBytes || !r.TryTake(n, out ReadOnlySpan<byte> name))
        {
            fault = "a bad call name";
            return false;
        }
        method = RelayedCalls.Find(name);
        if (method < 0)
        {
            fault = "a call name off the table";
            return false;
        }
        if (!r.TryReadInt32(out sender))
        {
            fault = "no sender";
            return false;
        }
        fault = null;
        return true;
    }

    static readonly int StreamMethod = RelayedCalls.Find(System.Text.Encoding.UTF8.GetBytes(RelayedCalls.RpcOnNetSerializeView));
    static readonly byte Vector3Row = (byte)NetBattle.Types.ToList().FindIndex(t => t.typeCode == SerializeType.Vector3);

    static readonly int CraftEventMethod = RelayedCalls.Find(System.Text.Encoding.UTF8.GetBytes(RelayedCalls.RpcOnCraftEvent));
    static readonly byte NullRow = Row(SerializeType.Null);
    static readonly byte IntegerRow = Row(SerializeType.Integer);
    static readonly byte FloatRow = Row(SerializeType.Float);
    static readonly byte LongRow = Row(SerializeType.Long);

    static byte Row(SerializeType type) => (byte)NetBattle.Types.ToList().FindIndex(t => t.typeCode == type);

    /// <summary>Whether <paramref name="method"/> (a table index from <see cref="TryRead"/>) is the state stream.</summary>
    public static bool IsStateStream(int method) => method == StreamMethod;

    /// <summary>
    /// The position a state stream opens with (its first value); false when the payload does not begin with a
    /// finite one. Reads the head again, so nothing is kept between the calls.
    /// </summary>
    public static bool TryReadStreamPosition(ReadOnlySpan<byte> payload, out Vector3 position)
    {
        position = default;
        var r = new RelayReader(payload);
        if (!r.TryRead7BitLength(out int n) || !r.TryTake(n, out _) || !r.TryReadInt32(out _) || !r.TryReadInt32(out int count) || count < 1
            || !r.TryReadByte(out byte type) || type != Vector3Row
            || !r.TryReadSingle(out float x) || !r.TryReadSingle(out float y) || !r.TryReadSingle(out float z))
            return false;
        position = new Vector3(x, y, z);
        return float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);
    }

    /// <summary>
    /// An attack shield's block as the shooter's client relays it for the shield's owner: the craft event of
    /// <paramref name="shield"/> (the plain or the healing shield), event Block, with the blocked damage and the
    /// player whose client made it, laid out exactly as the craft events are (16 entries, nulls after the last
    /// field, nothing after them). False for anything else. Reads the head again, so nothing is kept between the calls.
    /// </summary>
    public static bool TryReadBlock(ReadOnlySpan<byte> payload, out int owner, out CRAFT_ID shield, out int messageSender, out float value)
    {
        owner = messageSender = 0;
        shield = CRAFT_ID.NONE;
        value = 0;
        var r = new RelayReader(payload);
        if (!r.TryRead7BitLength(out int n) || n > MaxNameBytes || !r.TryTake(n, out ReadOnlySpan<byte> name) || RelayedCalls.Find(name) != CraftEventMethod
            || !r.TryReadInt32(out owner) || !r.TryReadInt32(out int count) || count != CraftEventMessageBase.OBJECTLSIT_MAX_SIZE
            || !TryInt(ref r, out int craft) || (CRAFT_ID)craft is not (CRAFT_ID.ATTACK_SHIELD or CRAFT_ID.ATTACK_SHIELD_HEAL)
            || !TryInt(ref r, out int kind) || kind != (int)eEventType.attackShieldFbiWarnig
            || !TryInt(ref r, out messageSender)
            || !TryInt(ref r, out int happening) || happening != (int)eAttackShieldEvent.Block
            || !r.TryReadByte(out byte row) || row != FloatRow || !r.TryReadSingle(out value)
            || !r.TryReadByte(out row) || row != LongRow || !r.TryReadInt64(out _))
            return false;
        for (int i = 6; i < count; i++)
            if (!r.TryReadByte(out row) || row != NullRow)
                return false;
        shield = (CRAFT_ID)craft;
        return r.Remaining == 0;
    }

    static bool TryInt(ref RelayReader r, out int value)
    {
        value = 0;
        return r.TryReadByte(out byte row) && row == IntegerRow && r.TryReadInt32(out value);
    }
}
