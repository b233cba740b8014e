namespace Kestrune.Net;

/// <summary>
/// A transport over bytes in memory: writes append to a growable buffer, reads consume a window
/// set by <see cref="SetInput(byte[], int, int)"/>. A frame is decoded from one of these, so every
/// length on the wire can be checked against the bytes that are really there.
/// </summary>
public sealed class TByteBufferTransport : TTransport
{
    byte[] output;
    int outputLength;
    byte[] input = [];
    int inputPos;
    int inputEnd;

    public TByteBufferTransport(int initialCapacity = 256)
    {
        output = new byte[Math.Max(16, initialCapacity)];
    }

    public override bool IsOpen => true;

    public override int BytesLeft => inputEnd - inputPos;

    /// <summary>Bytes written since the last <see cref="ClearOutput"/>.</summary>
    public ReadOnlySpan<byte> Written => output.AsSpan(0, outputLength);

    public int WrittenLength => outputLength;

    /// <summary>Reads consume these bytes next; the array is used, not copied.</summary>
    public void SetInput(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length - offset);
        input = bytes;
        inputPos = offset;
        inputEnd = offset + count;
    }

    public void SetInput(byte[] bytes) => SetInput(bytes, 0, bytes.Length);

    public void ClearOutput() => outputLength = 0;

    public byte[] ToArray() => Written.ToArray();

    public override void Open()
    {
    }

    public override void Close()
    {
    }

    public override int Read(byte[] buf, int off, int len)
    {
        int n = Math.Min(len, inputEnd - inputPos);
        if (n <= 0)
            return 0;
        Buffer.BlockCopy(input, inputPos, buf, off, n);
        inputPos += n;
        return n;
    }

    public override void Write(byte[] buf, int off, int len)
    {
        EnsureOutput(len);
        Buffer.BlockCopy(buf, off, output, outputLength, len);
        outputLength += len;
    }

    /// <summary>Consumes <paramref name="len"/> input bytes in place, or returns false when fewer are left.</summary>
    internal bool TryTake(int len, out ReadOnlySpan<byte> bytes)
    {
        if (len > inputEnd - inputPos)
        {
            bytes = default;
            return false;
        }
        bytes = new ReadOnlySpan<byte>(input, inputPos, len);
        inputPos += len;
        return true;
    }

    /// <summary>Reserves <paramref name="len"/> output bytes for the caller to fill.</summary>
    internal Span<byte> Reserve(int len)
    {
        EnsureOutput(len);
        var span = new Span<byte>(output, outputLength, len);
        outputLength += len;
        return span;
    }

    void EnsureOutput(int extra)
    {
        int need = outputLength + extra;
        if (need <= output.Length)
            return;
        int size = output.Length;
        while (size < need)
            size = size > int.MaxValue / 2 ? int.MaxValue : size * 2;
        Array.Resize(ref output, size);
    }
}
