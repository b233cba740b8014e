/*
 * Carries a failure over the wire as a struct of two optional fields, with Read and Write as
 * mirror images. Read loops over field headers until the stop marker and only then builds the
 * exception, so fields may come in either order. Field ids and types are the contract with the
 * peer and must stay the same in both methods.
 */
namespace Kestrune.Net;

/// <summary>
/// The failure carried by a message of type Exception: {message String id 1, omitted when empty;
/// type I32 id 2}. Unlike records, it takes no nesting level of its own.
/// </summary>
public class TApplicationException : TException
{
    public enum ExceptionType
    {
        Unknown = 0,
        UnknownMethod = 1,
        InvalidMessageType = 2,
        WrongMethodName = 3,
        BadSequenceID = 4,
        MissingResult = 5,
        InternalError = 6,
        ProtocolError = 7,
        InvalidTransform = 8,
        InvalidProtocol = 9,
        UnsupportedClientType = 10,
    }

    static readonly TStruct Struct = new("TApplicationException");

    protected ExceptionType type;

    public TApplicationException()
        : this(ExceptionType.Unknown, string.Empty)
    {
    }

    public TApplicationException(ExceptionType type, string message)
        : base(message)
    {
        this.type = type;
    }

    public ExceptionType Type => type;

    public static TApplicationException Read(TProtocol iprot)
    {
        // These defaults stand when the peer omits a field.
        string message = string.Empty;
        var kind = ExceptionType.Unknown;
        iprot.ReadStructBegin();
        while (true)
        {
            TField field = iprot.ReadFieldBegin();
            if (field.Type == TType.Stop)
                break;
            // Both id and type must match. A known id with another type is skipped by its wire
            // type, like an unknown field, which keeps the reader aligned on the next header.
            if (field.ID == 1 && field.Type == TType.String)
                message = iprot.ReadString();
            else if (field.ID == 2 && field.Type == TType.I32)
                kind = (ExceptionType)iprot.ReadI32();
            else
                TProtocolUtil.Skip(iprot, field.Type);
            iprot.ReadFieldEnd();
        }
        iprot.ReadStructEnd();
        return new TApplicationException(kind, message);
    }

    public void Write(TProtocol oprot)
    {
        oprot.WriteStructBegin(Struct);
        // Message falls back to the runtime's default text when the constructor was given null, so
        // that text is sent; only an empty string omits the field.
        if (!string.IsNullOrEmpty(Message))
        {
            oprot.WriteFieldBegin(new TField("message", TType.String, 1));
            oprot.WriteString(Message);
            oprot.WriteFieldEnd();
        }
        oprot.WriteFieldBegin(new TField("type", TType.I32, 2));
        oprot.WriteI32((int)type);
        oprot.WriteFieldEnd();
        oprot.WriteFieldStop();
        oprot.WriteStructEnd();
    }
}
