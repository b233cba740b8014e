namespace Kestrune.Net;

/// <summary>Common base of the failures of the message framework.</summary>
public class TException : Exception
{
    public TException()
    {
    }

    public TException(string message)
        : base(message)
    {
    }

    public TException(string message, Exception? inner)
        : base(message, inner)
    {
    }
}
