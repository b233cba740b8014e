using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Kestrune.Battle;

/// <summary>
/// Reads a received relayed payload without throwing and without allocating beyond the values it
/// returns: every read checks the bytes left first, and the first failure is kept in <see cref="Fault"/>.
/// </summary>
public ref struct RelayReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> data = data;
    int pos;

    public readonly int Remaining => data.Length - pos;

    /// <summary>How far the reader is; set back only to a place it has been.</summary>
    public int Position
    {
        readonly get => pos;
        set => pos = Math.Clamp(value, 0, data.Length);
    }

    /// <summary>Why the payload was refused; none while every read succeeded.</summary>
    public string? Fault { get; private set; }

    public bool Fail(string why)
    {
        Fault ??= why;
        return false;
    }

    public bool TryReadByte(out byte value)
    {
        if (!TryTake(1, out var s)) { value = 0; return false; }
        value = s[0];
        return true;
    }

    public bool TryReadInt16(out short value)
    {
        if (!TryTake(2, out var s)) { value = 0; return false; }
        value = BinaryPrimitives.ReadInt16LittleEndian(s);
        return true;
    }

    public bool TryReadInt32(out int value)
    {
        if (!TryTake(4, out var s)) { value = 0; return false; }
        value = BinaryPrimitives.ReadInt32LittleEndian(s);
        return true;
    }

    public bool TryReadInt64(out long value)
    {
        if (!TryTake(8, out var s)) { value = 0; return false; }
        value = BinaryPrimitives.ReadInt64LittleEndian(s);
        return true;
    }

    public bool TryReadSingle(out float value)
    {
        if (!TryTake(4, out var s)) { value = 0; return false; }
        value = BinaryPrimitives.ReadSingleLittleEndian(s);
        return true;
    }

    public bool TryReadDouble(out double value)
    {
        if (!TryTake(8, out var s)) { value = 0; return false; }
        value = BinaryPrimitives.ReadDoubleLittleEndian(s);
        return true;
    }

    /// <summary>A 7-bit-prefixed length (at most five bytes) that the bytes left can hold.</summary>
    public bool TryRead7BitLength(out int length)
    {
        length = 0;
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!TryReadByte(out byte b)) return false;
            if (shift == 28 && b > 0x07) return Fail("a length prefix overflows 31 bits");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > (uint)Remaining) return Fail("a text length is above the bytes left");
                length = (int)result;
                return true;
            }
        }
        return Fail("a length prefix overflows 31 bits");
    }

    /// <summary>The next <paramref name="n"/> bytes, as a view into the payload.</summary>
    public bool TryTake(int n, out ReadOnlySpan<byte> bytes)
    {
        if (n < 0 || n > Remaining)
        {
            bytes = default;
            return Fail("the payload ends early");
        }
        bytes = data.Slice(pos, n);
        pos += n;
        return true;
    }

    /// <summary>A length-prefixed UTF-8 text; bytes that are not UTF-8 fail the read.</summary>
    public bool TryReadString(out string? value)
    {
        value = null;
        if (!TryReadUtf8(out var bytes)) return false;
        value = Encoding.UTF8.GetString(bytes);
        return true;
    }

    /// <summary>A length-prefixed UTF-8 text as a view of its checked bytes.</summary>
    public bool TryReadUtf8(out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (!TryRead7BitLength(out int n) || !TryTake(n, out bytes)) return false;
        if (!Utf8.IsValid(bytes)) return Fail("a text is not UTF-8");
        return true;
    }
}
