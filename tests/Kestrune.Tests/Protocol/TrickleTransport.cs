using Kestrune.Net;

namespace Kestrune.Tests.Protocol;

/// <summary>
/// A stream-like transport for tests: it hands out at most one byte per read and cannot tell how many
/// bytes are left, so the protocol's general path (not the in-memory one) is exercised.
/// </summary>
public sealed class TrickleTransport(byte[] input) : TTransport
{
    int pos;

    public MemoryStream Output { get; } = new();

    public int Position => pos;

    public override bool IsOpen => true;

    public override void Open()
    {
    }

    public override void Close()
    {
    }

    public override int Read(byte[] buf, int off, int len)
    {
        if (pos >= input.Length || len == 0)
            return 0;
        buf[off] = input[pos++];
        return 1;
    }

    public override void Write(byte[] buf, int off, int len) => Output.Write(buf, off, len);
}
