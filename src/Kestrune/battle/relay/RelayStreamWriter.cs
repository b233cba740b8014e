using System.Numerics;
using Kestrune.Net;

namespace Kestrune.Battle;

/// <summary>
/// A state stream written straight into a relayed call's payload: each value is encoded as it is handed
/// over, the kinds of the stream without a box, so the payload's bytes are those of
/// <see cref="NetBattle.BuildPayload"/> with the same values, made without the value list or the array.
/// Reused: <see cref="Begin"/> starts a call, <see cref="End"/> lends its bytes until the next Begin.
/// </summary>
public sealed class RelayStreamWriter : ISerializeViewStream
{
    static readonly byte RowByte = Row(SerializeType.Byte);
    static readonly byte RowInteger = Row(SerializeType.Integer);
    static readonly byte RowFloat = Row(SerializeType.Float);
    static readonly byte RowString = Row(SerializeType.String);
    static readonly byte RowBoolean = Row(SerializeType.Boolean);
    static readonly byte RowVector3 = Row(SerializeType.Vector3);
    static readonly byte RowQuaternion = Row(SerializeType.Quaternion);

    readonly RelayWriter writer = new();
    int countAt;
    int count;

    static byte Row(SerializeType type)
    {
        var table = NetBattle.InitTypes();
        for (int i = 0; i < table.Length; i++)
            if (table[i].typeCode == type) return (byte)i;
        throw new InvalidOperationException("no codec row for " + type);
    }

    /// <summary>Starts the payload of one call: its name and sender; the values follow.</summary>
    public void Begin(string methodName, int rpcUserIdx)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        writer.Reset();
        writer.WriteString(methodName);
        writer.WriteInt32(rpcUserIdx);
        countAt = writer.Length;
        writer.WriteInt32(0);
        count = 0;
    }

    /// <summary>The finished payload, lent until the next <see cref="Begin"/>.</summary>
    public ReadOnlySpan<byte> End()
    {
        writer.WriteInt32At(countAt, count);
        return writer.Written;
    }

    /// <summary>Values written since <see cref="Begin"/>.</summary>
    public int Count => count;

    public void SendNext(object? value)
    {
        NetBattle.WriteParam(writer, value);
        count++;
    }

    public void SendNext(Vector3 value)
    {
        writer.WriteByte(RowVector3);
        writer.WriteSingle(value.X);
        writer.WriteSingle(value.Y);
        writer.WriteSingle(value.Z);
        count++;
    }

    public void SendNext(Quaternion value)
    {
        writer.WriteByte(RowQuaternion);
        writer.WriteSingle(value.X);
        writer.WriteSingle(value.Y);
        writer.WriteSingle(value.Z);
        writer.WriteSingle(value.W);
        count++;
    }

    public void SendNext(byte value)
    {
        writer.WriteByte(RowByte);
        writer.WriteByte(value);
        count++;
    }

    public void SendNext(int value)
    {
        writer.WriteByte(RowInteger);
        writer.WriteInt32(value);
        count++;
    }

    public void SendNext(float value)
    {
        writer.WriteByte(RowFloat);
        writer.WriteSingle(value);
        count++;
    }

    public void SendNext(bool value)
    {
        writer.WriteByte(RowBoolean);
        writer.WriteByte(value ? (byte)1 : (byte)0);
        count++;
    }

    public void SendNext(string value)
    {
        if (value is null)
        {
            SendNext((object?)null);
            return;
        }
        writer.WriteByte(RowString);
        writer.WriteString(value);
        count++;
    }

    public object? ReceiveNext() => throw new NotSupportedException("A stream being written is not read.");
}
