namespace Kestrune.Net;

/// <summary>The byte transport a protocol reads from and writes to.</summary>
public abstract class TTransport : IDisposable
{
    public abstract bool IsOpen { get; }

    /// <summary>
    /// Bytes that can still be read, or -1 when the transport cannot tell (a live stream).
    /// Readers check length prefixes and counts against it before they allocate.
    /// </summary>
    public virtual int BytesLeft => -1;

    public abstract void Open();

    public abstract void Close();

    /// <summary>Reads up to <paramref name="len"/> bytes; 0 or less means no more data.</summary>
    public abstract int Read(byte[] buf, int off, int len);

    public abstract void Write(byte[] buf, int off, int len);

    /// <summary>Writes the bytes of a span; a transport over a stream writes them without a copy.</summary>
    public virtual void Write(ReadOnlySpan<byte> buf) => Write(buf.ToArray(), 0, buf.Length);

    public virtual void Flush()
    {
    }

    public virtual IAsyncResult BeginFlush(AsyncCallback? callback, object? state)
    {
        throw new NotSupportedException("Asynchronous flush is not supported by this transport.");
    }

    public virtual void EndFlush(IAsyncResult asyncResult)
    {
        throw new NotSupportedException("Asynchronous flush is not supported by this transport.");
    }

    /// <summary>Reads exactly <paramref name="len"/> bytes or fails with the end-of-file transport failure.</summary>
    public int ReadAll(byte[] buf, int off, int len)
    {
        int got = 0;
        while (got < len)
        {
            int n = Read(buf, off + got, len - got);
            if (n <= 0)
                throw TTransportException.EndOfFile();
            got += n;
        }
        return got;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
