namespace Kestrune.Net;

/// <summary>Kinds of message; the low byte of the header's version word.</summary>
public enum TMessageType : byte
{
    Call = 1,
    Reply = 2,
    Exception = 3,
    Oneway = 4,
}
