using System.Text;

namespace Kestrune.Net;

/// <summary>
/// The abstract protocol every record and service is written against. One protocol object, with its
/// depth counter, is used by one thread at a time.
/// </summary>
public abstract class TProtocol : IDisposable
{
    public const int DefaultRecursionLimit = 64;

    protected TTransport trans;
    protected int recursionLimit;
    protected int recursionDepth;
    protected bool _IsDisposed;

    protected TProtocol(TTransport trans)
    {
        this.trans = trans;
        recursionLimit = DefaultRecursionLimit;
        recursionDepth = 0;
    }

    public TTransport Transport => trans;

    public int RecursionLimit => recursionLimit;

    public int RecursionDepth => recursionDepth;

    public void IncrementRecursionDepth()
    {
        if (recursionDepth < recursionLimit)
            ++recursionDepth;
        else
            throw new TProtocolException(TProtocolException.DEPTH_LIMIT, "Depth limit exceeded");
    }

    public void DecrementRecursionDepth() => --recursionDepth;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_IsDisposed)
            return;
        if (disposing)
            trans.Dispose();
        _IsDisposed = true;
    }

    public abstract void WriteMessageBegin(TMessage message);
    public abstract void WriteMessageEnd();
    public abstract void WriteStructBegin(TStruct struc);
    public abstract void WriteStructEnd();
    public abstract void WriteFieldBegin(TField field);
    public abstract void WriteFieldEnd();
    public abstract void WriteFieldStop();
    public abstract void WriteMapBegin(TMap map);
    public abstract void WriteMapEnd();
    public abstract void WriteListBegin(TList list);
    public abstract void WriteListEnd();
    public abstract void WriteSetBegin(TSet set);
    public abstract void WriteSetEnd();
    public abstract void WriteBool(bool b);
    public abstract void WriteByte(sbyte b);
    public abstract void WriteI16(short i16);
    public abstract void WriteI32(int i32);
    public abstract void WriteI64(long i64);
    public abstract void WriteDouble(double d);
    public abstract void WriteFloat(float f);

    /// <summary>Writes the text as the byte string of its UTF-8 form.</summary>
    public virtual void WriteString(string s) => WriteBinary(Encoding.UTF8.GetBytes(s));

    public abstract void WriteBinary(byte[] b);

    /// <summary>The same bytes on the wire as <see cref="WriteBinary(byte[])"/> of a copy of <paramref name="b"/>.</summary>
    public virtual void WriteBinary(ReadOnlySpan<byte> b) => WriteBinary(b.ToArray());

    public abstract TMessage ReadMessageBegin();
    public abstract void ReadMessageEnd();
    public abstract TStruct ReadStructBegin();
    public abstract void ReadStructEnd();
    public abstract TField ReadFieldBegin();
    public abstract void ReadFieldEnd();
    public abstract TMap ReadMapBegin();
    public abstract void ReadMapEnd();
    public abstract TList ReadListBegin();
    public abstract void ReadListEnd();
    public abstract TSet ReadSetBegin();
    public abstract void ReadSetEnd();
    public abstract bool ReadBool();
    public abstract sbyte ReadByte();
    public abstract short ReadI16();
    public abstract int ReadI32();
    public abstract long ReadI64();
    public abstract double ReadDouble();
    public abstract float ReadFloat();

    /// <summary>Reads a byte string and decodes it as UTF-8.</summary>
    public virtual string ReadString() => Encoding.UTF8.GetString(ReadBinary());

    public abstract byte[] ReadBinary();

    /// <summary>
    /// Reads a binary into the array <paramref name="take"/> gives for its length, which must be of exactly
    /// that length (a reused one, say). The default reads a new array.
    /// </summary>
    public virtual byte[] ReadBinary(Func<int, byte[]> take) => ReadBinary();
}
