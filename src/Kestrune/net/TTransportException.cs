/*
 * Carries a failure kind beside the message, so callers can tell a transport that is not open from
 * one that ran out of data.
 */
namespace Kestrune.Net;

/// <summary>A failure of the byte transport; <see cref="Type"/> says which kind.</summary>
public class TTransportException : TException
{
    public enum ExceptionType
    {
        Unknown = 0,
        NotOpen = 1,
        AlreadyOpen = 2,
        TimedOut = 3,
        EndOfFile = 4,
        Interrupted = 5,
    }

    protected ExceptionType type;

    public TTransportException(ExceptionType type, string message)
        : base(message)
    {
        this.type = type;
    }

    public TTransportException(ExceptionType type, string message, Exception? inner)
        : base(message, inner)
    {
        this.type = type;
    }

    public ExceptionType Type => type;

    internal const string EndOfFileText = "Cannot read, Remote side has closed";

    /// <summary>
    /// Shared by ReadAll, when a read yields nothing, and by TProtocolUtil's check for counts too
    /// large for the bytes left.
    /// </summary>
    internal static TTransportException EndOfFile() => new(ExceptionType.EndOfFile, EndOfFileText);
}
