using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Battle;

/// <summary>
/// The growable little-endian byte buffer a relayed call is written into. One is reused per thread, so
/// writing a call allocates only the finished payload array (<see cref="ToArray"/>), or nothing when the
/// written bytes are sent straight from <see cref="Written"/>.
/// </summary>
public sealed class RelayWriter
{
    byte[] buffer = new byte[256];
    int length;

    public int Length => length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Reset() => length = 0;

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>Rewrites four bytes already written at <paramref name="offset"/> (a count known only at the end).</summary>
    public void WriteInt32At(int offset, int value)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, length - 4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(offset, 4), value);
    }

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    /// <summary>An unsigned length in groups of 7 bits, least significant first, 0x80 on every byte but the last.</summary>
    public void Write7BitLength(int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    /// <summary>The text as its UTF-8 byte count (7-bit prefix) and bytes, as the standard binary writer writes it.</summary>
    public void WriteString(string value)
    {
        int n = Encoding.UTF8.GetByteCount(value);
        Write7BitLength(n);
        Encoding.UTF8.GetBytes(value, Take(n));
    }

    Span<byte> Take(int n)
    {
        if (length + n > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }
}
