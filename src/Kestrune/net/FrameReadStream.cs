namespace Kestrune.Net;

/// <summary>
/// A read-only, seekable view of one received frame body, set anew for each frame, so decoding a frame
/// makes no stream object of its own. The length tells the protocol how much is really there.
/// </summary>
internal sealed class FrameReadStream : Stream
{
    byte[] body = [];
    int length;
    int position;

    /// <summary>Reads come from the first <paramref name="count"/> bytes of <paramref name="bytes"/>; the array is used, not copied.</summary>
    public void SetFrame(byte[] bytes, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length);
        body = bytes;
        length = count;
        position = 0;
    }

    /// <summary>Lets go of the frame's array (it goes back to its pool).</summary>
    public void Clear() => SetFrame([], 0);

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => position;
        set => position = (int)Math.Clamp(value, 0, length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = Math.Min(buffer.Length, length - position);
        if (n <= 0)
            return 0;
        body.AsSpan(position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => length + offset,
        };
        return position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
