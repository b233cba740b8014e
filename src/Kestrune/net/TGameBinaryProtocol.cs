/*
 * Encodes messages as big-endian binary over a transport, and decodes them again. Scalars are the
 * base layer: headers, strings and collections are composed from them, while the begin and end
 * methods with empty bodies mark places where the format has no bytes. Each operation takes one of
 * two paths, in place on a memory transport or through scratch arrays on any other. Those scratch
 * arrays are shared between calls, so calls on one object must not overlap. Calls must follow the
 * order of the format, since nothing here tracks the position within a message.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Kestrune.Net;

/// <summary>
/// The strict binary protocol both servers speak, with the added type Float (19). Writes the versioned
/// header; reads it and also the old header form. Every length and count from the wire is checked
/// against the bytes left before anything is allocated.
/// </summary>
public class TGameBinaryProtocol : TProtocol
{
    /// <summary>
    /// Keeps the upper 16 bits of the first header word, which hold the version; the message type
    /// sits in the lowest byte.
    /// </summary>
    public const uint VERSION_MASK = 0xFFFF0000;
    /// <summary>
    /// The top bit is set, so the header word is negative as an int. ReadMessageBegin relies on
    /// this to tell it from the name length that starts the old form.
    /// </summary>
    public const uint VERSION_1 = 0x80010000;

    // Bytes larger strings are read in when the transport cannot tell how much is left, so a lying
    // length prefix costs no more memory than the bytes that really arrive.
    const int UnknownLengthChunk = 64 * 1024;

    /// <summary>
    /// When true, a header without a version is refused; when false, the old form is read too.
    /// </summary>
    protected bool strictRead_;
    protected bool strictWrite_;

    // PERF: one scratch array per width and direction, reused by every scalar write and read.
    readonly byte[] out1 = new byte[1];
    readonly byte[] out2 = new byte[2];
    readonly byte[] out4 = new byte[4];
    readonly byte[] out8 = new byte[8];
    readonly byte[] in1 = new byte[1];
    readonly byte[] in2 = new byte[2];
    readonly byte[] in4 = new byte[4];
    readonly byte[] in8 = new byte[8];
    /// <summary>
    /// Six bytes fit the largest header, a map's two type bytes and four-byte count; collections
    /// use five of them and fields three.
    /// </summary>
    readonly byte[] outHeader = new byte[6];
    /// <summary>
    /// Holds string bytes for both directions on a transport that is not in memory. It grows and
    /// never shrinks, and its content lasts only until the next string.
    /// </summary>
    byte[] textScratch = new byte[64];

    // PERF: a connection's messages carry a few dozen names; with KeepMessageNames each is made once, then
    // found by its bytes. Bounded, so a peer that makes up names cannot grow it.
    const int MaxKnownNames = 128;
    const int MaxKnownNameBytes = 128;
    /// <summary>
    /// Created on the first name read with KeepMessageNames set, and searched from the front.
    /// </summary>
    List<(byte[] Utf8, string Text)>? knownNames;

    /// <summary>
    /// Message names read are kept and handed out again for the same bytes: for a protocol object that reads
    /// many messages (a connection's), not one made per message.
    /// </summary>
    public bool KeepMessageNames { get; init; }

    // PERF: a memory transport is written and read in place; the bytes are the same.
    readonly TByteBufferTransport? buffer;

    public TGameBinaryProtocol(TTransport trans)
        : this(trans, false, true)
    {
    }

    public TGameBinaryProtocol(TTransport trans, bool strictRead, bool strictWrite)
        : base(trans)
    {
        strictRead_ = strictRead;
        strictWrite_ = strictWrite;
        // Null for any other kind of transport; the null test selects the path in the methods
        // below.
        buffer = trans as TByteBufferTransport;
    }

    // ---- writing ----

    public override void WriteMessageBegin(TMessage message)
    {
        if (strictWrite_)
        {
            // Version and type share one word: type 2 is sent as 0x80010002.
            WriteI32(unchecked((int)(VERSION_1 | (uint)message.Type)));
            WriteString(message.Name);
            WriteI32(message.SeqID);
        }
        else
        {
            // The old form has no version and puts the type after the name, the order in which
            // ReadMessageBegin takes it.
            WriteString(message.Name);
            WriteByte((sbyte)message.Type);
            WriteI32(message.SeqID);
        }
    }

    public override void WriteMessageEnd()
    {
    }

    public override void WriteStructBegin(TStruct struc)
    {
    }

    public override void WriteStructEnd()
    {
    }

    public override void WriteFieldBegin(TField field)
    {
        // A field header is the type byte followed by the id, so id 1 adds the bytes 00 01.
        Span<byte> s = Out(3, outHeader);
        s[0] = (byte)field.Type;
        BinaryPrimitives.WriteInt16BigEndian(s[1..], field.ID);
        Flush(3, outHeader);
    }

    public override void WriteFieldEnd()
    {
    }

    /// <summary>
    /// A stop is the type byte alone, with no id after it; ReadFieldBegin returns early to match.
    /// </summary>
    public override void WriteFieldStop() => WriteByte((sbyte)TType.Stop);

    public override void WriteMapBegin(TMap map)
    {
        // An empty map still writes both type bytes and its count, because ReadMapBegin takes all
        // six bytes in every case.
        Span<byte> s = Out(6, outHeader);
        s[0] = (byte)map.KeyType;
        s[1] = (byte)map.ValueType;
        BinaryPrimitives.WriteInt32BigEndian(s[2..], map.Count);
        Flush(6, outHeader);
    }

    public override void WriteMapEnd()
    {
    }

    public override void WriteListBegin(TList list) => WriteCollectionHeader(list.ElementType, list.Count);

    public override void WriteListEnd()
    {
    }

    public override void WriteSetBegin(TSet set) => WriteCollectionHeader(set.ElementType, set.Count);

    public override void WriteSetEnd()
    {
    }

    void WriteCollectionHeader(TType elementType, int count)
    {
        Span<byte> s = Out(5, outHeader);
        s[0] = (byte)elementType;
        BinaryPrimitives.WriteInt32BigEndian(s[1..], count);
        Flush(5, outHeader);
    }

    public override void WriteBool(bool b) => WriteByte(b ? (sbyte)1 : (sbyte)0);

    public override void WriteByte(sbyte b)
    {
        Out(1, out1)[0] = unchecked((byte)b);
        Flush(1, out1);
    }

    public override void WriteI16(short i16)
    {
        BinaryPrimitives.WriteInt16BigEndian(Out(2, out2), i16);
        Flush(2, out2);
    }

    public override void WriteI32(int i32)
    {
        BinaryPrimitives.WriteInt32BigEndian(Out(4, out4), i32);
        Flush(4, out4);
    }

    public override void WriteI64(long i64)
    {
        BinaryPrimitives.WriteInt64BigEndian(Out(8, out8), i64);
        Flush(8, out8);
    }

    /// <summary>
    /// Sends the raw bit pattern, so NaN payloads and negative zero keep their bits.
    /// </summary>
    public override void WriteDouble(double d) => WriteI64(BitConverter.DoubleToInt64Bits(d));

    public override void WriteFloat(float f) => WriteI32(BitConverter.SingleToInt32Bits(f));

    public override void WriteString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        // The prefix counts UTF-8 bytes, not characters: "é" is one character but is sent with
        // length 2.
        int n = Encoding.UTF8.GetByteCount(s);
        WriteI32(n);
        if (buffer != null)
        {
            // Reserve comes after the prefix is written, because any later growth of the buffer
            // replaces its array and would leave an earlier span pointing at the old one.
            Encoding.UTF8.GetBytes(s, buffer.Reserve(n));
            return;
        }
        // At least doubling avoids a new array for each slightly longer string: from 64 bytes, a
        // string of 100 gives 128.
        if (textScratch.Length < n)
            textScratch = new byte[Math.Max(n, textScratch.Length * 2)];
        Encoding.UTF8.GetBytes(s, 0, s.Length, textScratch, 0);
        trans.Write(textScratch, 0, n);
    }

    public override void WriteBinary(byte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        WriteI32(b.Length);
        trans.Write(b, 0, b.Length);
    }

    public override void WriteBinary(ReadOnlySpan<byte> b)
    {
        WriteI32(b.Length);
        if (buffer != null)
            b.CopyTo(buffer.Reserve(b.Length));
        else
            trans.Write(b);
    }

    /// <summary>
    /// Gives the place to fill for a fixed-width value. On a memory transport the bytes already
    /// count as written once reserved, so the caller must fill all of them.
    /// </summary>
    Span<byte> Out(int width, byte[] scratch) => buffer != null ? buffer.Reserve(width) : scratch.AsSpan(0, width);

    /// <summary>
    /// Second half of the pair with Out, to be called with the same width and array. It sends the
    /// scratch bytes, and does nothing when they were written in place.
    /// </summary>
    void Flush(int width, byte[] scratch)
    {
        if (buffer == null)
            trans.Write(scratch, 0, width);
    }

    // ---- reading ----

    public override TMessage ReadMessageBegin()
    {
        int word = ReadI32();
        // The sign decides the form: 0x80010002 is negative and carries a version, while 5 is the
        // length of an old form's five-byte name.
        if (word < 0)
        {
            uint version = unchecked((uint)word) & VERSION_MASK;
            if (version != VERSION_1)
                throw new TProtocolException(TProtocolException.BAD_VERSION,
                    "Bad version in ReadMessageBegin: " + version.ToString(CultureInfo.InvariantCulture));
            // Only the lowest byte is the type; bits 8 to 15 are ignored by both this line and the
            // version mask.
            var type = (TMessageType)(word & 0xFF);
            string name = ReadMessageName(ReadI32());
            int seqId = ReadI32();
            return new TMessage(name, type, seqId);
        }
        if (strictRead_)
            throw new TProtocolException(TProtocolException.BAD_VERSION, "Missing version in readMessageBegin, old client?");
        // The old form: the word is the name's length.
        string oldName = ReadStringBody(word);
        var oldType = (TMessageType)unchecked((byte)ReadByte());
        int oldSeqId = ReadI32();
        return new TMessage(oldName, oldType, oldSeqId);
    }

    public override void ReadMessageEnd()
    {
    }

    public override TStruct ReadStructBegin() => new(string.Empty);

    public override void ReadStructEnd()
    {
    }

    public override TField ReadFieldBegin()
    {
        var type = (TType)unchecked((byte)ReadByte());
        // No id follows a stop, so reading one here would consume bytes of whatever comes next.
        if (type == TType.Stop)
            return new TField(string.Empty, TType.Stop, 0);
        return new TField(string.Empty, type, ReadI16());
    }

    public override void ReadFieldEnd()
    {
    }

    public override TMap ReadMapBegin()
    {
        var keyType = (TType)unchecked((byte)ReadByte());
        var valueType = (TType)unchecked((byte)ReadByte());
        int count = ReadI32();
        // A pair needs two bytes at the least, so a count of 3 with only 5 bytes left fails here,
        // before a caller can size a collection by it.
        CheckCount(count, 2);
        return new TMap(keyType, valueType, count);
    }

    public override void ReadMapEnd()
    {
    }

    public override TList ReadListBegin()
    {
        var elementType = (TType)unchecked((byte)ReadByte());
        int count = ReadI32();
        CheckCount(count, 1);
        return new TList(elementType, count);
    }

    public override void ReadListEnd()
    {
    }

    public override TSet ReadSetBegin()
    {
        var elementType = (TType)unchecked((byte)ReadByte());
        int count = ReadI32();
        CheckCount(count, 1);
        return new TSet(elementType, count);
    }

    public override void ReadSetEnd()
    {
    }

    /// <summary>
    /// Only the byte 1 is true; any other value reads as false.
    /// </summary>
    public override bool ReadBool() => ReadByte() == 1;

    public override sbyte ReadByte()
    {
        if (buffer != null)
            return unchecked((sbyte)Take(1)[0]);
        trans.ReadAll(in1, 0, 1);
        return unchecked((sbyte)in1[0]);
    }

    public override short ReadI16()
    {
        if (buffer != null)
            return BinaryPrimitives.ReadInt16BigEndian(Take(2));
        trans.ReadAll(in2, 0, 2);
        return BinaryPrimitives.ReadInt16BigEndian(in2);
    }

    public override int ReadI32()
    {
        if (buffer != null)
            return BinaryPrimitives.ReadInt32BigEndian(Take(4));
        trans.ReadAll(in4, 0, 4);
        return BinaryPrimitives.ReadInt32BigEndian(in4);
    }

    public override long ReadI64()
    {
        if (buffer != null)
            return BinaryPrimitives.ReadInt64BigEndian(Take(8));
        trans.ReadAll(in8, 0, 8);
        return BinaryPrimitives.ReadInt64BigEndian(in8);
    }

    public override double ReadDouble() => BitConverter.Int64BitsToDouble(ReadI64());

    public override float ReadFloat() => BitConverter.Int32BitsToSingle(ReadI32());

    public override string ReadString() => ReadStringBody(ReadI32());

    public override byte[] ReadBinary()
    {
        int len = ReadI32();
        CheckLength(len);
        // Take returns a view into the transport's input array, so the copy gives the caller an
        // array of its own.
        if (buffer != null)
            return Take(len).ToArray();
        return ReadBytesBounded(len);
    }

    /// <summary>
    /// Lets the caller supply the array, for example to reuse one. The callback receives the length
    /// after it has been checked and must return an array of exactly that length, whose content is
    /// overwritten. It is not called when the transport cannot tell how much is left; the result is
    /// then a new array.
    /// </summary>
    public override byte[] ReadBinary(Func<int, byte[]> take)
    {
        ArgumentNullException.ThrowIfNull(take);
        int len = ReadI32();
        CheckLength(len);
        // A live stream cannot tell what is left: no array before the bytes are really there.
        if (buffer == null && trans.BytesLeft < 0)
            return ReadBytesBounded(len);
        byte[] bytes = take(len);
        // The length prefix is consumed by now but the body is not, so after this failure the
        // protocol stands in the middle of a value.
        if (bytes.Length != len)
            throw new InvalidOperationException("The array for a binary of " + len.ToString(CultureInfo.InvariantCulture) + " bytes has another length.");
        if (buffer != null)
            Take(len).CopyTo(bytes);
        else
            trans.ReadAll(bytes, 0, len);
        return bytes;
    }

    /// <summary>
    /// Takes the length as an argument because the old header form has already read it as its first
    /// word.
    /// </summary>
    string ReadStringBody(int len)
    {
        CheckLength(len);
        if (buffer != null)
            return Encoding.UTF8.GetString(Take(len));
        if (trans.BytesLeft < 0)
            return Encoding.UTF8.GetString(ReadBytesBounded(len));
        if (textScratch.Length < len)
            textScratch = new byte[Math.Max(len, textScratch.Length * 2)];
        trans.ReadAll(textScratch, 0, len);
        return Encoding.UTF8.GetString(textScratch, 0, len);
    }

    string ReadMessageName(int len)
    {
        // Names that cannot be kept take the ordinary path: too long, or from a transport with an
        // unknown amount left. A negative length goes there too, and CheckLength rejects it.
        if (!KeepMessageNames || len < 0 || len > MaxKnownNameBytes || (buffer == null && trans.BytesLeft < 0))
            return ReadStringBody(len);
        CheckLength(len);
        ReadOnlySpan<byte> bytes;
        if (buffer != null)
        {
            bytes = Take(len);
        }
        else
        {
            if (textScratch.Length < len)
                textScratch = new byte[Math.Max(len, textScratch.Length * 2)];
            trans.ReadAll(textScratch, 0, len);
            bytes = textScratch.AsSpan(0, len);
        }
        knownNames ??= [];
        foreach ((byte[] utf8, string text) in knownNames)
        {
            // Comparing bytes before decoding means that a name already kept is returned without
            // making a new string.
            if (bytes.SequenceEqual(utf8))
                return text;
        }
        string name = Encoding.UTF8.GetString(bytes);
        // Once 128 names are kept, further ones are still decoded and returned, just not stored.
        // The bytes are copied because the span views the transport's input or textScratch, both
        // of which may change.
        if (knownNames.Count < MaxKnownNames)
            knownNames.Add((bytes.ToArray(), name));
        return name;
    }

    /// <summary>
    /// Consumes bytes of the memory transport and returns them as a view, or fails as end of file.
    /// Call it only when buffer is set, and with a length that is not negative, since TryTake tests
    /// only the upper limit.
    /// </summary>
    ReadOnlySpan<byte> Take(int len)
    {
        if (!buffer!.TryTake(len, out ReadOnlySpan<byte> bytes))
            throw TTransportException.EndOfFile();
        return bytes;
    }

    // A length prefix that is negative, or larger than what is left, fails before any allocation.
    void CheckLength(int len)
    {
        if (len < 0)
            throw new TProtocolException(TProtocolException.NEGATIVE_SIZE,
                "Negative length: " + len.ToString(CultureInfo.InvariantCulture));
        // A negative BytesLeft means the transport cannot tell; the comparison is then skipped and
        // the bounded read limits the cost instead.
        int left = trans.BytesLeft;
        if (left >= 0 && len > left)
            throw TTransportException.EndOfFile();
    }

    // Every element takes at least one byte (a map pair two), whatever reader consumes it.
    void CheckCount(int count, int minBytesPerElement)
    {
        int left = trans.BytesLeft;
        // The product is computed as a long: 2,000,000,000 pairs at two bytes each would wrap to a
        // negative int and pass the test.
        if (count > 0 && left >= 0 && (long)count * minBytesPerElement > left)
            throw TTransportException.EndOfFile();
    }

    byte[] ReadBytesBounded(int len)
    {
        // One exact allocation is enough when the length was checked against the bytes left, or is
        // at most 64 KiB.
        if (trans.BytesLeft >= 0 || len <= UnknownLengthChunk)
        {
            var bytes = new byte[len];
            trans.ReadAll(bytes, 0, len);
            return bytes;
        }
        // Unknown amount left: grow with the bytes that actually arrive.
        var result = new byte[UnknownLengthChunk];
        int got = 0;
        while (true)
        {
            // Fills only the part added by the last resize; the bytes before it have already
            // arrived.
            trans.ReadAll(result, got, result.Length - got);
            got = result.Length;
            if (got == len)
                return result;
            // Doubles but stops at the full length, so the last array fits exactly and needs no
            // trimming: 200,000 bytes are read with arrays of 65,536, 131,072 and 200,000. The
            // long keeps the doubling from overflowing.
            Array.Resize(ref result, (int)Math.Min(len, (long)got * 2));
        }
    }
}
