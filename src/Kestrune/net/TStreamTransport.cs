/*
 * Adapts a pair of streams, which may be the same object, to the transport interface. Reads,
 * writes and flushes go directly to the streams, and a missing stream raises a NotOpen failure.
 * Close drops both references, so later transfers fail that way too.
 */
namespace Kestrune.Net;

/// <summary>A transport that reads from one byte stream and writes to another.</summary>
public class TStreamTransport : TTransport
{
    protected Stream? inputStream;
    protected Stream? outputStream;
    protected bool _IsDisposed;

    /// <summary>
    /// Leaves both streams null for a subclass to fill; TSocket does so only when its client is
    /// connected.
    /// </summary>
    protected TStreamTransport()
    {
    }

    public TStreamTransport(Stream? inputStream, Stream? outputStream)
    {
        this.inputStream = inputStream;
        this.outputStream = outputStream;
    }

    public Stream? InputStream => inputStream;

    public Stream? OutputStream => outputStream;

    public override bool IsOpen => true;

    /// <summary>What is left of a seekable input stream (a decoded frame); -1 for a live stream.</summary>
    public override int BytesLeft =>
        inputStream is { CanSeek: true } s ? (int)Math.Min(int.MaxValue, s.Length - s.Position) : -1;

    public override void Open()
    {
    }

    public override void Close()
    {
        // When both fields hold one stream, as in TSocket, it is closed twice, which streams
        // tolerate.
        inputStream?.Close();
        inputStream = null;
        outputStream?.Close();
        outputStream = null;
    }

    public override int Read(byte[] buf, int off, int len)
    {
        if (inputStream == null)
            throw new TTransportException(TTransportException.ExceptionType.NotOpen, "Cannot read from null inputstream");
        // May return fewer bytes than len, and 0 at the end of the stream; ReadAll loops to get an
        // exact count.
        return inputStream.Read(buf, off, len);
    }

    public override void Write(byte[] buf, int off, int len)
    {
        if (outputStream == null)
            throw new TTransportException(TTransportException.ExceptionType.NotOpen, "Cannot write to null outputstream");
        outputStream.Write(buf, off, len);
    }

    public override void Write(ReadOnlySpan<byte> buf)
    {
        if (outputStream == null)
            throw new TTransportException(TTransportException.ExceptionType.NotOpen, "Cannot write to null outputstream");
        outputStream.Write(buf);
    }

    public override void Flush()
    {
        if (outputStream == null)
            throw new TTransportException(TTransportException.ExceptionType.NotOpen, "Cannot flush null outputstream");
        outputStream.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        // Close is virtual, so disposing a TSocket also closes its client; the flag keeps a second
        // Dispose from closing again.
        if (!_IsDisposed && disposing)
            Close();
        _IsDisposed = true;
    }
}
