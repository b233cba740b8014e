namespace Kestrune.Net;

/// <summary>A broken rule of the wire protocol; <see cref="Type"/> says which.</summary>
public class TProtocolException : TException
{
    public const int UNKNOWN = 0;
    public const int INVALID_DATA = 1;
    public const int NEGATIVE_SIZE = 2;
    public const int BAD_VERSION = 4;
    public const int DEPTH_LIMIT = 6;

    protected int type_;

    public TProtocolException(int type, string message)
        : base(message)
    {
        type_ = type;
    }

    public int Type => type_;
}
