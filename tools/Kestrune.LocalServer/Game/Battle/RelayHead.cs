using System.Numerics;
using Kestrune.Battle;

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
}
