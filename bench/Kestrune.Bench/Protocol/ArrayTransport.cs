using Kestrune.Net;

namespace Kestrune.Bench.Protocol;

/// <summary>
/// A plain transport over one fixed array, so the protocol takes its general path (scratch arrays and
/// transport calls) rather than the in-place path of its own memory transport.
/// </summary>
public sealed class ArrayTransport(int capacity) : TTransport
{
    readonly byte[] bytes = new byte[capacity];
    int writePos;
    int readPos;

    public override bool IsOpen => true;

    public void Rewind()
    {
        writePos = 0;
        readPos = 0;
    }

    public override void Open()
    {
    }

    public override void Close()
    {
    }

    public override int Read(byte[] buf, int off, int len)
    {
        int n = Math.Min(len, writePos - readPos);
        Buffer.BlockCopy(bytes, readPos, buf, off, n);
        readPos += n;
        return n;
    }

    public override void Write(byte[] buf, int off, int len)
    {
        Buffer.BlockCopy(buf, off, bytes, writePos, len);
        writePos += len;
    }
}
