/*
 * Passes reads and writes straight to a wrapped protocol, so a subclass changes only the calls it
 * overrides, as StoredMessageProtocol does to hand back a header already taken off the wire. Both
 * objects work on one transport, so bytes consumed through either are gone for the other. The
 * nesting depth is not shared: it starts at zero here and is checked against this object's own
 * limit.
 */
namespace Kestrune.Net;

/// <summary>
/// A protocol that forwards every operation to a wrapped one; derived classes replace the few they
/// need (a replayed message header, for example). It keeps its own depth counter.
/// </summary>
public abstract class TProtocolDecorator : TProtocol
{
    readonly TProtocol wrapped;

    /// <summary>
    /// Handing the wrapped protocol's transport to the base makes Transport, and BytesLeft checks
    /// such as those in Skip, see the same stream. It also means that disposing the decorator
    /// disposes that shared transport. A null protocol fails here, before the body runs.
    /// </summary>
    protected TProtocolDecorator(TProtocol protocol)
        : base(protocol.Transport)
    {
        wrapped = protocol;
    }

    /// <summary>
    /// TMultiplexedProcessor compares this with its current input to decide whether a kept
    /// decorator can be reused.
    /// </summary>
    public TProtocol WrappedProtocol => wrapped;

    public override void WriteMessageBegin(TMessage message) => wrapped.WriteMessageBegin(message);
    public override void WriteMessageEnd() => wrapped.WriteMessageEnd();
    public override void WriteStructBegin(TStruct struc) => wrapped.WriteStructBegin(struc);
    public override void WriteStructEnd() => wrapped.WriteStructEnd();
    public override void WriteFieldBegin(TField field) => wrapped.WriteFieldBegin(field);
    public override void WriteFieldEnd() => wrapped.WriteFieldEnd();
    public override void WriteFieldStop() => wrapped.WriteFieldStop();
    public override void WriteMapBegin(TMap map) => wrapped.WriteMapBegin(map);
    public override void WriteMapEnd() => wrapped.WriteMapEnd();
    public override void WriteListBegin(TList list) => wrapped.WriteListBegin(list);
    public override void WriteListEnd() => wrapped.WriteListEnd();
    public override void WriteSetBegin(TSet set) => wrapped.WriteSetBegin(set);
    public override void WriteSetEnd() => wrapped.WriteSetEnd();
    public override void WriteBool(bool b) => wrapped.WriteBool(b);
    public override void WriteByte(sbyte b) => wrapped.WriteByte(b);
    public override void WriteI16(short i16) => wrapped.WriteI16(i16);
    public override void WriteI32(int i32) => wrapped.WriteI32(i32);
    public override void WriteI64(long i64) => wrapped.WriteI64(i64);
    public override void WriteDouble(double d) => wrapped.WriteDouble(d);
    public override void WriteFloat(float f) => wrapped.WriteFloat(f);
    /// <summary>
    /// Goes to the wrapped WriteString, not through this object's WriteBinary, so a subclass that
    /// overrides only WriteBinary does not see strings.
    /// </summary>
    public override void WriteString(string s) => wrapped.WriteString(s);
    public override void WriteBinary(byte[] b) => wrapped.WriteBinary(b);

    /// <summary>
    /// Without this override the base version would copy the span to an array first, bypassing any
    /// direct span write in the wrapped protocol.
    /// </summary>
    public override void WriteBinary(ReadOnlySpan<byte> b) => wrapped.WriteBinary(b);
    public override TMessage ReadMessageBegin() => wrapped.ReadMessageBegin();
    public override void ReadMessageEnd() => wrapped.ReadMessageEnd();
    public override TStruct ReadStructBegin() => wrapped.ReadStructBegin();
    public override void ReadStructEnd() => wrapped.ReadStructEnd();
    public override TField ReadFieldBegin() => wrapped.ReadFieldBegin();
    public override void ReadFieldEnd() => wrapped.ReadFieldEnd();
    public override TMap ReadMapBegin() => wrapped.ReadMapBegin();
    public override void ReadMapEnd() => wrapped.ReadMapEnd();
    public override TList ReadListBegin() => wrapped.ReadListBegin();
    public override void ReadListEnd() => wrapped.ReadListEnd();
    public override TSet ReadSetBegin() => wrapped.ReadSetBegin();
    public override void ReadSetEnd() => wrapped.ReadSetEnd();
    public override bool ReadBool() => wrapped.ReadBool();
    public override sbyte ReadByte() => wrapped.ReadByte();
    public override short ReadI16() => wrapped.ReadI16();
    public override int ReadI32() => wrapped.ReadI32();
    public override long ReadI64() => wrapped.ReadI64();
    public override double ReadDouble() => wrapped.ReadDouble();
    public override float ReadFloat() => wrapped.ReadFloat();
    public override string ReadString() => wrapped.ReadString();
    public override byte[] ReadBinary() => wrapped.ReadBinary();
    /// <summary>
    /// The inherited default ignores take and returns a new array, so this must be forwarded for a
    /// caller's reused buffer to reach the wrapped protocol.
    /// </summary>
    public override byte[] ReadBinary(Func<int, byte[]> take) => wrapped.ReadBinary(take);
}
