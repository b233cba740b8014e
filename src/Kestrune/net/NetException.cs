namespace Kestrune.Net;

/// <summary>A server refusal or failure code carried from a reply handler to its caller's error handler.</summary>
public class NetException : Exception
{
    readonly string text;

    public NetException(string text, NetErrorCode code)
        : base(text)
    {
        this.text = text ?? string.Empty;
        ErrorCode = code;
    }

    /// <summary>
    /// From a reply's error record. A reply that lacks the record counts as <see cref="NetErrorCode.UnknownError"/>,
    /// so a malformed reply still fails as a refusal rather than with a null dereference.
    /// </summary>
    public NetException(NetError? netError)
        : this(netError?.Msg ?? string.Empty, netError?.Code ?? NetErrorCode.UnknownError)
    {
    }

    public NetErrorCode ErrorCode { get; }

    /// <summary>"[{code name, or its number}] {text}".</summary>
    public override string Message => "[" + ErrorCode.ToString() + "] " + text;
}
