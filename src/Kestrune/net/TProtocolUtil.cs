using System.Globalization;

namespace Kestrune.Net;

public static class TProtocolUtil
{
    /// <summary>Most elements a read list makes room for at once; a longer list grows as it is read.</summary>
    public const int MaxPresizedCount = 1024;

    /// <summary>
    /// The room a read list takes for its announced <paramref name="count"/>: all of it up to
    /// <see cref="MaxPresizedCount"/>, so a list is sized once instead of grown, and a count that lies
    /// costs at most that much before its elements fail to read.
    /// </summary>
    public static int ListCapacity(int count) => Math.Clamp(count, 0, MaxPresizedCount);

    /// <summary>
    /// Reads and discards one value of the given type. Each call takes one nesting level. A type code
    /// that carries no value (Stop, Void, UTF8, UTF16, unused codes) fails the message: reading on
    /// past it would misread every byte that follows.
    /// </summary>
    public static void Skip(TProtocol prot, TType type)
    {
        prot.IncrementRecursionDepth();
        try
        {
            switch (type)
            {
                case TType.Bool:
                    prot.ReadBool();
                    break;
                case TType.Byte:
                    prot.ReadByte();
                    break;
                case TType.I16:
                    prot.ReadI16();
                    break;
                case TType.I32:
                    prot.ReadI32();
                    break;
                case TType.I64:
                    prot.ReadI64();
                    break;
                case TType.Double:
                    prot.ReadDouble();
                    break;
                case TType.Float:
                    prot.ReadFloat();
                    break;
                case TType.String:
                    prot.ReadBinary();
                    break;
                case TType.Struct:
                    prot.ReadStructBegin();
                    while (true)
                    {
                        TField field = prot.ReadFieldBegin();
                        if (field.Type == TType.Stop)
                            break;
                        Skip(prot, field.Type);
                        prot.ReadFieldEnd();
                    }
                    prot.ReadStructEnd();
                    break;
                case TType.Map:
                    TMap map = prot.ReadMapBegin();
                    CheckCount(prot, map.Count, MinWireSize(map.KeyType) + MinWireSize(map.ValueType));
                    for (int i = 0; i < map.Count; i++)
                    {
                        Skip(prot, map.KeyType);
                        Skip(prot, map.ValueType);
                    }
                    prot.ReadMapEnd();
                    break;
                case TType.Set:
                    TSet set = prot.ReadSetBegin();
                    CheckCount(prot, set.Count, MinWireSize(set.ElementType));
                    for (int i = 0; i < set.Count; i++)
                        Skip(prot, set.ElementType);
                    prot.ReadSetEnd();
                    break;
                case TType.List:
                    TList list = prot.ReadListBegin();
                    CheckCount(prot, list.Count, MinWireSize(list.ElementType));
                    for (int i = 0; i < list.Count; i++)
                        Skip(prot, list.ElementType);
                    prot.ReadListEnd();
                    break;
                default:
                    throw new TProtocolException(TProtocolException.INVALID_DATA,
                        "Cannot skip a value of type code " + ((int)type).ToString(CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            prot.DecrementRecursionDepth();
        }
    }

    /// <summary>The fewest bytes a value of this type takes on the wire; 0 for codes without a value.</summary>
    public static int MinWireSize(TType type) => type switch
    {
        TType.Bool or TType.Byte or TType.Struct => 1,
        TType.I16 => 2,
        TType.I32 or TType.Float or TType.String => 4,
        TType.I64 or TType.Double => 8,
        TType.Set or TType.List => 5,
        TType.Map => 6,
        _ => 0,
    };

    // A count that cannot fit in what is left fails at once instead of looping towards the end.
    static void CheckCount(TProtocol prot, int count, int minBytesPerElement)
    {
        int left = prot.Transport.BytesLeft;
        if (count > 0 && left >= 0 && (long)count * minBytesPerElement > left)
            throw TTransportException.EndOfFile();
    }
}
