using System.Buffers;

namespace Kestrune.Net;

/// <summary>
/// The write buffer of outgoing frames: a message is built in an array from a pool, which
/// <see cref="Detach"/> hands to the write with its length, the next message going into a fresh one. The
/// write gives the array back once it has left, so sending allocates no buffer of its own.
/// </summary>
internal sealed class FrameWriteStream : Stream
{
    readonly ArrayPool<byte> pool;
    readonly int capacity;
    byte[] buffer;
    int length;

    public FrameWriteStream(ArrayPool<byte> pool, int capacity)
    {
        this.pool = pool;
        this.capacity = capacity;
        buffer = pool.Rent(capacity);
    }

    /// <summary>The array being written; its first <see cref="Length"/> bytes are the message so far.</summary>
    public byte[] Buffer => buffer;

    /// <summary>Takes the written array away (its owner gives it back to the pool) and starts an empty one.</summary>
    public byte[] Detach()
    {
        byte[] taken = buffer;
        buffer = pool.Rent(capacity);
        length = 0;
        return taken;
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => length;

    public override long Position
    {
        get => length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> bytes)
    {
        Ensure(length + bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    public override void WriteByte(byte value)
    {
        Ensure(length + 1);
        buffer[length++] = value;
    }

    void Ensure(int needed)
    {
        if (needed <= buffer.Length)
            return;
        byte[] larger = pool.Rent(Math.Max(needed, buffer.Length * 2));
        buffer.AsSpan(0, length).CopyTo(larger);
        pool.Return(buffer);
        buffer = larger;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
